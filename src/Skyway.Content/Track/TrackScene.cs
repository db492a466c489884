namespace Skyway.Content.Track;

/// <summary>
/// What the track elements of a level are wired with from the scene around them: the cameras
/// a slow-motion volume switches between, the fade a helicopter drop replays, the gameplay
/// controller (its crash references go to a free-mode segment's fail volumes) and the templates
/// of the free-mode segments. The gameplay scene builder sets one per running game; levels are
/// built lazily, on their first copy, and read it then.
/// </summary>
public sealed class TrackScene
{
    /// <summary>The scene's references, or null when no scene set them (a bare level in a test).</summary>
    public static TrackScene? Of(World world) => world.Services.Find<TrackScene>();

    public static void Set(World world, TrackScene scene) => world.Services.Register(scene);

    /// <summary>The follow camera's object (slow motion switches it off).</summary>
    public SceneObject? CarCamera;
    public SceneObject? SloMoCamera;
    /// <summary>Switched off and on by the helicopter drop's shots: the screen flashes dark and clears.</summary>
    public SceneObject? FadeFlash;
    public GameManager? Gm;
    /// <summary>The template of the free-mode segment in a level file of that name; null when there is none.</summary>
    public Func<string, SceneObject?>? Segment;

    /// <summary>The master fail volume's crash references (music, crashed panel, revive, camera).</summary>
    public LevelFailedController? CrashReferences =>
        Gm?.LevelFail_Controller?.GetComponent<LevelFailedController>();
}
