namespace Skyway.Game;

/// <summary>
/// The split against the best run, shown on the HUD for a few seconds at each checkpoint and at
/// the finish: "-1.23" in green when ahead of it, "+0.48" in red when behind.
/// </summary>
public sealed class SplitTimes : Behaviour
{
    public static readonly Color Ahead = new(90, 230, 120);
    public static readonly Color Behind = new(255, 96, 86);
    public static readonly Color Level = Color.White;

    /// <summary>The panel (it hides itself a few seconds after it is shown) and its text.</summary>
    [Wired] public SceneObject? Panel;
    [Wired] public UiText? Text;

    /// <summary>What was last shown, for tests and the log.</summary>
    public string Shown { get; private set; } = "";

    /// <summary>Shows <paramref name="delta"/> (this run's time minus the best run's, seconds) afresh.</summary>
    public void Show(float delta)
    {
        if (Panel is null || Text is null || !float.IsFinite(delta)) return;
        Shown = Format(delta);
        Text.Text = Shown;
        Text.Color = ColourOf(delta);
        // Switched off and on, so the panel's own timer starts again.
        Panel.SetActive(false);
        Panel.SetActive(true);
    }

    /// <summary>Hundredths with a sign, whole minutes before them from a minute on: -1.23, +0.48, +1:02.50; 0.00 when level.</summary>
    public static string Format(float delta)
    {
        var hundredths = (long)MathF.Round(MathF.Abs(delta) * 100f, MidpointRounding.AwayFromZero);
        if (hundredths == 0) return "0.00";
        var sign = delta < 0f ? "-" : "+";
        var seconds = hundredths / 100;
        var rest = hundredths % 100;
        return seconds >= 60
            ? string.Create(CultureInfo.InvariantCulture, $"{sign}{seconds / 60}:{seconds % 60:00}.{rest:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{sign}{seconds}.{rest:00}");
    }

    /// <summary>Green ahead, red behind, white when the shown figure is level.</summary>
    public static Color ColourOf(float delta)
    {
        if (MathF.Round(MathF.Abs(delta) * 100f, MidpointRounding.AwayFromZero) == 0f) return Level;
        return delta < 0f ? Ahead : Behind;
    }
}
