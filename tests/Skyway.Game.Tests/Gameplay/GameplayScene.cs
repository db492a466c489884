/*
 * Builds a playable gameplay scene in memory for tests, with objects, templates and references
 * wired by hand. The constructor creates the script host, registers the scene builders and lets a
 * preset write stored values; no scene is built yet. Start loads the scene, which runs Build to
 * fill the public fields, then runs one frame and notes the time. Tests then move time on with
 * Advance or AdvanceTo and read the fields, the store or the recorded analytics texts. CarCount
 * and Configure are read during Build, so they must be set before Start.
 */
using System.Numerics;
using Orvex_Plugin.GameManager;
using Skyway.Engine;
using Skyway.Engine.Testing;
using Skyway.Services;
using Skyway.Vehicle;

namespace Skyway.Game.Tests.Gameplay;

/// <summary>
/// A small gameplay scene built in code: controller, UI, intro, a few level and car templates.
/// Set stored values with <see cref="Store"/> (or the constructor's preset) before <see cref="Start"/>.
/// </summary>
public sealed class GameplayScene : IDisposable
{
    public const string Scene = "GamePlay";
    public const float TimeLimit = 60f;

    public GameScript Script { get; }
    public LocalAnalytics Analytics { get; }
    public int CarCount { get; set; } = 3;
    /// <summary>Runs inside the scene build, after the default wiring.</summary>
    public Action<GameplayScene>? Configure { get; set; }

    /// <summary>
    /// Filled by Build, so these fields stay null until Start has loaded the scene; null! only
    /// quiets the compiler.
    /// </summary>
    public GameManager Gm = null!;
    public UIManager Ui = null!;
    public IntroGameStarting_Script Intro = null!;
    public LevelCompleteStats LevelComplete = null!;
    public AdsManager NativeAds = null!;
    public SceneObject[] Images = null!; // i3, i2, i1, igo, i3_, i2_, i1_, igo_
    public SceneObject UiCamera = null!, DepthCamera = null!, TimeTrailCounter = null!, CarCameraObject = null!;
    public SceneObject WinPanel = null!, LosePanel = null!, Next = null!, NextForFreeMode = null!, PausePanel = null!;
    public SceneObject Mega = null!, Impossible = null!, Timetrail = null!, Night = null!, Jungle = null!, Ocean = null!;
    public SceneObject NewBestTime = null!, LoadingOverlay = null!, CoinBubble = null!;
    public List<SceneObject> Controls = new();
    public UiText TimeTaken = null!, ControlRoomText = null!;
    public AudioSource Music = null!, Muted = null!;
    public time_calculate Countdown = null!;
    public vehicle_audio_off CarSounds = null!;
    public SceneObject CarSound = null!;
    public List<AudioClip> BgClips = new();
    /// <summary>
    /// World time right after the first frame. AdvanceTo counts from here, so the frame of the
    /// start sequence is left out of the seconds a test asks for.
    /// </summary>
    public double SetupTime;

    public GameplayScene(Action<SettingsStore>? preset = null)
    {
        // This only registers the builders. Build runs when the scene is loaded, which leaves time
        // to set stored values, CarCount and Configure after construction.
        Script = new GameScript((w, _) =>
        {
            w.Scenes.Register(Scene, (world, _) => Build(world));
            // An empty main menu, so that code under test can load it by name and find a
            // registered scene.
            w.Scenes.Register(UIManager.MainMenuScene, (_, _) => { });
        });
        Analytics = new LocalAnalytics(Script.DataFolder, Script.Clock, Script.Log);
        // The service is reached through the type, not an instance, so it is shared by the whole
        // process and the scene constructed last supplies it.
        Orvex_GameManager.AnalyticsService = Analytics;
        // Comes last, when the store exists, and still before any loading, so the controllers meet
        // the preset values in their start sequence.
        preset?.Invoke(Script.Store);
    }

    public World World => Script.World;
    public SettingsStore Store => Script.Store;

