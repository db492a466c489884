namespace Skyway.Game;

/// <summary>Where the car was at one sample of a run: as drawn, with the front wheels' steering.</summary>
public readonly record struct GhostPose(Vector3 Position, Quaternion Rotation, float SteerDegrees);

/// <summary>
/// One time-trial run as the ghost replays it: the car's pose every <see cref="SampleInterval"/>
/// seconds of the race clock (sample i at i × interval), the clock when it crossed each
/// checkpoint and the finish. Times are on the time-trial clock, counted from level setup.
/// </summary>
public sealed class GhostRun
{
    /// <summary>Samples a second of race clock.</summary>
    public const int SampleRate = 30;
    public const float SampleInterval = 1f / SampleRate;

    /// <summary>Two samples further apart than this are a revive's jump back, not driving: the ghost jumps too.</summary>
    public const float JumpDistance = 12f;

    public required string LevelId { get; init; }
    public required ulong LevelHash { get; init; }
    /// <summary>The line-up index of the car driven.</summary>
    public int Car { get; init; }
    /// <summary>Race clock at the finish.</summary>
    public float FinishTime { get; init; }
    /// <summary>Race clock at each checkpoint of the level, in the level's order; NaN where the run did not pass it.</summary>
    public float[] Splits { get; init; } = [];
    public GhostPose[] Samples { get; init; } = [];

    /// <summary>Race clock of the last sample.</summary>
    public float Duration => Samples.Length == 0 ? 0f : (Samples.Length - 1) * SampleInterval;

    /// <summary>
    /// The pose at race clock <paramref name="time"/> (clamped to the run): a smooth curve through
    /// the positions, the rotations blended; across a jump the nearer sample holds.
    /// </summary>
    public GhostPose PoseAt(float time)
    {
        if (Samples.Length == 0) return new GhostPose(Vector3.Zero, Quaternion.Identity, 0f);
        var at = Math.Clamp(time, 0f, Duration) * SampleRate;
        var i = Math.Min((int)at, Samples.Length - 1);
        if (i >= Samples.Length - 1) return Samples[^1];
        var f = at - i;
        GhostPose a = Samples[i], b = Samples[i + 1];
        if (Vector3.DistanceSquared(a.Position, b.Position) > JumpDistance * JumpDistance) return f < 0.5f ? a : b;
        // Neighbours across a jump would bend the curve; lean on the pair itself there.
        var before = i > 0 && !Jump(Samples[i - 1], a) ? Samples[i - 1].Position : 2f * a.Position - b.Position;
        var after = i + 2 < Samples.Length && !Jump(b, Samples[i + 2]) ? Samples[i + 2].Position : 2f * b.Position - a.Position;
        var position = CatmullRom(before, a.Position, b.Position, after, f);
        var rotation = Quaternion.Slerp(a.Rotation, b.Rotation, f);
        return new GhostPose(position, rotation, a.SteerDegrees + (b.SteerDegrees - a.SteerDegrees) * f);
    }

    private static bool Jump(GhostPose a, GhostPose b) => Vector3.DistanceSquared(a.Position, b.Position) > JumpDistance * JumpDistance;

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }

    /// <summary>A faster run than <paramref name="best"/> (or any finished run when there is none) replaces it.</summary>
    public bool Beats(GhostRun? best) => FinishTime > 0f && (best is null || FinishTime < best.FinishTime);
}
