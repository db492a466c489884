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
