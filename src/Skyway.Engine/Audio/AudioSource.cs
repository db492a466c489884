namespace Skyway.Engine;

/// <summary>A sound: mono float samples, synthesised in code.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = 44100)
{
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>Plays clips on a scene object. Headless it keeps time only; the windowed host makes sound.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Mute { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnStart { get; set; }
    public bool IsPlaying { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get; internal set; }
    /// <summary>Incremented on each Play/PlayOneShot so hosts notice restarts.</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastOneShot { get; private set; }

    public void Play()
    {
        if (Clip is null) return;
        IsPlaying = true;
        PlaybackTime = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        PlaybackTime = 0f;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        LastOneShot = clip;
        PlayCount++;
        PendingOneShots.Add((clip, volumeScale));
    }

    /// <summary>One-shots not yet handed to the audio device.</summary>
    internal List<(AudioClip Clip, float Volume)> PendingOneShots { get; private set; } = new();

    internal override void ResetAfterCopy()
    {
        PendingOneShots = new();
        IsPlaying = false;
    }
}
