namespace Skyway.Content.Levels;

/// <summary>
/// Lays the pieces of a level end to end: each continues from where the previous one stopped,
/// so authors give lengths, rises and angles, never coordinates.
/// </summary>
public static class TrackBuilder
{
    /// <summary>Jumps aim this far into the landing (at most a quarter of it), so the car lands on it, not on its edge.</summary>
    public const float AimInto = 12f;

    public static TrackLine Build(LevelData level)
    {
        var stations = new List<TrackStation>();
        var starts = new List<float>();
        var names = new List<string>();
        var pos = level.StartPosition;
        var yaw = level.StartYawDeg * TrackMath.Deg;
        var width = level.Width;
        var distance = 0f;
        var pitch = 0f;

        stations.Add(new TrackStation
        {
            Position = pos, Yaw = yaw, Width = width, Distance = 0f, Piece = 0,
            Rails = level.Track.Count == 0 || level.Track[0].Rails, Kerbs = level.Track.Count == 0 || level.Track[0].Kerbs,
        });

        for (var pi = 0; pi < level.Track.Count; pi++)
        {
            var p = level.Track[pi];
            starts.Add(distance);
            names.Add(p.Describe(pi));
            var y0 = pos.Y;
            var yaw0 = yaw;
            var w0 = width;
            var w1 = p.Width ?? width;
            var cap = p.Speed is { } kmh ? kmh / 3.6f : 0f;

            if (p.Type == PieceType.Gap)
            {
                // Mark the lip with the take-off speed, then follow the flight.
                var lip = stations[^1];
                var launch = pitch;
                var needed = JumpSpeedNeeded(p.Length, -p.Rise, launch);
                var (aimX, aimDrop) = AimPoint(p, pi + 1 < level.Track.Count ? level.Track[pi + 1] : null);
                var aimed = JumpSpeedNeeded(aimX, aimDrop, launch);
                var speed = p.JumpSpeed is { } js ? js / 3.6f : aimed ?? 0f;
                stations[^1] = lip with
                {
                    JumpSpeed = speed, JumpMinSpeed = needed ?? 0f, JumpAimDistance = aimX, JumpAimDrop = aimDrop, JumpGiven = p.JumpSpeed is not null,
                };
                var steps = Math.Max(2, (int)MathF.Ceiling(p.Length / 0.5f));
                var dir = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
                var start = pos;
                for (var k = 1; k <= steps; k++)
                {
                    var t = (float)k / steps;
                    var x = p.Length * t;
                    // The flight at the bare speed ends exactly on the landing; bend it there at the end.
                    var h = needed is { } v ? Flight(x, v, launch) : p.Rise * t;
                    var hPrev = needed is { } v2 ? Flight(x - p.Length / steps, v2, launch) : p.Rise * (k - 1f) / steps;
                    var point = start + dir * x + new Vector3(0f, h, 0f);
                    stations.Add(new TrackStation
                    {
                        Position = k == steps ? start + dir * p.Length + new Vector3(0f, p.Rise, 0f) : point,
                        Yaw = yaw, Pitch = MathF.Atan2(h - hPrev, p.Length / steps), Width = width,
                        Distance = distance + x, Piece = pi, Gap = true,
                    });
                }
                pos = start + dir * p.Length + new Vector3(0f, p.Rise, 0f);
                distance += p.Length;
                pitch = 0f;
                continue;
            }

            var step = p.Type switch
            {
                // Banked bends roll in and out: shorter steps keep the road boxes flush with the surface.
                PieceType.Curve => MathF.Min(p.Banking != 0f ? 1f : 2f, MathF.Max(0.25f, p.Radius * 3f * TrackMath.Deg)),
                PieceType.Twist => 1f,
                PieceType.Ramp or PieceType.Landing or PieceType.Slope => 1f,
                _ => MathF.Abs(w1 - w0) > 0.01f ? 2f : 4f,
            };
            var count = Math.Max(1, (int)MathF.Ceiling(p.Length / step));
            var ds = p.Length / count;
            var prevYaw = yaw0;
            for (var k = 1; k <= count; k++)
            {
                var t = (float)k / count;
                var tMid = (k - 0.5f) / count;
                var yawHere = yaw0 + YawOffset(p, t);
                var yawMid = yaw0 + YawOffset(p, tMid);
                // Chord of the arc: midpoint heading, shortened by the turn within the step.
                var turn = TrackMath.AngleDelta(prevYaw, yawHere);
                var chord = MathF.Abs(turn) > 1e-5f ? ds * MathF.Sin(turn / 2f) / (turn / 2f) : ds;
                pos += new Vector3(MathF.Sin(yawMid), 0f, MathF.Cos(yawMid)) * chord;
                pos.Y = y0 + Height(p, t);
                var slope = Slope(p, t);
                pitch = MathF.Atan(slope);
                var roll = p.Type == PieceType.Curve ? -MathF.Sign(p.Angle) * p.Banking * TrackMath.Deg * BankEnvelope(t) : 0f;
                stations.Add(new TrackStation
                {
                    Position = pos, Yaw = yawHere, Pitch = pitch, Roll = roll,
                    Width = w0 + (w1 - w0) * TrackMath.Smooth(t),
                    Distance = distance + p.Length * t, Piece = pi,
                    Rails = p.Rails, Kerbs = p.Kerbs, SpeedCap = cap, Boost = p.Boost,
                });
                prevYaw = yawHere;
            }
            yaw = yaw0 + YawOffset(p, 1f);
            width = w1;
            distance += p.Length;
        }
        starts.Add(distance);
        return new TrackLine { Stations = stations.ToArray(), PieceStarts = starts.ToArray(), PieceNames = names.ToArray() };
    }

