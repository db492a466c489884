namespace Skyway.Game;

/// <summary>
/// A point on the centre line of the road surface, every metre or two. Angles in radians:
/// yaw turns right, pitch raises the nose, roll lifts the right edge.
/// </summary>
public readonly record struct TrackStation
{
    public Vector3 Position { get; init; }
    public float Yaw { get; init; }
    public float Pitch { get; init; }
    public float Roll { get; init; }
    public float Width { get; init; }
    /// <summary>Horizontal metres from the start of the track.</summary>
    public float Distance { get; init; }
    public int Piece { get; init; }
    /// <summary>The stretch ending here is in the air (a jump); the position follows the flight.</summary>
    public bool Gap { get; init; }
    public bool Rails { get; init; }
    public bool Kerbs { get; init; }
    /// <summary>Autopilot top speed here, m/s (0: none given).</summary>
    public float SpeedCap { get; init; }
    public bool Boost { get; init; }
    /// <summary>On the lip before a gap: the take-off speed (m/s) with no air drag, or the one the file gives.</summary>
    public float JumpSpeed { get; init; }
    /// <summary>On a lip: the least speed that clears the gap at all, no air drag, m/s.</summary>
    public float JumpMinSpeed { get; init; }
    /// <summary>On a lip: the point aimed at, this far on (horizontally) and this far down.</summary>
    public float JumpAimDistance { get; init; }
    public float JumpAimDrop { get; init; }
    /// <summary>On a lip: the take-off speed was given in the file, not worked out.</summary>
    public bool JumpGiven { get; init; }
    public bool IsLip => JumpSpeed > 0f;

    public Vector3 Forward => new(MathF.Sin(Yaw) * MathF.Cos(Pitch), MathF.Sin(Pitch), MathF.Cos(Yaw) * MathF.Cos(Pitch));

    /// <summary>Right and up of the road surface, roll included.</summary>
    public (Vector3 Right, Vector3 Up) Axes
    {
        get
        {
            var f = Forward;
            var flatRight = new Vector3(MathF.Cos(Yaw), 0f, -MathF.Sin(Yaw));
            var up = Vector3.Normalize(Vector3.Cross(f, flatRight));
            var c = MathF.Cos(Roll);
            var s = MathF.Sin(Roll);
            // Positive roll turns right toward up (the right edge rises).
            return (flatRight * c + up * s, up * c - flatRight * s);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var (r, u) = Axes;
            return TransformExtensions.FromAxes(r, u, Forward);
        }
    }
}

/// <summary>The centre line of a level, kept on the level root for the autopilot and for placing things.</summary>
public sealed class TrackLine : Component
{
    public TrackStation[] Stations = Array.Empty<TrackStation>();
    /// <summary>Start distance of each piece; one more entry holds the total length.</summary>
    public float[] PieceStarts = Array.Empty<float>();
    public string[] PieceNames = Array.Empty<string>();
    /// <summary>Metres along the track of the finish line; negative when the level has none.</summary>
    public float FinishDistance = -1f;

    public float Length => Stations.Length == 0 ? 0f : Stations[^1].Distance;

    /// <summary>Goes up each time <see cref="Replace"/> puts in new stations: a follower that planned on the line plans again.</summary>
    public int Version { get; private set; }

    /// <summary>The line's stations and pieces replaced at once (the arrays may be ones this line had before).</summary>
    public void Replace(TrackStation[] stations, float[] pieceStarts, string[] pieceNames)
    {
        Stations = stations;
        PieceStarts = pieceStarts;
        PieceNames = pieceNames;
        Version++;
    }

