namespace Skyway.Content.Data;

/// <summary>The unlocks a challenge win can announce, in the order of their entries in the milestone file.</summary>
public enum Milestone { MegaRamp, Impossible, TimeTrial, Night, Jungle, Ocean }

/// <summary>A game mode as the menus show it: its name, a line about it, its icon (a UI sprite) and colour.</summary>
public sealed record ModeText(string Name, string Text, string Icon, Color Color);

/// <summary>A milestone panel's words and accent colour.</summary>
public sealed record MilestoneText(string Title, string Text, Color Accent);

/// <summary>The game's texts and skies as read from <c>assets/data</c>.</summary>
public sealed class GameData
{
    /// <summary>The game modes as the menus show them, by mode number.</summary>
    public required IReadOnlyList<ModeText> Modes { get; init; }
    /// <summary>What the menus call each game mode, by mode number.</summary>
    public IReadOnlyList<string> ModeNames => Modes.Select(m => m.Name).ToArray();
    /// <summary>The control room's radio messages; the last is never picked.</summary>
    public required IReadOnlyList<string> ControlRoomMessages { get; init; }
    public required IReadOnlyDictionary<Milestone, MilestoneText> Milestones { get; init; }
    /// <summary>The sceneries' skies in scenery order. Shared: hand out copies.</summary>
    public required IReadOnlyList<Skybox> Skies { get; init; }
    /// <summary>The particle effects, each the emitter settings it changes.</summary>
    public required IReadOnlyDictionary<ParticleEffect, ParticleLook> Particles { get; init; }
}

/// <summary>A game data file that cannot be used; the message names the file, the field and what was expected.</summary>
public sealed class DataFormatException(IReadOnlyList<LevelProblem> problems) : Exception(Describe(problems))
{
    public IReadOnlyList<LevelProblem> Problems { get; } = problems;

    private static string Describe(IReadOnlyList<LevelProblem> problems)
    {
        var p = problems[0];
        var where = p.Field.Length == 0 ? $"line {p.Line}, column {p.Column}" : $"field '{p.Field}' (line {p.Line}, column {p.Column})";
        var more = problems.Count > 1 ? $" ({problems.Count - 1} more problem{(problems.Count > 2 ? "s" : "")} in the game data.)" : "";
        return $"Game data file '{p.File}', {where}: {p.Message}.{more}";
    }
}

/// <summary>
/// Reads and checks the files of <c>assets/data</c>: mode names, control-room messages,
/// milestone panels, the sceneries' skies and the particle effects. Each problem names its file, line, field and
/// what was expected, like the level files.
/// </summary>
public static class GameDataFiles
{
    public const string RelativeFolder = "assets/data";
    public const string ModesFile = "modes.json";
    public const string ControlRoomFile = "control_room.json";
    public const string MilestonesFile = "milestones.json";
    public const string SkiesFile = "skies.json";
    public const string ParticlesFile = "particles.json";
    public static readonly string[] Files = [ModesFile, ControlRoomFile, MilestonesFile, SkiesFile, ParticlesFile];

    /// <summary>The modes' names in files, by mode number (see <see cref="Skyway.Game.GameModes"/>).</summary>
    public static readonly string[] ModeIds = ["challenge", "megaRamp", "impossible", "free", "timeTrial"];
    public static readonly string[] MilestoneIds = Enum.GetNames<Milestone>().Select(n => char.ToLowerInvariant(n[0]) + n[1..]).ToArray();

    /// <summary>Characters that fit where each text is shown.</summary>
    public const int ModeNameLength = 16, ModeTextLength = 60, MessageLength = 60, TitleLength = 28, MilestoneLength = 56, SkyNameLength = 16;
    public const int MaxMessages = 100;

    private static readonly Lazy<GameData> Loaded = new(() =>
        Load(FindFolder() ?? throw new DirectoryNotFoundException($"The game data folder '{RelativeFolder}' was not found.")));

    /// <summary>The game's data, read and checked on first use.</summary>
    /// <exception cref="DataFormatException">A data file is broken.</exception>
    public static GameData Current => Loaded.Value;

    /// <summary>The data folder: upward from the working folder first (authors edit the source files), else the copy next to the executable.</summary>
    public static string? FindFolder(string? startAt = null)
    {
        foreach (var start in new[] { startAt ?? Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "data");
                if (File.Exists(Path.Combine(candidate, SkiesFile))) return candidate;
            }
        return null;
    }

