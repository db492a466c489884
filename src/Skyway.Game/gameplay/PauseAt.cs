namespace Skyway.Game;

/// <summary>Pauses the level once, after <see cref="Seconds"/> of unscaled time (for looking at the pause panel).</summary>
public sealed class PauseAt : Behaviour
{
    public double Seconds;
    private bool _done;

    protected override void OnFrame()
    {
        if (_done || Time.RealTime < Seconds) return;
        _done = true;
        UIManager.instance?.Pause();
    }
}
