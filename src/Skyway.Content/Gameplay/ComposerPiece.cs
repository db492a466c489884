using System.Runtime.CompilerServices;

namespace Skyway.Content.Gameplay;

/// <summary>
/// One note or drum hit of a piece: what it is, where it starts, and while it sounds its own
/// oscillator, envelope, filter and noise state (a player's copy moves on, the score's stays).
/// </summary>
internal struct Voice
{
    private const byte NoteKind = 0, KickKind = 1, SnareKind = 2, HatKind = 3;

    public int Start;
    /// <summary>Samples it sounds for.</summary>
    public int Length;
    /// <summary>Samples of it already made.</summary>
    public int At;
    private byte _kind;
    private bool _soft;
    private Waveform _wave;
    private float _volume;
    private double _step;
    private int _attack, _hold, _release;
    private float _bright;
    private double _phase;
    private float _y, _last;
    private uint _noise;

    private static int Samples(float seconds) => Composer.Samples(seconds);

    /// <summary>An oscillator through an envelope and a one-pole low-pass.</summary>
    public static Voice Note(float start, float length, float freq, Waveform wave, float volume, float attack, float release, float bright) => new()
    {
        Start = Samples(start),
        Length = Samples(length + release),
        _kind = NoteKind,
        _wave = wave,
        _volume = volume,
        _step = freq / Composer.Rate,
        _attack = Math.Max(1, Samples(attack)),
        _hold = Samples(length),
        _release = Math.Max(1, Samples(release)),
        _bright = bright,
    };

    public static Voice Kick(float start, float volume) => new() { Start = Samples(start), Length = Samples(0.3f), _kind = KickKind, _volume = volume };

    public static Voice Snare(float start, int seed, bool soft, float volume) =>
        new() { Start = Samples(start), Length = Samples(soft ? 0.22f : 0.16f), _kind = SnareKind, _soft = soft, _volume = volume, _noise = Seed(seed * 31 + 7) };

    public static Voice Hat(float start, int seed, float volume) =>
        new() { Start = Samples(start), Length = Samples(0.05f), _kind = HatKind, _volume = volume, _noise = Seed(seed * 17 + 3) };

    private static uint Seed(int seed)
    {
        var s = (uint)seed * 2654435761u + 0x9E3779B9u;
        return s == 0 ? 1u : s;
    }

    /// <summary>White noise, -1..1 (xorshift: a hit's noise is its seed's, and costs no allocation).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Noise()
    {
        var s = _noise;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _noise = s;
        return (s & 0xFFFFFF) / (float)0x800000 - 1f;
    }

    /// <summary>Adds its next <paramref name="into"/>.Length samples (no more than it has left) into <paramref name="into"/>.</summary>
    public void AddTo(Span<float> into)
    {
        var n = (float)Length;
        switch (_kind)
        {
            case NoteKind:
                var decay = Math.Max(1f, _hold - _attack);
                for (var j = 0; j < into.Length; j++, At++)
                {
                    var i = At;
                    var env = i < _attack ? i / (float)_attack : i < _hold ? 1f - 0.25f * (i - _attack) / decay : 0.75f * (1f - (i - _hold) / (float)_release);
                    var x = Synth.Osc(_wave, _phase) * env * _volume;
                    _phase = (_phase + _step) % 1.0;
                    _y += (x - _y) * _bright;
                    into[j] += _y;
                }
                break;
            case KickKind:
                for (var j = 0; j < into.Length; j++, At++)
                {
                    var t = At / n;
                    _phase += (45f + 110f * MathF.Exp(-t * 9f)) / Composer.Rate;
                    into[j] += MathF.Sin((float)(_phase * Math.Tau)) * MathF.Exp(-t * 5f) * _volume;
                }
                break;
            case SnareKind:
                var pull = _soft ? 0.3f : 0.7f;
                var fade = _soft ? 4f : 6f;
                for (var j = 0; j < into.Length; j++, At++)
                {
                    var t = At / n;
                    _y += (Noise() - _y) * pull;
                    var tone = MathF.Sin(MathF.Tau * 185f * At / Composer.Rate) * 0.35f * MathF.Exp(-t * 12f);
                    into[j] += (_y * 0.6f + tone) * MathF.Exp(-t * fade) * _volume;
                }
                break;
            default:
                for (var j = 0; j < into.Length; j++, At++)
                {
                    var noise = Noise();
                    // Differences of white noise: only the hiss is left.
                    into[j] += (noise - _last) * 0.5f * MathF.Exp(-At / n * 6f) * _volume;
                    _last = noise;
                }
                break;
        }
    }
}