    /// <summary>Loads the scene and runs its first frame (the controller's start sequence).</summary>
    public GameplayScene Start()
    {
        Script.Load(Scene);
        Script.Frames(1);
        SetupTime = World.Time.Time;
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of scaled time have passed since setup.</summary>
    public GameplayScene AdvanceTo(double seconds)
    {
        while (World.Time.Time - SetupTime < seconds - 1e-9) Script.Frames(1);
        // Reached at the first frame boundary at or beyond the target. The 1e-9 slack keeps a sum
        // such as 1.9999999999 from costing an extra frame when 2 was asked for; a target already
        // passed runs no frames.
        return this;
    }

    /// <summary>
    /// Turns a step from now into a time since setup: with 2 s already played, Advance(1.5) calls
    /// AdvanceTo(3.5). Frames are whole, so an overshoot is part of the elapsed time the next step
    /// starts from.
    /// </summary>
    public GameplayScene Advance(double seconds) => AdvanceTo(World.Time.Time - SetupTime + seconds);

    /// <summary>
    /// Goes to the recorder on each access, so ask again after advancing rather than holding on to
    /// an earlier result.
    /// </summary>
    public IEnumerable<string> Texts => Analytics.Recorded.Select(e => e.Text);

    // A minute long at a low rate: long enough to still be playing when a test looks.
    private static AudioClip Clip(string name) => new(name, new float[600], 10);

    /// <summary>
    /// Creates the object and then switches it off, so a test can tell an object the game has shown
    /// from one that was on from the start.
    /// </summary>
    private static SceneObject Inactive(World w, string name, SceneObject? parent = null)
    {
        var o = w.CreateObject(name, parent);
        o.SetActive(false);
        return o;
    }

    // Built on first copy, so a scene can carry full-length series cheaply.
    private static SceneObject LevelTemplate(World w, string name, float timeLimit) =>
        w.CreateLazyTemplate(name, root => BuildLevel(w, root, timeLimit));

    private static void BuildLevel(World w, SceneObject root, float timeLimit)
    {
        var spawn = w.CreateObject("Spawn", root);
        spawn.Transform.LocalPosition = new Vector3(0, 2, 10);
        // A child of the spawn point, so the camera moves with it. The clip below takes it from
        // zero to (0, 5, -20) in 6 s, under the state name the intro script itself defines.
        var cam = w.CreateObject("IntroCamera", spawn);
        cam.AddComponent<Camera>();
        cam.AddComponent<Animator>().AddState(AnimationClip.Build(IntroGameStarting_Script.IntroState, 6f)
            .Move("", 0f, Vector3.Zero).Move("", 6f, new Vector3(0, 5, -20)).Done());
        var stats = root.AddComponent<LevelStats>();
        stats._spawnPosition = spawn.Transform;
        stats.time_of_level = timeLimit;
    }

    private SceneObject CarTemplate(World w, int index)
    {
        var car = w.CreateTemplate("Car" + index);
        car.Tag = "Player";
        // Templates start not controllable, so the modes that switch it on can be seen doing so.
        car.AddComponent<CarController>().Controllable = false;
        // Gravity is off because the levels built here have no ground, and the car would otherwise
        // fall while frames run.
        car.AddComponent<RigidBody>().UseGravity = false;
        var speed = w.CreateObject("TextKm", car);
        speed.SetActive(false);
        car.AddComponent<PickItemsController>().TextKm = speed;
        car.AddComponent<lightController>()._light.Add(w.CreateObject("BrakeLamp", car));
        return car;
    }

    private void Build(World w)
    {
        var gmObj = w.CreateObject("GameManager");
        gmObj.AddComponent<AudioSource>();
        Gm = gmObj.AddComponent<GameManager>();

        var root = w.CreateObject("LevelRoot");
        root.Transform.Position = new Vector3(0, 50, 0);
        Gm.Parent_pos = root.Transform;
        // The bound is inclusive because the constant is the last valid index: a last level of 9
        // would need 10 templates, 0 to 9.
        for (var i = 0; i <= UIManager.LastChallengeLevel; i++) Gm.New_Levels.Add(LevelTemplate(w, "Challenge" + i, TimeLimit));
        for (var i = 0; i <= UIManager.LastMegaRampLevel; i++)
        {
            Gm.MegaRamp_Levels.Add(LevelTemplate(w, "Mega" + i, TimeLimit));
            Gm.Impossible_Levels.Add(LevelTemplate(w, "Impossible" + i, TimeLimit));
        }
        Gm.EndlessPatch = LevelTemplate(w, "Endless", TimeLimit);
        for (var i = 0; i < CarCount; i++) Gm.vehicles.Add(CarTemplate(w, i));

        CarCameraObject = w.CreateObject("CarCamera");
        CarCameraObject.AddComponent<Camera>();
        Gm.carCamera = CarCameraObject.AddComponent<CarCamera>();

        var musicObj = w.CreateObject("Music");
        Music = musicObj.AddComponent<AudioSource>();
        Gm.GameplayMusic = Music;
        for (var i = 0; i < 3; i++) BgClips.Add(Clip("bg" + i));
        Gm.BGMusic.AddRange(BgClips);
        Gm.MagetSound = Clip("magnet");
        Gm.CHECKPOINT_sOUND = Clip("checkpoint");
        Gm.CarStopSound = Clip("stop");

        Gm.Controls = w.CreateObject("ControlsButton").AddComponent<UiImage>();
        Gm.ControlsImage.AddRange(new[] { "arrows", "wheel" });
        Gm.totalCoins = w.CreateObject("Coins").AddComponent<UiText>();
        Gm.LevelText = w.CreateObject("LevelText").AddComponent<UiText>();
        Gm.levelnumber = w.CreateObject("LevelNumber").AddComponent<UiText>();
        Gm.LevelCounter_ = w.CreateObject("LevelCounter");
        Gm.pauseButton = Inactive(w, "PauseButton");
        Gm.AD_in_321 = w.CreateObject("AdIn321");
        Gm.canvas1 = w.CreateObject("Canvas1");
        Gm.chance = Inactive(w, "Chance");
        Gm.challengeModeObj.Add(Inactive(w, "ChallengeOnly"));
        Gm.comminication_obj = Inactive(w, "ControlRoom");
        ControlRoomText = w.CreateObject("ControlRoomText").AddComponent<UiText>();
        Gm.text_of_comminication = ControlRoomText;
        Gm.texts_of_control_room.AddRange(new[] { "a", "b", "c", "never" });
        Gm.MagnetEffect = w.CreateTemplate("MagnetBubble");
        CoinBubble = w.CreateObject("CoinBubble");
        CoinBubble.Tag = GameManager.CoinBubleTag;
        CoinBubble.Transform.Position = new Vector3(3, 1, 2);

        Gm.time_manager = Inactive(w, "TimeManager");
        // One countdown component serves both sides: the controller holds its object as
        // time_manager, and the UI gets the component itself as timer_script.
        Countdown = Gm.time_manager.AddComponent<time_calculate>();

        var carSoundsObj = w.CreateObject("CarSounds");
        carSoundsObj.Tag = "vehicle_audio_off";
        CarSounds = carSoundsObj.AddComponent<vehicle_audio_off>();
        CarSound = w.CreateObject("EngineSound");

        // The intro.
        var introObj = w.CreateObject("Intro");
        introObj.AddComponent<AudioSource>();
        Intro = introObj.AddComponent<IntroGameStarting_Script>();
        Gm.introCamera_Manager = Intro;
        // Positions matter: 0 to 3 go to i3, i2, i1 and igo, and 4 to 7 to the underscored set.
        // ToArray runs the query once; left lazy, each read would create new objects.
        Images = new[] { "i3", "i2", "i1", "igo", "i3_", "i2_", "i1_", "igo_" }.Select(n => Inactive(w, n)).ToArray();
        (Intro.i3, Intro.i2, Intro.i1, Intro.igo) = (Images[0], Images[1], Images[2], Images[3]);
        (Intro.i3_, Intro.i2_, Intro.i1_, Intro.igo_) = (Images[4], Images[5], Images[6], Images[7]);
        (Intro.count3, Intro.count2, Intro.count1, Intro.countgo) = (Clip("3"), Clip("2"), Clip("1"), Clip("go"));
        UiCamera = w.CreateObject("UICamera");
        DepthCamera = w.CreateObject("DepthCamera");
        TimeTrailCounter = Inactive(w, "TimeTrailCounter");
        Intro.UI_Camera = UiCamera;
        Intro.DepthCamera = DepthCamera;
        Intro.TimeTrail_Counter = TimeTrailCounter;
        Intro.CarCameraObject = CarCameraObject;

        // The UI.
        var uiObj = w.CreateObject("UIManager");
        Ui = uiObj.AddComponent<UIManager>();
        for (var i = 0; i < 3; i++) Controls.Add(w.CreateObject("Control" + i));
        Ui.Controls.AddRange(Controls);
        PausePanel = Inactive(w, "Pause");
        Ui.PauseDialouge = PausePanel;
        WinPanel = Inactive(w, "Win");
        // The stats sit on the win panel itself and their stars and texts are its children, so
        // they are shown and hidden together with it.
        LevelComplete = WinPanel.AddComponent<LevelCompleteStats>(s => s.gm = Gm);
        LevelComplete.Stars.AddRange(new[] { Inactive(w, "Star0", WinPanel), Inactive(w, "Star1", WinPanel), Inactive(w, "Star2", WinPanel) });
        LevelComplete.StuntsPerformed = w.CreateObject("Stunts", WinPanel).AddComponent<UiText>();
        LevelComplete.LevelReward = w.CreateObject("Reward", WinPanel).AddComponent<UiText>();
        LevelComplete.levelCOin_text = w.CreateObject("LevelCoinText", WinPanel).AddComponent<UiText>();
        LosePanel = Inactive(w, "Lose");
        // Next starts on and its free-mode counterpart off, so a swap between the two can be seen
        // in a test. Their parent, the win panel, is off at this point.
        Next = w.CreateObject("Next", WinPanel);
        NextForFreeMode = Inactive(w, "NextForFreeMode", WinPanel);
        (Ui.WinDialouge, Ui.LoseDialouge, Ui.Next, Ui.Next_For_FreeMode) = (WinPanel, LosePanel, Next, NextForFreeMode);
        var native = w.CreateObject("NativeCanvas");
        NativeAds = w.CreateObject("NativeAd", native).AddComponent<AdsManager>();
        Ui.NativeUI_Canvas = native;
        (Mega, Impossible, Timetrail) = (Inactive(w, "Mega"), Inactive(w, "Impossible"), Inactive(w, "Timetrail"));
        (Night, Jungle, Ocean) = (Inactive(w, "night"), Inactive(w, "jungle"), Inactive(w, "ocean"));
        (Ui.Mega, Ui.Impossible, Ui.Timetrail, Ui.night, Ui.jungle, Ui.ocean) = (Mega, Impossible, Timetrail, Night, Jungle, Ocean);
        NewBestTime = Inactive(w, "NewBestTime");
        Ui.new_best_time = NewBestTime;
        TimeTaken = w.CreateObject("TimeTaken").AddComponent<UiText>();
        Ui.time_taken_ui_text = TimeTaken;
        Ui.timer_script = Countdown;
        (Ui.winAud, Ui.loseAud, Ui.Button1_Sound, Ui.Button2_Sound) = (Clip("win"), Clip("lose"), Clip("click1"), Clip("click2"));
        Muted = w.CreateObject("MutedSource").AddComponent<AudioSource>();
        Ui.stopAudios.Add(Muted);
        LoadingOverlay = Inactive(w, "Loading");
        Ui.Loading_obj = LoadingOverlay;
        Ui.Loading = LoadingOverlay.AddComponent<LoadingManager>();

        // Runs last, so a callback can replace any wiring made above. Changing CarCount here has
        // no effect on the cars, since their loop has already run.
        Configure?.Invoke(this);
    }

    public void Dispose() => Script.Dispose();
}
