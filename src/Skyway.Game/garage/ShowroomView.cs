namespace Skyway.Game;

/// <summary>
/// On the garage screen: while the screen shows, the showroom (turntable, camera, its lighting)
/// is on and the menu's flat backdrop steps aside; when it goes, both swap back.
/// </summary>
public sealed class ShowroomView : Behaviour
{
    public SceneObject? Showroom;
    public SceneObject? Backdrop;
    public Skybox? ShowroomSky;

    private Skybox? _previous;

    protected override void OnEnabled()
    {
        Showroom?.SetActive(true);
        Backdrop?.SetActive(false);
        _previous = World.Render.Skybox;
        if (ShowroomSky is not null) World.Render.Skybox = ShowroomSky;
    }

    protected override void OnDisabled()
    {
        Showroom?.SetActive(false);
        Backdrop?.SetActive(true);
        if (ShowroomSky is not null && World.Render.Skybox == ShowroomSky) World.Render.Skybox = _previous;
    }
}
