namespace Skyway.Game;

/// <summary>Where the gameplay controller meets the car package.</summary>
public sealed partial class GameManager : IBrakeLightHook
{
    /// <summary>The car package's current player car, as a scene object; the spawned car when the package has none.</summary>
    public static SceneObject? PlayerCarObject(World world) =>
        VehicleManager.Of(world).PlayerCar?.Object ?? instance?.currentVehicle?.Object;

    /// <summary>Selects the arrow buttons for this level without storing the choice.</summary>
    public void ArrowControls() => VehicleSettings.Of(World).OnScreenControls = OnScreenControlType.Arrows;

    public void SteeringControls() => VehicleSettings.Of(World).OnScreenControls = OnScreenControlType.SteeringWheel;

    /// <summary>Puts the car back on its wheels on the track.</summary>
    public void ResetVehicle() => currentVehicle?.ResetOnTrack();

    /// <summary>The car package's pedal buttons light the lamps (1) and put them out (0) through the car's light controller.</summary>
    public void _enablebrakeLight(int pressed) =>
        currentVehicle?.Object.GetComponentInChildren<lightController>(includeInactive: true)?._enableLight(pressed);

    private void SetCameraPitch(float degrees)
    {
        if (carCamera is not null) carCamera.PitchAngle = degrees;
    }

    private void SetCameraTarget(CarController? car)
    {
        if (carCamera is not null && car is not null) carCamera.SetTarget(car);
    }

    private void SetAutoChangeView(bool on)
    {
        if (carCamera is not null) carCamera.AutoViewChange = on;
    }

    private static void SetGravity(CarController car, bool on)
    {
        var body = car.GetComponent<RigidBody>();
        if (body is not null) body.UseGravity = on;
    }

    private void TiltGravity(float dz)
    {
        var g = World.Physics.Gravity;
        World.Physics.Gravity = new Vector3(0f, g.Y, g.Z + dz);
        var n = World.Physics.Gravity;
        Log(string.Create(CultureInfo.InvariantCulture, $"Gravity ({n.X}, {n.Y}, {n.Z})"));
    }
}
