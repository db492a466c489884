using Skyway.Content.Data;

namespace Skyway.Content;

/// <summary>
/// The sceneries' skies, from <c>assets/data/skies.json</c>: each has its own colours, sun (or
/// moon), ambient light and fog. Every call returns a fresh copy, so changing one in a scene
/// never changes the data.
/// </summary>
public static class Sceneries
{
    /// <summary>The skies in scenery order: day, night, jungle, ocean.</summary>
    public static IReadOnlyList<Skybox> All => GameDataFiles.Current.Skies.Select(s => s.Clone()).ToArray();

    public static int Count => GameDataFiles.Current.Skies.Count;

    /// <summary>The first sky, the one menus and levels without a scenery show.</summary>
    public static Skybox Day => Get(0);

    /// <summary>What the menus call each scenery, in scenery order.</summary>
    public static string[] Names => GameDataFiles.Current.Skies.Select(s => s.Name).ToArray();

    /// <summary>Sky number <paramref name="index"/>, wrapping round (any integer gives a sky).</summary>
    public static Skybox Get(int index)
    {
        var skies = GameDataFiles.Current.Skies;
        return skies[((index % skies.Count) + skies.Count) % skies.Count].Clone();
    }

    /// <summary>The sky of a level file's scenery ("day", "night"...), or of a sky's own name; null for neither.</summary>
    public static Skybox? ByName(string name)
    {
        var i = Array.FindIndex(LevelSchema.Sceneries, s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase));
        if (i >= 0 && i < Count) return Get(i);
        return GameDataFiles.Current.Skies.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase))?.Clone();
    }
}
