namespace Skyway.Game;

/// <summary>Brings its object back ten seconds (game time) after it was switched off.</summary>
public sealed class enableAgain : Behaviour
{
    public const float Delay = 10f;

    protected override void OnDisabled()
    {
        Cancel(_enable);
        RunLaterWhileInactive(_enable, Delay);
    }

    public void _enable() => Object.SetActive(true);
}
