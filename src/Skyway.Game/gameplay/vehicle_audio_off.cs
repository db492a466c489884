namespace Skyway.Game;

/// <summary>
/// The car's sound objects as one group, so pause and the level end can silence the car.
/// Lives on the scene object tagged "vehicle_audio_off"; the car package registers every sound
/// object it makes for a car.
/// </summary>
public sealed class vehicle_audio_off : Behaviour, IVehicleAudioRegistry
{
    public const int SlotCount = 25;

    /// <summary>Empty when the component is made; a car may register before the scene's first frame.</summary>
    public SceneObject?[] objs = new SceneObject?[SlotCount];

    /// <summary>Keeps <paramref name="sound"/> in the first free slot; with all slots taken it is not kept.</summary>
    public void get_all_audiosources(SceneObject sound)
    {
        if (Array.IndexOf(objs, sound) >= 0) return;
        for (var i = 0; i < objs.Length; i++)
        {
            // A slot whose object was destroyed is free again, so a respawned car still fits.
            if (objs[i] is null || objs[i]!.IsDestroyed)
            {
                objs[i] = sound;
                return;
            }
        }
    }

    public void off_all_audio_sources() => SetAll(false);

    public void on_all_audio_sources() => SetAll(true);

    private void SetAll(bool active)
    {
        foreach (var o in objs)
            if (o is not null && !o.IsDestroyed) o.SetActive(active);
    }

    /// <summary>The group of the scene, if there is one: the object tagged "vehicle_audio_off" and its component.</summary>
    public static vehicle_audio_off? Find(World world) =>
        world.FindWithTag(Tags.VehicleAudioOff)?.GetComponent<vehicle_audio_off>();
}
