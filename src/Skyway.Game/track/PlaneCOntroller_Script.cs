namespace Skyway.Game;

/// <summary>The plane of the scenery: its animator stays off until the car reaches the plane trigger.</summary>
public sealed class PlaneCOntroller_Script : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static PlaneCOntroller_Script? instance => World.Current?.Services.Find<PlaneCOntroller_Script>();

    protected override void OnFirstRun() => Provide(this);


    public void PlayAnimation()
    {
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = true;
        Log("Plaing Plane ANimation");
    }
}
