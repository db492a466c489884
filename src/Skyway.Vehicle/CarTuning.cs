namespace Skyway.Vehicle;

/// <summary>
/// How one car drives, from the car line-up's data. Immutable: a template and its copies may
/// share one. The chassis numbers (springs, wheel places) have sound defaults that suit every
/// car of the line-up; the first six are what makes cars differ.
/// </summary>
public sealed record CarTuning
{
    /// <summary>Which body mesh Content draws for this car.</summary>
    public string ShapeId { get; init; } = "sport";

    /// <summary>Forward acceleration from standstill, m/s² (6 sluggish .. 12 quick).</summary>
    public float Acceleration { get; init; } = 8f;

    /// <summary>Top speed on the flat, km/h (120 .. 220 across the line-up).</summary>
    public float TopSpeedKmh { get; init; } = 170f;

    /// <summary>Steering lock at walking pace, degrees (less lock at speed).</summary>
    public float SteerLockDeg { get; init; } = 32f;

    /// <summary>How fast the wheels turn to the asked angle: full lock in 1/SteerResponse seconds.</summary>
    public float SteerResponse { get; init; } = 4f;

    /// <summary>Speed (m/s) at which steering away from the centre is half as quick as at rest.</summary>
    public float SteerFadeSpeed { get; init; } = 14f;

    /// <summary>Share of the tyres' grip full lock asks for at speed (below 1: full lock holds the road).</summary>
    public float LockGripShare { get; init; } = 0.9f;

    /// <summary>Tyre friction coefficient (0.9 slippery .. 1.6 race tyres).</summary>
    public float Grip { get; init; } = 1.2f;

    /// <summary>Kilograms.</summary>
    public float Mass { get; init; } = 1200f;

    // ---- chassis ------------------------------------------------------------------------

    /// <summary>Linear drag of the body; the engine overcomes this much, so extra drag (brake zones) slows the car.</summary>
    public float BodyDrag { get; init; } = 0.05f;
    public float AngularDrag { get; init; } = 0.5f;
    /// <summary>Collision box of the body, local, around <see cref="BodyCenter"/>.</summary>
    public Vector3 BodySize { get; init; } = new(1.8f, 0.7f, 4.2f);
    public Vector3 BodyCenter { get; init; } = new(0f, 0.75f, 0f);
    /// <summary>Centre of mass, local (low: a car that tips only when pushed).</summary>
    public Vector3 CenterOfMass { get; init; } = new(0f, 0.42f, 0f);
    /// <summary>Half the distance between the left and right wheels.</summary>
    public float HalfTrack { get; init; } = 0.8f;
    public float FrontAxleZ { get; init; } = 1.35f;
    public float RearAxleZ { get; init; } = -1.3f;
    /// <summary>Height of the top of the suspension travel above the car's origin (its ground plane).</summary>
    public float MountHeight { get; init; } = 0.55f;
    public float WheelRadius { get; init; } = 0.34f;
    /// <summary>Suspension travel, metres.</summary>
    public float SuspensionTravel { get; init; } = 0.35f;
    /// <summary>Share of the travel used up standing still (sets the spring rate).</summary>
    public float StaticSag { get; init; } = 0.4f;
    public float BumpDamping { get; init; } = 0.35f;
    public float ReboundDamping { get; init; } = 0.8f;
    /// <summary>Anti-roll bar stiffness as a share of the spring rate.</summary>
    public float AntiRoll { get; init; } = 0.7f;
    /// <summary>Share of the drive going to the rear wheels.</summary>
    public float RearDriveShare { get; init; } = 0.6f;
    /// <summary>Braking deceleration with the pedal down, m/s² (the tyres may limit it).</summary>
    public float BrakeDeceleration { get; init; } = 12f;
    public float ReverseSpeedKmh { get; init; } = 35f;
    /// <summary>Extra down force at 300 km/h as a share of the weight.</summary>
    public float DownForce { get; init; } = 0.3f;

    public float WheelBase => FrontAxleZ - RearAxleZ;

    public static CarTuning Default { get; } = new();
}
