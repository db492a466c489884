namespace Skyway.Content.Gameplay;

/// <summary>
/// One line per race level, series by series in their order, so the difficulty curve can be
/// read: track length, narrowest road, longest gap, what is on the track, the autopilot's time
/// in the gameplay scene (the time trial's clock for challenge levels) and the time-trial limit.
/// </summary>
public static class LevelReport
{
    /// <summary>Element kinds in the order the report counts them, with their short names.</summary>
    private static readonly (ElementKind Kind, string Name)[] Counted =
    {
        (ElementKind.Coins, "coins"), (ElementKind.Checkpoint, "checkpoints"), (ElementKind.CarChange, "gates"),
        (ElementKind.Stunt, "flips"), (ElementKind.SlowMotion, "slow-mo"), (ElementKind.Ring, "rings"),
        (ElementKind.BoostStart, "boosts"), (ElementKind.BrakeZone, "brake zones"), (ElementKind.Rotator, "spinners"),
        (ElementKind.Runner, "runners"), (ElementKind.Mover, "drones"), (ElementKind.FailVolume, "fail spots"),
        (ElementKind.Magnet, "magnets"), (ElementKind.Bloom, "blooms"), (ElementKind.AirStreak, "air streaks"),
        (ElementKind.Plane, "plane"), (ElementKind.HelicopterDrop, "helicopter"),
    };

    /// <summary>
    /// The mode a level's autopilot time is taken in: challenge levels in the time trial, whose
    /// clock (running from the level's start, intro and all) is what their limits measure.
    /// </summary>
    public static int TrialMode(LevelSeries series) => series == LevelSeries.Challenge ? Skyway.Game.GameModes.TimeTrial : LevelSchema.ModeOf(series);

    public sealed record Row(LevelData Level, float Length, float Narrowest, float LongestGap, string Elements, TrialResult? Trial);

    public static Row Measure(LevelData level, string? folder, bool autopilot)
    {
        var line = TrackBuilder.Build(level);
        var road = line.Stations.Where(s => !s.Gap).ToList();
        var narrowest = road.Count == 0 ? level.Width : road.Min(s => s.Width);
        var longestGap = level.Track.Where(p => p.Type == PieceType.Gap).Select(p => p.Length).DefaultIfEmpty(0f).Max();
        var parts = new List<string>();
        foreach (var (kind, name) in Counted)
        {
            var n = kind == ElementKind.Coins
                ? level.Elements.Select(e => e.Fields).OfType<CoinsElement>().Sum(c => c.Count) + level.Elements.Count(e => e.Kind == ElementKind.Coin)
                : level.Elements.Count(e => e.Kind == kind);
            if (n > 0) parts.Add(kind is ElementKind.Plane or ElementKind.HelicopterDrop ? name : $"{n} {name}");
        }
        TrialResult? trial = autopilot ? AutopilotTrial.Run(TrialMode(level.Series), level.Order - 1, folder) : null;
        return new Row(level, line.Length, narrowest, longestGap, string.Join(", ", parts), trial);
    }

    /// <summary>Prints the report of every race level in <paramref name="folder"/>; 1 when the autopilot loses one.</summary>
    public static int Run(string folder, TextWriter output, bool autopilot = true)
    {
        var levels = GameLevels.All(folder).Where(l => l.Series != LevelSeries.Free)
            .OrderBy(l => l.Series).ThenBy(l => l.Order).ToList();
        output.WriteLine($"{"series",-10} {"#",2}  {"name",-16} {"length",7} {"narrowest",9} {"longest gap",11} {"autopilot",9} {"limit",6}  elements");
        var lost = 0;
        foreach (var level in levels)
        {
            var r = Measure(level, folder, autopilot);
            var time = r.Trial is null ? "-" : r.Trial.Won ? Fmt($"{r.Trial.Seconds:0.0} s") : "lost";
            if (r.Trial is { Won: false }) lost++;
            output.WriteLine(Fmt($"{LevelSchema.SeriesNames[(int)level.Series],-10} {level.Order,2}  {Cut(level.Name, 16),-16} {r.Length,5:0} m {r.Narrowest,7:0.0} m {r.LongestGap,9:0} m {time,9} {level.TimeLimit,4:0} s  {r.Elements}"));
        }
        return lost == 0 ? 0 : 1;
    }

    private static string Cut(string s, int n) => s.Length <= n ? s : s[..(n - 1)] + "…";

    private static string Fmt(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
