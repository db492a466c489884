namespace Skyway.Game;

/// <summary>
/// The level's road for the car package (<see cref="ITrackGuide"/>): which way the centre line
/// runs near a point, and the nearest safe place behind a point to put a car back on: on the
/// centre line, on solid road with road before and after it (no gap, no lip), upright on the
/// surface and facing the driving direction. Registers itself while its level is live.
/// </summary>
public sealed class TrackGuide : Behaviour, ITrackGuide
{
    /// <summary>A car put back lands this far behind the point it was found at, metres.</summary>
    public const float BackOff = 4f;
    /// <summary>Solid road wanted before and after a safe point, metres.</summary>
    public const float Clearance = 4f;
    /// <summary>Farther than this from the road's edge a point is not on this road.</summary>
    public const float Reach = 12f;

    private int _hint = -1;

    public TrackLine? Line { get; set; }

    protected override void OnEnabled() => VehicleManager.Of(World).Guide = this;

    protected override void OnDisabled() => HandOver();

    protected override void OnDestroyed() => HandOver();

    // A free-mode segment taken away hands the job to whichever guide is still live.
    private void HandOver()
    {
        var manager = VehicleManager.Of(World);
        if (!ReferenceEquals(manager.Guide, this)) return;
        manager.Guide = World.FindObjectsOfType<TrackGuide>().FirstOrDefault(g => g != this && g.IsActiveAndEnabled);
    }

    // Free-mode segments all follow the line of the chain's head, which holds every joined segment.
    private TrackLine? TheLine =>
        GetComponent<TrackChain>()?.Head?.GetComponent<TrackLine>() ?? (Line ??= GetComponent<TrackLine>());

    /// <summary>Where along the line <paramref name="position"/> is, or null when it is not near the road.</summary>
    private (int Segment, float Distance)? Locate(TrackLine line, Vector3 position)
    {
        if (line.Stations.Length < 2) return null;
        var local = line.ToLocal(position);
        var near = _hint >= 0 && _hint < line.Stations.Length - 1 ? line.Project(local, _hint) : line.Project(local);
        var st = line.Stations[near.Segment];
        var reach = st.Width / 2f + Reach;
        if (near.SquaredGap > reach * reach && _hint >= 0)
        {
            near = line.Project(local);
            st = line.Stations[near.Segment];
            reach = st.Width / 2f + Reach;
        }
        if (near.SquaredGap > reach * reach) return null;
        _hint = near.Segment;
        return (near.Segment, near.Distance);
    }

    public bool TryGetDirection(Vector3 position, out Vector3 forward)
    {
        forward = default;
        if (TheLine is not { } line || Locate(line, position) is not { } at) return false;
        forward = Vector3.Normalize(line.Transform.TransformDirection(line.At(at.Distance).Forward));
        return true;
    }

    public bool TryGetSafePoint(Vector3 position, out Vector3 point, out Quaternion rotation)
    {
        point = default;
        rotation = Quaternion.Identity;
        if (TheLine is not { } line) return false;
        // Off the road (fallen, thrown wide): the nearest stretch of line anywhere.
        var at = Locate(line, position) ?? (line.Project(line.ToLocal(position)).Segment, line.Project(line.ToLocal(position)).Distance);
        var start = line.Stations[0].Distance;
        for (var d = at.Distance - BackOff; d >= start; d -= 1f)
        {
            if (!IsSafe(line, d)) continue;
            return Pose(line, d, out point, out rotation);
        }
        // Nothing safe behind (right at the start): the first safe place ahead.
        for (var d = MathF.Max(start, at.Distance - BackOff); d <= line.Length; d += 1f)
            if (IsSafe(line, d)) return Pose(line, d, out point, out rotation);
        return false;
    }

    private static bool IsSafe(TrackLine line, float d)
    {
        for (var x = d - Clearance; x <= d + Clearance; x += 1f)
        {
            if (x < line.Stations[0].Distance || x > line.Length) return false;
            var s = line.At(x);
            // A station's flags belong to the stretch that ends at it; the lip's own stretch leads into the air.
            if (s.Gap || s.IsLip) return false;
            var next = line.Stations[Math.Min(line.IndexAt(x) + 1, line.Stations.Length - 1)];
            if (next.Gap) return false;
        }
        return true;
    }

    private static bool Pose(TrackLine line, float d, out Vector3 point, out Quaternion rotation)
    {
        var s = line.At(d);
        var rot = Quaternion.Normalize(line.Transform.Rotation * s.Rotation);
        point = line.ToWorld(s.Position) + Vector3.Transform(Vector3.UnitY, rot) * 0.05f;
        rotation = rot;
        return true;
    }
}
