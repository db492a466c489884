using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Fills a progress value over a few seconds on the first scene.</summary>
public sealed class BootProgress : Behaviour
{
    public float FillSeconds = 3f;
    public float Progress { get; private set; }

    protected override void OnFrame() => Progress = MathF.Min(1f, Progress + Time.UnscaledDeltaTime / FillSeconds);
}
