namespace Skyway.Vehicle;

/// <summary>
/// One wheel of a car: where its suspension is mounted and what it touches now. The car
/// controller moves this wheel's object each step (suspension height, steering, spin), so a
/// wheel mesh put on this object, axle along local X, turns and steers by itself.
/// </summary>
public sealed class CarWheel : Component
{
    /// <summary>Top of the suspension travel in the car's local frame.</summary>
    public Vector3 MountPoint { get; set; }
    public float Radius { get; set; } = 0.34f;
    /// <summary>Suspension travel below the mount point.</summary>
    public float Travel { get; set; } = 0.35f;
    public bool IsFront { get; set; }
    public bool IsLeft { get; set; }
    public bool Steers { get; set; }
    public bool Driven { get; set; } = true;

    // ---- live state (read-only for others) -----------------------------------------------

    public bool IsGrounded { get; internal set; }
    /// <summary>Metres of travel used, 0 (hanging) .. <see cref="Travel"/> (bottomed out).</summary>
    public float Compression { get; internal set; }
    /// <summary>Vertical load on the tyre, newtons.</summary>
    public float Load { get; internal set; }
    public Vector3 ContactPoint { get; internal set; }
    public Vector3 ContactNormal { get; internal set; }
    public Collider? Ground { get; internal set; }
    /// <summary>Sideways sliding speed at the contact, m/s.</summary>
    public float LateralSlip { get; internal set; }
    /// <summary>True while the tyre is past its grip (skidding or locked).</summary>
    public bool IsSliding { get; internal set; }
    /// <summary>Steering angle in degrees (positive to the right).</summary>
    public float SteerAngle { get; internal set; }
    /// <summary>Rolling angle in degrees, for drawing.</summary>
    public float SpinAngle { get; internal set; }
    /// <summary>Rolling rate, radians per second.</summary>
    public float SpinRate { get; internal set; }

    internal float PreviousCompression;
    internal bool WasGrounded;

    internal void ResetState()
    {
        IsGrounded = false;
        Compression = PreviousCompression = 0f;
        WasGrounded = false;
        Load = 0f;
        Ground = null;
        LateralSlip = 0f;
        IsSliding = false;
        SpinRate = 0f;
    }
}
