namespace Skyway.Game;

/// <summary>
/// An automatic boost volume: with <see cref="Enter"/> set, the car driving in starts a boost that
/// is re-applied every frame until a stop volume; without it, the volume is itself a stop.
/// </summary>
public sealed class AutoNos_Script : Behaviour
{
    /// <summary>The volume created last; stop volumes end its boost only.</summary>
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static AutoNos_Script? instance => World.Current?.Services.Find<AutoNos_Script>();

    public bool Enter;
    public bool start;

    protected override void OnCreated() => Provide(this);

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        if (Enter)
        {
            start = true;
            Log("Boost On");
        }
        else
        {
            start = false;
            BoostController.StopAutomatic();
            Log("Boost OFF");
        }
    }

    // After every behaviour's frame update, so a keyboard poll that releases the boost on frames
    // without the boost key cannot undo the automatic boost before the car next drives.
    protected override void OnLateFrame()
    {
        if (!start) return;
        BoostController.Of()?.DoubleSpecs();
        BoostController.SetBoostButton(true);
    }

}
