/*
 * Checks moving between scenes, the loading screen and the analytics facade. The first two tests
 * start a full gameplay scene, act through its UI controller and advance the script until the new
 * scene has replaced the old one. The loading screen tests build a bare world and register an
 * empty scene to load. The facade tests set its static analytics service first, because that value
 * outlives a single test.
 */
using Orvex_Plugin.GameManager;
using Skyway.Engine;
using Skyway.Services;

namespace Skyway.Game.Tests.Gameplay;

public class SceneFlowTests
{
    [Fact]
    public void Next_level_moves_on_one_level_through_the_loading_screen()
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.CurrentLevel, 2)).Start();
        var first = s.Gm;
        // The win is due after 0.1 s, so advancing 0.2 s lets it come through before the next
        // level is asked for.
        s.Ui.StartGameOver(true, 0.1f);
        s.Advance(0.2);

        s.Ui.NextLevel();
        Assert.Equal(3, s.Store.Get(StoredKeys.CurrentLevel));
        Assert.True(s.LoadingOverlay.ActiveSelf);
        Assert.False(s.Muted.Mute);

        // The old controller can still be the current instance while the load runs, so the wait is
        // for a different one.
        s.Script.AdvanceUntil(() => GameManager.instance is { } gm && gm != first, 1);
        s.Script.Frames(1);
        // The stored level counts from zero: stored 3 is announced as level 4.
        Assert.Equal("Level 4 Start", s.Texts.Last());
        // The new scene's UI controller starts fresh, so the win of the last level does not carry
        // over.
        Assert.True(UIManager.instance!.gameOverOnce);
        Assert.False(UIManager.instance.is_race_end);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Restart_and_menu_unfreeze_the_game_and_load_their_scene(bool restart)
    {
        using var s = new GameplayScene(st => st.Set(StoredKeys.CurrentLevel, 2)).Start();
        var first = s.Gm;
        s.Ui.Pause();

        if (restart) s.Ui.Restart();
        else s.Ui.Menu();

        Assert.Equal(1f, s.World.Time.TimeScale);
        Assert.Equal(2, s.Store.Get(StoredKeys.CurrentLevel));
        var scene = restart ? GameplayScene.Scene : UIManager.MainMenuScene;
        // A restart loads a scene of the same name, so the name alone would match at once. The
        // load must also be over and the old controller gone.
        s.Script.AdvanceUntil(() => s.World.Scenes.Active!.Name == scene && !s.World.Scenes.IsLoading && GameManager.instance != first, 1);
        // The menu scene has no gameplay controller, so an instance is expected only after a
        // restart.
        Assert.Equal(restart, GameManager.instance is not null);
    }

    /// <summary>
    /// The bar takes the progress unrounded, while the text is rounded to a whole percent: 0.456
    /// fills 0.456 and reads "46 %".
    /// </summary>
    [Theory]
    [InlineData(0.456f, 0.456f, "46 %")]
    [InlineData(0f, 0f, "0 %")]
    [InlineData(1f, 1f, "100 %")]
    public void Loading_screen_shows_the_load_progress(float progress, float fill, string text)
    {
        using var script = new Skyway.Engine.Testing.GameScript();
        var screen = script.World.CreateObject("Loading");
        var manager = screen.AddComponent<LoadingManager>();
        manager.LoadingFiller = script.World.CreateObject("Bar", screen).AddComponent<UiImage>();
        manager.PercentageText = script.World.CreateObject("Text", screen).AddComponent<UiText>();
        script.World.Scenes.Register("Next", (_, _) => { });
        script.Frames(1);
        manager.asyncLevelLoad = script.World.Scenes.LoadInBackground("Next");
        // Holds back the switch to the new scene, so the loading screen is still there to be read.
        manager.asyncLevelLoad.AllowActivation = false;
        SetProgress(manager.asyncLevelLoad, progress);

        script.Frames(1); // the display runs in the physics step, before the frame's load work

        Assert.Equal(fill, manager.LoadingFiller.FillAmount, 4);
        Assert.Equal(text, manager.PercentageText.Text);
    }

    [Fact]
    public void Loading_screen_without_its_bar_logs_and_the_load_goes_on()
    {
        using var script = new Skyway.Engine.Testing.GameScript();
        var manager = script.World.CreateObject("Loading").AddComponent<LoadingManager>();
        script.World.Scenes.Register("Next", (_, _) => { });
        var owner = script.World.CreateObject("Caller").AddComponent<LoadingManager>();
        // The second manager only hosts the routine. The one being tested has neither bar nor
        // text, and the load must finish all the same.
        owner.StartRoutine(manager.Loading("Next"));

        script.Frames(2);

        Assert.True(script.Log.Contains("Async not loaded!"));
        Assert.Equal("Next", script.World.Scenes.Active!.Name);
    }

    /// <summary>
    /// Reflection reaches a setter of any visibility, but the property itself must stay public or
    /// the lookup returns null.
    /// </summary>
    private static void SetProgress(SceneLoad load, float value) =>
        typeof(SceneLoad).GetProperty(nameof(SceneLoad.Progress))!.SetValue(load, value);

    [Fact]
    public void The_facade_is_made_once_and_reports_progression_events()
    {
        using var script = new Skyway.Engine.Testing.GameScript();
        var analytics = new LocalAnalytics(script.DataFolder, script.Clock, script.Log);
        Orvex_GameManager.AnalyticsService = analytics;

        Assert.Same(Orvex_GameManager.Instance, Orvex_GameManager.Instance);
        Orvex_GameManager.Instance.ProgressionEventStart("Splash");
        Orvex_GameManager.Instance.ProgressionEventEnd("Level 2 Won");
        Orvex_GameManager.Instance.showInterstitial(3);

        // The interstitial call leaves no entry, so the list holds just the start and the end
        // event, in call order.
        Assert.Equal(new[] { (ProgressionStatus.Start, "Splash"), (ProgressionStatus.Complete, "Level 2 Won") },
            analytics.Recorded.Select(e => (e.Status, e.Text)));
    }

    [Fact]
    public void The_facade_drops_events_quietly_without_an_analytics_service()
    {
        Orvex_GameManager.AnalyticsService = null;
        // There is nothing to assert: the test passes if the call does not throw.
        Orvex_GameManager.Instance.ProgressionEventStart("Level 1 Start");
    }
}
