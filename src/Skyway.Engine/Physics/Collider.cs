using System.Numerics;

namespace Skyway.Engine;

/// <summary>A collision shape on a scene object; a trigger only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool Enabled { get; set; } = true;
    public bool IsTrigger { get; set; }

    /// <summary>The rigid body this collider moves with: on its own object or an ancestor.</summary>
    public RigidBody? AttachedBody => IsAttached ? Object.GetComponentInParent<RigidBody>() : null;
}

/// <summary>An oriented box, <see cref="Size"/> in local units around <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
}
