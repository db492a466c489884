namespace Skyway.Engine;

/// <summary>
/// Walks its object to a destination at a steady speed, facing the way it goes. Paths are straight
/// lines: scenery characters walk over open ground, so no navigation mesh is needed.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees per second the agent turns towards its heading.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    public bool IsStopped { get; set; }
    public Vector3? Destination { get; private set; }

    public float RemainingDistance => Destination is { } d ? Vector3.Distance(Transform.Position, d) : 0f;
    public bool HasArrived => Destination is null || RemainingDistance <= MathF.Max(StoppingDistance, 1e-3f);

    public void SetDestination(Vector3 target)
    {
        Destination = target;
        IsStopped = false;
    }

    public void ResetPath() => Destination = null;

    protected override void OnFrame()
    {
        if (IsStopped || Destination is not { } target) return;
        var position = Transform.Position;
        var toTarget = target - position;
        var distance = toTarget.Length();
        var left = distance - StoppingDistance;
        if (left <= 0f || distance < 1e-6f) return;
        var step = Speed * Time.DeltaTime;
        if (step <= 0f) return;
        var direction = toTarget / distance;
        // The last step lands exactly, so arrival does not depend on the frame rate.
        Transform.Position = step >= left ? target - direction * StoppingDistance : position + direction * step;
        var flat = new Vector3(direction.X, 0f, direction.Z);
        if (flat.LengthSquared() < 1e-8f) return;
        var goal = TransformExtensions.LookRotation(flat, Vector3.UnitY);
        var current = Transform.Rotation;
        var angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(current, goal)), 0f, 1f)) * 180f / MathF.PI;
        var turn = AngularSpeed * Time.DeltaTime;
        Transform.Rotation = angle <= turn ? goal : Quaternion.Slerp(current, goal, turn / angle);
    }
}
