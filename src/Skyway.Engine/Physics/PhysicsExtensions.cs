namespace Skyway.Engine;

public static class PhysicsExtensions
{
    extension(World world)
    {
        /// <summary>The world's physics, installed on first use.</summary>
        public PhysicsWorld Physics => PhysicsWorld.Install(world);
    }
}
