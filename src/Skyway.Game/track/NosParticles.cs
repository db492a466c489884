namespace Skyway.Game;

/// <summary>Hides the boost particle object when the scene starts.</summary>
public sealed class NosParticles : Behaviour
{
    public SceneObject? Nos;

    protected override void OnFirstRun() => Nos?.SetActive(false);
}
