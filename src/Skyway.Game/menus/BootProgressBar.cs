using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Shows a <see cref="BootProgress"/> as a filling bar and a percentage.</summary>
public sealed class BootProgressBar : Behaviour
{
    public BootProgress? Source;
    public UiImage? Fill;
    public UiText? Percent;

    protected override void OnLateFrame()
    {
        if (Source is null) return;
        if (Fill is not null) Fill.FillAmount = Source.Progress;
        if (Percent is not null) Percent.Text = $"Loading {(int)MathF.Floor(Source.Progress * 100f)}%";
    }
}
