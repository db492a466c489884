namespace Skyway.Game;

/// <summary>The two looks of a video offer: the video-available one and the no-video one.</summary>
public sealed class NoVideoPanel : Behaviour
{
    public SceneObject? VideoAvailable;
    public SceneObject? noVideoAvailable;
    /// <summary>When set, the looks follow this video's readiness by themselves (one offer of several sharing a video).</summary>
    public IRewardedVideo? Follows;

    protected override void OnFrame()
    {
        if (Follows is not null) Show(Follows.IsReady);
    }

    public void Show(bool videoReady)
    {
        VideoAvailable?.SetActive(videoReady);
        noVideoAvailable?.SetActive(!videoReady);
    }
}
