namespace Skyway.Game;

/// <summary>Remembers the last checkpoint the car passed; before any, the level's spawn point.</summary>
public sealed class CheckPointController : Behaviour
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static CheckPointController? instance => World.Current?.Services.Find<CheckPointController>();

    public SceneObject? default_spawn_pos;
    public SceneObject? newcheckpointis;

    protected override void OnCreated() => Provide(this);


    protected override void OnFirstRun() => ReadSpawnPoint();

    /// <summary>A later checkpoint always replaces an earlier one, whichever way the track is driven.</summary>
    public void new_checkpoint_is(SceneObject checkpoint) => newcheckpointis = checkpoint;

    public SceneObject? give_me_latest_checkpoint()
    {
        if (newcheckpointis is { IsDestroyed: false }) return newcheckpointis;
        // The level may be built after this controller first ran; look again.
        if (default_spawn_pos is null || default_spawn_pos.IsDestroyed) ReadSpawnPoint();
        return default_spawn_pos;
    }

    /// <summary>True when no checkpoint has been passed yet, so a revive goes back to the start.</summary>
    public bool AtSpawnPoint => newcheckpointis is null || newcheckpointis.IsDestroyed;

    private void ReadSpawnPoint()
    {
        var spawn = GameManager.instance?.levelStats?._spawnPosition;
        if (spawn is not null) default_spawn_pos = spawn.Object;
    }
}
