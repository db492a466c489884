namespace Skyway.Vehicle;

/// <summary>The car's sounds, synthesised once and shared by every car.</summary>
public static class CarSounds
{
    private const int Rate = 22050;
    private static readonly Lazy<AudioClip> EngineClip = new(MakeEngine);
    private static readonly Lazy<AudioClip> SkidClip = new(MakeSkid);
    private static readonly Lazy<AudioClip> LandingClip = new(MakeLanding);

    /// <summary>A seamless engine loop at idle pitch; the car raises its pitch with speed.</summary>
    public static AudioClip Engine => EngineClip.Value;
    /// <summary>A seamless tyre squeal loop.</summary>
    public static AudioClip Skid => SkidClip.Value;
    /// <summary>A short thump for landings.</summary>
    public static AudioClip Landing => LandingClip.Value;

    private static AudioClip MakeEngine()
    {
        // 0.5 s holds whole cycles of every partial, so the loop has no seam.
        const float f0 = 60f;
        var n = Rate / 2;
        var s = new float[n];
        var noise = new Noise(7);
        var lowNoise = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var ph = 2f * MathF.PI * f0 * t;
            // Firing pulses: a buzzy fundamental with falling harmonics, a little rumble on top.
            var v = 0.55f * MathF.Sin(ph) + 0.3f * MathF.Sin(2f * ph + 0.4f) + 0.18f * MathF.Sin(3f * ph + 1.1f)
                    + 0.1f * MathF.Sin(4f * ph + 2f) + 0.06f * MathF.Sin(6f * ph);
            var pulse = 0.6f + 0.4f * MathF.Sin(ph * 0.5f);
            lowNoise += (noise.Next() - lowNoise) * 0.05f;
            s[i] = 0.5f * (v * pulse + 0.25f * lowNoise);
        }
        return new AudioClip("car-engine", s, Rate);
    }

    private static AudioClip MakeSkid()
    {
        var n = Rate / 2;
        var s = new float[n];
        var noise = new Noise(11);
        float bp1 = 0f, bp2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            // Band-limited hiss with a wavering squeal tone (whole cycles in the loop).
            var x = noise.Next();
            bp1 += (x - bp1) * 0.35f;
            bp2 += (bp1 - bp2) * 0.35f;
            var squeal = MathF.Sin(2f * MathF.PI * 880f * t + 0.8f * MathF.Sin(2f * MathF.PI * 6f * t));
            s[i] = 0.35f * (bp1 - bp2) * 3f + 0.18f * squeal;
        }
        return new AudioClip("car-skid", s, Rate);
    }

    private static AudioClip MakeLanding()
    {
        var n = (int)(Rate * 0.4f);
        var s = new float[n];
        var noise = new Noise(3);
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var env = MathF.Exp(-t * 12f);
            var freq = 70f - 30f * t / 0.4f;
            lp += (noise.Next() - lp) * 0.1f;
            s[i] = env * (0.8f * MathF.Sin(2f * MathF.PI * freq * t) + 0.5f * lp * MathF.Exp(-t * 30f));
        }
        return new AudioClip("car-landing", s, Rate);
    }

    /// <summary>A small fixed-seed noise source, so the clips are the same on every run.</summary>
    private struct Noise(uint seed)
    {
        private uint _state = seed * 2654435761u + 1u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
    }
}
