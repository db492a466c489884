namespace Skyway.Game;

/// <summary>A ring on the track: the player car leaves it with a mass of 600, whatever it had.</summary>
public sealed class RingPhysicsController : Behaviour
{
    public const float MassAfterRing = 600f;

    public GameManager? gm;

    protected override void OnFirstRun() => gm = World.Services.Find<GameManager>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        if (other.Object.Parent is { } parent) Log(parent.Name);
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        if (gm?.currentVehicle?.GetComponent<RigidBody>() is { } body) body.Mass = MassAfterRing;
    }
}
