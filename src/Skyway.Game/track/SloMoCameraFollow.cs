namespace Skyway.Game;

/// <summary>
/// The slow-motion camera's framing: beside and a little ahead of the player car, looking back
/// at it, so a slowed-down jump is seen side-on. Runs only while its object is active (a
/// slow-motion volume activates it).
/// </summary>
public sealed class SloMoCameraFollow : Behaviour
{
    /// <summary>Car-relative place of the camera: right, up, forward (metres).</summary>
    public Vector3 Offset = new(7f, 2.5f, 5f);
    /// <summary>Height above the car's origin of the point looked at.</summary>
    public float LookHeight = 0.8f;

    protected override void OnEnabled() => Frame();

    protected override void OnLateFrame() => Frame();

    private void Frame()
    {
        var car = GameManager.PlayerCarObject(World);
        if (car is null) return;
        var t = car.Transform;
        // Level with the horizon: a car mid-flip must not roll the view with it.
        var forward = t.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var target = t.Position + Vector3.UnitY * LookHeight;
        var at = t.Position + right * Offset.X + Vector3.UnitY * Offset.Y + forward * Offset.Z;
        Transform.Position = at;
        Transform.Rotation = TransformExtensions.LookRotation(target - at, Vector3.UnitY);
    }
}
