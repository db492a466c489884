namespace Skyway.Content.Track;

/// <summary>The assets of stunts and boost, made in code: the air-streak texture and material, the boost loop and the stunt cheers.</summary>
public static class StuntAssets
{
    public const string AirStreakTexture = "air_streak";

    private static readonly object Gate = new();
    private static bool _registered;
    private static AudioClip? _boost;
    private static readonly Dictionary<string, AudioClip> Cheers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Makes sure the texture library knows the air-streak texture.</summary>
    public static void RegisterTextures()
    {
        lock (Gate)
        {
            if (_registered) return;
            ProceduralTextures.Register(AirStreakTexture, AirStreakImage);
            _registered = true;
        }
    }

    /// <summary>
    /// A fresh air-streak material: thin bright streaks along the texture's vertical axis that
    /// fade in and out, so scrolling the vertical offset makes air rush past. Not for static
    /// batching (merged geometry would not see the offset change).
    /// </summary>
    public static Material AirStreakMaterial()
    {
        RegisterTextures();
        return new Material
        {
            Name = "air_streak",
            Texture = AirStreakTexture,
            Color = new Color(235, 245, 255, 150),
            Emission = 0.6f,
            Transparent = true,
            DoubleSided = true,
            TextureScale = new System.Numerics.Vector2(2f, 1f),
        };
    }

    /// <summary>The boost roar: a seamless loop of rushing air over a low, rising burner tone.</summary>
    public static AudioClip BoostLoop()
    {
        lock (Gate)
        {
            if (_boost is not null) return _boost;
            const float seconds = 1.5f;
            var rush = Synth.LowPass(Synth.Noise(seconds, 0.6f, 0.35f, 41), 0.45f);
            var burner = Synth.Tone(92f, seconds, Waveform.Saw, 0.25f);
            var whine = Synth.Tone(740f, seconds, Waveform.Sine, 0.06f);
            var mix = Synth.Mix(rush, Synth.LowPass(burner, 0.3f), whine);
            _boost = Synth.Clip("nos", Synth.MakeLoop(Synth.Normalize(mix, 0.8f), 0.15f));
            return _boost;
        }
    }

    /// <summary>
    /// A stunt sound by name (the level files name them): a short sung cheer whose melody comes
    /// from the name, so different names sound different and the same name always the same.
    /// </summary>
    public static AudioClip StuntSound(string name)
    {
        lock (Gate)
        {
            if (Cheers.TryGetValue(name, out var clip)) return clip;
            var hash = StableHash(name);
            var root = 260f + hash % 180;
            var rise = 1.25f + (hash >> 8) % 5 * 0.1f;
            var notes = 2 + (int)((hash >> 12) % 2);
            var parts = new List<float[]>();
            for (var i = 0; i < notes; i++)
            {
                var from = root * MathF.Pow(rise, i * 0.5f);
                var to = from * (i == notes - 1 ? 1.5f : 1.1f);
                var tone = Synth.Mix(
                    Synth.Sweep(from, to, 0.18f, Waveform.Saw, 0.35f),
                    Synth.Sweep(from * 2f, to * 2f, 0.18f, Waveform.Sine, 0.2f));
                parts.Add(Synth.Envelope(Synth.LowPass(tone, 0.4f), 0.02f, 0.05f, 0.8f, 0.06f));
            }
            var air = Synth.Decay(Synth.LowPass(Synth.Noise(0.18f * notes, 0.15f, 0.5f, (int)(hash & 0xffff)), 0.5f), 0.3f);
            clip = Synth.Clip("stunt_" + name, Synth.Normalize(Synth.Mix(Synth.Concat(parts.ToArray()), air), 0.85f));
            Cheers[name] = clip;
            return clip;
        }
    }

    // FNV-1a: string.GetHashCode differs from run to run.
    private static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s.ToLowerInvariant())
        {
            h ^= c;
            h *= 16777619u;
        }
        return h;
    }

    private static TextureImage AirStreakImage()
    {
        const int w = 64, h = 128;
        var image = new TextureImage(AirStreakTexture, w, h);
        // A few streak lanes across, each a bright dash somewhere along the loop.
        var lanes = new[] { (x: 6, start: 0.05f, len: 0.35f), (x: 19, start: 0.55f, len: 0.3f), (x: 33, start: 0.25f, len: 0.45f), (x: 47, start: 0.7f, len: 0.25f), (x: 58, start: 0.4f, len: 0.2f) };
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var v = y / (float)h;
            var alpha = 0f;
            foreach (var lane in lanes)
            {
                var across = MathF.Max(0f, 1f - MathF.Abs(x - lane.x) / 2.2f);
                if (across <= 0f) continue;
                var along = (v - lane.start + 1f) % 1f;
                if (along > lane.len) continue;
                // Fades in at the head and out at the tail; wraps, so the texture tiles.
                var u = along / lane.len;
                alpha = MathF.Max(alpha, across * MathF.Sin(MathF.PI * u));
            }
            image[x, y] = new Color(255, 255, 255, (byte)(alpha * 255f));
        }
        return image;
    }
}
