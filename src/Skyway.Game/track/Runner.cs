namespace Skyway.Game;

/// <summary>
/// Runs along the world's forward axis. The step is per frame: it grows with
/// <see cref="acceleration"/> per second until it reaches one unit a frame, then stays there.
/// </summary>
public sealed class Runner : Behaviour
{
    public float speed = 0.01f;
    public float acceleration = 1f;

    protected override void OnFrame()
    {
        if (speed < 1f) speed += acceleration * Time.DeltaTime;
        Transform.Position += Vector3.UnitZ * speed;
    }
}
