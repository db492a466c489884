namespace Skyway.Game;

/// <summary>A trigger on the track that sets the plane scenery flying when the car enters.</summary>
public sealed class CheckPlayer_Script : Behaviour
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag == Tags.Player) PlaneCOntroller_Script.instance?.PlayAnimation();
    }
}