    /// <summary>
    /// Speed (m/s) at which a car leaving a lip at <paramref name="launch"/> radians reaches the far
    /// side of a gap <paramref name="length"/> long and <paramref name="drop"/> lower; null when no speed does.
    /// </summary>
    public static float? JumpSpeedNeeded(float length, float drop, float launch)
    {
        var c = MathF.Cos(launch);
        var denominator = 2f * c * c * (length * MathF.Tan(launch) + drop);
        if (denominator <= 1e-4f) return null;
        return MathF.Sqrt(TrackMath.Gravity * length * length / denominator);
    }

    /// <summary>The point a jump aims at: a little into the piece after the gap, on its surface.</summary>
    public static (float Distance, float Drop) AimPoint(PieceData gap, PieceData? next)
    {
        if (next is null || next.Type == PieceType.Gap || next.Length <= 0f) return (gap.Length, -gap.Rise);
        var into = MathF.Min(AimInto, next.Length * 0.25f);
        return (gap.Length + into, -gap.Rise - Height(next, into / next.Length));
    }

    /// <summary>Slope (dHeight / dDistance) of a piece's surface at fraction t.</summary>
    public static float SurfaceSlope(PieceData p, float t) => Slope(p, t);

    /// <summary>Take-off speed (m/s) for a lip with air drag <paramref name="drag"/>; see <see cref="TrackMath.TakeOffSpeed"/>.</summary>
    public static float TakeOffSpeed(TrackStation lip, float drag) => TrackMath.TakeOffSpeed(lip, drag);

    /// <summary>Height of the flight <paramref name="x"/> metres after a lip.</summary>
    public static float Flight(float x, float speed, float launch)
    {
        var c = MathF.Cos(launch);
        return x * MathF.Tan(launch) - TrackMath.Gravity * x * x / (2f * speed * speed * c * c);
    }

    private static float YawOffset(PieceData p, float t) => p.Type switch
    {
        PieceType.Curve => p.Angle * TrackMath.Deg * t,
        PieceType.Twist => p.Angle * TrackMath.Deg * MathF.Sin(2f * MathF.PI * p.Waves * t),
        _ => 0f,
    };

    /// <summary>Height above the piece's start at fraction t.</summary>
    private static float Height(PieceData p, float t) => p.Type switch
    {
        // Eases in and out: flat at both ends.
        PieceType.Slope => p.Rise * TrackMath.Smooth(t),
        // A kicker: flat at the start, steepest at the lip.
        PieceType.Ramp => p.Rise * t * t,
        // Steepest where the car lands, flat where it drives off.
        PieceType.Landing => p.Rise * (1f - (1f - t) * (1f - t)),
        _ => 0f,
    };

    /// <summary>dHeight / dDistance at fraction t.</summary>
    private static float Slope(PieceData p, float t) => p.Type switch
    {
        PieceType.Slope => p.Rise * 6f * t * (1f - t) / p.Length,
        PieceType.Ramp => p.Rise * 2f * t / p.Length,
        PieceType.Landing => p.Rise * 2f * (1f - t) / p.Length,
        _ => 0f,
    };

    /// <summary>Banking rolls in over the first fifth of a curve and out over the last.</summary>
    private static float BankEnvelope(float t) => TrackMath.Smooth(MathF.Min(t, 1f - t) / 0.2f);

    /// <summary>Launch angle (radians) at the end of a piece: only ramps end tilted.</summary>
    public static float EndPitch(PieceData p) => p.Type == PieceType.Ramp ? MathF.Atan(2f * p.Rise / p.Length) : 0f;
}
