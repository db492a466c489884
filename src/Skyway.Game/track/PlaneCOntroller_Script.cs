using Skyway.Engine;

namespace Skyway.Game;

/// <summary>The plane of the scenery: it flies when the car reaches its trigger.</summary>
public sealed class PlaneCOntroller_Script : Behaviour
{
    public static PlaneCOntroller_Script? instance;

    /// <summary>The animation on the plane's object, off until the car comes by; set up with the scene.</summary>
    public Behaviour? Animator;

    protected override void OnFirstRun() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    public void PlayAnimation()
    {
        if (Animator is not null) Animator.Enabled = true;
        Log("Plaing Plane ANimation");
    }
}
