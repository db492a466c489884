using System.Numerics;

namespace Skyway.Engine;

/// <summary>
/// The game's ready-made skies: each has its own colours, sun (or moon), ambient light and fog.
/// Every call returns a fresh copy, so changing one in a scene never changes the preset.
/// </summary>
public static class Sceneries
{
    public static Skybox Day => new()
    {
        Name = "Day",
        Top = new(58, 118, 214),
        Horizon = new(186, 216, 246),
        Bottom = new(136, 166, 198),
        SunColor = new(255, 244, 222),
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.35f)),
        SunSize = 3f,
        Ambient = new(122, 134, 156),
        FogColor = new(186, 214, 242),
        FogStart = 220f,
        FogEnd = 950f,
    };

    public static Skybox Night => new()
    {
        Name = "Night",
        Top = new(4, 7, 24),
        Horizon = new(28, 38, 78),
        Bottom = new(8, 10, 24),
        SunColor = new(150, 168, 214),
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.75f, 0.6f)),
        SunSize = 2.2f,
        Ambient = new(48, 54, 86),
        FogColor = new(24, 30, 62),
        FogStart = 120f,
        FogEnd = 620f,
        Stars = true,
    };

    public static Skybox Jungle => new()
    {
        Name = "Jungle",
        Top = new(76, 138, 196),
        Horizon = new(192, 214, 172),
        Bottom = new(56, 86, 48),
        SunColor = new(255, 226, 172),
        SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.55f, 0.55f)),
        SunSize = 3.5f,
        Ambient = new(108, 132, 98),
        FogColor = new(166, 194, 150),
        FogStart = 90f,
        FogEnd = 520f,
    };

    public static Skybox Ocean => new()
    {
        Name = "Ocean",
        Top = new(36, 104, 206),
        Horizon = new(202, 230, 250),
        Bottom = new(18, 68, 128),
        SunColor = new(255, 250, 236),
        SunDirection = Vector3.Normalize(new Vector3(0.25f, -0.9f, 0.45f)),
        SunSize = 2.8f,
        Ambient = new(118, 140, 172),
        FogColor = new(192, 222, 242),
        FogStart = 260f,
        FogEnd = 1150f,
    };

    /// <summary>The presets in scenery order: day, night, jungle, ocean.</summary>
    public static IReadOnlyList<Skybox> All => [Day, Night, Jungle, Ocean];

    public static int Count => 4;

    /// <summary>Preset number <paramref name="index"/>, wrapping round (any integer gives a sky).</summary>
    public static Skybox Get(int index) => (((index % Count) + Count) % Count) switch
    {
        0 => Day,
        1 => Night,
        2 => Jungle,
        _ => Ocean,
    };

    public static Skybox? ByName(string name)
    {
        foreach (var s in All)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }
}
