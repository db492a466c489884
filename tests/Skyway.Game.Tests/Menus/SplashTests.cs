/*
 * Plays the splash scene on scripted time, from the consent dialog over the animation and the fake
 * loading bar to the main menu. A test sets the store and the timing fields, calls Start to load
 * the scene and run one frame, and then advances the time. Consent wakes the splash object, the
 * splash wakes the loading object, and the bar lets the menu in only when it is full and its load
 * has begun. Build refills the shared fields at each load, so after a restart they point to the
 * new objects.
 */
using Orvex_Plugin.GameManager;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Services;

namespace Skyway.Game.Tests.Menus;

/// <summary>The splash scene: first-start preparation, the consent dialog, the splash time and the fake loading bar.</summary>
public sealed class SplashTests : IDisposable
{
    private const string Splash = "Splash";
    private readonly GameScript _script;
    private readonly LocalAnalytics _analytics;
    private ConsentScript _consent = null!;
    private SceneObject _dialog = null!, _splash = null!, _loading = null!;
    private fake_loading _bar = null!;
    private AdsManager _ads = null!;
    /// <summary>
    /// Build reads both values when the scene loads, so a test has to set them before Start for
    /// them to count.
    /// </summary>
    private float _clipSeconds = 3.5f, _speed = 25f;

    public SplashTests()
    {
        _script = new GameScript((w, _) =>
        {
            // Registered as a builder and run anew at each load, which is how the tests get fresh
            // objects after a restart.
            w.Scenes.Register(Splash, (world, _) => Build(world));
            w.Scenes.Register(UIManager.MainMenuScene, (_, _) => { });
        });
        _analytics = new LocalAnalytics(_script.DataFolder, _script.Clock, _script.Log);
        // The service sits in a static property, so each test puts in its own before the scene
        // loads and can then read the events recorded in _analytics.
        Orvex_GameManager.AnalyticsService = _analytics;
    }

    private void Build(World world)
    {
        _ads = world.CreateObject("Ads").AddComponent<AdsManager>();
        // The chain is built from its end backwards, because the splash needs the loading object
        // and the consent needs the splash.
        _loading = world.CreateObject("FakeLoading");
        var fill = Ui.Canvas(world, "Ui").Image("Fill", UiPlace.Center(100, 10));
        _bar = _loading.AddComponent<fake_loading>(f => { f.loading_bar = fill; f.speed = _speed; });
        _loading.SetActive(false);
        _splash = world.CreateObject("SplashAnimation");
        var clip = AnimationClip.Build("Splash", _clipSeconds).Done();
        _splash.AddComponent<StartNextScene>(s => { s.AnimationClip = clip; s.Fake_Loading = _loading; });
        // Stays asleep until the consent step wakes it, so the animation time does not run while
        // the dialog is open.
        _splash.SetActive(false);
        var consent = world.CreateObject("Consent");
        _dialog = consent.CreateChild("Dialog");
        _dialog.SetActive(false);
        _consent = consent.AddComponent<ConsentScript>(c =>
        {
            c.mLoading = _splash;
            c.account = Publisher.Account2;
            // The order matters: a pair's position matches its account, so Account2 gets the
            // second pair.
            c.AccountLinks = [("https://a/privacy", "https://a/terms"), ("https://b/privacy", "https://b/terms"), ("https://c/p", "https://c/t"), ("https://d/p", "https://d/t")];
            c.Ads = _ads;
        });
    }

    private SplashTests Start()
    {
        _script.Load(Splash).Frames(1);
        return this;
    }

    [Fact]
    public void A_fresh_start_prepares_the_counters_and_the_first_visit_and_waits_for_consent()
    {
        // One counter is set beforehand to show that preparation only fills in what is missing:
        // this one keeps its 6 and the others start at 0.
        _script.Store.Set(StoredKeys.UnlockedLevelsMegaRampMode, 6);
        Start();
        foreach (var counter in StoredKeys.UnlockCounters)
            Assert.True(_script.Store.Has(counter), counter.Name);
        Assert.Equal(6, _script.Store.Get(StoredKeys.UnlockedLevelsMegaRampMode));
        Assert.Equal(0, _script.Store.Get(StoredKeys.UnlockedLevelsCareerMode));
        Assert.Equal(1, _script.Store.Get(StoredKeys.FirstTime));
        Assert.True(_dialog.ActiveSelf);
        Assert.False(_splash.ActiveSelf);
        Assert.True(_ads.IsInitialized);
        Assert.Equal(1, _ads.InterstitialRequests);
        Assert.Equal(("https://b/privacy", "https://b/terms"), (_consent.PrivacyPolicyLink, _consent.TermConditionsLink));
    }

    [Fact]
    public void Not_now_lets_the_splash_go_on_and_asks_again_next_start_while_accept_is_remembered()
    {
        Start();
        // Refusing still moves the splash on but is not remembered, so the dialog returns after
        // the restart.
        _consent.No();
        Assert.False(_dialog.ActiveSelf);
        Assert.True(_splash.ActiveSelf);
        _script.Restart();
        Start();
        Assert.True(_dialog.ActiveSelf);

        _consent.Yes();
        // The key reads the other way round from its name: 1 means that consent was given and the
        // dialog is not shown again.
        Assert.Equal(1, _script.Store.Get(StoredKeys.IsFirstTime));
        _script.Restart();
        Start();
        Assert.False(_dialog.ActiveSelf);
        Assert.True(_splash.ActiveSelf);
    }

