using Skyway.Engine;

namespace Skyway.Game;

/// <summary>The two looks of a video offer: the video-available one and the no-video one.</summary>
public sealed class NoVideoPanel : Behaviour
{
    public SceneObject? VideoAvailable;
    public SceneObject? noVideoAvailable;

    public void Show(bool videoReady)
    {
        VideoAvailable?.SetActive(videoReady);
        noVideoAvailable?.SetActive(!videoReady);
    }
}
