namespace Skyway.Engine;

/// <summary>
/// A collision shape on a scene object; a trigger only reports overlaps. A collider with no
/// rigid body on its object or above it is static track geometry. Its tag is its object's tag.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;
    private bool _isTrigger;

    public bool Enabled { get => _enabled; set { if (Change.Set(ref _enabled, value)) Changed(); } }
    public bool IsTrigger { get => _isTrigger; set { if (Change.Set(ref _isTrigger, value)) Changed(); } }

    /// <summary>The rigid body this collider moves with: on its own object or an ancestor.</summary>
    public RigidBody? AttachedBody => IsAttached ? Object.GetComponentInParent<RigidBody>() : null;

    /// <summary>Enabled, attached and on an object active in the hierarchy.</summary>
    public bool IsLive => _enabled && IsAttached && !Object.IsDestroyed && Object.ActiveInHierarchy;

    // Physics bookkeeping; a template copy starts without any.
    internal int PhysicsId;
    internal object? PhysicsHandle;
    internal bool Queued;
    /// <summary>The physics entry of an earlier time switched on, kept for reuse.</summary>
    internal object? SpareEntry;

    internal override void ResetAfterCopy()
    {
        PhysicsId = 0;
        PhysicsHandle = null;
        SpareEntry = null;
        Queued = false;
    }

    internal override void ActiveChanged(bool active) => Changed();
    internal override void Removed() => Changed();

    /// <summary>Tells the physics world that this collider's shape, state or owner changed.</summary>
    protected void Changed()
    {
        if (IsAttached && !Object.IsTemplate) PhysicsWorld.Find(Object.World)?.ColliderChanged(this);
    }
}

/// <summary>An oriented box, <see cref="Size"/> in local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (Change.Set(ref _center, value)) Changed(); } }
    public Vector3 Size { get => _size; set { if (Change.Set(ref _size, value)) Changed(); } }

    /// <summary>The box in world space now (scale of the object and its parents included).</summary>
    public Obb WorldBox => BoxIn(Object.Transform.WorldMatrix);

    /// <summary>The box placed by the world matrix <paramref name="m"/> of its object.</summary>
    internal Obb BoxIn(in Matrix4x4 m)
    {
        var center = Vector3.Transform(_center, m);
        // Axes and extents straight from the matrix rows, so parent scale counts.
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        var sx = ax.Length();
        var sy = ay.Length();
        var sz = az.Length();
        return new Obb(center,
            sx > 1e-9f ? ax / sx : Vector3.UnitX,
            sy > 1e-9f ? ay / sy : Vector3.UnitY,
            sz > 1e-9f ? az / sz : Vector3.UnitZ,
            new Vector3(MathF.Abs(_size.X) * sx, MathF.Abs(_size.Y) * sy, MathF.Abs(_size.Z) * sz) * 0.5f);
    }

    /// <summary>
    /// The world axis-aligned bounds of the box placed by <paramref name="m"/>, grown by
    /// <paramref name="margin"/>: straight from the matrix, without working out the box itself.
    /// </summary>
    internal void BoundsIn(in Matrix4x4 m, float margin, out Vector3 min, out Vector3 max)
    {
        var center = Vector3.Transform(_center, m);
        var h = Vector3.Abs(_size) * 0.5f;
        var reach = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13)) * h.X + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23)) * h.Y
                    + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33)) * h.Z + new Vector3(margin);
        min = center - reach;
        max = center + reach;
    }
}
