namespace Skyway.Game;

/// <summary>Effects shown on every other level: kept on even level indices, switched off on odd ones.</summary>
public sealed class SpecialEffects_Script : Behaviour
{
    protected override void OnFirstRun()
    {
        if (GameManager.instance is { } gm && gm.levelNo % 2 != 0) Object.SetActive(false);
    }
}