    public static GameData Load(string folder)
    {
        var problems = new List<LevelProblem>();
        var data = Check(folder, problems);
        if (problems.Count > 0) throw new DataFormatException(problems);
        return data;
    }

    /// <summary>Reads every data file of <paramref name="folder"/>; problems name the files as <paramref name="shownFolder"/>/file.</summary>
    public static GameData Check(string folder, List<LevelProblem> problems, string? shownFolder = null)
    {
        JsonNode? Read(string file, out DataReader reader)
        {
            var shown = Path.Combine(shownFolder ?? folder, file).Replace('\\', '/');
            reader = new DataReader(shown, problems);
            string text;
            try
            {
                if (LevelLoader.TooBig(shown, new FileInfo(Path.Combine(folder, file)).Length, "data file") is { } big)
                {
                    problems.Add(big);
                    return null;
                }
                text = File.ReadAllText(Path.Combine(folder, file));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problems.Add(new LevelProblem(shown, 1, 1, "", e is FileNotFoundException or DirectoryNotFoundException ? "does not exist" : $"cannot be read: {e.Message}"));
                return null;
            }
            return reader.Parse(text);
        }
        var from = problems.Count;
        var data = new GameData
        {
            Modes = Read(ModesFile, out var modes) is { } m ? ReadModes(modes, m) : [],
            ControlRoomMessages = Read(ControlRoomFile, out var room) is { } c ? ReadMessages(room, c) : [],
            Milestones = Read(MilestonesFile, out var ms) is { } t ? ReadMilestones(ms, t) : new Dictionary<Milestone, MilestoneText>(),
            Skies = Read(SkiesFile, out var skies) is { } s ? ReadSkies(skies, s) : [],
            Particles = Read(ParticlesFile, out var particles) is { } p ? ParticleFile.Read(particles, p) : new Dictionary<ParticleEffect, ParticleLook>(),
        };
        CheckAds(folder, shownFolder, problems);
        LevelLoader.Tidy(problems, from);
        return data;
    }

