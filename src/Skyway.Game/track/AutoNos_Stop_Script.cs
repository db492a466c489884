namespace Skyway.Game;

/// <summary>A stop volume of the automatic boost: ends the boost of the start volume created last.</summary>
public sealed class AutoNos_Stop_Script : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        if (AutoNos_Script.instance is not null) AutoNos_Script.instance.start = false;
        BoostController.StopAutomatic();
    }
}
