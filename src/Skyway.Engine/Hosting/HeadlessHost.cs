namespace Skyway.Engine;

/// <summary>Runs a world with no window: a fixed-step clock advanced as fast as the machine allows.</summary>
public sealed class HeadlessHost(World world, float frameSeconds = 1f / 60f)
{
    public World World { get; } = world;
    public float FrameSeconds { get; } = frameSeconds;

    /// <summary>Steps until <paramref name="stop"/> says so or the limits run out; returns the frames run.</summary>
    public long Run(long maxFrames = long.MaxValue, double maxRealSeconds = double.MaxValue, Func<bool>? stop = null)
    {
        long frames = 0;
        var start = World.Time.RealTime;
        while (frames < maxFrames && World.Time.RealTime - start < maxRealSeconds - 1e-9)
        {
            World.Step(FrameSeconds);
            frames++;
            if (stop?.Invoke() == true || World.QuitRequested) break;
        }
        return frames;
    }
}
