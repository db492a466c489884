namespace Skyway.Game;

/// <summary>The loading screen between the menu and gameplay scenes: a background load and its real progress.</summary>
public sealed class LoadingManager : Behaviour
{
    public SceneLoad? asyncLevelLoad;
    public UiImage? LoadingFiller;
    public Transform? LoadingDailog;
    public bool callOnce = true;
    public float percentage;
    public UiText? PercentageText;

    /// <summary>
    /// Loads <paramref name="LevelName"/> in the background. The caller starts this routine on its
    /// own component, which lives until the new scene takes over. The load starts a frame later:
    /// a scene with nothing to prepare takes over at the end of the frame its load starts in, and
    /// the loading screen should have been drawn once before the build holds the window.
    /// </summary>
    public IEnumerator<Wait> Loading(string LevelName)
    {
        yield return Wait.Frame;
        var load = World.Scenes.LoadInBackground(LevelName);
        load.AllowActivation = true;
        asyncLevelLoad = load;
        while (!load.IsDone) yield return Wait.Frame;
    }

    protected override void OnPhysicsStep()
    {
        if (asyncLevelLoad is null) return;
        if (LoadingFiller is null || PercentageText is null)
        {
            Log("Async not loaded!");
            return;
        }
        var progress = asyncLevelLoad.Progress;
        LoadingFiller.FillAmount = Math.Clamp(progress, 0f, 1f);
        percentage = progress * 100f;
        PercentageText.Text = percentage.ToString("0", CultureInfo.InvariantCulture) + " %";
    }
}
