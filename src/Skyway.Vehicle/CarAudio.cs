namespace Skyway.Vehicle;

/// <summary>
/// The car's sounds: an engine hum whose pitch follows the speed, a tyre squeal while sliding
/// and a thump on landing. It makes one child object per sound when the car comes to life and
/// hands each to the scene's <see cref="IVehicleAudioRegistry"/> (the "vehicle_audio_off" object).
/// </summary>
public sealed class CarAudio : Behaviour
{
    public const string EngineName = "EngineSound";
    public const string SkidName = "SkidSound";
    public const string LandingName = "LandingSound";

    public AudioSource? Engine { get; private set; }
    public AudioSource? Skid { get; private set; }
    public AudioSource? Landing { get; private set; }
    public float Volume { get; set; } = 1f;

    private CarController? _car;
    private bool _subscribed;

    protected override void OnCreated()
    {
        _car = null; // a copy starts unsubscribed
        _subscribed = false;
        Engine = Source(EngineName, CarSounds.Engine, loop: true);
        Skid = Source(SkidName, CarSounds.Skid, loop: true);
        Landing = Source(LandingName, CarSounds.Landing, loop: false);
        Skid.Volume = 0f;
    }

    private AudioSource Source(string name, AudioClip clip, bool loop)
    {
        // A copy of a live car already carries its sound objects: reuse them.
        var o = Object.FindChild(name) ?? World.CreateObject(name, Object);
        var s = o.GetComponent<AudioSource>() ?? o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Bus = AudioBus.Car;
        return s;
    }

    protected override void OnFirstRun()
    {
        foreach (var s in new[] { Engine, Skid, Landing })
            if (s is not null) VehicleHooks.RegisterSound(World, s.Object);
        Engine?.Play();
        Skid?.Play();
    }

    protected override void OnEnabled()
    {
        _car = Object.GetComponent<CarController>();
        if (_car is not null && !_subscribed)
        {
            _car.Landed += OnLanded;
            _subscribed = true;
        }
    }

    protected override void OnDisabled()
    {
        if (_car is not null && _subscribed) _car.Landed -= OnLanded;
        _subscribed = false;
    }

    private void OnLanded(float impactSpeed)
    {
        if (Landing is null || impactSpeed < 1.5f) return;
        Landing.PlayOneShot(Landing.Clip, Math.Clamp(impactSpeed / 10f, 0.2f, 1f) * Volume);
    }

    protected override void OnFrame()
    {
        var car = _car;
        if (car is null) return;
        var dt = Time.DeltaTime;
        var top = MathF.Max(car.MaxSpeed, 60f);
        var speed = car.CurrentSpeed;
        if (Engine is not null)
        {
            // Pitch rises with speed, with a lift from the throttle; three "gears" give it life.
            var ratio = Math.Clamp(speed / top, 0f, 1.2f);
            var gear = MathF.Min(3f, MathF.Floor(ratio * 4f));
            var inGear = ratio * 4f - gear;
            var pitch = 0.7f + 0.25f * gear / 3f + 0.9f * inGear * 0.6f + 0.25f * car.Throttle;
            Engine.Pitch = Approach(Engine.Pitch, pitch, 4f * dt);
            Engine.Volume = (0.35f + 0.45f * car.Throttle + 0.2f * ratio) * Volume;
        }
        if (Skid is not null)
        {
            var want = car.IsSliding && car.IsGrounded && speed > 8f ? 0.8f : 0f;
            Skid.Volume = Approach(Skid.Volume, want * Volume, 6f * dt);
        }
    }

    private static float Approach(float from, float to, float step) =>
        MathF.Abs(to - from) <= step ? to : from + MathF.Sign(to - from) * step;
}
