using Raylib_cs;

namespace Skyway.Engine;

/// <summary>
/// Streams each sounding <see cref="AudioSource"/> through its own Raylib audio stream: the main
/// clip (resampled by pitch, looping or not) plus its one-shots, mixed here in float samples.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    public const int OutputRate = 44100;
    // Two buffers of this many frames per stream: ~46 ms each, enough to ride out a slow frame.
    private const int BufferFrames = 2048;
    private const float IdleSecondsBeforeRelease = 2f;

    private sealed class Voice
    {
        public AudioStream Stream;
        public bool Started;
        public double MainCursor;
        public int SeenStart = -1;
        public bool MainActive;
        public readonly List<(AudioClip Clip, double Cursor, float Volume)> OneShots = new();
        public float IdleSeconds;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly float[] _buffer = new float[BufferFrames];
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
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            return new RaylibAudioOutput();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Line($"Audio could not start ({e.Message}): the game runs silently.");
            return null;
        }
    }

    public int VoiceCount => _voices.Count;

    public void Mix(World world)
    {
        var sources = world.Registry.AudioSources;
        var listener = Math.Clamp(world.ListenerVolume, 0f, 1f);
        var dt = world.Time.UnscaledDeltaTime;

        foreach (var src in sources)
        {
            var wants = src.IsPlaying || src.PendingOneShots.Count > 0;
            if (!_voices.TryGetValue(src, out var v))
            {
                if (!wants) continue;
                v = new Voice { Stream = Raylib.LoadAudioStream(OutputRate, 32, 1) };
                _voices[src] = v;
            }
            foreach (var shot in src.PendingOneShots) v.OneShots.Add((shot.Clip, 0.0, shot.Volume));
            src.PendingOneShots.Clear();

            if (src.IsPlaying && src.Clip is not null)
            {
                if (v.SeenStart != src.StartCount)
                {
                    v.SeenStart = src.StartCount;
                    v.MainCursor = src.PlaybackTime * src.Clip.SampleRate;
                }
                v.MainActive = true;
            }
            else v.MainActive = false;

            Raylib.SetAudioStreamVolume(v.Stream, src.Mute ? 0f : Math.Clamp(src.Volume, 0f, 1f) * listener);
            while (Raylib.IsAudioStreamProcessed(v.Stream))
            {
                Fill(src, v);
                fixed (float* p = _buffer) Raylib.UpdateAudioStream(v.Stream, p, BufferFrames);
            }
            if (!v.Started)
            {
                Raylib.PlayAudioStream(v.Stream);
                v.Started = true;
            }
            v.IdleSeconds = v.MainActive || v.OneShots.Count > 0 ? 0f : v.IdleSeconds + dt;
        }

        // Release streams of sources that went away or have been quiet for a while.
        foreach (var (src, v) in _voices)
            if (!sources.Contains(src) || v.IdleSeconds > IdleSecondsBeforeRelease) _gone.Add(src);
        foreach (var src in _gone)
        {
            Release(_voices[src]);
            _voices.Remove(src);
        }
        _gone.Clear();
    }

    private void Fill(AudioSource src, Voice v)
    {
        Array.Clear(_buffer);
        var pitch = Math.Clamp(src.Pitch, 0.05f, 4f);
        if (v.MainActive && src.Clip is { Samples.Length: > 1 } clip)
        {
            var step = pitch * clip.SampleRate / (double)OutputRate;
            var cursor = v.MainCursor;
            var n = clip.Samples.Length;
            for (var i = 0; i < BufferFrames; i++)
            {
                if (cursor >= n - 1)
                {
                    if (!src.Loop) { v.MainActive = false; break; }
                    cursor %= n - 1;
                }
                var k = (int)cursor;
                var t = (float)(cursor - k);
                _buffer[i] += clip.Samples[k] + (clip.Samples[k + 1] - clip.Samples[k]) * t;
                cursor += step;
            }
            v.MainCursor = cursor;
        }
        for (var s = v.OneShots.Count - 1; s >= 0; s--)
        {
            var (shot, cursor, volume) = v.OneShots[s];
            var step = pitch * shot.SampleRate / (double)OutputRate;
            var n = shot.Samples.Length;
            var done = false;
            for (var i = 0; i < BufferFrames; i++)
            {
                if (cursor >= n - 1) { done = true; break; }
                var k = (int)cursor;
                var t = (float)(cursor - k);
                _buffer[i] += (shot.Samples[k] + (shot.Samples[k + 1] - shot.Samples[k]) * t) * volume;
                cursor += step;
            }
            if (done) v.OneShots.RemoveAt(s);
            else v.OneShots[s] = (shot, cursor, volume);
        }
        for (var i = 0; i < BufferFrames; i++) _buffer[i] = Math.Clamp(_buffer[i], -1f, 1f);
    }

    private static void Release(Voice v)
    {
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
