using Orvex_Plugin.GameManager;

namespace Skyway.Game;

/// <summary>
/// The gameplay scene's controller: builds the stored mode's level, starts the intro, spawns the
/// car, and offers the services the track, crash and outcome flows call during the level.
/// </summary>
public sealed partial class GameManager : Behaviour, ISendsMessages
{
    /// <summary>The scene-wide instance of the world being run.</summary>
    public static GameManager? instance => World.Current?.Services.Find<GameManager>();

    public IntroGameStarting_Script? introCamera_Manager;
    public List<Skybox?> skyboxes = new();
    public List<SceneObject> New_Levels = new();
    public List<SceneObject> MegaRamp_Levels = new();
    public List<SceneObject> Impossible_Levels = new();
    public SceneObject? EndlessPatch;
    public Transform? Parent_pos;
    public SceneObject? activeLevel;
    public LevelStats? levelStats;
    public SceneObject? Camera321_;

    /// <summary>Car templates, in garage order ("SelectedVehicle" indexes them).</summary>
    public List<SceneObject> vehicles = new();
    public CarController? currentVehicle;
    public CarCamera? carCamera;
    public int previous_random_number = -1;
    public int current_activated_car;
    public Timer? timerRef;

    public int levelNo;
    public int levelnumberVal;
    public UiText? LevelText;
    /// <summary>What <see cref="LevelText"/> reads in free mode, which has no level number.</summary>
    public string FreeModeCaption = "Free Mode";
    public UiText? levelnumber;
    public SceneObject? LevelCounter_;
    public UiText? totalCoins;
    public int LevelCoins;
    public SceneObject? coinsAnim;
    public SceneObject? PositionSavedMsg;

    public UiImage? Controls;
    /// <summary>Sprites of the control-type button: arrows (0) and wheel (1).</summary>
    public List<string> ControlsImage = new();

    public AudioSource? myAudio;
    public AudioSource? GameplayMusic;
    public List<AudioClip> BGMusic = new();
    public int MusicChangeCount;
    public AudioClip? CHECKPOINT_sOUND;
    public AudioClip? MagetSound;
    public AudioClip? CarStopSound;
    public AudioSource? bloomSound;
    public AudioSource? CrashFx;
    public List<AudioClip> CrashClips = new();
    public AudioSource? FailFx;
    public List<AudioClip> Fail_Fx_Clips = new();
    public SceneObject? LevelFail_Controller;
    public SceneObject? chance;

    public SceneObject? MagnetEffect;
    public SceneObject? MagnetEffect_Recived;

    public SceneObject? comminication_obj;
    public UiText? text_of_comminication;
    public List<string> texts_of_control_room = new();

    public SceneObject? time_manager;
    public List<SceneObject> challengeModeObj = new();
    public SceneObject? box_for_freestuntmode;
    public SceneObject? pauseButton;
    public SceneObject? AD_in_321;
    public SceneObject? canvas1;
    public SceneObject? boostController;
    public SceneObject? NosBtn;

    public SceneObject? CarNameTag;
    public List<string> CarNames = new();
    public int carchangeCount = 6;
    public List<SceneObject> ButtonsList_ = new();
    public UiText? counterText;
    public AudioSource? NotificationSound;
    public SceneObject? CarControlsPanel;

    public List<SceneObject> levelObj = new();
    public int objectiveCount;
    public SceneObject? activeObjective;

    public float playerHealth;
    public bool deadOnce = true;
    public bool gameOver;

    /// <summary>Car indices the free mode never picks at random.</summary>
    private static readonly int[] NoRandomCars = { 15, 16, 17, 36, 37, 38 };

    /// <summary>Cars spawn this far below their spawn point.</summary>
    public const float SpawnDrop = 0.65f;
    public const float CameraPitch = 10f;
    public const float ControlRoomFirst = 4f, ControlRoomEvery = 13f;

    // ---- scene lifecycle ----------------------------------------------------------------

