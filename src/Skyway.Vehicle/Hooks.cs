using Skyway.Engine;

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