    /// <summary>Index of the last station at or before <paramref name="distance"/>.</summary>
    public int IndexAt(float distance)
    {
        int lo = 0, hi = Stations.Length - 1;
        if (hi < 0) return -1;
        if (distance <= Stations[0].Distance) return 0;
        if (distance >= Stations[hi].Distance) return hi;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) / 2;
            if (Stations[mid].Distance <= distance) lo = mid; else hi = mid;
        }
        return lo;
    }

    /// <summary>The centre-line pose at a distance along the track, in level space.</summary>
    public TrackStation At(float distance)
    {
        var i = IndexAt(distance);
        if (i < 0) return default;
        if (i >= Stations.Length - 1) return Stations[^1];
        var a = Stations[i];
        var b = Stations[i + 1];
        var span = b.Distance - a.Distance;
        var t = span <= 1e-6f ? 0f : Math.Clamp((distance - a.Distance) / span, 0f, 1f);
        return b with
        {
            Position = Vector3.Lerp(a.Position, b.Position, t),
            Yaw = a.Yaw + TrackMath.AngleDelta(a.Yaw, b.Yaw) * t,
            Pitch = a.Pitch + (b.Pitch - a.Pitch) * t,
            Roll = a.Roll + (b.Roll - a.Roll) * t,
            Width = a.Width + (b.Width - a.Width) * t,
            Distance = distance,
            // Flags belong to the stretch a..b, which is b's.
        };
    }

    /// <summary>Level space to world space (the level may be placed anywhere).</summary>
    public Vector3 ToWorld(Vector3 local) => IsAttached ? Transform.TransformPoint(local) : local;
    public Vector3 ToLocal(Vector3 world) => IsAttached ? Transform.InverseTransformPoint(world) : world;

    /// <summary>
    /// Nearest point of the centre line to <paramref name="localPoint"/>, searching segments from
    /// <paramref name="fromIndex"/> − back to + ahead (the whole line when fromIndex is negative).
    /// </summary>
    public (int Segment, float Distance, float SquaredGap) Project(Vector3 localPoint, int fromIndex = -1, int back = 8, int ahead = 60)
    {
        var n = Stations.Length;
        if (n < 2) return (0, 0f, float.MaxValue);
        int lo = 0, hi = n - 2;
        if (fromIndex >= 0)
        {
            lo = Math.Max(0, fromIndex - back);
            hi = Math.Min(n - 2, fromIndex + ahead);
        }
        var best = (Segment: lo, Distance: Stations[lo].Distance, SquaredGap: float.MaxValue);
        var along = Chords();
        var bestGap = float.MaxValue;
        for (var i = lo; i <= hi; i++)
        {
            var a = Stations[i].Position;
            var b = Stations[i + 1].Position;
            var ab = b - a;
            var len2 = ab.LengthSquared();
            var t = len2 < 1e-9f ? 0f : Math.Clamp(Vector3.Dot(localPoint - a, ab) / len2, 0f, 1f);
            var d2 = Vector3.DistanceSquared(localPoint, a + ab * t);
            if (d2 < best.SquaredGap)
            {
                best = (i, Stations[i].Distance + (Stations[i + 1].Distance - Stations[i].Distance) * t, d2);
                bestGap = MathF.Sqrt(d2);
                continue;
            }
            // The line runs on from this segment no further than its own length, so the segments
            // that end within (this segment's gap − the best gap) of it are all further off than the best.
            var room = MathF.Sqrt(d2) - bestGap - SkipSlack;
            if (!(room > 0f)) continue;
            var limit = along[i] + room;
            while (i + 1 <= hi && along[i + 2] < limit) i++;
        }
        return best;
    }

    // Metres kept in hand when segments are skipped, far above the rounding of the gaps.
    private const float SkipSlack = 0.05f;

    private TrackStation[]? _chordsOf;
    private int _chordsVersion;
    private double[] _chords = Array.Empty<double>();

    /// <summary>
    /// Length of the line up to each station, straight station to station (worked out once per
    /// line; a line that grows while driving keeps its buffer, so entries past the stations are stale).
    /// </summary>
    private double[] Chords()
    {
        // The version too: the stations array may be one the line had before, refilled.
        if (ReferenceEquals(_chordsOf, Stations) && _chordsVersion == Version) return _chords;
        var n = Stations.Length;
        var c = _chords.Length >= n ? _chords : new double[n + n / 2];
        if (n > 0) c[0] = 0;
        for (var i = 1; i < n; i++) c[i] = c[i - 1] + Vector3.Distance(Stations[i - 1].Position, Stations[i].Position);
        _chords = c;
        _chordsOf = Stations;
        _chordsVersion = Version;
        return c;
    }
}

public static class TrackMath
{
    /// <summary>
    /// Take-off speed (m/s) for a lip with air drag <paramref name="drag"/> (the body's linear drag,
    /// 1/s): the file's speed when it gives one, else the least speed that still reaches the aim point.
    /// </summary>
    public static float TakeOffSpeed(TrackStation lip, float drag)
    {
        if (!lip.IsLip) return 0f;
        if (lip.JumpGiven || drag <= 1e-4f) return lip.JumpSpeed;
        float lo = lip.JumpSpeed, hi = lip.JumpSpeed * 4f;
        if (!Reaches(hi, lip.Pitch, lip.JumpAimDistance, lip.JumpAimDrop, drag)) return hi;
        for (var k = 0; k < 40; k++)
        {
            var mid = (lo + hi) / 2f;
            if (Reaches(mid, lip.Pitch, lip.JumpAimDistance, lip.JumpAimDrop, drag)) hi = mid; else lo = mid;
        }
        return hi;
    }

    /// <summary>Does a flight with linear drag, leaving at <paramref name="speed"/>, pass over (x, −drop)?</summary>
    private static bool Reaches(float speed, float launch, float x, float drop, float drag)
    {
        var vx = speed * MathF.Cos(launch);
        var vy = speed * MathF.Sin(launch);
        var g = TrackMath.Gravity;
        if (drag * x >= vx) return false;
        var t = -MathF.Log(1f - drag * x / vx) / drag;
        var y = (vy + g / drag) * (1f - MathF.Exp(-drag * t)) / drag - g * t / drag;
        return y >= -drop;
    }

    public const float Deg = MathF.PI / 180f;
    public const float Gravity = 9.81f;

    /// <summary>Signed smallest difference b − a of two angles in radians.</summary>
    public static float AngleDelta(float a, float b)
    {
        var d = (b - a) % (2f * MathF.PI);
        if (d > MathF.PI) d -= 2f * MathF.PI;
        if (d < -MathF.PI) d += 2f * MathF.PI;
        return d;
    }

    /// <summary>A rotation looking along <paramref name="forward"/> with the world's up kept up.</summary>
    public static Quaternion LookRotation(Vector3 forward) => TransformExtensions.LookRotation(forward, Vector3.UnitY);

    public static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
