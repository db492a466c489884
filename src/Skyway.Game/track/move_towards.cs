namespace Skyway.Game;

/// <summary>
/// The reward-car cutscene: a starter (<see cref="upper_moe"/> false) switches on the mover of
/// the stored reward car; the mover leaves its parent, starts the camera animation and the
/// wheel spin, and drives straight to its target, where the wheels stop.
/// </summary>
public sealed class move_towards : Behaviour
{
    public bool upper_moe;
    public float speed = 1f;
    public float stop_distance;
    public Transform? target_waypoint;
    public float distance;
    public bool local_moving_bool;
    public SceneObject[] cars = [];
    public SceneObject[] wheels = [];
    public SceneObject? cam_animation;

    protected override void OnEnabled()
    {
        if (!upper_moe)
        {
            var index = Store.Get(StoredKeys.RewardCarIs);
            if (index >= 0 && index < cars.Length && cars[index]?.GetComponent<move_towards>() is { } mover)
                mover.Enabled = true;
            return;
        }
        Transform.SetParent(null, keepWorldPose: true);
        if (cam_animation?.GetComponent<Animator>() is { } animation) animation.Enabled = true;
        SpinWheels(true);
        local_moving_bool = true;
    }

    protected override void OnFrame()
    {
        if (!local_moving_bool || target_waypoint is null) return;
        var target = target_waypoint.Position;
        Transform.Position = TrackMotion.MoveTowards(Transform.Position, target, speed * Time.DeltaTime);
        distance = Vector3.Distance(Transform.Position, target);
        if (distance <= stop_distance)
        {
            SpinWheels(false);
            local_moving_bool = false;
        }
    }

    private void SpinWheels(bool on)
    {
        for (var i = 0; i < 2 && i < wheels.Length; i++)
            if (wheels[i]?.GetComponent<ConstantMotion>() is { } spin) spin.Enabled = on;
    }
}