    protected override void OnCreated()
    {
        Provide(this);
        CarNameTag?.SetActive(false);
        var map = Store.Get(StoredKeys.MapIs);
        if (skyboxes.Count > 0 && map >= 0 && map < skyboxes.Count && skyboxes[map] is { } sky) World.Render.Skybox = sky;
        Store.Set(StoredKeys._1stSkip, 1);
        Store.Set(StoredKeys.FreeBG, 0);
        // Every coin writer (pickups, the level reward, later the shop) shows through this one event.
        WatchStored(StoredKeys.TotalCoins, _ => update_coins());
    }


    protected override void OnFirstRun()
    {
        Store.Set(StoredKeys._1stTime, 1);
        // Every level starts on the arrow buttons, whatever the settings stored.
        Store.Set(StoredKeys.Controls, 1);
        changeControls();
        CoinWallet.PrepareTexts(Store, _coinTexts);
        (_startBlueprints, _callOffIt) = (StartBLuePrints, OffIt); // made with the level, not in a driving frame
        update_coins();
        current_activated_car = Store.Get(StoredKeys.SelectedVehicle);
        timerRef = GetComponent<Timer>();

        var mode = Store.Get(StoredKeys.Mode);
        switch (mode)
        {
            case GameModes.Challenge:
                ModeSetup(New_Levels, timeTrial: false);
                SpawnStandard();
                break;
            case GameModes.MegaRamp:
                ModeSetup(MegaRamp_Levels, timeTrial: false);
                SpawnStandard();
                break;
            case GameModes.Impossible:
                ModeSetup(Impossible_Levels, timeTrial: false);
                SpawnStandard();
                break;
            case GameModes.Free:
                LevelCounter_?.SetActive(false);
                FreeModeSetup();
                SpawnFreeMode();
                break;
            case GameModes.TimeTrial:
                ModeSetup(New_Levels, timeTrial: true);
                SpawnTimeTrial();
                break;
        }
        AD_in_321?.SetActive(false);
        StartMusic(mode);
    }

    protected override void OnFrame()
    {
        // While the car drives, coins and the like are kept in memory and saved together when
        // the drive stops (finish, crash, pause, leaving): no store write in a driving frame.
        Store.HoldWrites = !LevelFinished && Time.TimeScale > 0f && currentVehicle is { IsAttached: true, Controllable: true };
        // A long free run gathers more coins than the balance texts made with the level: more are
        // made while the car does not drive (an advert break, a pause), not as each coin comes.
        if (!Store.HoldWrites && _coinTexts.StepsAhead(CoinWallet.Read(Store)) < CoinWallet.TextsAhead / 2) CoinWallet.PrepareTexts(Store, _coinTexts);
        // Debug keys that tilt the world's gravity forwards and back.
        if (World.Input.WentDown(Key.M)) TiltGravity(+1f);
        if (World.Input.WentDown(Key.N)) TiltGravity(-1f);
    }

    protected override void OnDestroyed() => Store.HoldWrites = false;

    /// <summary>From the second level of a series on, the stored music index picks the clip and then rotates.</summary>
    private void StartMusic(int mode)
    {
        if (Store.Get(StoredKeys.CurrentLevel) <= 0 || mode == GameModes.Free) return;
        var index = Store.Get(StoredKeys.MusicIndex);
        if (GameplayMusic is not null && index >= 0 && index < BGMusic.Count)
        {
            GameplayMusic.Clip = BGMusic[index];
            GameplayMusic.Play();
        }
        MusicChangeCount = MusicChangeCount < BGMusic.Count - 1 ? MusicChangeCount + 1 : 0;
        Store.Set(StoredKeys.MusicIndex, MusicChangeCount);
    }

    // ---- level setup ------------------------------------------------------------------

    private void ModeSetup(List<SceneObject> levels, bool timeTrial)
    {
        SetCameraPitch(CameraPitch);
        foreach (var o in challengeModeObj) o?.SetActive(true);
        myAudio = GetComponent<AudioSource>();
        LevelSetup(levels, timeTrial);
    }

    private void FreeModeSetup()
    {
        SetCameraPitch(CameraPitch);
        myAudio = GetComponent<AudioSource>();
        GameplayMusic?.Object.SetActive(true);
        if (LevelText is not null) LevelText.Text = FreeModeCaption;
        BuildLevel(EndlessPatch);
        FinishLevelSetup(timeTrial: false);
    }

