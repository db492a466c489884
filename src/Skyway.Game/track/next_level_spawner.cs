namespace Skyway.Game;

/// <summary>
/// Grows the free-mode track: when the player car reaches this trigger the next segment is
/// built at <see cref="pos_to_spawn"/>, and its fail volumes get the crash references.
/// </summary>
public sealed class next_level_spawner : Behaviour
{
    public SceneObject? next_level;
    public Transform? pos_to_spawn;
    public SceneObject? parent_obj;
    public AudioSource? GameplayMusic;
    public SceneObject? Crashed;
    public PlayerReviveController? revive;
    public SceneObject? cam;

    /// <summary>Copies of each segment of the road ahead made before the drive starts.</summary>
    public const int CopiesAhead = 2;
    /// <summary>Seconds between two of those copies: the countdown stays smooth.</summary>
    public const float CopyEvery = 0.1f;

    private Action? _reserve;

    protected override void OnFirstRun()
    {
        // The first spawner of a run (the start's) makes the road ahead while the countdown
        // runs, so that no segment is built while the car drives.
        if (next_level is { IsDestroyed: false } && World.Pool.Waiting(next_level) == 0 && !Driving) RunLater(_reserve ??= ReserveAhead, CopyEvery);
    }

    private bool Driving => GameManager.instance?.currentVehicle is { Controllable: true };

    /// <summary>One more copy of the first segment (along the road from here) that has too few waiting.</summary>
    private void ReserveAhead()
    {
        if (Driving) return; // late: the rest is made as the road needs it
        var template = next_level;
        for (var i = 0; template is { IsDestroyed: false } && i < 16; i++)
        {
            var waiting = World.Pool.Waiting(template);
            if (waiting < CopiesAhead)
            {
                World.Pool.Reserve(template, waiting + 1);
                RunLater(_reserve ??= ReserveAhead, CopyEvery);
                return;
            }
            template = template.GetComponentInChildren<next_level_spawner>(includeInactive: true)?.next_level;
        }
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        if (next_level is null || next_level.IsDestroyed) return;
        var at = pos_to_spawn?.Position ?? Transform.Position;
        // A segment taken away behind the car is used again (it stands on its own, where it is put).
        var segment = World.Pool.Take(next_level, at, Quaternion.Identity);
        assign(segment);
    }

    /// <summary>Hands this spawner's crash references to every fail volume of the segment.</summary>
    public void assign(SceneObject segment)
    {
        var list = segment.GetComponent<level_fail_objs_assinger>()
                   ?? segment.GetComponentInChildren<level_fail_objs_assinger>(includeInactive: true);
        if (list is null) return;
        foreach (var o in list.level_fail_)
        {
            var fail = o?.GetComponent<LevelFailedController>();
            if (fail is null) continue;
            fail.GameplayMusic = GameplayMusic;
            fail.Crashed = Crashed;
            fail.revive = revive;
            fail.cam = cam;
        }
    }
}
