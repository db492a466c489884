/*
 * Gives audio sources real sound, with one mono 32-bit float stream per source. TryOpen must
 * succeed first, as the constructor is private. Each Mix call then opens channels for sources that
 * begin to sound, refills their spent buffers and releases channels no longer needed. The channel
 * dictionary carries streams and voices from one call to the next, until Dispose.
 */
using Raylib_cs;

namespace Skyway.Engine;

/// <summary>Streams each sounding <see cref="AudioSource"/> through its own Raylib audio stream, mixed by an <see cref="AudioVoice"/>.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Two buffers of this many frames per stream: ~46 ms each, enough to ride out a slow frame.
    private const int BufferFrames = 2048;
    private const float IdleSecondsBeforeRelease = 2f;

    private sealed class Channel
    {
        public AudioStream Stream;
        public bool Started;
        public readonly AudioVoice Voice = new();
        public float IdleSeconds;
    }

    private readonly Dictionary<AudioSource, Channel> _channels = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _buffer = new float[BufferFrames];
    /// <summary>
    /// Filled while walking _channels and emptied before Mix returns, so entries are removed only
    /// after that walk and the list is reused.
    /// </summary>
    private readonly List<AudioSource> _gone = new();

    private RaylibAudioOutput() { }

    /// <summary>Opens the default audio device, or returns null (and says why once) when there is none.</summary>
    public static RaylibAudioOutput? TryOpen(Logger log)
    {
        try
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                log.Line("No audio device found: the game runs silently.");
                return null;
            }
            // Applies to streams loaded later, so it must come before Mix loads any;
            // UpdateAudioStream then writes exactly one buffer.
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Line($"Audio could not start ({e.Message}): the game runs silently.");
            return null;
        }
    }

    public void Mix(World world)
    {
        var sources = world.Registry.AudioSources;
        var dt = world.Time.UnscaledDeltaTime;
        foreach (var src in sources)
        {
            if (!_channels.TryGetValue(src, out var ch))
            {
                // Only a source without a channel is skipped here; one that falls quiet keeps
                // being fed until its release.
                if (!src.IsPlaying && src.PendingOneShots.Count == 0) continue;
                ch = new Channel { Stream = Raylib.LoadAudioStream(AudioVoice.OutputRate, 32, 1) };
                _channels[src] = ch;
            }
            ch.Voice.Follow(src);
            Raylib.SetAudioStreamVolume(ch.Stream, AudioVoice.Gain(src, world.ListenerVolume, world.GetSystem<AudioSystem>()?.BusVolume(src.Bus) ?? 1f));
            // Both buffers may have run out since the last frame, so it refills until none is
            // free.
            while (Raylib.IsAudioStreamProcessed(ch.Stream))
            {
                ch.Voice.Fill(_buffer, src);
                fixed (float* p = _buffer) Raylib.UpdateAudioStream(ch.Stream, p, BufferFrames);
            }
            // Playback starts after the first fill, so the stream has samples to begin with.
            if (!ch.Started)
            {
                Raylib.PlayAudioStream(ch.Stream);
                ch.Started = true;
            }
            // Any sound resets the count; at 0.5 s a frame, the fifth quiet frame reaches 2.5 and
            // releases the stream.
            ch.IdleSeconds = ch.Voice.IsSounding ? 0f : ch.IdleSeconds + dt;
        }

        // Release streams of sources that went away or have been quiet for a while.
        foreach (var (src, ch) in _channels)
            if (!sources.Contains(src) || ch.IdleSeconds > IdleSecondsBeforeRelease) _gone.Add(src);
        foreach (var src in _gone)
        {
            Release(_channels[src]);
            _channels.Remove(src);
        }
        _gone.Clear();
    }

    private static void Release(Channel ch)
    {
        Raylib.StopAudioStream(ch.Stream);
        Raylib.UnloadAudioStream(ch.Stream);
    }

    public void Dispose()
    {
        // Streams are unloaded while the device is still open.
        foreach (var ch in _channels.Values) Release(ch);
        _channels.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
