using System.Diagnostics;

namespace Skyway.Engine;

/// <summary>The parts of a frame the profiler times, in the order a frame runs them.</summary>
public enum FramePhase
{
    Input,
    Behaviours,
    Physics,
    SceneSync,
    Sky,
    Draw3D,
    Shadows,
    PostEffects,
    UI,
    Present,
}

/// <summary>
/// Milliseconds per <see cref="FramePhase"/> over the last <see cref="Window"/> frames. Timing a
/// phase is two timestamps and an add; nothing allocates after construction, so it stays on in
/// every build. Phases measure the main thread (a GPU phase is what it costs to submit, Present
/// includes waiting for the GPU to finish the frame).
/// </summary>
public sealed class FrameProfiler
{
    public const int Window = 120;
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;
    private static readonly string[] Names = Enum.GetNames<FramePhase>();

    private readonly double[] _current = new double[PhaseCount];
    private readonly long[] _currentBytes = new long[PhaseCount];
    // The thread's allocation count at the last Start or End: a phase's bytes are those since.
    [ThreadStatic] private static long t_allocated;
    private readonly double[] _history = new double[PhaseCount * Window];
    private int _next;
    private bool _open;

    /// <summary>Frames kept so far, at most <see cref="Window"/>.</summary>
    public int Frames { get; private set; }

    public static string NameOf(FramePhase phase) => Names[(int)phase];

    /// <summary>A timestamp to hand to <see cref="End"/>.</summary>
    public static long Start()
    {
        t_allocated = GC.GetAllocatedBytesForCurrentThread();
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Adds the time since <paramref name="started"/> to <paramref name="phase"/> in this frame; returns now.</summary>
    public long End(FramePhase phase, long started)
    {
        var now = Stopwatch.GetTimestamp();
        _current[(int)phase] += (now - started) * 1000.0 / Stopwatch.Frequency;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _currentBytes[(int)phase] += allocated - t_allocated;
        t_allocated = allocated;
        return now;
    }

    /// <summary>Adds milliseconds measured elsewhere to <paramref name="phase"/> in this frame.</summary>
    public void Add(FramePhase phase, double ms) => _current[(int)phase] += ms;

    /// <summary>This frame so far, milliseconds.</summary>
    public double Current(FramePhase phase) => _current[(int)phase];

    /// <summary>Bytes the thread allocated in <paramref name="phase"/> this frame so far (for the benches).</summary>
    public long CurrentBytes(FramePhase phase) => _currentBytes[(int)phase];

    /// <summary>Starts a frame, closing the one before (the world's step calls it: a frame runs from step to step).</summary>
    public void NextFrame()
    {
        if (_open) EndFrame();
        _open = true;
    }

    /// <summary>Closes the frame: its timings go into the window and the next frame starts at zero.</summary>
    public void EndFrame()
    {
        Array.Copy(_current, 0, _history, _next * PhaseCount, PhaseCount);
        Array.Clear(_current);
        Array.Clear(_currentBytes);
        _next = (_next + 1) % Window;
        if (Frames < Window) Frames++;
    }

    /// <summary>Mean milliseconds of <paramref name="phase"/> over the window.</summary>
    public double Mean(FramePhase phase)
    {
        if (Frames == 0) return 0;
        double sum = 0;
        for (var i = 0; i < Frames; i++) sum += _history[i * PhaseCount + (int)phase];
        return sum / Frames;
    }

    /// <summary>Worst milliseconds of <paramref name="phase"/> over the window.</summary>
    public double Max(FramePhase phase)
    {
        double worst = 0;
        for (var i = 0; i < Frames; i++) worst = Math.Max(worst, _history[i * PhaseCount + (int)phase]);
        return worst;
    }

    /// <summary>Sum of the phase means: the measured part of a frame.</summary>
    public double MeanTotal()
    {
        double sum = 0;
        for (var p = 0; p < PhaseCount; p++) sum += Mean((FramePhase)p);
        return sum;
    }

    public void Reset()
    {
        Array.Clear(_current);
        Array.Clear(_currentBytes);
        Array.Clear(_history);
        _next = 0;
        _open = false;
        Frames = 0;
    }
}
