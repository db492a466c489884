namespace Skyway.Game;

/// <summary>Puts one copy of the finish (its "Finish" volume and decoration) under this object.</summary>
public sealed class Insert_Finish_Point : Behaviour
{
    public static readonly Vector3 FinishOffset = new(-0.42f, 16f, 6.1f);

    public SceneObject? finish_point;

    /// <summary>The finish made from <see cref="finish_point"/>, once it exists.</summary>
    public SceneObject? Inserted { get; private set; }

    protected override void OnFirstRun()
    {
        if (finish_point is null) return;
        var finish = World.Instantiate(finish_point, Object);
        finish.Transform.LocalPosition = FinishOffset;
        // The level data gives an all-zero rotation, which is no rotation at all; keep the finish upright.
        finish.Transform.LocalRotation = Quaternion.Identity;
        Inserted = finish;
    }
}

/// <summary>A volume near the finish that lights its particles and plays its sound as the car comes through.</summary>
public sealed class LevelEndingEffect_Script : Behaviour
{
    public SceneObject? Particles_;

    protected override void OnFirstRun() => Particles_?.SetActive(false);

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.CompareTag(Tags.Player)) return;
        Particles_?.SetActive(true);
        GetComponent<AudioSource>()?.Play();
    }
}

/// <summary>Marks the finish object; it carries no behaviour of its own.</summary>
public sealed class FinishRace : Behaviour
{
}
