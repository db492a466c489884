/*
 * Registers the gameplay scene's loader and assembles the scene's object graph when that loader
 * runs. Build reads the stored mode and the level files first, then makes cameras, HUD, dialogs
 * and sounds, then the gameplay controller, and last the parts that need the controller or the UI
 * manager. That order matters because references are passed along as plain locals: a step can only
 * use what an earlier step has made. A LevelFormatException out of Build is turned into a return
 * to the menu by BackToMenu, provided there is a menu to return to. The class keeps no state of
 * its own; the choices for a run come from the world's store and from the content options.
 */
using Skyway.Content.Data;

namespace Skyway.Content.Gameplay;

/// <summary>
/// "GamePlay": everything a level needs, wired. The gameplay controller builds the stored mode's
/// level from the series lists when it first runs and spawns the stored car; this builder only
/// makes the objects and fills in the references the behaviours read.
/// </summary>
public static class GamePlayScene
{
    /// <summary>
    /// Taken from UIManager's constant, so the name registered here and the name the UI manager
    /// uses for this scene cannot drift apart.
    /// </summary>
    public const string Name = UIManager.GamePlayScene;

    /// <summary>Seconds the revive offer waits for an answer.</summary>
    public const float ReviveSeconds = 10f;
    /// <summary>Seconds a control-room message stays up.</summary>
    public const float ControlRoomSeconds = 3.5f;

    /// <summary>What the menus call each scenery, in scenery order (from the skies' data).</summary>
    public static string[] SceneryNames => Sceneries.Names;

    /// <summary>What the menu says when the level picked cannot be loaded; the file's first problem follows.</summary>
    public const string LevelFailedText = "This level could not be loaded.";

    /// <summary>
    /// Only hands over a loader: Build runs when the scene is loaded, in the world passed to the
    /// loader, and with the options captured here. The GameManager that Build returns is not needed
    /// on this path.
    /// </summary>
    public static void Register(World world, ContentOptions options) =>
        world.Scenes.Register(Name, (w, _) =>
        {
            // Only LevelFormatException is handled, and only when the filter holds. Other failures
            // pass through, such as the DirectoryNotFoundException that GameLevels.All raises when
            // it finds no level folder.
            try
            {
                Build(w, options);
            }
            // Started from the command line there is no menu to go back to: the launcher says it and exits.
            catch (LevelFormatException e) when (w.Scenes.Previous is not null && w.Scenes.Has(UIManager.MainMenuScene))
            {
                BackToMenu(w, e);
            }
        });

    /// <summary>
    /// A broken level (or car) file met on the way in from the menu: what was built is taken down,
    /// the menu is loaded again and shows why in a panel of its own.
    /// </summary>
    public static void BackToMenu(World world, LevelFormatException e)
    {
        // Logged as well as shown, with the same wording, so the log tells which problem sent the
        // player back.
        world.Log.Line($"{LevelFailedText} {e.Message}");
        // The list is copied first because destroying objects changes the collection being walked.
        // Only roots are destroyed here, their children being left to go with them, and objects
        // marked to survive loads stay. IsDestroyed is tested as the loop goes, since destroying
        // one root may already have taken another one from the copy.
        foreach (var o in world.Objects.ToArray())
            if (o.Parent is null && !o.SurvivesLoads && !o.IsDestroyed) world.DestroyNow(o);
        // The time scale belongs to the world, not to a destroyed object, so it has to be put back
        // by hand or the menu would inherit a paused or slowed clock.
        world.Time.TimeScale = 1f;
        // Queued before the load is asked for, because the notice is meant for the next scene to
        // come up.
        world.Notices.ForNextScene($"{LevelFailedText} {e.Message}");
        world.Scenes.Load(UIManager.MainMenuScene);
    }

