namespace Skyway.Engine;

/// <summary>
/// Something the windowed host draws in screen space after the 3D world and its image effects,
/// in rising <see cref="Order"/> (the UI canvas, the dashboard). Register it in <see cref="World.DrawLayers"/>.
/// Width and height are the window's size in pixels.
/// </summary>
public interface IDrawLayer
{
    int Order { get; }
    /// <summary>Called each frame before the 3D world is drawn, for off-screen work the layer's <see cref="Draw"/> then uses.</summary>
    void Prepare(World world, int width, int height) { }
    void Draw(World world, int width, int height);
}