/// <summary>
/// A composed piece kept as its score and made while it plays. Notes that ring past the end
/// ring on into the start: a player starting at the top hears them already sounding, as it
/// does going round, so every time round is the same. The whole piece is made once up front
/// only to measure its loudness (<see cref="Composer.TargetRms"/>); the level each sample is
/// played at follows from that, with peaks softly limited below <see cref="Composer.Peak"/>.
/// </summary>
public sealed class Piece : SampleGenerator
{
    internal readonly Voice[] Score;
    /// <summary>The voices that ring past the end, as they sound from the start.</summary>
    internal readonly Voice[] Tails;
    internal readonly int Longest;
    private readonly int _length;
    internal readonly float Gain;

    internal Piece(List<Voice> score, int length)
    {
        _length = Math.Max(1, length);
        Score = score.OrderBy(v => v.Start).ToArray();
        Tails = Score.Where(v => v.Start + v.Length > _length).ToArray();
        Longest = Score.Length == 0 ? 0 : Score.Max(v => v.Length);
        Gain = MeasureGain();
    }

    public override int SampleCount => _length;
    public override long Bytes => (Score.LongLength + Tails.LongLength) * Unsafe.SizeOf<Voice>();
    public override SampleCursor NewCursor() => new PieceCursor();

    private float MeasureGain()
    {
        var cursor = new PieceCursor { Raw = true };
        cursor.Start(this, 0);
        var chunk = new float[8192];
        double sum = 0;
        for (var done = 0; done < _length; done += chunk.Length)
        {
            var span = chunk.AsSpan(0, Math.Min(chunk.Length, _length - done));
            cursor.Render(span);
            foreach (var v in span) sum += v * v;
        }
        var rms = (float)Math.Sqrt(sum / _length);
        return rms < 1e-6f ? 1f : Composer.TargetRms / rms;
    }
}

/// <summary>A player's place in a <see cref="Piece"/>: the voices sounding now and the next to come in. Makes no garbage while it plays.</summary>
internal sealed class PieceCursor : SampleCursor
{
    private Piece? _piece;
    private Voice[] _active = new Voice[64];
    private int _count;
    private int _position;
    private int _next;
    private readonly float[] _scratch = new float[512];

    /// <summary>Leaves out the loudness step (to measure the piece).</summary>
    public bool Raw { get; init; }

    public override bool Start(SampleGenerator generator, long sample)
    {
        if (generator is not Piece piece) return false;
        _piece = piece;
        var length = piece.SampleCount;
        var position = (int)(Math.Max(0L, sample) % length);
        _position = position;
        _count = 0;
        var score = piece.Score;
        // Voices already sounding at the start position: those begun before it, and tails from the end.
        var first = FirstStartingAtOrAfter(score, position - piece.Longest);
        _next = FirstStartingAtOrAfter(score, position);
        for (var i = first; i < _next; i++)
            if (score[i].Start + score[i].Length > position) Enter(score[i], position - score[i].Start);
        foreach (var tail in piece.Tails)
            if (position < tail.Start + tail.Length - length) Enter(tail, position + length - tail.Start);
        return true;
    }

    private static int FirstStartingAtOrAfter(Voice[] score, int sample)
    {
        int lo = 0, hi = score.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (score[mid].Start < sample) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>Starts a copy of <paramref name="voice"/>, run on by <paramref name="already"/> samples it would have made.</summary>
    private void Enter(Voice voice, int already)
    {
        if (_count == _active.Length) Array.Resize(ref _active, _active.Length * 2);
        while (already > 0)
        {
            var m = Math.Min(already, _scratch.Length);
            voice.AddTo(_scratch.AsSpan(0, m));
            already -= m;
        }
        _active[_count++] = voice;
    }

    public override void Render(Span<float> into)
    {
        into.Clear();
        if (_piece is not { } piece) return;
        var score = piece.Score;
        var length = piece.SampleCount;
        var done = 0;
        while (done < into.Length)
        {
            while (_next < score.Length && score[_next].Start <= _position) Enter(score[_next++], 0);
            var until = _next < score.Length ? Math.Min(length, score[_next].Start) : length;
            var m = Math.Min(into.Length - done, until - _position);
            var block = into.Slice(done, m);
            for (var v = _count - 1; v >= 0; v--)
            {
                ref var voice = ref _active[v];
                var r = Math.Min(m, voice.Length - voice.At);
                voice.AddTo(block[..r]);
                if (voice.At >= voice.Length) _active[v] = _active[--_count];
            }
            done += m;
            _position += m;
            if (_position >= length)
            {
                _position = 0;
                _next = 0;
            }
        }
        if (Raw) return;
        var k = piece.Gain;
        const float knee = 0.7f;
        const float span = Composer.Peak - knee;
        for (var i = 0; i < into.Length; i++)
        {
            var v = into[i] * k;
            var a = MathF.Abs(v);
            if (a > knee) v = MathF.Sign(v) * (knee + span * MathF.Tanh((a - knee) / span));
            into[i] = v;
        }
    }
}
