namespace Skyway.Game;

/// <summary>
/// A brake zone: while the player car is inside, its drag and angular drag are ten times what
/// they were, and its speed is halved on the way in and doubled on the way out.
/// </summary>
public sealed class PlayerBrakeZone : Behaviour
{
    public const float DragFactor = 10f;
    public const float EntrySpeedFactor = 0.5f;
    public const float ExitSpeedFactor = 2f;

    public float angular_default_drag;
    public float default_drag;

    // Car colliders inside the zone. A car touching it with several colliders enters once per
    // collider; only the first entry and the last exit act, so the drag put back on the way out
    // is the car's own and not the raised one.
    private int _inside;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        if (_inside++ > 0) return;
        var car = GameManager.instance?.currentVehicle;
        if (car is null) return;
        if (car.GetComponent<RigidBody>() is { } body)
        {
            angular_default_drag = body.AngularDrag;
            default_drag = body.Drag;
            body.Drag *= DragFactor;
            body.AngularDrag *= DragFactor;
        }
        car.CurrentSpeed *= EntrySpeedFactor;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Object.Tag != Tags.Player) return;
        if (_inside == 0 || --_inside > 0) return;
        var car = GameManager.instance?.currentVehicle;
        if (car is null) return;
        if (car.GetComponent<RigidBody>() is { } body)
        {
            body.AngularDrag = angular_default_drag;
            body.Drag = default_drag;
        }
        car.CurrentSpeed *= ExitSpeedFactor;
    }
}
