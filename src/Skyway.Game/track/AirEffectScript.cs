namespace Skyway.Game;

/// <summary>An air streak: scrolls its mesh's texture vertically, one step every 0.1 s of game time.</summary>
public sealed class AirEffectScript : Behaviour
{
    public const float StepSeconds = 0.1f;

    /// <summary>Texture offset added per step, in texture units.</summary>
    public float speed;
    public MeshRenderer? Rmaterial;

    private bool _running;

    protected override void OnFirstRun()
    {
        Rmaterial = GetComponent<MeshRenderer>();
        // Streaks share one material asset; each scrolls its own copy, or every streak would add its step to all.
        if (Rmaterial?.Material is { } shared) Rmaterial.Material = shared.Clone();
        _running = true;
        RunRepeating(StartMoving, StepSeconds, StepSeconds);
    }

    protected override void OnEnabled()
    {
        // The scheduler drops the repeating step while the object is inactive; pick it up again.
        if (_running && !IsScheduled(nameof(StartMoving))) RunRepeating(StartMoving, StepSeconds, StepSeconds);
    }

    /// <summary>One scroll step: the vertical offset grows by <see cref="speed"/>, the horizontal one is reset to 0.</summary>
    public void StartMoving()
    {
        var material = Rmaterial?.Material;
        if (material is null) return;
        material.TextureOffset = new Vector2(0f, material.TextureOffset.Y + speed);
    }
}
