namespace Skyway.Engine;

/// <summary>
/// Moves and turns its object at a steady rate for as long as it is enabled, in scaled time:
/// spinning wheels, drifting props. Scenes switch it on and off; it keeps no other state.
/// </summary>
public sealed class ConstantMotion : Behaviour
{
    /// <summary>Units per second.</summary>
    public Vector3 Velocity { get; set; }
    /// <summary>Euler degrees per second.</summary>
    public Vector3 Spin { get; set; }
    /// <summary>Move along the object's own axes instead of the world's.</summary>
    public bool SelfSpace { get; set; } = true;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (Velocity != Vector3.Zero)
            Transform.Position += (SelfSpace ? Transform.TransformDirection(Velocity) : Velocity) * dt;
        if (Spin != Vector3.Zero) Transform.Rotate(Spin * dt);
    }
}