    private void LevelSetup(List<SceneObject> levels, bool timeTrial)
    {
        levelNo = Store.Get(StoredKeys.CurrentLevel);
        levelnumberVal = levelNo + 1;
        var number = levelnumberVal.ToString(CultureInfo.InvariantCulture);
        if (LevelText is not null) LevelText.Text = "Level " + number;
        if (levelnumber is not null) levelnumber.Text = number;
        BuildLevel(levelNo >= 0 && levelNo < levels.Count ? levels[levelNo] : null);
        FinishLevelSetup(timeTrial);
    }

    private void BuildLevel(SceneObject? template)
    {
        // Nearly frozen while the level is built; LevelAnims puts the clock back before setup returns.
        Time.TimeScale = 0.0001f;
        if (template is null)
        {
            Log("No level template for this mode and level.");
            return;
        }
        var at = Parent_pos?.Position ?? Vector3.Zero;
        activeLevel = World.Instantiate(template, at, Quaternion.Identity);
        var stats = activeLevel.GetComponentInChildren<LevelStats>(includeInactive: true);
        Camera321_ = stats?.IntroCamera;
        introCamera_Manager?.SetIntroCamera(Camera321_);
        levelStats = stats;
    }

    private void FinishLevelSetup(bool timeTrial)
    {
        if (timeTrial && time_manager is not null)
        {
            time_manager.SetActive(true);
            var countdown = time_manager.GetComponent<time_calculate>();
            if (countdown is not null && levelStats is not null) countdown.lapTimeCounter = levelStats.time_of_level;
        }
        if (currentVehicle is not null && levelStats?._spawnPosition is { } spawn)
            currentVehicle.Transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
        StartRoutine(LevelAnims());
    }

    /// <summary>Clock back to normal, the level-start event and the pause button; the intro runs on its own.</summary>
    public IEnumerator<Wait> LevelAnims()
    {
        Time.TimeScale = 1f;
        StartLevel();
        pauseButton?.SetActive(true);
        yield return Wait.Frame;
    }

    public void StartLevel() =>
        Orvex_GameManager.Instance.ProgressionEventStart("Level " + levelnumberVal.ToString(CultureInfo.InvariantCulture) + " Start");

    // ---- car spawning -----------------------------------------------------------------

    private int SelectedVehicle => Store.Get(StoredKeys.SelectedVehicle);

    private SceneObject? VehicleTemplate(int index) => index >= 0 && index < vehicles.Count ? vehicles[index] : null;

    private void SpawnStandard() => SpawnCar(SelectedVehicle);

    private void SpawnTimeTrial()
    {
        // Set on the template, so the copy made next is controllable too.
        SetTemplateControllable(SelectedVehicle);
        SpawnCar(SelectedVehicle);
        RunRepeating(control_room, ControlRoomFirst, ControlRoomEvery);
    }

    private void SpawnFreeMode()
    {
        SetTemplateControllable(SelectedVehicle);
        var index = Store.Get(StoredKeys.CurrentLevel) == 0 ? SelectedVehicle : random_controller();
        SpawnCar(index);
    }

    private void SetTemplateControllable(int index)
    {
        var controller = VehicleTemplate(index)?.GetComponent<CarController>();
        if (controller is not null) controller.Controllable = true;
    }

    private void SpawnCar(int index)
    {
        var template = VehicleTemplate(index);
        var spawn = levelStats?._spawnPosition;
        if (template is null || spawn is null)
        {
            Log("No car spawned: missing car template or spawn point.");
            return;
        }
        var car = World.Instantiate(template, spawn.Position - new Vector3(0f, SpawnDrop, 0f), spawn.Rotation);
        currentVehicle = car.GetComponent<CarController>();
        carCamera?.Object.SetActive(true);
        SetCameraTarget(currentVehicle);
        if (currentVehicle is not null) currentVehicle.Enabled = true;
        var body = car.GetComponent<RigidBody>();
        if (body is not null) body.UseGravity = true;
        // The boost flag goes on the selected car's template, not on the copy.
        var selected = VehicleTemplate(SelectedVehicle)?.GetComponent<CarController>();
        if (selected is not null) selected.BoostEnabled = true;
        MagnetBubble();
    }

