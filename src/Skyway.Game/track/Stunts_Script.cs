namespace Skyway.Game;

/// <summary>
/// A stunt volume: the player car driving in plays a scripted flip on its animator while its
/// controller is off, and gets the controls back a fixed number of real seconds later.
/// </summary>
public sealed class Stunts_Script : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public Stunts_Script() => _turnOff = TurnOFF;

    public enum Flip
    {
        VerticalFlip = 0,
        HorizontalFlip = 1,
        Flip360 = 2,
    }

    public Flip FlipType;
    public Animator? CarAni;
    public CarController? Controls;

    private int _running;

    protected override void OnTriggerEntered(Collider other)
    {
        // Refreshed on every entry, whatever entered: the player's car may have changed since.
        var car = GameManager.PlayerCarObject(World);
        Controls = car?.GetComponent<CarController>();
        CarAni = car?.GetComponentInChildren<Animator>();
        if (!other.CompareTag(Tags.Player)) return;

        switch (FlipType)
        {
            case Flip.VerticalFlip:
                Perform("Perform Stunt Vertical", CarFlipClips.VerticalFlip, ControlsOffSeconds(FlipType));
                break;
            case Flip.HorizontalFlip:
                Perform("Perform Stunt Horizontal", CarFlipClips.HorizontalFlip, ControlsOffSeconds(FlipType));
                break;
            case Flip.Flip360:
                Perform("Perform Stunt 360", CarFlipClips.Flip360, ControlsOffSeconds(FlipType));
                break;
        }
    }

    /// <summary>Seconds a flip of <paramref name="flip"/> keeps the car's controls off.</summary>
    public static float ControlsOffSeconds(Flip flip) => flip == Flip.VerticalFlip ? 1.12f : 1.5f;

    private void Perform(string line, string state, float controlsOffSeconds)
    {
        Log(line);
        if (CarAni is not null)
        {
            CarAni.Enabled = true;
            CarAni.Play(state);
        }
        if (Controls is not null) Controls.Enabled = false;
        // No guard against a second entry: each one starts its own countdown (an operation, so
        // a flip makes nothing).
        _running++;
        RunLaterRealTime(_turnOff ??= TurnOFF, controlsOffSeconds);
    }

    private Action? _turnOff;

    /// <summary>A countdown over (real seconds): the animator stops and the controller takes over again.</summary>
    public void TurnOFF()
    {
        if (_running > 0) _running--;
        GiveControlsBack();
    }

    protected override void OnDisabled()
    {
        // A deactivated volume loses its countdowns; the car must not be left without controls.
        if (_running == 0) return;
        Cancel(nameof(TurnOFF));
        _running = 0;
        GiveControlsBack();
    }

    private void GiveControlsBack()
    {
        if (CarAni is not null) CarAni.Enabled = false;
        if (Controls is not null) Controls.Enabled = true;
    }
}
