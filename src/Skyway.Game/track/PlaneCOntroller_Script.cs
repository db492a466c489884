using Skyway.Engine;

namespace Skyway.Game;

/// <summary>The plane of the scenery: its animator stays off until the car reaches the plane trigger.</summary>
public sealed class PlaneCOntroller_Script : Behaviour
{
    public static PlaneCOntroller_Script? instance;

    protected override void OnFirstRun() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void PlayAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = true;
        Log("Plaing Plane ANimation");
    }
}
