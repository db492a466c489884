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

    // A generated main clip: its cursor, and a window of the samples it made (_window[0] is sample _windowStart).
    private SampleCursor? _generated;
    private float[]? _window;
    private long _windowStart;
    private int _windowCount;
    private bool _restartGenerated;
    private const int WindowSamples = 1024;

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
                _restartGenerated = true;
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
        if (_mainActive && src.Clip is { SampleCount: > 1, Generator: { } generator } piece)
            FillGenerated(buffer, src, piece, generator, pitch);
        else if (_mainActive && src.Clip is { SampleCount: > 1 } clip)
        {
            var step = pitch * clip.SampleRate / (double)OutputRate;
            var cursor = _mainCursor;
            var last = clip.SampleCount - 1;
            var f = clip.FloatSamples;
            var p = clip.Law;
            for (var i = 0; i < buffer.Length; i++)
            {
                if (cursor >= last)
                {
                    if (!src.Loop) { _mainActive = false; break; }
                    cursor %= last;
                }
                var k = (int)cursor;
                var t = (float)(cursor - k);
                var a = At(f, p, k);
                buffer[i] += a + (At(f, p, k + 1) - a) * t;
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
            var done = false;
            for (var i = 0; i < buffer.Length; i++)
            {
                if (cursor >= count - 1) { done = true; break; }
                var k = (int)cursor;
                var t = (float)(cursor - k);
                var a = At(f, p, k);
                buffer[i] += (a + (At(f, p, k + 1) - a) * t) * volume;
                cursor += step;
            }
            if (done) _oneShots.RemoveAt(n);
            else _oneShots[n] = (shot, cursor, volume);
        }
        for (var i = 0; i < buffer.Length; i++) buffer[i] = Math.Clamp(buffer[i], -1f, 1f);
    }

    /// <summary>Sample <paramref name="k"/> of a stored clip: its floats, else its companded bytes.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static float At(float[]? floats, sbyte[]? law, int k) => floats is not null ? floats[k] : AudioClip.LawTable[law![k] + 128];

    /// <summary>
    /// The main clip made while it plays: its cursor makes the samples in order, a window at a
    /// time, and the window's samples are resampled by pitch as a stored clip's are. A looping
    /// piece never ends (the generator goes round by itself); a single play ends at its length.
    /// </summary>
    private void FillGenerated(Span<float> buffer, AudioSource src, AudioClip clip, SampleGenerator generator, float pitch)
    {
        _window ??= new float[WindowSamples];
        if (_restartGenerated || _generated is null)
        {
            _restartGenerated = false;
            // The cursor starts on a whole sample; the window then begins there.
            var first = (long)_mainCursor;
            if (_generated is null || !_generated.Start(generator, first))
            {
                _generated = generator.NewCursor();
                _generated.Start(generator, first);
            }
            _windowStart = first;
            _windowCount = 0;
        }
        var step = pitch * clip.SampleRate / (double)OutputRate;
        var cursor = _mainCursor;
        var end = clip.SampleCount - 1;
        var w = _window;
        for (var i = 0; i < buffer.Length; i++)
        {
            if (!src.Loop && cursor >= end) { _mainActive = false; break; }
            var k = (long)cursor;
            // Move the window on until it holds samples k and k + 1.
            while (k + 1 >= _windowStart + _windowCount)
            {
                var keep = (int)Math.Max(0, _windowStart + _windowCount - k);
                if (keep > 0) Array.Copy(w, _windowCount - keep, w, 0, keep);
                _windowStart += _windowCount - keep;
                _generated.Render(w.AsSpan(keep));
                _windowCount = w.Length;
            }
            var at = (int)(k - _windowStart);
            var t = (float)(cursor - k);
            var a = w[at];
            buffer[i] += a + (w[at + 1] - a) * t;
            cursor += step;
        }
        _mainCursor = cursor;
    }

    /// <summary>The volume the device applies: the source's, silenced by mute, times its group's and the listener's.</summary>
    public static float Gain(AudioSource src, float listenerVolume, float busVolume = 1f) =>
        src.Mute ? 0f : Math.Clamp(src.Volume, 0f, 1f) * Math.Clamp(busVolume, 0f, 1f) * Math.Clamp(listenerVolume, 0f, 1f);
}
