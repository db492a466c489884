namespace Skyway.Engine;

/// <summary>Where mixed sound goes: the windowed host's device. Headless there is none.</summary>
internal interface IAudioOutput : IDisposable
{
    void Mix(World world);
}

/// <summary>
/// Keeps every playing <see cref="AudioSource"/>'s time and, when the windowed host has opened an
/// audio device, streams them to it with the listener volume applied.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    private readonly float[] _busVolumes = [1f, 1f, 1f];

    internal IAudioOutput? Output { get; private set; }

    /// <summary>Volume 0..1 of a mixer group; it acts at once on every source of the group, present and future.</summary>
    public float BusVolume(AudioBus bus) => (int)bus >= 0 && (int)bus < _busVolumes.Length ? _busVolumes[(int)bus] : 1f;

    public void SetBusVolume(AudioBus bus, float volume)
    {
        if ((int)bus < 0 || (int)bus >= _busVolumes.Length) return;
        _busVolumes[(int)bus] = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
    }

    /// <summary>What a source sounds at now: its volume, mute, its group and the listener volume together.</summary>
    public float EffectiveVolume(World world, AudioSource source) => AudioVoice.Gain(source, world.ListenerVolume, BusVolume(source.Bus));

    /// <summary>True when sound really reaches a device.</summary>
    public bool HasDevice => Output is not null;

    internal void Attach(IAudioOutput output)
    {
        Output?.Dispose();
        Output = output;
    }

    public void Frame(World world)
    {
        var dt = world.Time.UnscaledDeltaTime;
        foreach (var s in world.Registry.AudioSources) s.Advance(dt);
        if (Output is not null)
        {
            Output.Mix(world);
            return;
        }
        // Nobody listens: one-shots are done as soon as they are asked for.
        foreach (var s in world.Registry.AudioSources) s.PendingOneShots.Clear();
    }

    public void Dispose()
    {
        Output?.Dispose();
        Output = null;
    }
}
