using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Fills a progress value over a few seconds on the first scene, then opens the next scene.</summary>
public sealed class BootProgress : Behaviour
{
    public float FillSeconds = 3f;
    /// <summary>How long the full bar stays on screen before the next scene.</summary>
    public float HoldSeconds = 1f;
    /// <summary>The scene that follows, if it is registered.</summary>
    public string? NextScene;
    public float Progress { get; private set; }
    private float _held;
    private bool _leaving;

    protected override void OnFrame()
    {
        Progress = MathF.Min(1f, Progress + Time.UnscaledDeltaTime / FillSeconds);
        if (Progress < 1f || _leaving) return;
        _held += Time.UnscaledDeltaTime;
        if (_held < HoldSeconds || NextScene is null || !World.Scenes.Has(NextScene)) return;
        _leaving = true;
        World.Scenes.Load(NextScene);
    }
}
