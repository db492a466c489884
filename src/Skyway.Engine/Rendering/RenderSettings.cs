namespace Skyway.Engine;

/// <summary>A sky: gradient colours, sun, ambient light and fog. The game's own skies are content data.</summary>
public sealed class Skybox
{
    public string Name { get; set; } = "sky";
    public Color Top { get; set; } = new(70, 130, 220);
    public Color Horizon { get; set; } = new(190, 220, 250);
    public Color Bottom { get; set; } = new(150, 180, 210);
    public Color SunColor { get; set; } = new(255, 245, 220);
    /// <summary>The direction sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    /// <summary>Angular size of the sun (or moon) disc in degrees; 0 hides it.</summary>
    public float SunSize { get; set; } = 3f;
    public Color Ambient { get; set; } = new(120, 130, 150);
    public Color FogColor { get; set; } = new(190, 220, 250);
    /// <summary>When set, these fog distances replace the scene's <see cref="RenderSettings.FogStart"/>/<see cref="RenderSettings.FogEnd"/>.</summary>
    public float? FogStart { get; set; }
    public float? FogEnd { get; set; }
    public bool Stars { get; set; }

    public Skybox Clone() => (Skybox)MemberwiseClone();
}

/// <summary>Parts of the frame that can be left out, to measure what each costs (the frame benchmark's --off).</summary>
[Flags]
public enum RenderParts
{
    None = 0,
    Sky = 1,
    /// <summary>The opaque meshes, merged and moving.</summary>
    World = 2,
    Shadows = 4,
    Transparent = 8,
    Particles = 16,
    PostEffects = 32,
    /// <summary>The 2D draw layers: HUD, menus, notices.</summary>
    Ui = 64,
}

public sealed class RenderSettings
{
    /// <summary>What the windowed host leaves out of every frame (measurements only; normally none).</summary>
    public RenderParts Off { get; set; }

    public Skybox? Skybox { get; set; }
    /// <summary>Graphics quality 0 (fastest) .. 4 (finest).</summary>
    public int Quality { get; set; } = 2;
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 600f;

    /// <summary>The fog distances in force: the skybox's own when it has them.</summary>
    public (float Start, float End) Fog => (Skybox?.FogStart ?? FogStart, Skybox?.FogEnd ?? FogEnd);

    /// <summary>Whether a graphics quality draws with multisampled edge smoothing (4 samples).</summary>
    public static bool UsesMsaa(int quality) => quality >= 2;
}