    /// <summary>The ad set-up, where there is one: every field known and in range, and a mediation key of 32 hexadecimal characters.</summary>
    private static void CheckAds(string folder, string? shownFolder, List<LevelProblem> problems)
    {
        var path = Path.Combine(folder, Skyway.Services.AdSettings.FileName);
        if (!File.Exists(path)) return;
        var shown = Path.Combine(shownFolder ?? folder, Skyway.Services.AdSettings.FileName).Replace('\\', '/');
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problems.Add(new LevelProblem(shown, 1, 1, "", $"cannot be read: {e.Message}"));
            return;
        }
        var settings = Skyway.Services.AdSettings.Apply(new Skyway.Services.AdSettings(), text, Skyway.Services.AdSettings.FileName,
            p => problems.Add(new LevelProblem(shown, 1, 1, "", p)));
        if (!Skyway.Services.AdSettings.IsValidAppKey(settings.MediationAppKey))
            problems.Add(new LevelProblem(shown, 1, 1, "mediationAppKey", "expected 32 hexadecimal characters"));
    }

    private static ModeText[] ReadModes(DataReader r, JsonNode root)
    {
        var modes = new ModeText?[ModeIds.Length];
        foreach (var (id, node) in r.Keyed(root, ModeIds, "mode", ordered: false))
        {
            if (!r.IsObject(node)) continue;
            var f = r.Object(node, "name", "text", "icon", "color");
            var name = f.Text("name", ModeNameLength) ?? id;
            var text = f.Text("text", ModeTextLength) ?? "";
            var icon = f.Text("icon", 32);
            if (icon is not null && !UiSprites.Exists(icon))
            {
                r.Problem(node["icon"]!, $"unknown icon \"{icon}\"{LevelReader.Suggest(icon, UiSprites.Names)}; expected one of {LevelReader.List(UiSprites.Names)}");
                icon = null;
            }
            var color = f.Color("color") ?? Color.White;
            f.Done();
            modes[Array.IndexOf(ModeIds, id)] = new ModeText(name, text, icon ?? "star", color);
        }
        return modes.Select((m, i) => m ?? new ModeText(ModeIds[i], "", "star", Color.White)).ToArray();
    }

    private static string[] ReadMessages(DataReader r, JsonNode root)
    {
        var f = r.Object(root, "messages");
        // One message is kept back, so a single one would never be shown.
        var list = f.List("messages", 2, MaxMessages);
        f.Done();
        if (list is null) return [];
        var messages = new List<string>();
        foreach (var item in list.Items)
        {
            if (item.Kind != JsonKind.String || string.IsNullOrWhiteSpace(item.Text) || item.Text.Length > MessageLength)
                r.Problem(item, $"expected a message in quotes of 1 to {MessageLength} characters, found {(item.Kind == JsonKind.String && item.Text!.Length > MessageLength ? $"{item.Text.Length} characters" : item.Describe())}");
            else messages.Add(item.Text);
        }
        return messages.ToArray();
    }

    private static Dictionary<Milestone, MilestoneText> ReadMilestones(DataReader r, JsonNode root)
    {
        var milestones = new Dictionary<Milestone, MilestoneText>();
        foreach (var (id, node) in r.Keyed(root, MilestoneIds, "milestone", ordered: false))
        {
            if (!r.IsObject(node)) continue;
            var f = r.Object(node, "title", "text", "accent");
            var title = f.Text("title", TitleLength);
            var text = f.Text("text", MilestoneLength);
            var accent = f.Color("accent");
            f.Done();
            if (title is not null && text is not null && accent is { } a)
                milestones[(Milestone)Array.IndexOf(MilestoneIds, id)] = new MilestoneText(title, text, a);
        }
        return milestones;
    }

    private static Skybox[] ReadSkies(DataReader r, JsonNode root)
    {
        var skies = new List<Skybox>();
        foreach (var (id, node) in r.Keyed(root, LevelSchema.Sceneries, "scenery", ordered: true))
        {
            if (!r.IsObject(node)) continue;
            var f = r.Object(node, "name", "top", "horizon", "bottom", "sun", "sunDirection", "sunSize", "ambient", "fog", "fogStart", "fogEnd", "stars");
            var sky = new Skybox
            {
                Name = f.Text("name", SkyNameLength) ?? id,
                Top = f.Color("top") ?? default,
                Horizon = f.Color("horizon") ?? default,
                Bottom = f.Color("bottom") ?? default,
                SunColor = f.Color("sun") ?? default,
                SunSize = (float)(f.Number("sunSize", "degrees across; 0 hides the sun", 0, 20) ?? 0),
                Ambient = f.Color("ambient") ?? default,
                FogColor = f.Color("fog") ?? default,
                FogStart = (float?)f.Number("fogStart", "metres", 0, 10_000),
                FogEnd = (float?)f.Number("fogEnd", "metres", 0, 10_000),
                Stars = f.Bool("stars", required: false) ?? false,
            };
            if (f.Vector("sunDirection", 1) is { } sun)
            {
                // Sunlight falls from above; a sun below the horizon would light the track from underneath.
                if (sun.Y >= -0.05f) r.Problem(node["sunDirection"]!, $"expected a direction of sunlight pointing down (y below -0.05), found y = {LevelReader.Fmt(sun.Y)}");
                else sky.SunDirection = System.Numerics.Vector3.Normalize(sun);
            }
            if (sky.FogStart >= sky.FogEnd)
                r.Problem(node["fogEnd"]!, $"expected the fog to end beyond where it starts ({LevelReader.Fmt(sky.FogStart!.Value)} m), found {LevelReader.Fmt(sky.FogEnd!.Value)}");
            f.Done();
            skies.Add(sky);
        }
        return skies.ToArray();
    }

    /// <summary>Prints the data files' problems in compiler format; 0 when clean, 1 otherwise.</summary>
    public static int Run(string folder, TextWriter output, string? shownFolder = null)
    {
        var problems = new List<LevelProblem>();
        Check(folder, problems, shownFolder);
        RacerNamesFile.Check(folder, problems, shownFolder);
        foreach (var p in problems) output.WriteLine(p.ToString());
        output.WriteLine(problems.Count == 0
            ? $"Content check: {Files.Length + 1} game data file(s), no problems."
            : $"Content check: {problems.Count} problem(s) in the game data files.");
        return problems.Count == 0 ? 0 : 1;
    }
}
