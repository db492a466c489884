using System.Numerics;

namespace Skyway.Engine;

/// <summary>A dynamic body moved by the physics world.</summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;
    /// <summary>Linear drag: velocity loses this fraction per second (roughly).</summary>
    public float Drag { get; set; }
    public float AngularDrag { get; set; } = 0.05f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Kinematic bodies are not moved by forces or gravity: the car freezes in place.</summary>
    public bool IsKinematic { get; set; }
    public Vector3 Velocity { get; set; }
    public Vector3 AngularVelocity { get; set; }
    public Vector3 CenterOfMass { get; set; }
}
