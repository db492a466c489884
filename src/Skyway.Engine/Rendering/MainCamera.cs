namespace Skyway.Engine;

public static class MainCameraExtensions
{
    extension(World world)
    {
        /// <summary>The camera that draws the world now (the renderer's own pick), or null.</summary>
        public Camera? MainCamera => Renderer3D.PickCamera(world.Registry);
    }
}
