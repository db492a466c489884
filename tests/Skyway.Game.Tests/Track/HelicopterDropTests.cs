/*
 * Plays a helicopter drop inside a full gameplay scene and checks each moment of it.
 * BuildHelicopter runs as the scene's Configure callback and fills the fields, so a test has to
 * start the scene before it uses them. StartDrop takes the level past its intro, hangs the car on
 * the hook and sets the flight animation going; At then advances to a time on that animation's own
 * clock. The other tests skip the flight and call the drop's methods themselves, by name or
 * directly.
 */
using System.Numerics;
using Skyway.Engine;
using Skyway.Game.Tests.Gameplay;

namespace Skyway.Game.Tests.Track;

/// <summary>
/// A level whose car is lowered by a helicopter: the helicopter's animation calls the drop's
/// methods at marked moments, the last two hand the car to the gameplay controller.
/// </summary>
public sealed class HelicopterDropTests : IDisposable
{
    private const string DropState = "Drop";
    private const string FadeState = "Fade";

    private readonly GameplayScene _s;
    /// <summary>
    /// Filled by BuildHelicopter, not by the constructor, which only hands that method over; null
    /// until the scene calls it.
    /// </summary>
    private heleAnim _drop = null!;
    private Animator _flight = null!;
    private SceneObject _hook = null!, _fade = null!, _heleSound = null!, _carSound = null!;
    private SceneObject[] _cams = null!;
    private ParticleSystem _dust = null!;

    public HelicopterDropTests()
    {
        _s = new GameplayScene { Configure = BuildHelicopter };
    }

    public void Dispose() => _s.Dispose();

    private void BuildHelicopter(GameplayScene s)
    {
        var w = s.World;
        var heli = w.CreateObject("Helicopter");
        _hook = w.CreateObject("Hook", heli);
        // The car later hangs at this point, three units below the helicopter.
        _hook.Transform.LocalPosition = new Vector3(0, -3, 0);
        _cams = Enumerable.Range(0, 4).Select(i =>
        {
            var cam = w.CreateObject("Shot" + i);
            cam.AddComponent<Camera>();
            // All shots start off, so one found on was switched on by the drop. Their order here
            // must match _cam0 to _cam3, since ActiveShot returns the index.
            cam.SetActive(false);
            return cam;
        }).ToArray();
        _fade = w.CreateObject("ShotFade");
        _fade.AddComponent<Animator>(a => a.DefaultState = FadeState).AddState(AnimationClip.Build(FadeState, 1f).Done());
        _fade.SetActive(false);
        // Added while inactive: a particle system on an active object starts playing as it is added.
        var dust = w.CreateObject("Dust");
        dust.SetActive(false);
        _dust = dust.AddComponent<ParticleSystem>();
        // Must be cleared before the object is switched on again below, or the dust would already
        // be playing ahead of its moment.
        _dust.PlayOnStart = false;
        dust.SetActive(true);
        _heleSound = w.CreateObject("HeliSound");
        _heleSound.SetActive(false);
        _carSound = w.CreateObject("CarSound");
        _carSound.SetActive(false);

        _flight = heli.AddComponent<Animator>(a => a.DefaultState = DropState);
        // The event names are the methods of heleAnim on this same object. The downward move ends
        // at 8 s, when _OnComplete releases the car, and _startCar comes one second earlier. The
        // clip runs on to 9 s, so the last event isn't at its very end.
        _flight.AddState(AnimationClip.Build(DropState, 9f)
            .Move("", 0f, new Vector3(0, 40, -30)).Move("", 8f, new Vector3(0, 6, 0))
            .Event(0f, nameof(heleAnim._cam0Active))
            .Event(2f, nameof(heleAnim._cam1Active))
            .Event(4f, nameof(heleAnim._cam2Active))
            .Event(5f, nameof(heleAnim._dustPart))
            .Event(6f, nameof(heleAnim._cam3Active))
            .Event(7f, nameof(heleAnim._startCar))
            .Event(8f, nameof(heleAnim._OnComplete))
            .Done());
        // Held until StartDrop. Otherwise the clip would run during the 8.5 s of intro and all its
        // events, the last at 8 s, would be spent before the car hangs on the hook.
        _flight.Enabled = false;
        _drop = heli.AddComponent<heleAnim>(d =>
        {
            (d._cam0, d._cam1, d._cam2, d._cam3) = (_cams[0], _cams[1], _cams[2], _cams[3]);
            d._animFade = _fade;
            d._dust = _dust;
            d._heleSound = _heleSound;
            d._carSnd = _carSound;
        });
    }

    /// <summary>The one shot camera switched on, or −1 when none or several are.</summary>
    private int ActiveShot => _cams.Count(c => c.ActiveSelf) == 1 ? Array.FindIndex(_cams, c => c.ActiveSelf) : -1;

    /// <summary>
    /// Read through the manager on each use, so it needs a started scene with its manager in place.
    /// </summary>
    private SceneObject Comms => _s.Gm.comminication_obj!;

