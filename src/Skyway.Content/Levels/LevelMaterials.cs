/*
 * Supplies the looks of road surfaces and placed elements as Material objects. The static fields
 * are created once and shared by whoever uses them, so changing a property of one changes it
 * everywhere it is used. Paint works differently: it makes a new Material on each call, so a
 * caller that wants sharing has to keep the result. A paint name it does not list raises no error;
 * it gives full white, slightly brighter than the listed "white" at 240.
 */
namespace Skyway.Content.Levels;

/// <summary>The looks of track geometry and elements. Textures are made procedurally by name.</summary>
public static class LevelMaterials
{
    /// <summary>
    /// Asphalt has the same tint as Concrete, so only the texture name tells the two apart.
    /// </summary>
    public static readonly Material Asphalt = new() { Name = "asphalt", Texture = "asphalt", Color = new Color(200, 200, 205) };
    public static readonly Material Kerb = new() { Name = "kerb", Texture = "kerb", Color = Color.White };
    public static readonly Material Barrier = new() { Name = "barrier", Texture = "barrier", Color = Color.White };
    public static readonly Material Checker = new() { Name = "checker", Texture = "checker", Color = Color.White };
    public static readonly Material Concrete = new() { Name = "concrete", Texture = "concrete", Color = new Color(200, 200, 205) };
    /// <summary>
    /// From here to Obstacle no texture is set, so the look rests on the colour, with Emission
    /// where one is given.
    /// </summary>
    public static readonly Material Gold = new() { Name = "coin", Color = new Color(255, 200, 40), Emission = 0.35f };
    public static readonly Material Magnet = new() { Name = "magnet", Color = new Color(220, 40, 40), Emission = 0.2f };
    public static readonly Material Arch = new() { Name = "arch", Color = new Color(40, 110, 230) };
    public static readonly Material Glow = new() { Name = "glow", Color = new Color(255, 140, 30), Emission = 0.8f };
    public static readonly Material Boost = new() { Name = "boost", Color = new Color(40, 220, 255), Emission = 0.7f };
    public static readonly Material BoostEnd = new() { Name = "boost-end", Color = new Color(40, 90, 130), Emission = 0.3f };
    public static readonly Material Brake = new() { Name = "brake", Color = new Color(230, 50, 40), Emission = 0.3f };
    public static readonly Material Gate = new() { Name = "gate", Color = new Color(170, 60, 220), Emission = 0.3f };
    public static readonly Material Obstacle = new() { Name = "obstacle", Color = new Color(245, 150, 20) };
    /// <summary>
    /// The alpha of 90 out of 255 makes this about 35% opaque, which goes together with
    /// Transparent.
    /// </summary>
    public static readonly Material Air = new() { Name = "air", Texture = "glow", Color = new Color(255, 255, 255, 90), Transparent = true, DoubleSided = true };

    /// <summary>Body paints for car-change gates, by the names level files use.</summary>
    public static Material Paint(string name) => new()
    {
        Name = "paint-" + name,
        Color = name switch
        {
            "red" => new Color(210, 30, 30),
            "blue" => new Color(30, 80, 220),
            "green" => new Color(40, 180, 60),
            "yellow" => new Color(250, 215, 30),
            "orange" => new Color(250, 130, 20),
            "purple" => new Color(130, 50, 200),
            "black" => new Color(20, 20, 24),
            "white" => new Color(240, 240, 240),
            "pink" => new Color(250, 110, 180),
            "silver" => new Color(185, 190, 200),
            "gold" => new Color(215, 170, 50),
            "teal" => new Color(20, 170, 170),
            _ => Color.White,
        },
    };
}
