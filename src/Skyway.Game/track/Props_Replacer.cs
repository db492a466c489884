namespace Skyway.Game;

/// <summary>A placeholder: puts a copy of <see cref="NewObject"/> where it stands and switches itself off.</summary>
public sealed class Props_Replacer : Behaviour
{
    public SceneObject? NewObject;

    protected override void OnFirstRun()
    {
        if (NewObject is not null && !NewObject.IsDestroyed)
            World.Instantiate(NewObject, Transform.Position, Quaternion.Identity);
        Object.SetActive(false);
    }
}
