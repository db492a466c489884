namespace Skyway.Content.Levels;

/// <summary>Which level a root object was built from.</summary>
public sealed class LevelInfo : Component
{
    public string LevelName = "";
    public string File = "";
    public LevelSeries Series;
    public int Order;
    public string Scenery = "day";
}

/// <summary>
/// An element placed along a track, as data: the scene builder reads it to attach the element's
/// behaviour (a checkpoint, a stunt volume, a mover...). The object carries the element's tag
/// and its box collider (a trigger, or solid for obstacles).
/// </summary>
public sealed class LevelElement : Component
{
    public ElementKind Kind;
    /// <summary>The kind's fields as read from the file (a generated fail volume has the defaults).</summary>
    public ElementFields Fields = new FailVolumeElement();
    /// <summary>The parts the builder made for the kind's behaviours (a helicopter's hook, a drone's drop point...), or null.</summary>
    public ElementParts? Parts;
    /// <summary>Metres along the track.</summary>
    public float Distance;
    /// <summary>Made by the loader (fail volumes under the track), not written in the file.</summary>
    public bool Generated;
    /// <summary>Waypoints of a mover; the spawn position of a next segment.</summary>
    public Transform[] Points = Array.Empty<Transform>();
    /// <summary>Decoration objects (a checkpoint hides these once passed).</summary>
    public SceneObject[] Decorations = Array.Empty<SceneObject>();

    public bool IsFailVolume => Kind == ElementKind.FailVolume;
}

/// <summary>
/// The intro camera's fly-over: points in level space, passed through evenly over
/// <see cref="Duration"/> seconds on a smooth curve, each looking at its own target.
/// </summary>
public sealed class CameraPath : Component
{
    public const string StateName = "IntroCameraAni";

    public Vector3[] Points = Array.Empty<Vector3>();
    public Vector3[] LookAts = Array.Empty<Vector3>();
    public float Duration = 6.8f;

    /// <summary>Pose at <paramref name="time"/> seconds, in level space.</summary>
    public (Vector3 Position, Quaternion Rotation) Sample(float time)
    {
        if (Points.Length == 0) return (Vector3.Zero, Quaternion.Identity);
        if (Points.Length == 1) return (Points[0], TrackMath.LookRotation(LookAts[0] - Points[0]));
        var u = Math.Clamp(time / MathF.Max(Duration, 1e-3f), 0f, 1f) * (Points.Length - 1);
        var i = Math.Min((int)u, Points.Length - 2);
        var t = u - i;
        var pos = CatmullRom(Points, i, t);
        var look = CatmullRom(LookAts, i, t);
        return (pos, TrackMath.LookRotation(look - pos));
    }

    /// <summary>Pose at <paramref name="time"/> in world space, for a level placed at <paramref name="levelRoot"/>.</summary>
    public (Vector3 Position, Quaternion Rotation) SampleWorld(float time, Transform levelRoot)
    {
        var (p, r) = Sample(time);
        return (levelRoot.TransformPoint(p), Quaternion.Concatenate(r, levelRoot.Rotation));
    }

    private static Vector3 CatmullRom(Vector3[] p, int i, float t)
    {
        var p0 = p[Math.Max(i - 1, 0)];
        var p1 = p[i];
        var p2 = p[i + 1];
        var p3 = p[Math.Min(i + 2, p.Length - 1)];
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}

/// <summary>What the level builder made of an element for its behaviours to drive, kept so the wiring need not look it up again.</summary>
public abstract class ElementParts : Component;

/// <summary>A helicopter drop: the helicopter with its rotors and hook, the dust, four shot cameras and the two sound holders.</summary>
public sealed class HelicopterDropParts : ElementParts
{
    public SceneObject Helicopter = null!;
    public SceneObject Rotor = null!;
    public SceneObject TailRotor = null!;
    /// <summary>Where the hanging car's roof meets the cable.</summary>
    public Transform Hook = null!;
    public SceneObject Dust = null!;
    /// <summary>Wide from the side, under the tail, low on the road, behind the drop point.</summary>
    public SceneObject[] Shots = Array.Empty<SceneObject>();
    public SceneObject RotorSound = null!;
    public SceneObject CarSound = null!;
}

/// <summary>A mover's drawn body, and for a drone the point under it where crates appear.</summary>
public sealed class MoverParts : ElementParts
{
    public SceneObject Body = null!;
    public Transform? BoxDrop;
}

/// <summary>A rotator's turning child, which carries its box and bar.</summary>
public sealed class RotatorParts : ElementParts
{
    public SceneObject Spinner = null!;
}

/// <summary>The plane a plane trigger sets flying, and its propeller.</summary>
public sealed class PlaneParts : ElementParts
{
    public SceneObject Plane = null!;
    public SceneObject Propeller = null!;
}
