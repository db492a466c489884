namespace Skyway.Game;

/// <summary>Keeps a slider's value beside it as a percentage, also when the slider is set without its change event.</summary>
public sealed class SliderReadout : Behaviour
{
    public UiSlider? Slider;
    public UiText? Label;
    private float _shown = float.NaN;

    public static string Percent(float v) => ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture) + " %";

    protected override void OnLateFrame()
    {
        if (Slider is null || Label is null || Slider.Value == _shown) return;
        _shown = Slider.Value;
        Label.Text = Percent(_shown);
    }
}
