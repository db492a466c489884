namespace Skyway.Game;

/// <summary>A walking character of the scenery: sent once to its target when it first runs.</summary>
public sealed class mycharaceterController : Behaviour
{
    public NavAgent? agent;
    public Transform? _target;

    protected override void OnFirstRun()
    {
        agent = GetComponent<NavAgent>();
        if (agent is not null && _target is not null) agent.SetDestination(_target.Position);
    }
}
