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
    internal IAudioOutput? Output { get; private set; }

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