    /// <summary>Starts the level, lets the intro hand over, then hangs the car under the helicopter as the level holds it.</summary>
    private (SceneObject Car, RigidBody Body) StartDrop()
    {
        _s.Start().AdvanceTo(8.5);
        var car = _s.Gm.currentVehicle!;
        // From here the car is put into the state the drop has to undo: controller off, no
        // gravity, parented to the hook and switched off.
        car.Enabled = false;
        var body = car.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        // Not keeping the world pose makes the car move with its local pose to the hook, instead
        // of staying where the intro left it.
        car.Transform.SetParent(_hook.Transform, keepWorldPose: false);
        car.Object.SetActive(false);
        _flight.Enabled = true;
        _s.Script.Frames(1);
        return (car.Object, body);
    }

    /// <summary>
    /// Waits on the clip's time, not the world's, which is already past 8.5 s when the flight
    /// starts. The second argument leaves one second to spare. Tests ask for 0.1 s after an event,
    /// so that it has fired by then.
    /// </summary>
    private void At(double seconds) => _s.Script.AdvanceUntil(() => _flight.StateTime >= seconds, seconds + 1);

    [Fact]
    public void The_drop_cuts_between_its_shots_and_hands_the_car_over_in_order()
    {
        var (car, body) = StartDrop();
        var controller = _s.Gm.currentVehicle!;

        At(0.1);
        Assert.Equal(0, ActiveShot);
        Assert.False(_fade.ActiveSelf);
        Assert.False(_heleSound.ActiveSelf);

        At(2.1);
        Assert.Equal(1, ActiveShot);
        Assert.True(_heleSound.ActiveSelf);
        Assert.True(_fade.ActiveSelf);
        var fade = _fade.GetComponent<Animator>()!;
        Assert.Equal(FadeState, fade.CurrentState);

        At(4.1);
        Assert.Equal(2, ActiveShot);
        // Checked about 0.1 s after the cut, which is what a fade restarted by that cut should
        // read.
        Assert.True(fade.StateTime < 0.2f, "the fade starts again on each cut");
        Assert.False(_dust.IsPlaying);

        At(5.1);
        Assert.True(_dust.IsPlaying);

        At(6.1);
        Assert.Equal(3, ActiveShot);
        Assert.True(fade.StateTime < 0.2f);

        // Gravity first, while the car still hangs on the hook without its controller.
        Assert.False(body.UseGravity);
        At(7.1);
        Assert.True(body.UseGravity);
        Assert.False(controller.Enabled);
        Assert.Same(_hook.Transform, car.Transform.Parent);
        Assert.False(Comms.ActiveSelf);

        // Then the release: the car stands alone, active and drivable; the car's own sound takes over.
        _s.Script.AdvanceUntil(() => controller.Enabled, 1.5);
        // Taken on the frame in which the controller came on, as the zero point for the control
        // room's delay below.
        var released = _s.World.Time.Time;
        Assert.Equal(8f, _flight.StateTime, 1);
        Assert.True(car.ActiveSelf);
        Assert.Null(car.Transform.Parent);
        Assert.True(controller.Enabled);
        Assert.False(_heleSound.ActiveSelf);
        Assert.True(_carSound.ActiveSelf);

        // The control room first speaks 4 s after the release.
        _s.Script.AdvanceUntil(() => Comms.ActiveSelf, 5);
        // The 0.02 s on either side allows for the release and the message each being seen only at
        // a frame's end.
        Assert.InRange(_s.World.Time.Time - released, GameManager.ControlRoomFirst - 0.02, GameManager.ControlRoomFirst + 0.02);
    }

    [Theory]
    [InlineData(nameof(heleAnim._cam0Active), 0, false, false)]
    [InlineData(nameof(heleAnim._cam1Active), 1, true, true)]
    [InlineData(nameof(heleAnim._cam2Active), 2, true, false)]
    [InlineData(nameof(heleAnim._cam3Active), 3, true, false)]
    public void Each_cut_shows_one_shot(string cut, int shot, bool fadeOn, bool heliSound)
    {
        _s.Start();
        // Everything is switched on first, so a cut must also turn the other three shots off; one
        // left on would make ActiveShot −1. The first cut must likewise turn the fade off. The
        // helicopter's sound starts off, so only the cut to shot 1 may bring it on.
        foreach (var c in _cams) c.SetActive(true);
        _fade.SetActive(true);
        _drop.Object.SendMessage(cut);
        Assert.Equal(shot, ActiveShot);
        Assert.Equal(fadeOn, _fade.ActiveSelf);
        Assert.Equal(heliSound, _heleSound.ActiveSelf);
    }

    [Fact]
    public void Without_a_gameplay_controller_the_hand_over_still_switches_the_sounds()
    {
        _s.Start();
        _s.Gm.Object.SetActive(false);
        _s.World.DestroyNow(_s.Gm.Object);
        // Confirms the condition the test rests on: with an instance left, the calls below would
        // take the ordinary path.
        Assert.Null(GameManager.instance);
        _heleSound.SetActive(true);
        _drop._startCar();
        // Neither call may throw with no car to release, and the switch of sounds must not depend
        // on that release.
        _drop._OnComplete();
        Assert.False(_heleSound.ActiveSelf);
        Assert.True(_carSound.ActiveSelf);
    }
}