    [Fact]
    public void A_first_visit_already_closed_is_left_as_it_is()
    {
        _script.Store.Set(StoredKeys.FirstTime, 2);
        Start();
        // Preparation writes 1 only where nothing is stored; a 2 must not be set back.
        Assert.Equal(2, _script.Store.Get(StoredKeys.FirstTime));
    }

    [Theory]
    [InlineData(Publisher.None, "")]
    [InlineData(Publisher.Account1, "https://a/privacy")]
    [InlineData(Publisher.Account4, "https://d/p")]
    [InlineData(Publisher.Account5, "")]
    public void Only_accounts_one_to_four_have_policy_pages(Publisher account, string privacy)
    {
        Start();
        // Start has already filled the link for Account2. Without clearing it, an account that has
        // no pages would seem to have kept that link.
        _consent.PrivacyPolicyLink = "";
        _consent.account = account;
        _consent.setPrivayandTermsLink();
        Assert.Equal(privacy, _consent.PrivacyPolicyLink);
        _consent.openPrivacyPolicy();
        Assert.Equal(privacy.Length > 0, _script.Log.Contains("Open URL " + privacy));
    }

    [Fact]
    public void The_loading_bar_comes_a_second_after_the_splash_animation_and_the_menu_only_when_it_is_full()
    {
        // With consent already stored the dialog is skipped and the splash starts with the scene,
        // so the times below count from there.
        _script.Store.Set(StoredKeys.IsFirstTime, 1);
        Start();
        // The clip lasts 3.5 seconds and a second is added, so the bar is due at 4.5: still absent
        // at 4.4, present at 4.55.
        _script.Advance(4.4);
        Assert.Contains(_analytics.Recorded, e => e.Text == "Splash");
        Assert.False(_loading.ActiveSelf);
        _script.Advance(0.15);
        Assert.True(_loading.ActiveSelf);

        // 25 % a second: four seconds of bar, whatever the load itself takes.
        _script.Advance(2);
        // Two seconds at 25 a second give about 50 of 100, a fill of 0.5; the range leaves room
        // for the frame in which the bar starts.
        Assert.InRange(_bar.loading_bar!.FillAmount, 0.45f, 0.55f);
        Assert.NotNull(_bar.asyncOperation);
        Assert.Equal(Splash, _script.World.Scenes.Active?.Name);
        // Now 3.9 seconds into the bar, about 97.5 of 100, so the load that is already running
        // must still not switch scenes.
        _script.Advance(1.9);
        Assert.Equal(Splash, _script.World.Scenes.Active?.Name);
        _script.AdvanceUntil(() => _script.World.Scenes.Active?.Name == UIManager.MainMenuScene, 0.2);
        Assert.True(_bar.is_complte);
    }

    [Fact]
    public void A_bar_full_before_its_load_starts_lets_the_scene_through_as_soon_as_it_starts()
    {
        // Fast enough to pass 100 within a single frame, which puts the full bar ahead of its
        // load.
        _speed = 1e6f;
        _script.Store.Set(StoredKeys.IsFirstTime, 1);
        Start();
        // Woken directly, so the test need not wait for the splash animation.
        _loading.SetActive(true);
        _script.Frames(1);
        Assert.True(_bar.current_ammount >= 100f);
        // The bar is full but there is no load to release yet, so completion has to wait for the
        // next frame, when the load begins; the menu is active one frame later.
        Assert.Null(_bar.asyncOperation);
        _script.Frames(1);
        Assert.True(_bar.is_complte);
        _script.Frames(1);
        Assert.Equal(UIManager.MainMenuScene, _script.World.Scenes.Active?.Name);
    }

    [Fact]
    public void A_full_bar_held_back_waits_until_the_hold_lets_go()
    {
        _speed = 1e6f;
        var holding = true;
        _script.Store.Set(StoredKeys.IsFirstTime, 1);
        Start();
        // The delegate reads the local variable at each call, so changing holding later releases
        // the bar without touching it.
        _bar.HoldBack = () => holding;
        _loading.SetActive(true);
        _script.Advance(3);
        Assert.True(_bar.current_ammount >= 100f);
        Assert.NotNull(_bar.asyncOperation);
        // A full bar and a begun load are not enough while the hold lasts, even after three
        // seconds.
        Assert.False(_bar.is_complte);
        Assert.Equal(Splash, _script.World.Scenes.Active?.Name);
        holding = false;
        _script.AdvanceUntil(() => _script.World.Scenes.Active?.Name == UIManager.MainMenuScene, 0.1);
        Assert.True(_bar.is_complte);
    }

    [Fact]
    public void The_second_loading_bar_leads_to_the_scene_it_names()
    {
        // Uses a script of its own because this bar runs between two scenes that the shared script
        // does not register.
        using var script = new GameScript((w, _) =>
        {
            w.Scenes.Register("Start", (world, _) => world.CreateObject("Bar").AddComponent<fake_loading1>(f => { f.speed = 50f; f.SceneNameToLoad = "Next"; }));
            w.Scenes.Register("Next", (_, _) => { });
        });
        // At 50 a second the bar needs two seconds: at 1.9 it stands near 95, and the 0.3 seconds
        // allowed below cover the rest and the switch.
        script.Load("Start").Advance(1.9);
        Assert.Equal("Start", script.World.Scenes.Active?.Name);
        script.AdvanceUntil(() => script.World.Scenes.Active?.Name == "Next", 0.3);
    }

    public void Dispose() => _script.Dispose();
}
