namespace Skyway.Game;

/// <summary>
/// The autopilot's stand-in hands in the gameplay scene: it lights the brake lamps while the
/// autopilot brakes, holds the boost key (or the on-screen boost button) while it boosts, so
/// the boost looks and sounds as it does for a player, and taps the advertisement break's
/// continue button a moment after it shows; on the level-end blueprint screen it turns a card and goes on.
/// </summary>
public sealed class AutoplayAssist : Behaviour
{
    /// <summary>Real seconds the continue button stays up before the tap.</summary>
    public float ContinueAfter = 1.5f;

    private bool _lamps;
    private double _continueSeen = -1;
    private BoostKeySystem? _keys;

    public int BreaksContinued { get; private set; }

    protected override void OnFirstRun()
    {
        _keys = new BoostKeySystem();
        World.Systems.Add(_keys);
    }

    protected override void OnDestroyed()
    {
        if (_keys is not null) World.Systems.Remove(_keys);
    }

    internal static Autopilot? Pilot(out CarController? car)
    {
        car = GameManager.instance?.currentVehicle;
        return car is not null && car.IsAttached && !car.Object.IsDestroyed ? car.Object.GetComponent<Autopilot>() : null;
    }

    protected override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        var pilot = Pilot(out var car);
        var brake = pilot is not null && car!.IsActiveAndEnabled && car.Controllable && pilot.Last.Brake > 0.05f;
        if (brake != _lamps)
        {
            _lamps = brake;
            gm._enablebrakeLight(brake ? 1 : 0);
        }

        if (TurnBlueprintCard(gm)) return;

        var overlay = gm.AD_in_321;
        var cont = overlay is { ActiveInHierarchy: true } && overlay.Transform.ChildCount > 1 ? overlay.Transform.GetChild(1).Object : null;
        // An ad over the break is in the way of the button: first it has to be closed.
        if (cont is null || !cont.ActiveInHierarchy || World.Services.Find<AdScreen>()?.IsShowing == true)
        {
            _continueSeen = -1;
            return;
        }
        if (_continueSeen < 0) _continueSeen = Time.RealTime;
        if (Time.RealTime - _continueSeen < ContinueAfter) return;
        _continueSeen = -1;
        BreaksContinued++;
        if (cont.GetComponentInChildren<UiButton>() is { } button) button.Click();
        else gm.TapToContinue();
    }

    private double _cardsSeen = -1;

    /// <summary>The level-end blueprint cards: a moment after they show, turn the first, then continue.</summary>
    private bool TurnBlueprintCard(GameManager gm)
    {
        var screen = gm.Select_blueprint;
        if (screen is not { ActiveInHierarchy: true })
        {
            _cardsSeen = -1;
            return false;
        }
        if (_cardsSeen < 0) _cardsSeen = Time.RealTime;
        if (Time.RealTime - _cardsSeen < ContinueAfter) return true;
        _cardsSeen = Time.RealTime;
        if (!gm.is_clicked_)
        {
            var card = screen.GetComponentsInChildren<GetBluePrintValueUI>(includeInactive: false).FirstOrDefault(b => b.Object.GetComponent<UiButton>() is not null);
            card?.Object.GetComponent<UiButton>()?.Click();
        }
        else if (gm.blueprnt_close_btn?.GetComponent<UiButton>() is { } close) close.Click();
        else gm.close_btn_bp();
        return true;
    }

    /// <summary>Before each frame's physics (after the host read the real keys): the boost key as the autopilot wants it.</summary>
    private sealed class BoostKeySystem : IWorldSystem
    {
        private bool _held;

        public void BeforePhysics(World world)
        {
            var pilot = Pilot(out var car);
            var want = pilot is not null && car!.IsActiveAndEnabled && car.Controllable && pilot.Last.Boost;
            var settings = VehicleSettings.Of(world);
            if (settings.ControllerType == ControllerType.Keyboard)
            {
                if (want || _held) world.Input.SetKey(settings.BoostKey, want);
            }
            else if (want != _held && GameManager.instance?.NosBtn?.GetComponent<UiButton>() is { } button)
            {
                if (want) button.Press();
                else button.Release(inside: true);
            }
            _held = want;
        }
    }
}
