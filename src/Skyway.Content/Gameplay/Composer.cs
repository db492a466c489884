namespace Skyway.Content.Gameplay;

/// <summary>What makes one piece of music its own: tempo, key and mode, sounds, groove and form.</summary>
public sealed record SongStyle
{
    public required string Name { get; init; }
    public int Seed { get; init; }
    public float Bpm { get; init; } = 120f;
    /// <summary>MIDI note of the bass root (45 is A2).</summary>
    public int Key { get; init; } = 45;
    public bool Minor { get; init; }
    public Waveform Lead { get; init; } = Waveform.Square;
    public Waveform Pad { get; init; } = Waveform.Saw;
    /// <summary>0 straight rock beat, 1 four on the floor, 2 half-time, 3 brushes (no kick on the off beats).</summary>
    public int Groove { get; init; }
    /// <summary>Sections of eight bars, in order; the piece loops back from the last to the first.</summary>
    public string Form { get; init; } = "IABDAC";
    /// <summary>Overall drum level (0 none .. 1 full).</summary>
    public float Drums { get; init; } = 1f;
}

/// <summary>
/// The game's music, composed from a style: sections of eight bars (intro, verse, chorus,
/// breakdown, bridge) with their own chords, bass line, drum pattern and a seeded melody that
/// states a motif and answers it. Long pieces (one and a half to two minutes) so a level never
/// hears the loop; notes that ring past the end come in again at the start, so the loop is
/// seamless; every piece is brought to the same loudness.
/// </summary>
public static class Composer
{
    /// <summary>Music needs no more than this: half the effects' rate, half the memory.</summary>
    public const int Rate = 22050;
    /// <summary>Loudness every piece is brought to (RMS of the whole piece).</summary>
    public const float TargetRms = 0.16f;
    public const float Peak = 0.95f;

