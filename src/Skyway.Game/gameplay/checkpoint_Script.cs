namespace Skyway.Game;

/// <summary>On a checkpoint volume: its decoration goes away a second after the car passes.</summary>
public sealed class checkpoint_Script : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public checkpoint_Script() => _callHideObjs = HideObjs;

    public List<SceneObject> Objs_ = new();

    // Made with the level, not when the car first passes.
    protected override void OnCreated() => _callHideObjs ??= HideObjs;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Tags.Player) RunLater(_callHideObjs ??= HideObjs, 1f);
    }

    private Action? _callHideObjs; // made once: scheduled again and again while driving

    private void HideObjs()
    {
        foreach (var o in Objs_)
            if (o is not null && !o.IsDestroyed) o.SetActive(false);
    }
}
