namespace Skyway.Game;

/// <summary>The opponent race's difficulties: their numbers (as stored under "mmMode") and names.</summary>
public static class RaceDifficulty
{
    public const int Easy = 0, Medium = 1, Expert = 2;
    public static readonly string[] Names = ["easy", "medium", "expert"];

    /// <summary>The difficulty called <paramref name="name"/> (any case), or null.</summary>
    public static int? Parse(string name)
    {
        var i = Array.FindIndex(Names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        return i < 0 ? null : i;
    }

    /// <summary>Rivals a difficulty's matching screen draws: one, two or three.</summary>
    public static int Rivals(int difficulty) => Math.Clamp(difficulty, Easy, Expert) + 1;
}

/// <summary>
/// How well a rival drives the autopilot: the share of the car's top speed it holds on the
/// straights, how much of the grip it dares in bends and of the brakes it plans with, how far it
/// wanders off the line, and how often it makes a mistake (lifting off, or running wide by up to
/// <see cref="MistakeWide"/> metres, which may put it off the road).
/// </summary>
public sealed record DriverSkill(float TopSpeedShare, float CornerGripShare, float BrakingShare, float LineError, float MistakeEvery, float MistakeWide)
{
    public static readonly DriverSkill Easy = new(0.72f, 0.70f, 0.70f, 1.3f, 14f, 3.2f);
    public static readonly DriverSkill Medium = new(0.86f, 0.85f, 0.82f, 0.8f, 24f, 2.4f);
    public static readonly DriverSkill Expert = new(0.985f, 0.98f, 0.96f, 0.35f, 50f, 1.6f);

    public static DriverSkill For(int difficulty) => difficulty switch
    {
        RaceDifficulty.Easy => Easy,
        RaceDifficulty.Medium => Medium,
        _ => Expert,
    };

    /// <summary>Tunes the autopilot that drives a rival to this skill.</summary>
    public void ApplyTo(AutopilotTuning t)
    {
        t.SpeedShare = TopSpeedShare;
        t.CornerGrip *= CornerGripShare;
        t.Braking *= BrakingShare;
    }
}