    /// <summary>A random car for free mode: never the previous pick, never the excluded indices.</summary>
    public int random_controller()
    {
        var anyAllowed = false;
        for (var i = 0; i < vehicles.Count && !anyAllowed; i++) anyAllowed = IsRandomPickAllowed(i);
        // Without another allowed car the draw could never end; keep the selected car instead.
        if (!anyAllowed) return SelectedVehicle;
        int index;
        do index = World.Random.Range(0, vehicles.Count);
        while (!IsRandomPickAllowed(index));
        previous_random_number = index;
        return index;
    }

    private bool IsRandomPickAllowed(int index) => index != previous_random_number && Array.IndexOf(NoRandomCars, index) < 0;

    // ---- services for the level -------------------------------------------------------

    public int AddCoins() => ++LevelCoins;

    // The balance's texts are made with the level: coins picked up while driving make no strings.
    private readonly NumberTexts _coinTexts = new();

    public void update_coins()
    {
        CoinWallet.Display(Store, totalCoins, _coinTexts);
    }

    public void pLAYsOUND() => GetComponent<AudioSource>()?.PlayOneShot(CHECKPOINT_sOUND);

    /// <summary>The bloom effect of the camera under the car camera.</summary>
    public void Bloom(bool on)
    {
        var cam = carCamera?.Object.GetComponentInChildren<Camera>(includeInactive: true);
        if (cam is not null) cam.Bloom.Enabled = on;
    }

    /// <summary>The magnet bubble is made once, on the car's "CoinBuble" object, and reused.</summary>
    public void Turn_ON_Magnectic_Effect()
    {
        var audio = GetComponent<AudioSource>();
        if (audio is not null)
        {
            audio.Clip = MagetSound;
            audio.Play();
        }
        MagnetBubble()?.SetActive(true);
    }

    /// <summary>
    /// The bubble on the car, made switched off when the car is put in the level, so the first
    /// magnet picked up while driving builds nothing.
    /// </summary>
    private SceneObject? MagnetBubble()
    {
        if (MagnetEffect_Recived is { IsDestroyed: true }) MagnetEffect_Recived = null;
        if (MagnetEffect_Recived is null && MagnetEffect is not null && World.FindWithTag(CoinBubleTag) is { } bubble)
            MagnetEffect_Recived = World.InstantiateSwitchedOff(MagnetEffect, bubble.Transform.Position, Quaternion.Identity, bubble);
        return MagnetEffect_Recived;
    }

    public void Turn_OFF_Magnectic_Effect()
    {
        if (MagnetEffect_Recived is { IsDestroyed: false } bubble)
        {
            Log("ok");
            bubble.SetActive(false);
        }
        GetComponent<AudioSource>()?.Stop();
    }

    public const string CoinBubleTag = Tags.CoinBuble;

    /// <summary>Toggles between arrow buttons (0) and the steering wheel (1) and stores the choice.</summary>
    public void changeControls()
    {
        if (Store.Get(StoredKeys.Controls) == 1)
        {
            Store.Set(StoredKeys.Controls, 0);
            ArrowControls();
        }
        else
        {
            Store.Set(StoredKeys.Controls, 1);
            SteeringControls();
        }
        var index = Store.Get(StoredKeys.Controls);
        if (Controls is not null && index >= 0 && index < ControlsImage.Count) Controls.Sprite = ControlsImage[index];
    }

    public void ControlsActive()
    {
        if (currentVehicle is not null) currentVehicle.Enabled = true;
        boostController?.SendMessage(GetValMessage);
    }

    private const string GetValMessage = "get_val";
    /// <summary>Sent by the car-change gates to every entry of <see cref="ButtonsList_"/> during their advert break.</summary>
    public const string SetDefaultMessage = "SetDefault";

    /// <summary>The named calls made on objects this controller is wired with, checked when the scene is built.</summary>
    public IEnumerable<(SceneObject? Target, string Message)> MessagesSent
    {
        get
        {
            yield return (boostController, GetValMessage);
            foreach (var button in ButtonsList_) yield return (button, SetDefaultMessage);
        }
    }

    /// <summary>Hands the scene's car to the player (scenery that drops the car in).</summary>
    public void _active()
    {
        currentVehicle = World.FindObjectOfType<CarController>();
        if (currentVehicle is null) return;
        currentVehicle.Controllable = true;
        SetCameraTarget(currentVehicle);
        SetGravity(currentVehicle, true);
        MagnetBubble();
    }

