/*
 * Enabling the panel hides the play button and clears the highlights; picking a scenery stores its
 * index and reveals the button, so the choice is in the store before play loads the gameplay
 * scene.
 */
using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>The scenery panel: stores the chosen scenery under "map_is" and starts the level through the loading screen.</summary>
public sealed class sky_box_selection : Behaviour
{
    [Wired] public LoadingManager? loading;
    [Wired] public MenuHub? Hub;
    [Wired] public SceneObject? play_btn;
    public SceneObject? loading_panel;
    public List<SceneObject> highlighter_Images = new();

    protected override void OnEnabled()
    {
        play_btn?.SetActive(false);
        off_high_images();
    }

    public void off_high_images()
    {
        foreach (var h in highlighter_Images) h?.SetActive(false);
    }

    public void map_selection(int i)
    {
        off_high_images();
        // The range check guards only the highlight: with 3 images, index 3 lights none but is
        // still stored.
        if (i >= 0 && i < highlighter_Images.Count) highlighter_Images[i]?.SetActive(true);
        Store.Set(StoredKeys.MapIs, i);
        play_btn?.SetActive(true);
    }

    public void play()
    {
        loading_panel?.SetActive(true);
        if (Hub is not null) Hub.Locked = true;
        AdsCalling.instance?.ShowAds_NetworkA();
        if (Store.Get(StoredKeys._1stTime) != 0) Orvex_GameManager.Instance.showInterstitial(0);
        else Log("1st time user");
        // Without a loading manager the scene loads directly in the background; otherwise the
        // manager's routine runs on this behaviour.
        if (loading is null) World.Scenes.LoadInBackground(UIManager.GamePlayScene);
        else StartRoutine(loading.Loading(UIManager.GamePlayScene));
    }

    public void back_btn() => Hub.ClosePanel(Object);
}
