namespace Skyway.Engine;

/// <summary>
/// Something the windowed host draws after the 3D pass, in rising <see cref="Order"/>
/// (the UI, debug overlays). Width and height are the window's size in pixels.
/// </summary>
public interface IDrawLayer
{
    int Order { get; }
    void Draw(World world, int width, int height);
}
