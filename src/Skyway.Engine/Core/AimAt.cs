namespace Skyway.Engine;

/// <summary>A camera that keeps looking at a point carried by <see cref="Target"/> (<see cref="Offset"/> in its space).</summary>
public sealed class AimAt : Behaviour
{
    public Transform? Target;
    public Vector3 Offset;

    protected override void OnEnabled() => Aim();

    protected override void OnLateFrame() => Aim();

    private void Aim()
    {
        if (Target is null || Target.Object.IsDestroyed) return;
        Transform.LookAt(Target.TransformPoint(Offset));
    }
}