    /// <summary>
    /// Expects the mode, level, car and scenery to be in the store already. The mode is read once
    /// and decides the dialogs, the intro caption and the ghost, so a change in the store
    /// afterwards does not alter what has been built. Returns the controller with its references
    /// filled in.
    /// </summary>
    public static GameManager Build(World world, ContentOptions options)
    {
        // The value is discarded, so this read counts only for what the property's getter does,
        // and it does it before the first object is made.
        _ = world.Physics;
        var store = world.Store;
        var mode = store.Get(StoredKeys.Mode);
        // Read before any object is created, so a broken level file fails early. The whole folder
        // is read, not just the stored series: one bad file in another series stops this level
        // too. Files whose write time has not changed come from the cache of GameLevels.
        var levels = GameLevels.All(options.LevelFolder);

        // ---- cameras ----
        var uiCameraObject = world.CreateObject("UICamera");
        var uiCamera = uiCameraObject.AddComponent<Camera>(c => { c.IsUiCamera = true; c.Depth = 10f; });
        var carCameraObject = world.CreateObject("CarCamera");
        // RaceSetup gets this component back further down with GetComponent and a null-forgiving
        // operator, so the object must keep a Camera.
        carCameraObject.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 2000f; });
        var carCamera = carCameraObject.AddComponent<CarCamera>();
        // The second gameplay camera rides with the car camera and draws only when that one is off.
        var depthCamera = carCameraObject.CreateChild("DepthCamera");
        // Field of view and far clip match the car camera's, so the framing does not jump when
        // this one takes over. Change both together.
        depthCamera.AddComponent<Camera>(c => { c.FieldOfView = 60f; c.FarClip = 2000f; c.Depth = -1f; });

        // The HUD and the dialogs come before the controllers because nearly everything below is
        // given some text, panel or button from them.
        var hud = GameplayHud.Build(world, uiCamera);
        var dialogs = GameplayDialogs.Build(world, timeTrial: mode == GameModes.TimeTrial);

        // ---- sounds ----
        var music = Source(world, "GameplayMusic", GameAudio.DefaultMusic, loop: true, volume: 0.55f);
        // Set after the call because the Source helper covers only clip, loop and volume. The clip
        // itself is synthesised the first time GameAudio.DefaultMusic is read, so the first load
        // in a run pays for it.
        music.PlayOnStart = true;
        music.Bus = AudioBus.Music;
        // The source starts out with the first crash sound; the controller gets the whole set as
        // CrashClips below. The fail source is handled the same way.
        var crashFx = Source(world, "CrashFx", GameAudio.Crashes[0]);
        var failFx = Source(world, "FailFx", GameAudio.Fails[0]);
        var bloomSound = Source(world, "BloomSound", GameAudio.Bloom, volume: 0.7f);

        var carSounds = world.CreateObject("VehicleAudioOff");
        carSounds.Tag = GameplayTagNames.VehicleAudioOff;
        carSounds.AddComponent<vehicle_audio_off>();

        // ---- the gameplay controller ----
        var gmObject = world.CreateObject("GameManager");
        // Shared by the controller and the level-complete panel, and left out of the UI manager's
        // stopAudios so that it can still sound when the others are muted.
        var gmAudio = gmObject.AddComponent<AudioSource>();
        var gm = gmObject.AddComponent<GameManager>();
        var timer = gmObject.AddComponent<Skyway.Game.Timer>(t => t.timerText = hud.Timer);
        // The odometer is given the controller while most of its fields are still empty. That
        // works because it holds a reference, and Build fills the fields in before it returns.
        gmObject.AddComponent<Odometer>(o =>
        {
            o.gm = gm;
            o.Panel = hud.Distance;
            o.DistanceText = hud.DistanceText;
            o.BestCaption = hud.BestCaption;
            o.BestText = hud.BestText;
        });

        var levelRoot = world.CreateObject("LevelRoot");
        gm.Parent_pos = levelRoot.Transform;
        // GameLevels.Of sorts by Order, and the position in that list is the level index
        // GameLevels.For uses for the intro caption and the ghost. Index 0 is the file with the
        // lowest Order, and equal Orders keep their path order. Sorting differently here would
        // make the name shown and the level played disagree.
        gm.New_Levels = LevelWiring.Series(world, GameLevels.Of(levels, LevelSeries.Challenge));
        gm.MegaRamp_Levels = LevelWiring.Series(world, GameLevels.Of(levels, LevelSeries.MegaRamp));
        gm.Impossible_Levels = LevelWiring.Series(world, GameLevels.Of(levels, LevelSeries.Impossible));
        // Uses the first free-mode segment, else the first challenge level. With neither,
        // EndlessPatch is left unset.
        if (GameLevels.FreeTrack(levels) is { } free) gm.EndlessPatch = LevelWiring.Template(world, free, "EndlessPatch");
        gm.skyboxes = Sceneries.All.Select(s => (Skybox?)s).ToList();
        gm.vehicles = CarLineup.BuildTemplates(world, uiCamera);
        gm.carCamera = carCamera;

        gm.LevelText = dialogs.PauseLevelText;
        // Free is used as an index into the modes, so the list has to be longer than it. With a
        // shorter list the caption keeps the value it had.
        if (GameDataFiles.Current.Modes.Count > GameModes.Free) gm.FreeModeCaption = GameDataFiles.Current.Modes[GameModes.Free].Name;
        gm.levelnumber = hud.LevelNumber;
        gm.LevelCounter_ = hud.LevelCounter;
        gm.totalCoins = hud.Coins;
        gm.coinsAnim = hud.CoinsPopup;
        gm.PositionSavedMsg = hud.PositionSaved;
        gm.Controls = hud.ControlsIcon;
        gm.ControlsImage = GameplayHud.ControlSprites.ToList();
        gm.myAudio = gmAudio;
        gm.GameplayMusic = music;
        // The first read composes four songs, Songs[1..5] being indices 1 to 4, in parallel, and
        // waits here until they are done; later loads reuse the clips. ToList gives the controller
        // a list of its own, so changing it leaves the shared one alone.
        gm.BGMusic = GameAudio.BackgroundMusic.ToList();
        gm.CHECKPOINT_sOUND = GameAudio.Checkpoint;
        gm.MagetSound = GameAudio.Magnet;
        gm.CarStopSound = GameAudio.CarStop;
        gm.bloomSound = bloomSound;
        gm.CrashFx = crashFx;
        gm.CrashClips = GameAudio.Crashes.ToList();
        gm.FailFx = failFx;
        gm.Fail_Fx_Clips = GameAudio.Fails.ToList();
        gm.chance = hud.Chance;
        gm.MagnetEffect = MagnetBubble(world);
        gm.comminication_obj = hud.ControlRoom;
        gm.text_of_comminication = hud.ControlRoomText;
        gm.texts_of_control_room = GameDataFiles.Current.ControlRoomMessages.ToList();
        gm.challengeModeObj = new List<SceneObject> { hud.ChallengeOnly };
        gm.box_for_freestuntmode = dialogs.FreeModeBox;
        gm.pauseButton = hud.PauseButton.Object;
        gm.canvas1 = hud.Canvas;
        gm.NotificationSound = Source(world, "NotificationSound", GameAudio.Radio[0]);
        gm.CarControlsPanel = hud.Controls.Object;
        // The pedals and arrows grow while held; an advert break puts them back (SetDefault).
        var c = hud.Controls;
        // A control the HUD did not make is skipped, so the list can hold fewer than six entries
        // and a position in it does not identify a button.
        foreach (var button in new[] { c.ThrottleButton, c.BrakeButton, c.LeftButton, c.RightButton, c.BoostButton, c.HandbrakeButton })
            if (button is not null) gm.ButtonsList_.Add(UiMotionParts.PressScaled(button));
        gm.playerHealth = 100f;

        // ---- time trial clock ----
        var timeManager = world.CreateObject("time_manager");
        var countdown = timeManager.AddComponent<time_calculate>(t => t.currentLapTime_Text = hud.TimeTrialText);
        // Switched off once its component is in place. The controller receives the object, while
        // the UI manager and the ghost receive the component, so both refer to the same clock.
        timeManager.SetActive(false);
        gm.time_manager = timeManager;

        // ---- the intro ----
        var intro = BuildIntro(world, levels, mode, store.Get(StoredKeys.CurrentLevel));
        intro.CarCameraObject = carCameraObject;
        intro.UI_Camera = uiCameraObject;
        intro.DepthCamera = depthCamera;
        intro.TimeTrail_Counter = hud.TimeTrialCounter;
        gm.introCamera_Manager = intro;
        // Made only now because it needs the intro as well as the timer; RaceSetup takes it
        // further down.
        var startSignal = gmObject.AddComponent<LevelStartSignal>(s => { s.intro = intro; s.timer = timer; });

        // ---- crash, checkpoints and revive ----
        var reviveObject = world.CreateObject("PlayerReviveController");
        var revive = reviveObject.AddComponent<PlayerReviveController>(r =>
        {
            r.gm = gm;
            r.RevivePanel = dialogs.RevivePanel;
            r.FillBar = dialogs.ReviveFill;
            r.countDown = dialogs.ReviveCount;
            r.TotalTime = ReviveSeconds;
        });
        dialogs.ReviveDecline.Clicked += revive.Decline;
        // The revive offer's video: network B's, with the no-video look in its place until one is ready.
        var noVideo = reviveObject.AddComponent<NoVideoPanel>(n =>
        {
            n.VideoAvailable = dialogs.ReviveVideo.Object;
            n.noVideoAvailable = dialogs.ReviveNoVideo;
        });
        var reviveVideo = reviveObject.AddComponent<RewardedVideoForNetworkB>(v =>
        {
            v.myButton = dialogs.ReviveVideo;
            v.noVideo = noVideo;
            v.topbarcoins = hud.Coins;
        });
        world.CreateObject("CheckPointController").AddComponent<CheckPointController>();
        var failMaster = world.CreateObject("LevelFail_Controller");
        failMaster.AddComponent<LevelFailedController>(f =>
        {
            f.GameplayMusic = music;
            f.Crashed = dialogs.Crashed;
            f.revive = revive;
            f.cam = carCameraObject;
        });
        gm.LevelFail_Controller = failMaster;

        // The control room goes quiet for the rest of the level once the car has crashed.
        var roomAudio = hud.ControlRoom.AddComponent<AudioSource>();
        roomAudio.Volume = 0.8f;
        var room = hud.ControlRoom.AddComponent<control_room_obj_script>(c =>
        {
            c.time_to_disable = ControlRoomSeconds;
            c.noti = GameAudio.Radio.ToList();
        });
        dialogs.Crashed.AddComponent<tell_communication_car_crashed>(t => t.communicator_script = room);

        // ---- the UI controller ----
        var uiObject = world.CreateObject("UIManager");
        var loading = dialogs.LoadingOverlay.AddComponent<LoadingManager>(l =>
        {
            l.LoadingFiller = dialogs.LoadingFill;
            l.PercentageText = dialogs.LoadingPercent;
            l.LoadingDailog = dialogs.LoadingCard.Transform;
        });
        var ui = uiObject.AddComponent<UIManager>(u =>
        {
            u.Controls = new List<SceneObject> { hud.Controls.Object };
            u.PauseDialouge = dialogs.PausePanel;
            u.Loading = loading;
            u.Loading_obj = dialogs.LoadingOverlay;
            u.WinDialouge = dialogs.WinPanel;
            u.LoseDialouge = dialogs.LosePanel;
            u.Next = dialogs.Next.Object;
            u.Next_For_FreeMode = dialogs.NextForFreeMode.Object;
            u.NativeUI_Canvas = dialogs.NativeCanvas;
            u.Mega = dialogs.Milestones[Milestone.MegaRamp];
            u.Impossible = dialogs.Milestones[Milestone.Impossible];
            u.Timetrail = dialogs.Milestones[Milestone.TimeTrial];
            u.night = dialogs.Milestones[Milestone.Night];
            u.jungle = dialogs.Milestones[Milestone.Jungle];
            u.ocean = dialogs.Milestones[Milestone.Ocean];
            u.winAud = GameAudio.Win;
            u.loseAud = GameAudio.Lose;
            u.Button1_Sound = GameAudio.Click;
            u.Button2_Sound = GameAudio.Back;
            // Muted while paused or over; the gameplay controller's own source keeps the jingles.
            u.stopAudios = new List<AudioSource> { music, crashFx, failFx, bloomSound, roomAudio };
            u.time_taken_ui_text = dialogs.TimeTaken;
            u.new_best_time = dialogs.NewBestTime;
            u.timer_script = countdown;
        });
        uiObject.AddComponent<PauseKey>(p => p.ui = ui);
        dialogs.WinPanel.AddComponent<LevelCompleteStats>(s =>
        {
            s.gm = gm;
            s.Stars = dialogs.Stars;
            s.StuntsPerformed = dialogs.Stunts;
            s.LevelReward = dialogs.Reward;
            s.levelCOin_text = dialogs.LevelCoins;
            s.CoinsAddAudio = gmAudio;
        });
        world.CreateObject("AdsCalling").AddComponent<AdsCalling>();
        world.CreateObject("NetworkARewardedVideo").AddComponent<NetworkARewardedVideo>();
        AdsContent.PlaceBanner(world, AdsContent.PlayBanner);
        world.CreateObject("WrongWayBanner").AddComponent<WrongWayBanner>(w => w.Banner = hud.WrongWay);
        world.CreateObject("LevelProgress").AddComponent<LevelProgress>(p => { p.gm = gm; p.Fill = hud.Progress; });

        // ---- the level-end blueprint cards ----
        var blueprints = BlueprintSetup.Ensure(world);
        Reminders.Ensure(world);
        var cards = BlueprintScreen.Build(world, blueprints.Ledger);
        gm.blueprints = blueprints.Ledger;
        gm.levelRewards = blueprints.Rewards;
        gm.Select_blueprint = cards.Screen;
        gm.carrewardobj = cards.RewardPanel;
        gm.blueprnt_close_btn = cards.Close.Object;
        // The loop variable is new on each pass, so each handler reports its own card. A card
        // without a UiButton would throw here.
        foreach (var card in cards.Cards) card.GetComponent<UiButton>()!.Clicked += () => gm.blueprint_Ui_clicked(card);
        cards.Close.Clicked += gm.close_btn_bp;
        gm.levelCompleteReward = BlueprintScreen.RewardCard(dialogs.WinPanel, blueprints.Ledger);

        // ---- buttons ----
        hud.PauseButton.Clicked += ui.PauseByPlayer;
        hud.ControlsButton.Clicked += gm.changeControls;
        hud.ResetButton.Clicked += gm.ResetVehicle;
        uiObject.AddComponent<ResetKey>(r => { r.button = hud.ResetButton; r.gm = gm; });
        dialogs.ReviveVideo.Clicked += reviveVideo.ShowRewardedVideoandReview;
        dialogs.LoseMenu.Clicked += ui.Menu;
        dialogs.LoseRestart.Clicked += ui.Restart;
        dialogs.WinMenu.Clicked += ui.Menu;
        dialogs.WinRestart.Clicked += ui.Restart;
        dialogs.Next.Clicked += ui.NextLevel;
        // Free mode goes on with another run of the endless track.
        dialogs.NextForFreeMode.Clicked += ui.NextLevel;
        dialogs.Resume.Clicked += ui.Resume;
        dialogs.PauseRestart.Clicked += ui.Restart;
        dialogs.PauseMenu.Clicked += ui.Menu;
        dialogs.FreeModeBoxClose.Clicked += gm.off_missioN_box_for_freestuntmode;

        Track.TrackSceneParts.Build(world, gm, hud, dialogs, options);
        RaceSetup.Build(world, gm, startSignal, hud, ui, carCameraObject.GetComponent<Camera>()!, uiCamera);
        // The level can be null: GameLevels.For returns null for an unknown mode or an index
        // outside the series. With 10 files, index 9 is the last and 10 gives null.
        if (mode == GameModes.TimeTrial)
            GhostSetup.Build(world, gm, countdown, hud, GameLevels.For(levels, mode, store.Get(StoredKeys.CurrentLevel)), options.DataFolder);

        // Two switches give four styles: both on means off the edge and then on to the finish,
        // DriveOffEdge alone means off the edge, Autoplay alone means to the finish, and neither
        // means no driver is created.
        var autoplay = options.DriveOffEdge
            ? options.Autoplay ? AutoplayStyle.OffTheEdgeThenFinish : AutoplayStyle.OffTheEdge
            : options.Autoplay ? AutoplayStyle.ToTheFinish : AutoplayStyle.Off;
        if (autoplay != AutoplayStyle.Off)
        {
            world.CreateObject("Autoplay").AddComponent<AutoplayDriver>(a => { a.Style = autoplay; a.Keyboard = options.KeyboardAutoplay; });
            // The revive video is taken only in the combined style, where the run has to go on to
            // the finish after leaving the track.
            world.CreateObject("AutoplayAdHands").AddComponent<AutoplayAdHands>(h => h.TakeReviveVideo = autoplay == AutoplayStyle.OffTheEdgeThenFinish);
        }
        if (options.QuitWhenOver)
            world.CreateObject("QuitWhenOver").AddComponent<QuitWhenOver>();
        // Null means no pause was asked for; zero is a value like any other and still creates the
        // object.
        if (options.PauseAtSeconds is { } pauseAt)
            world.CreateObject("PauseAt").AddComponent<PauseAt>(p => p.Seconds = pauseAt);

        // Formatted with the invariant culture so the line reads the same on any machine. The
        // level is printed one higher than stored, so index 0 appears as level 1, while mode, car
        // and scenery are printed as stored.
        world.Log.Line(string.Create(CultureInfo.InvariantCulture,
            $"GamePlay: mode {mode}, level {store.Get(StoredKeys.CurrentLevel) + 1}, car {store.Get(StoredKeys.SelectedVehicle)}, scenery {store.Get(StoredKeys.MapIs)}."));
        return gm;
    }

    /// <summary>
    /// Puts the source on a new object of its own, unlooped and at full volume unless told
    /// otherwise. Further settings, such as the music's bus, are up to the caller.
    /// </summary>
    private static AudioSource Source(World world, string name, AudioClip clip, bool loop = false, float volume = 1f) =>
        world.CreateObject(name).AddComponent<AudioSource>(a => { a.Clip = clip; a.Loop = loop; a.Volume = volume; });

    /// <summary>The glowing bubble the magnet puts round the car.</summary>
    private static SceneObject MagnetBubble(World world)
    {
        var bubble = world.CreateTemplate("MagnetEffect");
        var mesh = new MeshBuilder().Sphere(Vector3.Zero, 2.8f, 28).Build("magnet-bubble");
        bubble.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            // An alpha of 48 out of 255 leaves the bubble about 19% opaque, which is why the
            // material is marked transparent; the car has to stay visible inside it.
            r.Material = new Material { Name = "magnet-bubble", Color = new Color(110, 210, 255, 48), Emission = 0.6f, Transparent = true };
        });
        return bubble;
    }

    /// <summary>
    /// The intro lives on its own canvas: the 3-2-1-GO numbers (the halos are the second set,
    /// drawn behind) and the level's name; the intro switches the canvas off at "GO".
    /// </summary>
    private static IntroGameStarting_Script BuildIntro(World world, IReadOnlyList<LevelData> levels, int mode, int level)
    {
        var canvas = Ui.Canvas(world, "IntroGameStarting", sortOrder: 20);
        canvas.AddComponent<AudioSource>();
        // Null when the stored mode or level matches no file; the caption then shows an empty name
        // instead of failing.
        var data = GameLevels.For(levels, mode, level);
        var caption = canvas.Panel("LevelCaption", UiPlace.Bottom(0, 40, 620, 90), new Color(10, 20, 44, 200), 24);
        // Free mode has no level number to show. Elsewhere the stored index is zero-based, so 0
        // reads "LEVEL 1".
        caption.Text("Number", mode == GameModes.Free ? "FREE MODE" : "LEVEL " + (level + 1).ToString(CultureInfo.InvariantCulture),
            UiPlace.FillTop(30, 20, 10), 22, UiTheme.Primary, bold: true);
        caption.Text("Name", data?.Name ?? "", UiPlace.FillBottom(44, 20, 10), 36, bold: true, effect: TextEffect.Shadow);

        (string Text, Color Color)[] counts =
        {
            ("3", new Color(255, 90, 70)), ("2", new Color(255, 160, 50)), ("1", new Color(255, 220, 60)), ("GO!", new Color(80, 230, 110)),
        };
        // Made before the numbers so that they come earlier on the canvas and lie behind them.
        // ToArray matters here: without it the Select would not run until later, and the order
        // would be lost.
        var halos = counts.Select((c, i) =>
        {
            var halo = canvas.Image("Halo" + i, UiPlace.Center(0, -30, 420, 420), c.Color.WithAlpha(0.55f), UiSprites.Glow);
            // The halo covers the middle of the screen, so it must not catch clicks meant for what
            // lies under it.
            halo.BlocksPointer = false;
            halo.Object.SetActive(false);
            return halo.Object;
        }).ToArray();
        var numbers = counts.Select((c, i) =>
        {
            // "GO!" has three characters against one for the digits, so it is set at 180 instead
            // of 220 to suit the same 600-wide box.
            var t = canvas.Text("Count" + i, c.Text, UiPlace.Center(0, -30, 600, 260), i == 3 ? 180f : 220f, Color.White, bold: true, effect: TextEffect.Outline);
            t.EffectColor = Darker(c.Color);
            // Numbers and halos start hidden; the intro script holds them and is what brings them
            // up in turn.
            t.Object.SetActive(false);
            return t.Object;
        }).ToArray();

        // Numbers, halos and voices are matched purely by position: 0 is "3", 1 is "2", 2 is "1"
        // and 3 is "GO". Reordering counts or GameAudio.Countdown means changing these assignments
        // too.
        return canvas.AddComponent<IntroGameStarting_Script>(s =>
        {
            (s.i3, s.i2, s.i1, s.igo) = (numbers[0], numbers[1], numbers[2], numbers[3]);
            (s.i3_, s.i2_, s.i1_, s.igo_) = (halos[0], halos[1], halos[2], halos[3]);
            (s.count3, s.count2, s.count1, s.countgo) = (GameAudio.Countdown[0], GameAudio.Countdown[1], GameAudio.Countdown[2], GameAudio.Countdown[3]);
        });
    }

    /// <summary>
    /// Divides each channel by three, dropping the remainder, and sets alpha to 230 whatever the
    /// input had. The red of "3", (255, 90, 70), becomes (85, 30, 23), a dark outline of the same
    /// hue.
    /// </summary>
    private static Color Darker(Color c) => new((byte)(c.R / 3), (byte)(c.G / 3), (byte)(c.B / 3), 230);
}