    private static readonly int[] MajorScale = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] MinorScale = { 0, 2, 3, 5, 7, 8, 10 };

    /// <summary>Chord roots as scale degrees (0-based), four bars a row, for each kind of section.</summary>
    private static readonly Dictionary<char, int[][]> Progressions = new()
    {
        ['I'] = new[] { new[] { 0, 0, 3, 4 }, new[] { 0, 5, 3, 4 } },
        ['A'] = new[] { new[] { 0, 4, 5, 3 }, new[] { 0, 3, 4, 4 }, new[] { 5, 3, 0, 4 } },
        ['B'] = new[] { new[] { 3, 4, 0, 5 }, new[] { 5, 4, 3, 4 }, new[] { 3, 0, 4, 0 } },
        ['C'] = new[] { new[] { 5, 3, 4, 0 }, new[] { 1, 4, 0, 5 }, new[] { 3, 5, 4, 4 } },
        ['D'] = new[] { new[] { 0, 5, 3, 3 }, new[] { 5, 5, 3, 4 } },
    };

    public static AudioClip Song(SongStyle style)
    {
        var beat = 60f / style.Bpm;
        var bar = beat * 4f;
        var bars = style.Form.Length * 8;
        var s = new float[Samples(bar * bars)];
        var rng = new Random(style.Seed * 7919 + 31);
        var scale = style.Minor ? MinorScale : MajorScale;
        var motifs = new Dictionary<char, int[]>();
        var chords = new Dictionary<char, int[]>();
        foreach (var section in style.Form.Distinct())
        {
            var options = Progressions[section];
            chords[section] = options[rng.Next(options.Length)];
            motifs[section] = Motif(rng);
        }

        for (var sec = 0; sec < style.Form.Length; sec++)
        {
            var kind = style.Form[sec];
            var prog = chords[kind];
            var motif = motifs[kind];
            // The second time round a section its melody sits higher.
            var lift = style.Form.Take(sec).Count(c => c == kind) > 0 ? 12 : 0;
            for (var b = 0; b < 8; b++)
            {
                var t0 = (sec * 8 + b) * bar;
                var degree = prog[b % 4];
                var root = style.Key + Note(scale, degree);
                var third = style.Key + Note(scale, degree + 2) - root;
                var fifth = style.Key + Note(scale, degree + 4) - root;
                var lastBar = b == 7;

                // Pad: the chord, held, an octave over the bass (soft in the intro, full in the chorus).
                var padLevel = kind switch { 'I' => 0.05f, 'D' => 0.07f, 'B' => 0.06f, _ => 0.045f };
                foreach (var iv in new[] { 12, 12 + third, 12 + fifth })
                    Note(s, t0, bar, Synth.Midi(root + iv), style.Pad, padLevel, attack: 0.25f, release: 0.4f, bright: 0.06f);

                // Bass.
                if (kind != 'D' || b >= 4)
                {
                    for (var e = 0; e < 8; e++)
                    {
                        var pattern = kind switch { 'I' => e % 4 == 0, 'A' => e != 3 && e != 7, 'B' => true, 'C' => e % 2 == 0, _ => e % 4 == 0 };
                        if (!pattern) continue;
                        var n = e == 6 && kind == 'B' ? root + fifth : e == 7 ? root + 12 : root;
                        Note(s, t0 + e * beat / 2f, beat / 2f * 0.85f, Synth.Midi(n), Waveform.Square, 0.09f, attack: 0.004f, release: 0.05f, bright: 0.1f);
                    }
                }

                // Arpeggio in the breakdown and the bridge.
                if (kind is 'D' or 'C')
                {
                    int[] arp = { 24, 24 + third, 24 + fifth, 36 };
                    for (var x = 0; x < 16; x++)
                        Note(s, t0 + x * beat / 4f, beat / 4f * 0.7f, Synth.Midi(root + arp[(x + b) % 4]), Waveform.Triangle, 0.035f, attack: 0.003f, release: 0.05f, bright: 0.45f);
                }

                // Melody: the motif over two bars, answered with a changed ending.
                if (kind != 'I' || b >= 4)
                {
                    var half = b % 2;
                    for (var step = 0; step < 8; step++)
                    {
                        var m = motif[half * 8 + step];
                        if (m == int.MinValue) continue;
                        // Every fourth bar the phrase ends on the chord's root instead.
                        if (b % 4 == 3 && step >= 6) m = degree + (step == 7 ? 7 : 0);
                        var len = step < 7 && motif[half * 8 + step + 1] == int.MinValue ? beat : beat / 2f;
                        var pitch = style.Key + 24 + lift + Note(scale, m + (b % 4 == 2 ? 2 : 0));
                        Note(s, t0 + step * beat / 2f, len * 0.9f, Synth.Midi(pitch), style.Lead, kind == 'B' ? 0.075f : 0.065f, attack: 0.01f, release: 0.08f, bright: 0.3f);
                    }
                }

                // Drums.
                if (style.Drums > 0f && kind != 'D')
                    Drums(s, t0, beat, style, kind, lastBar, sec * 8 + b);
            }
        }
        Loudness(s);
        return AudioClip.Compact("music-" + style.Name, s, Rate);
    }

    /// <summary>Two bars of eighths as scale degrees (int.MinValue: rest), moving mostly by steps.</summary>
    private static int[] Motif(Random rng)
    {
        var m = new int[16];
        var at = rng.Next(0, 5);
        for (var i = 0; i < 16; i++)
        {
            if (i % 4 != 0 && rng.NextDouble() < 0.28) { m[i] = int.MinValue; continue; }
            var step = rng.Next(-2, 3);
            if (rng.NextDouble() < 0.15) step *= 2;
            at = Math.Clamp(at + step, -2, 9);
            // Strong beats lean to the chord tones.
            if (i % 4 == 0) at = at / 2 * 2;
            m[i] = at;
        }
        return m;
    }

    private static void Drums(float[] s, float t0, float beat, SongStyle style, char kind, bool fill, int barIndex)
    {
        var v = style.Drums * (kind == 'I' ? 0.5f : 1f);
        for (var q = 0; q < 4; q++)
        {
            var t = t0 + q * beat;
            var kick = style.Groove switch
            {
                1 => true,
                2 => q == 0,
                3 => q == 0 || q == 2,
                _ => q == 0 || q == 2 || (q == 3 && barIndex % 2 == 1),
            };
            var snare = style.Groove == 2 ? q == 2 : q is 1 or 3;
            if (kick && kind != 'I') Add(s, t, Kick(), 0.8f * v);
            if (snare && kind != 'I') Add(s, t, Snare(barIndex * 4 + q, style.Groove == 3), 0.55f * v);
            Add(s, t, Hat(barIndex * 8 + q * 2), 0.35f * v);
            Add(s, t + beat / 2f, Hat(barIndex * 8 + q * 2 + 1), (style.Groove == 1 ? 0.45f : 0.25f) * v);
        }
        if (fill && kind != 'I')
            for (var x = 0; x < 4; x++) Add(s, t0 + 3 * beat + x * beat / 4f, Snare(barIndex * 16 + x, false), (0.25f + 0.1f * x) * v);
    }

    private static int Note(int[] scale, int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return octave * 12 + scale[((degree % 7) + 7) % 7];
    }

    /// <summary>One note added in: an oscillator through an envelope and a one-pole low-pass.</summary>
    private static void Note(float[] s, float start, float length, float freq, Waveform wave, float volume, float attack, float release, float bright)
    {
        var n = Samples(length + release);
        var a = Math.Max(1, Samples(attack));
        var hold = Samples(length);
        var r = Math.Max(1, Samples(release));
        var at = Samples(start);
        var phase = 0.0;
        var step = freq / Rate;
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var env = i < a ? i / (float)a : i < hold ? 1f - 0.25f * (i - a) / Math.Max(1f, hold - a) : 0.75f * (1f - (i - hold) / (float)r);
            var x = Synth.Osc(wave, phase) * env * volume;
            phase = (phase + step) % 1.0;
            y += (x - y) * bright;
            s[(at + i) % s.Length] += y;
        }
    }

    private static void Add(float[] s, float start, float[] sound, float volume)
    {
        var at = Samples(start);
        for (var i = 0; i < sound.Length; i++) s[(at + i) % s.Length] += sound[i] * volume;
    }

    private static readonly Lazy<float[]> KickSound = new(() =>
    {
        var n = Samples(0.3f);
        var k = new float[n];
        var phase = 0.0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var f = 45f + 110f * MathF.Exp(-t * 9f);
            phase += f / Rate;
            k[i] = MathF.Sin((float)(phase * Math.Tau)) * MathF.Exp(-t * 5f);
        }
        return k;
    });

    private static float[] Kick() => KickSound.Value;

    private static float[] Snare(int seed, bool soft)
    {
        var n = Samples(soft ? 0.22f : 0.16f);
        var s = new float[n];
        var rng = new Random(seed * 31 + 7);
        var y = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            y += (noise - y) * (soft ? 0.3f : 0.7f);
            var tone = MathF.Sin(MathF.Tau * 185f * i / Rate) * 0.35f * MathF.Exp(-t * 12f);
            s[i] = (y * 0.6f + tone) * MathF.Exp(-t * (soft ? 4f : 6f));
        }
        return s;
    }

    private static float[] Hat(int seed)
    {
        var n = Samples(0.05f);
        var s = new float[n];
        var rng = new Random(seed * 17 + 3);
        var last = 0f;
        for (var i = 0; i < n; i++)
        {
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // Differences of white noise: only the hiss is left.
            s[i] = (noise - last) * 0.5f * MathF.Exp(-i / (float)n * 6f);
            last = noise;
        }
        return s;
    }

    /// <summary>Brings the piece to <see cref="TargetRms"/>, then softly limits peaks below <see cref="Peak"/>.</summary>
    public static void Loudness(float[] s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        var rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (rms < 1e-6f) return;
        var k = TargetRms / rms;
        const float knee = 0.7f;
        for (var i = 0; i < s.Length; i++)
        {
            var v = s[i] * k;
            var a = MathF.Abs(v);
            if (a > knee) v = MathF.Sign(v) * (knee + (Peak - knee) * MathF.Tanh((a - knee) / (Peak - knee)));
            s[i] = v;
        }
    }

    // The music is made at half the effects' rate; notes and waves are the synth's own.
    private static int Samples(float seconds) => Synth.Samples(seconds, Rate);
}
