namespace Skyway.Game;

/// <summary>The car's lamps, lit while a pedal marked to light them is held.</summary>
public sealed class lightController : Behaviour
{
    public List<SceneObject> _light = new();

    protected override void OnFirstRun() => SetAll(false);

    public void _enableLight(int pressed)
    {
        if (pressed == 1) SetAll(true);
        else if (pressed == 0) SetAll(false);
        Log("Rever");
    }

    private void SetAll(bool on)
    {
        foreach (var lamp in _light) lamp?.SetActive(on);
    }
}
