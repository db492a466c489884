namespace Skyway.Game;

/// <summary>
/// Shows the "WRONG WAY" banner once the player's car has driven against the track's direction
/// for <see cref="ShowAfter"/> seconds, and takes it away as soon as the car faces the right way
/// again. The track's direction comes from the level's track guide in the car package.
/// </summary>
public sealed class WrongWayBanner : Behaviour
{
    public const string Text = "WRONG WAY";

    /// <summary>The banner object, shown and hidden.</summary>
    public SceneObject? Banner;
    /// <summary>Seconds of driving the wrong way before the banner shows.</summary>
    public float ShowAfter = 2f;
    /// <summary>Slower than this (m/s) along the track the car is not driving anywhere.</summary>
    public float MinSpeed = 3f;

    private float _against;

    public bool Showing => Banner is { ActiveSelf: true };

    protected override void OnCreated()
    {
        _against = 0f;
        Banner?.SetActive(false);
    }

    protected override void OnFrame()
    {
        var (wrong, turned) = Judge();
        if (wrong) _against += Time.DeltaTime;
        else if (turned) _against = 0f;
        var show = !turned && _against >= ShowAfter;
        if (Banner is not null && Banner.ActiveSelf != show) Banner.SetActive(show);
    }

    /// <summary>Whether the car drives against the track now, and whether it faces the track's way (or there is nothing to judge).</summary>
    private (bool Wrong, bool Turned) Judge()
    {
        var car = GameManager.instance?.currentVehicle;
        if (car is not { IsAttached: true, Controllable: true } || car.Object.IsDestroyed || car.Body is not { } body) return (false, true);
        if (VehicleManager.Of(World).Guide is not { } guide || !guide.TryGetDirection(car.Transform.Position, out var forward)) return (false, true);
        var flat = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
        var nose = car.Transform.Forward;
        var heading = Vector3.Dot(Vector3.Normalize(new Vector3(nose.X, 0f, nose.Z) + new Vector3(0f, 1e-6f, 0f)), flat);
        var along = Vector3.Dot(body.Velocity, forward);
        return (heading < -0.2f && along < -MinSpeed, heading >= 0f);
    }
}
