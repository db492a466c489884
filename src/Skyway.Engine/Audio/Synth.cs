namespace Skyway.Engine;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// The game's sounds, made in code: basic tones, noise and envelopes, and the ready sounds the
/// game uses (engine hum, tyre squeal, landing thump, whoosh, coin blip, UI click, countdown
/// beeps) plus a small looping music generator. Everything is deterministic.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    // ---- building blocks -------------------------------------------------------------

    public static float[] Tone(float frequency, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
    {
        var s = new float[Samples(seconds)];
        var phase = 0.0;
        var step = frequency / SampleRate;
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = Osc(wave, phase) * volume;
            phase = (phase + step) % 1.0;
        }
        return s;
    }

    /// <summary>A tone gliding from one frequency to another.</summary>
    public static float[] Sweep(float from, float to, float seconds, Waveform wave = Waveform.Sine, float volume = 0.5f)
    {
        var s = new float[Samples(seconds)];
        var phase = 0.0;
        for (var i = 0; i < s.Length; i++)
        {
            var t = i / (float)Math.Max(1, s.Length - 1);
            var f = from * MathF.Pow(to / from, t);
            s[i] = Osc(wave, phase) * volume;
            phase = (phase + f / SampleRate) % 1.0;
        }
        return s;
    }

    /// <summary>Noise; <paramref name="brightness"/> 1 is white, towards 0 it is smoothed (darker).</summary>
    public static float[] Noise(float seconds, float volume = 0.5f, float brightness = 1f, int seed = 1)
    {
        var s = new float[Samples(seconds)];
        var rng = new Rng(seed);
        var a = Math.Clamp(brightness, 0.001f, 1f);
        var y = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            y += (rng.Signed() - y) * a;
            s[i] = y;
        }
        Normalize(s, volume);
        return s;
    }

    /// <summary>Shapes <paramref name="samples"/> in place with attack/decay/sustain/release times in seconds.</summary>
    public static float[] Envelope(float[] samples, float attack, float decay, float sustainLevel, float release)
    {
        int a = Samples(attack), d = Samples(decay), r = Samples(release);
        var n = samples.Length;
        for (var i = 0; i < n; i++)
        {
            float e;
            if (i < a) e = i / (float)Math.Max(1, a);
            else if (i < a + d) e = 1f - (1f - sustainLevel) * ((i - a) / (float)Math.Max(1, d));
            else e = sustainLevel;
            var fromEnd = n - i;
            if (fromEnd < r) e *= fromEnd / (float)Math.Max(1, r);
            samples[i] *= e;
        }
        return samples;
    }

    /// <summary>Exponential fade: the sound falls to ~5% over <paramref name="seconds"/>.</summary>
    public static float[] Decay(float[] samples, float seconds)
    {
        var k = 3f / Math.Max(1, Samples(seconds));
        for (var i = 0; i < samples.Length; i++) samples[i] *= MathF.Exp(-k * i);
        return samples;
    }

    /// <summary>Sums sounds (the result is as long as the longest).</summary>
    public static float[] Mix(params float[][] parts)
    {
        var n = 0;
        foreach (var p in parts) n = Math.Max(n, p.Length);
        var s = new float[n];
        foreach (var p in parts)
            for (var i = 0; i < p.Length; i++) s[i] += p[i];
        return s;
    }

    /// <summary>One sound after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var s = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(s, at);
            at += p.Length;
        }
        return s;
    }

    public static float[] Silence(float seconds) => new float[Samples(seconds)];

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        var max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return samples;
        var k = peak / max;
        for (var i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>One-pole low-pass; <paramref name="amount"/> 1 leaves it, towards 0 it darkens.</summary>
    public static float[] LowPass(float[] samples, float amount)
    {
        var a = Math.Clamp(amount, 0.001f, 1f);
        var y = 0f;
        for (var i = 0; i < samples.Length; i++)
        {
            y += (samples[i] - y) * a;
            samples[i] = y;
        }
        return samples;
    }

    /// <summary>Cross-fades the tail into the head so the sound loops without a click (it gets shorter by the fade).</summary>
    public static float[] MakeLoop(float[] samples, float fadeSeconds)
    {
        var f = Math.Min(Samples(fadeSeconds), samples.Length / 2);
        if (f < 2) return samples;
        var n = samples.Length - f;
        var s = new float[n];
        Array.Copy(samples, s, n);
        for (var i = 0; i < f; i++)
        {
            var t = i / (float)f;
            s[i] = samples[i] * t + samples[n + i] * (1f - t);
        }
        return s;
    }

    public static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);

    // ---- the game's sounds -----------------------------------------------------------

    /// <summary>The rpm <see cref="EngineLoop"/> was made at: play it with <see cref="EnginePitch"/>.</summary>
    public const float EngineBaseRpm = 2000f;

    /// <summary>A seamless engine hum at <see cref="EngineBaseRpm"/>; loop it and set the source's pitch from the rpm.</summary>
    public static AudioClip EngineLoop(int seed = 3)
    {
        const float seconds = 1f;
        // 2000 rpm, four cylinders: 66.67 firings a second; 1 s holds a whole number of 1/3 Hz rumbles.
        var f0 = EngineBaseRpm / 60f * 2f;
        var n = Samples(seconds);
        var s = new float[n];
        var rng = new Rng(seed);
        var harmonics = new[] { (1f, 1f), (2f, 0.55f), (3f, 0.3f), (4f, 0.22f), (6f, 0.1f), (0.5f, 0.35f) };
        var phases = harmonics.Select(_ => rng.Next() * MathF.Tau).ToArray();
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var wobble = 1f + 0.12f * MathF.Sin(MathF.Tau * 3f * t) + 0.06f * MathF.Sin(MathF.Tau * 7f * t + 1f);
            var v = 0f;
            for (var h = 0; h < harmonics.Length; h++)
            {
                var (mul, amp) = harmonics[h];
                // Firing pulses: a clipped sine is rougher than a pure one.
                var x = MathF.Sin(MathF.Tau * f0 * mul * t + phases[h]);
                v += amp * MathF.Tanh(2.2f * x);
            }
            s[i] = v * wobble;
        }
        var rough = LowPass(Noise(seconds + 0.1f, 0.25f, 0.08f, seed + 1), 0.3f);
        for (var i = 0; i < n; i++) s[i] += rough[i] * (0.6f + 0.4f * MathF.Abs(MathF.Sin(MathF.PI * f0 * i / SampleRate)));
        LowPass(s, 0.35f);
        return Clip("engine", MakeLoop(Normalize(s, 0.7f), 0.05f));
    }

    /// <summary>The pitch that makes <see cref="EngineLoop"/> sound like <paramref name="rpm"/>.</summary>
    public static float EnginePitch(float rpm) => Math.Clamp(rpm / EngineBaseRpm, 0.3f, 3.5f);

    /// <summary>A looping screech; play while the tyres slide, volume by slip.</summary>
    public static AudioClip TyreSqueal(int seed = 5)
    {
        const float seconds = 0.8f;
        var n = Samples(seconds + 0.1f);
        var s = new float[n];
        var rng = new Rng(seed);
        var phase = 0.0;
        var noise = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var f = 1250f + 140f * MathF.Sin(MathF.Tau * 5f * t) + 60f * MathF.Sin(MathF.Tau * 13f * t);
            phase = (phase + f / SampleRate) % 1.0;
            noise += (rng.Signed() - noise) * 0.5f;
            var tone = Osc(Waveform.Saw, phase) * 0.5f + Osc(Waveform.Sine, phase * 2 % 1.0) * 0.3f;
            s[i] = tone * (0.7f + 0.3f * noise) + noise * 0.25f;
        }
        LowPass(s, 0.5f);
        return Clip("tyre_squeal", MakeLoop(Normalize(s, 0.6f), 0.1f));
    }

    /// <summary>A heavy low thud for landing a jump.</summary>
    public static AudioClip LandingThump()
    {
        var body = Decay(Sweep(120f, 38f, 0.45f, Waveform.Sine, 1f), 0.3f);
        var hit = Decay(LowPass(Noise(0.12f, 0.8f, 0.4f, 7), 0.25f), 0.06f);
        var rattle = Decay(LowPass(Noise(0.35f, 0.25f, 0.6f, 8), 0.4f), 0.2f);
        return Clip("landing_thump", Normalize(Mix(body, hit, rattle), 0.95f));
    }

    /// <summary>A rush of air rising and falling (boost, passing through a ring).</summary>
    public static AudioClip Whoosh(float seconds = 0.7f)
    {
        var n = Samples(seconds);
        var s = new float[n];
        var rng = new Rng(11);
        float y1 = 0, y2 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var bright = 0.03f + 0.3f * MathF.Sin(MathF.PI * t);
            var x = rng.Signed();
            y1 += (x - y1) * bright;
            y2 += (y1 - y2) * bright;
            s[i] = (y1 - y2 * 0.5f) * MathF.Pow(MathF.Sin(MathF.PI * t), 1.5f);
        }
        return Clip("whoosh", Normalize(s, 0.8f));
    }

    /// <summary>Two quick bright notes: a coin picked up.</summary>
    public static AudioClip CoinBlip()
    {
        var a = Envelope(Tone(988f, 0.07f, Waveform.Square, 0.35f), 0.002f, 0.02f, 0.7f, 0.02f);
        var b = Decay(Envelope(Tone(1319f, 0.25f, Waveform.Square, 0.35f), 0.002f, 0.03f, 0.8f, 0.05f), 0.2f);
        return Clip("coin", LowPass(Concat(a, b), 0.6f));
    }

    /// <summary>A short soft tick for buttons.</summary>
    public static AudioClip UiClick()
    {
        var tick = Decay(Tone(1800f, 0.03f, Waveform.Triangle, 0.5f), 0.015f);
        var body = Decay(Tone(600f, 0.04f, Waveform.Sine, 0.4f), 0.025f);
        return Clip("ui_click", Normalize(Mix(tick, body), 0.6f));
    }

    /// <summary>A countdown beep: "3", "2", "1" are short and low, "GO" is long and high.</summary>
    public static AudioClip CountdownBeep(bool go = false)
    {
        var f = go ? 1320f : 660f;
        var len = go ? 0.6f : 0.18f;
        var s = Mix(Tone(f, len, Waveform.Square, 0.3f), Tone(f * 2, len, Waveform.Sine, 0.1f));
        Envelope(s, 0.004f, 0.05f, 0.8f, go ? 0.25f : 0.04f);
        return Clip(go ? "countdown_go" : "countdown_beep", LowPass(s, 0.55f));
    }

    /// <summary>
    /// A looping tune: <paramref name="bars"/> bars of chords, bass and drums at <paramref name="bpm"/>.
    /// The seed picks the key and the chord progression, so each seed is its own piece.
    /// </summary>
    public static AudioClip Music(int seed = 0, float bpm = 112f, int bars = 4)
    {
        bars = Math.Max(1, bars);
        var beat = 60f / bpm;
        var barLen = beat * 4;
        var n = Samples(barLen * bars);
        var s = new float[n];
        var rng = new Rng(seed * 7919 + 17);
        int[][] progressions =
        [
            [0, 7, 9, 5],   // I V vi IV
            [9, 5, 0, 7],   // vi IV I V
            [0, 5, 7, 5],   // I IV V IV
            [0, 9, 5, 7],   // I vi IV V
        ];
        var prog = progressions[rng.Int(progressions.Length)];
        var key = 45 + rng.Int(7); // A2 .. D#3 as MIDI note of the bass root

        for (var bar = 0; bar < bars; bar++)
        {
            var root = key + prog[bar % prog.Length];
            var minor = prog[bar % prog.Length] is 9 or 2 or 4;
            var third = minor ? 3 : 4;
            var barStart = bar * barLen;
            // Pad chord: root, third, fifth an octave above the bass.
            foreach (var interval in new[] { 12, 12 + third, 19 })
                AddNote(s, barStart, barLen, Midi(root + interval), Waveform.Saw, 0.07f, attack: 0.08f, release: 0.25f, lowPass: 0.08f);
            // Bass on eighths.
            for (var e = 0; e < 8; e++)
            {
                var note = e % 4 == 3 ? root + 7 : root;
                AddNote(s, barStart + e * beat / 2, beat / 2 * 0.9f, Midi(note), Waveform.Square, 0.12f, attack: 0.005f, release: 0.05f, lowPass: 0.12f);
            }
            // Arpeggio sparkle on sixteenths in the second half of each bar.
            for (var x = 8; x < 16; x++)
            {
                int[] arp = [24, 24 + third, 31, 36];
                AddNote(s, barStart + x * beat / 4, beat / 4 * 0.8f, Midi(root + arp[x % 4]), Waveform.Triangle, 0.05f, attack: 0.003f, release: 0.04f, lowPass: 0.5f);
            }
            // Drums.
            for (var b = 0; b < 4; b++)
            {
                var t = barStart + b * beat;
                if (b is 0 or 2) AddSamples(s, t, Kick());
                if (b is 1 or 3) AddSamples(s, t, Snare(seed + bar * 4 + b));
                AddSamples(s, t, HiHat(seed + b));
                AddSamples(s, t + beat / 2, HiHat(seed + b + 100, 0.6f));
            }
        }
        return Clip($"music_{seed}", Normalize(s, 0.8f));
    }

    private static void AddNote(float[] s, float start, float length, float freq, Waveform wave, float volume, float attack, float release, float lowPass)
    {
        var note = Tone(freq, length + release, wave, volume);
        Envelope(note, attack, length * 0.3f, 0.75f, release);
        LowPass(note, lowPass);
        AddSamples(s, start, note);
    }

    /// <summary>Adds a sound into a loop; whatever runs past the end comes in again at the start.</summary>
    private static void AddSamples(float[] s, float startSeconds, float[] add)
    {
        var at = Samples(startSeconds);
        for (var i = 0; i < add.Length; i++) s[(at + i) % s.Length] += add[i];
    }

    private static float[] Kick() => Decay(Sweep(140f, 45f, 0.25f, Waveform.Sine, 0.7f), 0.18f);

    private static float[] Snare(int seed) =>
        Decay(Mix(LowPass(Noise(0.18f, 0.35f, 0.7f, seed), 0.6f), Tone(190f, 0.1f, Waveform.Triangle, 0.2f)), 0.12f);

    private static float[] HiHat(int seed, float volume = 1f)
    {
        var n = Noise(0.05f, 0.12f * volume, 1f, seed + 500);
        // Crude high-pass: take the smoothed copy away.
        var smooth = LowPass((float[])n.Clone(), 0.2f);
        for (var i = 0; i < n.Length; i++) n[i] -= smooth[i];
        return Decay(n, 0.03f);
    }

    // ---- internals --------------------------------------------------------------------

    /// <summary>Whole samples in <paramref name="seconds"/> at <paramref name="rate"/> a second.</summary>
    public static int Samples(float seconds, int rate = SampleRate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    /// <summary>The frequency of a MIDI note number (69 is A at 440 Hz).</summary>
    public static float Midi(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    /// <summary>One cycle of <paramref name="wave"/>, -1..1, at <paramref name="phase"/> 0..1.</summary>
    public static float Osc(Waveform wave, double phase) => wave switch
    {
        Waveform.Square => phase < 0.5 ? 1f : -1f,
        Waveform.Saw => (float)(phase * 2.0 - 1.0),
        Waveform.Triangle => (float)(phase < 0.5 ? phase * 4.0 - 1.0 : 3.0 - phase * 4.0),
        _ => MathF.Sin((float)(phase * Math.Tau)),
    };

    private struct Rng(int seed)
    {
        private uint _s = (uint)seed * 2654435761u + 0x9E3779B9u;

        public float Next()
        {
            _s ^= _s << 13;
            _s ^= _s >> 17;
            _s ^= _s << 5;
            return (_s & 0xFFFFFF) / (float)0x1000000;
        }

        public float Signed() => Next() * 2f - 1f;
        public int Int(int max) => Math.Min(max - 1, (int)(Next() * max));
    }
}
