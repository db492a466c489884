namespace Skyway.Vehicle;

/// <summary>
/// The scene's switch for car sounds: the component on the object tagged "vehicle_audio_off"
/// implements this, and the car package hands it every sound object it makes for a car, so
/// pause can silence them as a group.
/// </summary>
public interface IVehicleAudioRegistry
{
    void get_all_audiosources(SceneObject soundObject);
}

/// <summary>
/// Told when an on-screen pedal marked to light the lamps is pressed (1) or released (0).
/// The gameplay controller implements it; the package finds it in the scene at press time.
/// </summary>
public interface IBrakeLightHook
{
    void _enablebrakeLight(int pressed);
}

internal static class VehicleHooks
{
    public const string AudioRegistryTag = "vehicle_audio_off";

    /// <summary>Registers a sound object with the scene's registry, if the scene has one.</summary>
    public static void RegisterSound(World world, SceneObject soundObject)
    {
        var holder = world.FindWithTag(AudioRegistryTag);
        holder?.GetComponent<IVehicleAudioRegistry>()?.get_all_audiosources(soundObject);
    }

    public static void BrakeLight(World world, int pressed) =>
        world.FindObjectOfType<IBrakeLightHook>()?._enablebrakeLight(pressed);
}

/// <summary>
/// The road as the level knows it: which way it runs, and where a car is safely put back on it.
/// The level registers one with <see cref="VehicleManager.Guide"/>; without one the car's reset
/// falls back to the ground under it or where it last stood on four wheels.
/// </summary>
public interface ITrackGuide
{
    /// <summary>The driving direction of the road nearest <paramref name="position"/> (unit); false when no road is near.</summary>
    bool TryGetDirection(Vector3 position, out Vector3 forward);

    /// <summary>
    /// The nearest safe pose on the road behind <paramref name="position"/> (not in the air, not
    /// at an edge): a point on the road surface and a rotation upright on it, facing the driving direction.
    /// </summary>
    bool TryGetSafePoint(Vector3 position, out Vector3 point, out Quaternion rotation);
}
