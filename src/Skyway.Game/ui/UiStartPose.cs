namespace Skyway.Game;

/// <summary>
/// Puts a UI element back at its "before" pose each time it turns on, so a preset placed after
/// it on the same object moves it in again at every opening, not only the first.
/// </summary>
public sealed class UiStartPose : Behaviour
{
    /// <summary>Local offset to start from (reference pixels), or null to leave the position.</summary>
    public Vector3? Offset;
    /// <summary>Local scale to start from, or null to leave the scale.</summary>
    public Vector3? Scale;

    protected override void OnEnabled()
    {
        if (Offset is { } offset) Transform.LocalPosition = offset;
        if (Scale is { } scale) Transform.LocalScale = scale;
    }
}
