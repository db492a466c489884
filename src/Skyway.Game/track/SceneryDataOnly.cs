/*
 * Declares behaviours that override no callbacks, so attaching one to an object adds state or a
 * type to look up, but no per-frame or trigger work.
 */
namespace Skyway.Game;

// Scene objects carry these for their data or as empty hooks; none of them acts.

public sealed class Left_Right_Script : Behaviour;

public sealed class Projectile : Behaviour;

#pragma warning disable CS8981 // the scenes know it by this all-lower-case name
public sealed class dummy : Behaviour;
#pragma warning restore CS8981

public sealed class FreeModeController : Behaviour
{
    /// <summary>
    /// Null until assigned from outside: unlike RingPhysicsController, this type has no first-run
    /// lookup to fill it.
    /// </summary>
    public GameManager? gm;
    public Transform? VehiclePosition;
}

public sealed class VehicleWeapons : Behaviour
{
    /// <summary>
    /// Starts as an empty list per instance, so it can be enumerated before anything is added.
    /// </summary>
    public List<SceneObject> Weapons = new();
    public float WeaponCamHeight;
    public float WeaponCamDist;
}

public sealed class SmoothRotation_Script : Behaviour;

public sealed class cam_pos : Behaviour
{
    public float distance;
    public float height;
}

public sealed class get_root : Behaviour
{
    public SceneObject? _root;
}

public sealed class bike_container : Behaviour
{
    public SceneObject? bike_obj;
}

public sealed class vehicle_change_ : Behaviour;

public sealed class CommonOnScreenControl : Behaviour;

public sealed class Brake_Zone_Script : Behaviour
{
    /// <summary>
    /// Reads 0 until something else stores a value; no trigger handler here records one.
    /// </summary>
    public float OrginalValue_drag;
}
