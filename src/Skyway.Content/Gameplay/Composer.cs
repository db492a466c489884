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
/// hears the loop; notes that ring past the end ring on into the start, so the loop is
/// seamless; every piece is brought to the same loudness. A piece is kept as its notes and
/// made while it plays (<see cref="Piece"/>), never held as samples.
/// </summary>
public static class Composer
{
    /// <summary>The music's sample rate: the notes' filters are tuned to it.</summary>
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

    public static AudioClip Song(SongStyle style) => new("music-" + style.Name, Score(style), Rate);

    /// <summary>The piece's notes and drum hits, in order of their start.</summary>
    public static Piece Score(SongStyle style)
    {
        var beat = 60f / style.Bpm;
        var bar = beat * 4f;
        var bars = style.Form.Length * 8;
        var score = new List<Voice>(bars * 64);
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
                    score.Add(Voice.Note(t0, bar, Synth.Midi(root + iv), style.Pad, padLevel, attack: 0.25f, release: 0.4f, bright: 0.06f));

                // Bass.
                if (kind != 'D' || b >= 4)
                {
                    for (var e = 0; e < 8; e++)
                    {
                        var pattern = kind switch { 'I' => e % 4 == 0, 'A' => e != 3 && e != 7, 'B' => true, 'C' => e % 2 == 0, _ => e % 4 == 0 };
                        if (!pattern) continue;
                        var n = e == 6 && kind == 'B' ? root + fifth : e == 7 ? root + 12 : root;
                        score.Add(Voice.Note(t0 + e * beat / 2f, beat / 2f * 0.85f, Synth.Midi(n), Waveform.Square, 0.09f, attack: 0.004f, release: 0.05f, bright: 0.1f));
                    }
                }

                // Arpeggio in the breakdown and the bridge.
                if (kind is 'D' or 'C')
                {
                    int[] arp = { 24, 24 + third, 24 + fifth, 36 };
                    for (var x = 0; x < 16; x++)
                        score.Add(Voice.Note(t0 + x * beat / 4f, beat / 4f * 0.7f, Synth.Midi(root + arp[(x + b) % 4]), Waveform.Triangle, 0.035f, attack: 0.003f, release: 0.05f, bright: 0.45f));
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
                        score.Add(Voice.Note(t0 + step * beat / 2f, len * 0.9f, Synth.Midi(pitch), style.Lead, kind == 'B' ? 0.075f : 0.065f, attack: 0.01f, release: 0.08f, bright: 0.3f));
                    }
                }

                // Drums.
                if (style.Drums > 0f && kind != 'D')
                    Drums(score, t0, beat, style, kind, lastBar, sec * 8 + b);
            }
        }
        return new Piece(score, Samples(bar * bars));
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

    private static void Drums(List<Voice> s, float t0, float beat, SongStyle style, char kind, bool fill, int barIndex)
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
            if (kick && kind != 'I') s.Add(Voice.Kick(t, 0.8f * v));
            if (snare && kind != 'I') s.Add(Voice.Snare(t, barIndex * 4 + q, style.Groove == 3, 0.55f * v));
            s.Add(Voice.Hat(t, barIndex * 8 + q * 2, 0.35f * v));
            s.Add(Voice.Hat(t + beat / 2f, barIndex * 8 + q * 2 + 1, (style.Groove == 1 ? 0.45f : 0.25f) * v));
        }
        if (fill && kind != 'I')
            for (var x = 0; x < 4; x++) s.Add(Voice.Snare(t0 + 3 * beat + x * beat / 4f, barIndex * 16 + x, false, (0.25f + 0.1f * x) * v));
    }

    private static int Note(int[] scale, int degree)
    {
        var octave = (int)Math.Floor(degree / 7.0);
        return octave * 12 + scale[((degree % 7) + 7) % 7];
    }

    // The music is made at half the effects' rate; notes and waves are the synth's own.
    internal static int Samples(float seconds) => Synth.Samples(seconds, Rate);
}