    public void _activeCar()
    {
        RunRepeating(control_room, ControlRoomFirst, ControlRoomEvery);
        if (currentVehicle is null) return;
        currentVehicle.Object.SetActive(true);
        currentVehicle.Transform.SetParent(null);
        currentVehicle.Enabled = true;
    }

    public void _activeCarRigidBody()
    {
        if (currentVehicle is not null) SetGravity(currentVehicle, true);
    }

    /// <summary>A control-room message; the last text of the list is never drawn.</summary>
    public void control_room()
    {
        if (text_of_comminication is not null && texts_of_control_room.Count > 1)
            text_of_comminication.Text = texts_of_control_room[World.Random.Range(0, texts_of_control_room.Count - 1)];
        comminication_obj?.SetActive(true);
    }

    public void missioN_box_for_freestuntmode()
    {
        Time.TimeScale = 0f;
        box_for_freestuntmode?.SetActive(true);
    }

    public void off_missioN_box_for_freestuntmode()
    {
        Time.TimeScale = 1f;
        box_for_freestuntmode?.SetActive(false);
    }

    public const float ChanceSeconds = 1.2f;

    public void chance_()
    {
        chance?.SetActive(true);
        RunLater(_callOffIt ??= OffIt, ChanceSeconds);
    }

    private Action? _callOffIt; // made once: scheduled again and again while driving

    public void OffIt() => chance?.SetActive(false);

    public void PlayCrashSOund()
    {
        if (CrashFx is null || CrashClips.Count == 0) return;
        CrashFx.Clip = CrashClips[World.Random.Range(0, CrashClips.Count)];
        CrashFx.Play();
    }

    /// <summary>The time scale an advert break froze; its continue button puts it back.</summary>
    public float ScaleBeforeBreak = 1f;

    public void TapToContinue()
    {
        Time.TimeScale = ScaleBeforeBreak > 0f ? ScaleBeforeBreak : 1f;
        ScaleBeforeBreak = 1f;
        AD_in_321?.SetActive(false);
        canvas1?.SetActive(true);
        World.ListenerVolume = 1f;
    }

    // ---- the end of the level ---------------------------------------------------------

    public const float BlueprintStepDelay = 2f;

    /// <summary>The finish was reached: the car coasts to a stop, then the blueprint step runs.</summary>
    /// <summary>The car has crossed the finish (the win outcome has begun).</summary>
    public bool LevelFinished { get; private set; }

    public void StuntComplete()
    {
        LevelFinished = true;
        GameplayMusic?.Stop();
        GetComponent<AudioSource>()?.PlayOneShot(CarStopSound);
        var body = PlayerCarObject(World)?.GetComponent<RigidBody>();
        if (body is not null) body.Drag = 1f;
        SetAutoChangeView(true);
        RunLater(_startBlueprints ??= StartBLuePrints, BlueprintStepDelay);
    }

    private Action? _startBlueprints; // made with the level: the finish frame makes nothing

    /// <summary>Opens the win outcome.</summary>
    public void OnStuntComplete()
    {
        currentVehicle?.Object.SetActive(false);
        var ui = UIManager.instance;
        if (ui is null) return;
        ui.DisableAllControls();
        ui.StartGameOver(true, 0.1f);
    }

    public void UpdateObjective()
    {
        if (objectiveCount >= levelObj.Count) return;
        levelObj[objectiveCount]?.SetActive(false);
        objectiveCount++;
        if (objectiveCount < levelObj.Count)
        {
            activeObjective = levelObj[objectiveCount];
            activeObjective?.SetActive(true);
            return;
        }
        gameOver = true;
        UIManager.instance?.StartGameOver(true, 2f);
    }

    /// <summary>Health reaching zero loses the level once; later damage changes nothing more.</summary>
    public void ReducePlayerHealth(float damage)
    {
        playerHealth -= damage;
        if (playerHealth > 0f || !deadOnce) return;
        gameOver = true;
        deadOnce = false;
        var ui = UIManager.instance;
        if (ui is null) return;
        ui.DisableAllControls();
        ui.StartGameOver(false, 2f);
    }
}
