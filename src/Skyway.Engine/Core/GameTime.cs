namespace Skyway.Engine;

/// <summary>The clock of one running game. Hosts advance it; tests can drive it frame by frame.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _frameDelta;

    /// <summary>Scaled seconds of the current frame (the fixed step while physics steps run).</summary>
    public float DeltaTime => InPhysicsStep ? PhysicsStep : _frameDelta;
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the game started.</summary>
    public double Time { get; private set; }
    /// <summary>Real (unscaled) seconds since the game started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The physics step at time scale 1 (100 Hz by default).</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;
    /// <summary>The step of the physics step running now: shorter in slow motion, so it stays smooth.</summary>
    public float PhysicsStep { get; internal set; } = 0.01f;
    /// <summary>Longest frame the simulation accepts; longer hitches are clipped.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    public bool InPhysicsStep { get; internal set; }

    /// <summary>0 freezes scaled waits and physics; real-time waits go on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void BeginFrame(float realDelta)
    {
        realDelta = Math.Clamp(realDelta, 0f, MaxDeltaTime);
        UnscaledDeltaTime = realDelta;
        _frameDelta = realDelta * _timeScale;
        RealTime += realDelta;
        Time += _frameDelta;
        FrameCount++;
    }
}
