namespace Skyway.Game;

/// <summary>On a checkpoint volume: its decoration goes away a second after the car passes.</summary>
public sealed class checkpoint_Script : Behaviour
{
    public List<SceneObject> Objs_ = new();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Tags.Player) RunLater(HideObjs, 1f);
    }

    private void HideObjs()
    {
        foreach (var o in Objs_)
            if (o is not null && !o.IsDestroyed) o.SetActive(false);
    }
}
