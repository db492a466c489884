namespace Skyway.Game;

/// <summary>Switches its object off when an animation or a button asks.</summary>
public sealed class Deactivate : Behaviour
{
    public void Disable() => Object.SetActive(false);
}
