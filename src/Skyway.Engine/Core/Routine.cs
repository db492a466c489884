namespace Skyway.Engine;

public enum WaitKind : byte { Frame, ScaledSeconds, RealSeconds }

/// <summary>What a timed routine waits for before its next step. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds;

    private Wait(WaitKind kind, float seconds)
    {
        Kind = kind;
        Seconds = seconds;
    }

    public static Wait Frame => default;
    public static Wait ForSeconds(float seconds) => new(WaitKind.ScaledSeconds, seconds);
    public static Wait ForRealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
}

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body)
    {
        Owner = owner;
        Body = body;
    }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Body { get; }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    public bool IsDone { get; internal set; }
}
