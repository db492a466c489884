namespace Skyway.Engine;

/// <summary>
/// What one source sounds like, sample by sample: its main clip resampled by pitch (looping or
/// not) plus the one-shots it was given, summed and clipped. Pure arithmetic, so tests can listen.
/// </summary>
internal sealed class AudioVoice
{
    public const int OutputRate = 44100;

    private double _mainCursor;
    private int _seenStart = -1;
    private bool _mainActive;
    private readonly List<(AudioClip Clip, double Cursor, float Volume)> _oneShots = new();

    public bool IsSounding => _mainActive || _oneShots.Count > 0;
    public int OneShotCount => _oneShots.Count;

    /// <summary>Takes the source's new one-shots and notices starts and stops of its clip.</summary>
    public void Follow(AudioSource src)
    {
        foreach (var shot in src.PendingOneShots) _oneShots.Add((shot.Clip, 0.0, shot.Volume));
        src.PendingOneShots.Clear();
        if (src.IsPlaying && src.Clip is not null)
        {
            if (_seenStart != src.StartCount)
            {
                _seenStart = src.StartCount;
                _mainCursor = src.PlaybackTime * src.Clip.SampleRate;
            }
            _mainActive = true;
        }
        else _mainActive = false;
    }

    /// <summary>Writes the next <paramref name="buffer"/>.Length output samples (before the source's volume).</summary>
    public void Fill(Span<float> buffer, AudioSource src)
    {
        buffer.Clear();
        var pitch = Math.Clamp(src.Pitch, 0.05f, 4f);
        if (_mainActive && src.Clip is { SampleCount: > 1 } clip)
        {
            var step = pitch * clip.SampleRate / (double)OutputRate;
            var cursor = _mainCursor;
            var last = clip.SampleCount - 1;
            var f = clip.FloatSamples;
            var p = clip.Law;
            var table = AudioClip.LawTable;
            for (var i = 0; i < buffer.Length; i++)
            {
                if (cursor >= last)
                {
                    if (!src.Loop) { _mainActive = false; break; }
                    cursor %= last;
                }
                var k = (int)cursor;
                var t = (float)(cursor - k);
                float a, b;
                if (f is not null) { a = f[k]; b = f[k + 1]; }
                else { a = table[p![k] + 128]; b = table[p[k + 1] + 128]; }
                buffer[i] += a + (b - a) * t;
                cursor += step;
            }
            _mainCursor = cursor;
        }
        for (var n = _oneShots.Count - 1; n >= 0; n--)
        {
            var (shot, cursor, volume) = _oneShots[n];
            var step = pitch * shot.SampleRate / (double)OutputRate;
            var f = shot.FloatSamples;
            var p = shot.Law;
            var count = shot.SampleCount;
            var table = AudioClip.LawTable;
            var done = false;
            for (var i = 0; i < buffer.Length; i++)
            {
                if (cursor >= count - 1) { done = true; break; }
                var k = (int)cursor;
                var t = (float)(cursor - k);
                float a, b;
                if (f is not null) { a = f[k]; b = f[k + 1]; }
                else { a = table[p![k] + 128]; b = table[p[k + 1] + 128]; }
                buffer[i] += (a + (b - a) * t) * volume;
                cursor += step;
            }
            if (done) _oneShots.RemoveAt(n);
            else _oneShots[n] = (shot, cursor, volume);
        }
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    /// <summary>The volume the device applies: the source's, silenced by mute, times its group's and the listener's.</summary>
    public static float Gain(AudioSource src, float listenerVolume, float busVolume = 1f) =>
        src.Mute ? 0f : Math.Clamp(src.Volume, 0f, 1f) * Math.Clamp(busVolume, 0f, 1f) * Math.Clamp(listenerVolume, 0f, 1f);
}
