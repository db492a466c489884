namespace Skyway.Engine;

/// <summary>How a force call is read: as a force or acceleration over the step, or at once.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the physics step (mass counts).</summary>
    Force,
    /// <summary>Metres per second squared over the physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>Newton-seconds at once (mass counts).</summary>
    Impulse,
    /// <summary>Metres per second at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A dynamic body moved by the physics world. Its colliders are the non-trigger colliders on
/// its object and below it (down to the next body). The physics world moves the object each
/// step; an object moved by game code takes its body along (a teleport, velocity kept).
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _centerOfMass;

    public float Mass
    {
        get => _mass;
        set
        {
            var m = float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
            if (m == _mass) return;
            _mass = m;
            Handle?.MassChanged();
        }
    }

    /// <summary>Linear drag: each step the velocity is multiplied by 1 / (1 + drag × step).</summary>
    public float Drag { get; set; }
    /// <summary>Angular drag, applied the same way to the spin.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; Handle?.FlagsChanged(); }
    }

    /// <summary>Kinematic bodies are not moved by forces or gravity: the body freezes in place (its velocity is cleared).</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (value) { _velocity = Vector3.Zero; _angularVelocity = Vector3.Zero; }
            Handle?.FlagsChanged();
        }
    }

    /// <summary>Sliding friction of this body's colliders (0 ice .. 1 rubber).</summary>
    public float Friction { get; set; } = 0.5f;
    /// <summary>Continuous collision detection, so a fast body does not pass through thin track.</summary>
    public bool ContinuousCollision { get; set; } = true;

    /// <summary>World velocity, metres per second.</summary>
    public Vector3 Velocity
    {
        get => Handle?.GetVelocity() ?? _velocity;
        set
        {
            if (_isKinematic) return;
            _velocity = value;
            Handle?.SetVelocity(value);
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Handle?.GetAngularVelocity() ?? _angularVelocity;
        set
        {
            if (_isKinematic) return;
            _angularVelocity = value;
            Handle?.SetAngularVelocity(value);
        }
    }

    /// <summary>Centre of mass in the object's local frame (unscaled).</summary>
    public Vector3 CenterOfMass { get => _centerOfMass; set { if (Change.Set(ref _centerOfMass, value)) Handle?.ShapeChanged(); } }

    public Vector3 WorldCenterOfMass => IsAttached ? Transform.Position + Vector3.Transform(_centerOfMass, Transform.Rotation) : _centerOfMass;

    /// <summary>Velocity of a world point carried by this body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- forces: collected here, applied at the start of the next physics step ----------

    internal Vector3 PendingForce;          // N
    internal Vector3 PendingTorque;         // N m
    internal Vector3 PendingImpulse;        // N s
    internal Vector3 PendingAngularImpulse; // N m s
    internal Vector3 PendingDeltaV;         // m/s, mass ignored
    internal Vector3 PendingDeltaW;         // rad/s, inertia ignored

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingDeltaV += force; break;
        }
    }

    /// <summary>A force at a world point: pushes and turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(force)) return;
        var arm = worldPoint - WorldCenterOfMass;
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                PendingTorque += Vector3.Cross(arm, force);
                break;
            case ForceMode.Acceleration:
                PendingForce += force * _mass;
                PendingTorque += Vector3.Cross(arm, force * _mass);
                break;
            case ForceMode.Impulse:
                PendingImpulse += force;
                PendingAngularImpulse += Vector3.Cross(arm, force);
                break;
            case ForceMode.VelocityChange:
                PendingImpulse += force * _mass;
                PendingAngularImpulse += Vector3.Cross(arm, force * _mass);
                break;
        }
    }

    /// <summary>A world-space torque. Acceleration and VelocityChange ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.Acceleration: PendingDeltaW += torque * (Handle?.StepLength ?? 0.01f); break;
            case ForceMode.VelocityChange: PendingDeltaW += torque; break;
        }
    }

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingImpulse = PendingAngularImpulse = PendingDeltaV = PendingDeltaW = Vector3.Zero;
    }

    // ---- moving ---------------------------------------------------------------------

    /// <summary>Puts the body (and its object) at a new pose at once; velocity is kept.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Handle?.PoseFromTransform();
    }

    /// <summary>Moves the body to a position at once (rotation kept).</summary>
    public void MovePosition(Vector3 position) => Teleport(position, Transform.Rotation);

    public void MoveRotation(Quaternion rotation) => Teleport(Transform.Position, rotation);

    /// <summary>Stops all motion at once.</summary>
    public void Stop()
    {
        ClearPending();
        _velocity = _angularVelocity = Vector3.Zero;
        Handle?.SetVelocity(Vector3.Zero);
        Handle?.SetAngularVelocity(Vector3.Zero);
    }

    // ---- drawing between steps ------------------------------------------------------

    /// <summary>The object's pose before the last physics step.</summary>
    public Vector3 PreviousPosition { get; internal set; }
    public Quaternion PreviousRotation { get; internal set; } = Quaternion.Identity;

    /// <summary>
    /// Where the object is drawn this frame: its last step's motion carried on by the frame's
    /// share of a step (see <see cref="PhysicsWorld.DrawsBetweenSteps"/>); the object's own
    /// pose where nothing is drawn. Cameras that follow a body follow this.
    /// </summary>
    public Vector3 InterpolatedPosition =>
        Handle is { DrawsBetweenSteps: true } h ? h.DrawnPose(h.Alpha).Position : Transform.Position;

    public Quaternion InterpolatedRotation =>
        Handle is { DrawsBetweenSteps: true } h ? h.DrawnPose(h.Alpha).Rotation : Transform.Rotation;

    // ---- physics bookkeeping --------------------------------------------------------

    internal PhysicsWorld.BodyHandle? Handle;
    /// <summary>The parked solver body of an earlier time switched on, kept for reuse.</summary>
    internal PhysicsWorld.BodyHandle? SpareHandle;
    internal int PhysicsId;
    internal bool Queued;
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    internal override void ResetAfterCopy()
    {
        Handle = null;
        SpareHandle = null;
        PhysicsId = 0;
        Queued = false;
        ClearPending();
    }

    internal override void ActiveChanged(bool active)
    {
        if (IsAttached && !Object.IsTemplate) PhysicsWorld.Find(Object.World)?.BodyChanged(this);
    }

    internal override void Removed()
    {
        if (IsAttached && !Object.IsTemplate) PhysicsWorld.Find(Object.World)?.BodyChanged(this);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
