namespace Skyway.Content.Gameplay;

/// <summary>
/// One car of the line-up: its name (also the stem of its unlock key), how it drives, its paint,
/// its body family, its price and, for a reward car, its blueprint set.
/// </summary>
public sealed record CarEntry(string Name, CarTuning Tuning, Color Paint, Color Trim)
{
    /// <summary>Its number in the unlock key; equal to its place in the line-up.</summary>
    public int Id { get; init; }
    public int Price { get; init; }
    public string Family { get; init; } = "sport";
    /// <summary>Parts a reward car's blueprint set needs; 0 for a car without one.</summary>
    public int BlueprintParts { get; init; }
    /// <summary>Parts held the first time the set is seen.</summary>
    public int BlueprintStart { get; init; }
    public CarStats Stats => CarStatBars.Of(Tuning);
}

/// <summary>One entry of the level-end blueprint rewards, handed out in list order.</summary>
public sealed record BlueprintRewardData(string Name, int LevelNumber, int Car, int Parts);

/// <summary>
/// The garage's four stat bars (0..1), worked out from the tuning so they cannot drift from how
/// the car drives: acceleration from the time to 100 km/h, handling from steering lock and
/// response, grip from the tyres, top speed from the top speed.
/// </summary>
public static class CarStatBars
{
    public static CarStats Of(CarTuning t) => new(
        Acceleration: Bar((6.2f - SecondsTo100(t)) / 4f),
        TopSpeed: Bar((t.TopSpeedKmh - 110f) / 130f),
        Handling: Bar(((t.SteerLockDeg - 24f) / 16f + (t.SteerResponse - 2.5f) / 3.5f) / 2f),
        Grip: Bar((t.Grip - 0.9f) / 0.8f));

    /// <summary>The four bars' mean: what the prices rise with.</summary>
    public static float Overall(this CarStats s) => (s.Acceleration + s.Handling + s.Grip + s.TopSpeed) / 4f;

    /// <summary>
    /// The flat-road time from standstill to 100 km/h: the engine's push tapers off near the top
    /// speed, and the tyres cannot pass on more than their grip allows.
    /// </summary>
    public static float SecondsTo100(CarTuning t)
    {
        const float Dt = 1f / 120f, G = 9.81f;
        var limit = t.TopSpeedKmh / 3.6f;
        var traction = t.Grip * G * 0.95f;
        float v = 0f, time = 0f;
        while (v < 100f / 3.6f && time < 30f)
        {
            var taper = Math.Clamp((limit - v) / MathF.Max(limit * 0.2f, 0.5f), 0f, 1f);
            v += MathF.Min(t.Acceleration * taper, traction) * Dt;
            time += Dt;
        }
        return time;
    }

    private static float Bar(float x) => Math.Clamp(x, 0.05f, 1f);
}

/// <summary>A body family: the chassis its cars share and the parts its body is made of.</summary>
public sealed class BodyFamily
{
    public string Name { get; init; } = "";
    public Vector3 BodySize { get; init; }
    public Vector3 BodyCenter { get; init; }
    public Vector3 CenterOfMass { get; init; }
    public float FrontAxleZ { get; init; }
    public float RearAxleZ { get; init; }
    public float WheelRadius { get; init; }
    /// <summary>Cross-sections of the lofted shell, tail to nose: z, bottom, sill, belt, belt width, top, top width (shares).</summary>
    public float[][] Loft { get; init; } = [];
    /// <summary>How far the sills swell out round the wheel arches, metres.</summary>
    public float Flare { get; init; }
    public bool Arches { get; init; } = true;
    public List<BodyPart> Parts { get; init; } = new();

    /// <summary>The tuning's chassis made this family's.</summary>
    public CarTuning Apply(CarTuning t) => t with
    {
        ShapeId = Name,
        BodySize = BodySize,
        BodyCenter = BodyCenter,
        CenterOfMass = CenterOfMass,
        FrontAxleZ = FrontAxleZ,
        RearAxleZ = RearAxleZ,
        WheelRadius = WheelRadius,
    };
}

public enum BodyPartKind { Box, Wedge, Bar, Cylinder, Sphere, Window, Cabin, Stripes, Intakes, Lamps }

/// <summary>
/// A point on a body: x a share of the width, y a share of the height above the collider's floor
/// (or the shell's top at that z), z a share of the length from the centre; plus an offset in metres.
/// </summary>
public readonly record struct BodyPoint(Vector3 Share, Vector3 Offset, bool OnTop);

/// <summary>One part of a body family, as the data file gives it; each kind reads the fields it knows.</summary>
public sealed class BodyPart
{
    public BodyPartKind Kind { get; init; }
    /// <summary>0 paint, 1 glass, 2 trim, 3 lamps.</summary>
    public int Slot { get; init; }
    /// <summary>Also made a second time with x negated.</summary>
    public bool Mirror { get; init; }
    public Color? Color { get; init; }
    public BodyPoint At { get; init; }
    public BodyPoint To { get; init; }
    public BodyPoint[] Corners { get; init; } = [];
    /// <summary>Size in metres plus <see cref="Span"/> shares of the body's size.</summary>
    public Vector3 Size { get; init; }
    public Vector3 Span { get; init; }
    /// <summary>Rotation about x, y, z in degrees.</summary>
    public Vector3 Rotate { get; init; }
    public Axis Axis { get; init; } = Axis.X;
    public int Segments { get; init; } = 8;
    public IReadOnlyDictionary<string, float> Numbers { get; init; } = new Dictionary<string, float>();
    public float[] Pillars { get; init; } = [];

    public float N(string name) => Numbers[name];
}
