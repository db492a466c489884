namespace Skyway.Game;

/// <summary>
/// Brings the car back after a crash: the first crashes of a level for free, later ones for a
/// rewarded video before the revive countdown runs out; a run-out countdown loses the level.
/// </summary>
public sealed class PlayerReviveController : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public PlayerReviveController() => _callDeactiveRevivePanel = DeactiveRevivePanel;

    /// <summary>The scene-wide instance of the world being run.</summary>
    public static PlayerReviveController? instance => World.Current?.Services.Find<PlayerReviveController>();

    /// <summary>Free revives of a level; free mode is more forgiving.</summary>
    public const int FreeRevives = 2;
    public const int FreeRevivesFreeMode = 3;
    /// <summary>The countdown runs this much faster than the game clock.</summary>
    public const float CountdownRate = 1.2f;

    [Wired] public GameManager? gm;
    public SceneObject? RevivePanel;
    public UiImage? FillBar;
    public UiText? countDown;
    public bool startTimer;
    public float TotalTime;
    public float TimeLeft;
    public float TimeRatio;
    public int revive_counter;

    private bool _crashing;
    private bool _levelFailed;

    protected override void OnCreated()
    {
        Provide(this);
        revive_counter = 0;
    }


    protected override void OnEnabled() => TimeLeft = TotalTime;

    protected override void OnFirstRun()
    {
        TimeLeft = TotalTime;
    }

    protected override void OnFrame()
    {
        if (!startTimer) return;
        if (TimeLeft > 0f)
        {
            TimeLeft -= CountdownRate * Time.DeltaTime;
            TimeRatio = TotalTime > 0f ? TimeLeft / TotalTime : 0f;
            if (FillBar is not null) FillBar.FillAmount = MathF.Max(TimeRatio, 0f);
            // The last step overshoots zero a little; show "0", never "-0".
            if (countDown is not null)
                countDown.Text = TimeLeft > 5f ? "5" : MathF.Max(TimeLeft, 0f).ToString("0", CultureInfo.InvariantCulture);
        }
        if (TimeLeft <= 0f)
        {
            startTimer = false;
            LevelFail();
        }
    }

    /// <summary>From a fail volume's touch until the car is back (or the level is lost).</summary>
    public bool IsHandlingCrash => _crashing && !_levelFailed;

    /// <summary>
    /// A fail volume asks before it starts a crash: false while one crash is still being handled
    /// or the level is already lost.
    /// </summary>
    public bool BeginCrash()
    {
        if (_crashing || _levelFailed) return false;
        _crashing = true;
        return true;
    }

    /// <summary>Handles one crash: freezes the car, then revives it for free or offers the revive panel.</summary>
    public void ReviveController()
    {
        _crashing = true;
        var body = CarBody();
        if (body is not null) body.IsKinematic = true;
        revive_counter++;
        Log("Revive counter " + revive_counter.ToString(CultureInfo.InvariantCulture));
        var allowance = Store.Get(StoredKeys.Mode) == GameModes.Free ? FreeRevivesFreeMode : FreeRevives;
        if (revive_counter > allowance) RevivePanel?.SetActive(true);
        else RevivePlayer();
    }

    /// <summary>Puts the car back at the last checkpoint (the free revive, or a finished revive video).</summary>
    public void RevivePlayer()
    {
        // A video that finishes after the countdown ran out must not bring a lost car back.
        if (_levelFailed) return;
        var body = CarBody();
        if (body is not null)
        {
            body.IsKinematic = false;
            // It comes back at rest, not with the speed it fell at.
            body.Stop();
        }
        startTimer = false;
        PlaceCar();
        TimeLeft = TotalTime;
        RevivePanel?.SetActive(false);
        gm?.chance_();
        _crashing = false;
    }

    public void LevelFail()
    {
        _levelFailed = true;
        Outcome.Lose(1f, hideControls: false);
        RunLater(_callDeactiveRevivePanel ??= DeactiveRevivePanel, 0.5f);
    }

    /// <summary>The offer turned down: the level is lost now rather than when the countdown ends.</summary>
    public void Decline()
    {
        if (_levelFailed || !startTimer) return;
        startTimer = false;
        LevelFail();
    }

    private Action? _callDeactiveRevivePanel; // made once: scheduled again and again while driving

    public void DeactiveRevivePanel()
    {
        RevivePanel?.SetActive(false);
        TimeLeft = TotalTime;
    }

    /// <summary>The panel's video button is wired to the rewarded-video handler instead.</summary>
    public void WatchVideoAdButtonPressed() { }

    public void OnSuccessVideoShown() => RevivePlayer();

    private void PlaceCar()
    {
        var car = gm?.currentVehicle?.Object;
        var checkpoints = CheckPointController.instance;
        var point = checkpoints?.give_me_latest_checkpoint();
        if (car is null || point is null) return;
        Vector3 position;
        Quaternion rotation;
        if (checkpoints!.AtSpawnPoint)
        {
            // The spawn point's first child is the intro camera, not a place to drive from:
            // back to the pose the car was spawned at.
            position = point.Transform.Position - new Vector3(0f, GameManager.SpawnDrop, 0f);
            rotation = point.Transform.Rotation;
        }
        else
        {
            var target = point.Transform.ChildCount > 0 ? point.Transform.GetChild(0) : point.Transform;
            position = target.Position;
            rotation = target.Rotation;
        }
        var body = car.GetComponent<RigidBody>();
        if (body is not null) body.Teleport(position, rotation);
        else car.Transform.SetPositionAndRotation(position, rotation);
    }

    private RigidBody? CarBody() => gm?.currentVehicle?.Object.GetComponent<RigidBody>();
}
