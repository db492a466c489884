namespace Skyway.Engine;

/// <summary>
/// A long piece made while it plays (music): it keeps what it is made from, not its samples.
/// Each player reads it through its own <see cref="SampleCursor"/>, in order, looping.
/// </summary>
public abstract class SampleGenerator
{
    /// <summary>Samples in one time round; after the last the piece goes on from the first, seamlessly.</summary>
    public abstract int SampleCount { get; }
    /// <summary>Bytes the generator keeps (its notes), for the benchmarks.</summary>
    public abstract long Bytes { get; }
    public abstract SampleCursor NewCursor();
}

/// <summary>A player's place in a <see cref="SampleGenerator"/>'s piece.</summary>
public abstract class SampleCursor
{
    /// <summary>Goes to <paramref name="sample"/> of <paramref name="generator"/>'s piece; false when this cursor cannot play that generator (then ask it for a new one).</summary>
    public abstract bool Start(SampleGenerator generator, long sample);
    /// <summary>Writes the next samples into <paramref name="into"/>, from the last one written on; at the piece's end it goes on from its start.</summary>
    public abstract void Render(Span<float> into);
}

/// <summary>A sound: mono samples, synthesised in code; floats, a byte a sample (<see cref="Compact"/>), or made while it plays (<see cref="SampleGenerator"/>).</summary>
public sealed class AudioClip
{
    private readonly float[]? _floats;
    private readonly sbyte[]? _law;
    private readonly SampleGenerator? _generator;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        _floats = samples;
        SampleRate = sampleRate;
    }

    /// <summary>A piece made while it plays: nothing but its generator is kept.</summary>
    public AudioClip(string name, SampleGenerator generator, int sampleRate)
    {
        Name = name;
        _generator = generator;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, sbyte[] law, int sampleRate)
    {
        Name = name;
        _law = law;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A long piece (music) kept as one byte a sample, companded (µ-law, µ = 255): a quarter of
    /// the memory of floats. The steps are finest near silence and grow with the level, so the
    /// rounding stays about 38 dB under the music at any loudness. The samples are clipped to ±1.
    /// </summary>
    public static AudioClip Compact(string name, float[] samples, int sampleRate)
    {
        var law = new sbyte[samples.Length];
        for (var i = 0; i < samples.Length; i++) law[i] = Encode(samples[i]);
        return new AudioClip(name, law, sampleRate);
    }

    private const float Mu = 255f;
    private static readonly float LogOnePlusMu = MathF.Log(1f + Mu);

    /// <summary>What each companded byte stands for, from -127 to 127 (index + 128).</summary>
    internal static readonly float[] LawTable = Enumerable.Range(-128, 256)
        .Select(q => q == -128 ? -1f : MathF.Sign(q) * (MathF.Pow(1f + Mu, MathF.Abs(q) / 127f) - 1f) / Mu).ToArray();

    private static sbyte Encode(float x)
    {
        x = Math.Clamp(x, -1f, 1f);
        var y = MathF.Log(1f + Mu * MathF.Abs(x)) / LogOnePlusMu;
        return (sbyte)(MathF.Sign(x) * (int)MathF.Round(y * 127f));
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int SampleCount => _floats?.Length ?? _law?.Length ?? _generator!.SampleCount;
    public float Length => SampleCount / (float)SampleRate;
    /// <summary>Bytes the samples take.</summary>
    public long SampleBytes => _floats is not null ? _floats.LongLength * sizeof(float) : _law?.LongLength ?? _generator!.Bytes;

    /// <summary>The samples as floats; a compact or generated clip makes a new array on every call (tools and tests read it, the mixer does not).</summary>
    public float[] Samples => _floats ?? (_law is not null ? Expand(_law) : Render(_generator!));

    internal SampleGenerator? Generator => _generator;

    internal float[]? FloatSamples => _floats;
    /// <summary>A compact clip's bytes; <see cref="LawTable"/>[b + 128] is the sample.</summary>
    internal sbyte[]? Law => _law;

    private static float[] Render(SampleGenerator g)
    {
        var f = new float[g.SampleCount];
        var cursor = g.NewCursor();
        cursor.Start(g, 0);
        cursor.Render(f);
        return f;
    }

    private static float[] Expand(sbyte[] law)
    {
        var f = new float[law.Length];
        for (var i = 0; i < law.Length; i++) f[i] = LawTable[law[i] + 128];
        return f;
    }
}

/// <summary>The mixer group a source plays through; each group has its own volume (music, effects, car sounds).</summary>
public enum AudioBus
{
    Effects = 0,
    Music = 1,
    Car = 2,
}

/// <summary>
/// Plays clips on a scene object. Time runs in real (unscaled) seconds times <see cref="Pitch"/>,
/// in every host, so <see cref="IsPlaying"/> ends with a non-looping clip even headless;
/// the windowed host also makes the sound.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>The mixer group whose volume scales this source's (<see cref="AudioSystem.SetBusVolume"/>).</summary>
    public AudioBus Bus { get; set; }
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    /// <summary>Plays whenever the object turns active.</summary>
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; internal set; }
    public bool IsPaused { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }
    /// <summary>Incremented on each Play/PlayOneShot so hosts notice restarts.</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }
    /// <summary>Incremented on each <see cref="Play"/> only: the mixer restarts the clip when it changes.</summary>
    internal int StartCount { get; private set; }

    /// <summary>Starts the clip from the beginning. Like a one-shot, it needs the object to be active.</summary>
    public void Play()
    {
        if (Clip is null || !IsLive) return;
        StartPending = false;
        IsPlaying = true;
        IsPaused = false;
        PlaybackTime = 0f;
        PlayCount++;
        StartCount++;
    }

    public void Stop()
    {
        StartPending = false;
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused) return;
        IsPaused = false;
        IsPlaying = true;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsLive) return;
        LastOneShot = clip;
        PlayCount++;
        PendingOneShots.Add((clip, volumeScale));
    }

    private bool IsLive => IsAttached && Object.ActiveInHierarchy;

    /// <summary>One-shots not yet handed to the audio device.</summary>
    // Room for a few at once from the start: the first sound while driving grows nothing.
    internal List<(AudioClip Clip, float Volume)> PendingOneShots { get; private set; } = new(4);

    /// <summary>Moves the clip's time on by <paramref name="realSeconds"/>; ends or wraps at the clip's end.</summary>
    internal bool StartPending;

    internal void Advance(float realSeconds)
    {
        if (StartPending)
        {
            StartPending = false;
            if (PlayOnStart) Play();
        }
        if (!IsPlaying) return;
        if (Clip is not { Length: > 0f } clip) { Stop(); return; }
        PlaybackTime += realSeconds * MathF.Abs(Pitch);
        if (PlaybackTime < clip.Length) return;
        if (Loop) PlaybackTime %= clip.Length;
        else Stop();
    }

    internal override void ActiveChanged(bool active)
    {
        if (!IsAttached) return;
        if (active)
        {
            World.Registry.AudioSources.Add(this);
            // Set-up code may fill Clip and PlayOnStart after activation: then it starts next frame.
            StartPending = true;
            if (PlayOnStart) Play();
        }
        else
        {
            World.Registry.AudioSources.Remove(this);
            Stop();
            PendingOneShots.Clear();
        }
    }

    internal override void ResetAfterCopy()
    {
        PendingOneShots = new(4);
        IsPlaying = false;
        IsPaused = false;
        PlaybackTime = 0f;
    }
}
