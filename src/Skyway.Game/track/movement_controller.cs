namespace Skyway.Game;

/// <summary>
/// An object that travels its waypoints in order, dropping a box every 2.2 s. On a normal level
/// it rushes the last leg without dropping and removes itself at the end; in free stunt mode it
/// circles the waypoints for ever.
/// </summary>
public sealed class movement_controller : Behaviour, IPoolStock
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public movement_controller() => _spawnBox = spawn_box;

    public const float FirstBoxAfter = 0.8f;
    public const float BoxEvery = 2.2f;
    public const float LastLegSpeed = 50f;

    public float speed = 1f;
    public Transform[] waypoint_container = [];
    public float stop_distance;
    public SceneObject? mystry_box;
    public Transform? spawn_pos;
    public Transform? target_waypoint;
    public float distance;
    public int counter;
    public bool local_moving_bool;
    public bool free_stunt_mode;

    protected override void OnFirstRun()
    {
        get_new_target();
        RunRepeating(_spawnBox ??= spawn_box, FirstBoxAfter, BoxEvery);
        ReserveStock();
    }

    /// <summary>
    /// Crates that expire come back: as many as can be falling at once are made now rather than
    /// while the car drives, for each drone (drones may drop copies of one crate); a drone on a
    /// pooled road segment claims them when the segment is reserved.
    /// </summary>
    public void ReserveStock()
    {
        if (mystry_box is { IsDestroyed: false } box && box.GetComponent<Expire>() is { } expire)
            World.Pool.Reserve(box, (int)MathF.Ceiling(expire.Seconds / BoxEvery) + 1, this);
    }

    private Action? _spawnBox; // made once: a pooled drone's copy runs again with each free-mode segment

    protected override void OnFrame()
    {
        if (!local_moving_bool || target_waypoint is null) return;
        var target = target_waypoint.Position;
        var here = Transform.Position;
        if ((target - here).LengthSquared() > 1e-10f) Transform.Rotation = TransformExtensions.LookRotation(target - here, Vector3.UnitY);
        Transform.Position = TrackMotion.MoveTowards(here, target, speed * Time.DeltaTime);
        distance = Vector3.Distance(Transform.Position, target);
        if (distance <= stop_distance)
        {
            local_moving_bool = false;
            get_new_target();
        }
    }

    public void get_new_target()
    {
        var count = waypoint_container.Length;
        if (count == 0) return;
        counter += 1;
        if (counter >= count)
        {
            if (!free_stunt_mode) World.Destroy(Object);
            counter = 0;
        }
        if (!free_stunt_mode && counter == count - 1)
        {
            speed = LastLegSpeed;
            Cancel(nameof(spawn_box));
        }
        target_waypoint = waypoint_container[counter];
        local_moving_bool = true;
    }

    public void spawn_box()
    {
        if (mystry_box is null || mystry_box.IsDestroyed) return;
        // Crates come back to the pool when they expire, so a drone circling for ever builds none.
        World.Pool.Take(mystry_box, spawn_pos?.Position ?? mystry_box.Transform.Position, mystry_box.Transform.Rotation);
    }
}
