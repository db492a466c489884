namespace Skyway.Game;

/// <summary>
/// A fail volume: the car fell or hit something deadly. Greys and blurs the picture, shows the
/// crash panel, then hands the car to the revive controller. One more sits on a master object
/// whose references every volume copies, so level templates need no wiring of their own.
/// </summary>
public sealed class LevelFailedController : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public LevelFailedController()
    {
        _callCrash = Crash;
        _callHideCrashed = HideCrashed;
        _callRevive = Revive;
    }

    public AudioSource? GameplayMusic;
    public SceneObject? Crashed;
    public PlayerReviveController? revive;
    public SceneObject? cam;
    public SceneObject? tchancen;

    protected override void OnFirstRun()
    {
        var master = GameManager.instance?.LevelFail_Controller?.GetComponent<LevelFailedController>();
        if (master is null || master == this) return;
        GameplayMusic = master.GameplayMusic;
        Crashed = master.Crashed;
        revive = master.revive;
        cam = master.cam;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        // One fall can touch several volumes (or one volume with several car colliders):
        // it is still one crash and costs one revive.
        if (revive is not null && !revive.BeginCrash()) return;
        Log("$$$$$$$$$$$$$$$$");
        CameraBlur(true);
        RunLater(_callCrash ??= Crash, 1.2f);
    }

    public void CameraBlur(bool on)
    {
        var camera = cam?.GetComponent<Camera>();
        if (camera is null) return;
        camera.Grayscale.Enabled = on;
        camera.Blur.Enabled = on;
    }

    private Action? _callCrash; // made once: scheduled again and again while driving

    private void Crash()
    {
        GameplayMusic?.Stop();
        Crashed?.SetActive(true);
        var gm = GameManager.instance;
        if (gm?.FailFx is { } fx && gm.Fail_Fx_Clips is { Count: > 0 } clips)
        {
            fx.Clip = clips[World.Random.Range(0, clips.Count)];
            fx.Play();
        }
        RunLater(_callHideCrashed ??= HideCrashed, 1.1f);
        RunLater(_callRevive ??= Revive, 1.5f);
    }

    private Action? _callHideCrashed; // made once: scheduled again and again while driving

    private void HideCrashed() => Crashed?.SetActive(false);

    private Action? _callRevive; // made once: scheduled again and again while driving

    private void Revive()
    {
        if (revive is not null) revive.startTimer = true;
        Crashed?.SetActive(false);
        CameraBlur(false);
        revive?.ReviveController();
        GameManager.instance?.PlayCrashSOund();
        GameplayMusic?.Play();
    }
}
