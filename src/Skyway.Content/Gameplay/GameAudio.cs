namespace Skyway.Content.Gameplay;

/// <summary>
/// The gameplay scene's sounds and music, synthesised once per run and shared by every load of
/// the scene (clips are immutable sample buffers).
/// </summary>
public static class GameAudio
{
    /// <summary>The pieces: the first level's, the four the levels and the gates cycle through, and the menus'.</summary>
    public static readonly SongStyle[] Songs =
    {
        new() { Name = "first-lap", Seed = 0, Bpm = 124f, Key = 45, Lead = Waveform.Square, Groove = 0, Form = "IABACB" },
        new() { Name = "skyline", Seed = 1, Bpm = 132f, Key = 50, Minor = true, Lead = Waveform.Saw, Groove = 1, Form = "IAABDAB" },
        new() { Name = "canopy", Seed = 2, Bpm = 100f, Key = 43, Lead = Waveform.Triangle, Pad = Waveform.Triangle, Groove = 3, Form = "IABDAB" },
        new() { Name = "tideline", Seed = 3, Bpm = 112f, Key = 48, Lead = Waveform.Sine, Groove = 2, Form = "IABCAB" },
        new() { Name = "afterburner", Seed = 4, Bpm = 140f, Key = 47, Minor = true, Lead = Waveform.Square, Groove = 1, Form = "IAABCDAB" },
        new() { Name = "garage", Seed = 5, Bpm = 92f, Key = 48, Lead = Waveform.Triangle, Pad = Waveform.Sine, Groove = 3, Drums = 0.45f, Form = "IADAB" },
    };

    private static readonly Lazy<AudioClip> DefaultMusicClip = new(() => Composer.Song(Songs[0]));
    private static readonly Lazy<AudioClip[]> BgClips = new(() => Songs[1..5].AsParallel().AsOrdered().Select(Composer.Song).ToArray());
    private static readonly Lazy<AudioClip> MenuMusicClip = new(() => Composer.Song(Songs[5]));

    /// <summary>Bytes of music made so far in this process (the benchmarks print it).</summary>
    public static long LoadedMusicBytes =>
        (DefaultMusicClip.IsValueCreated ? Bytes(DefaultMusicClip.Value) : 0)
        + (MenuMusicClip.IsValueCreated ? Bytes(MenuMusicClip.Value) : 0)
        + (BgClips.IsValueCreated ? BgClips.Value.Sum(Bytes) : 0);

    private static long Bytes(AudioClip c) => c.SampleBytes;
    private static readonly Lazy<AudioClip[]> CountClips = new(() => new[]
    {
        Voice("count-3", 523f), Voice("count-2", 587f), Voice("count-1", 659f), Synth.CountdownBeep(go: true),
    });
    private static readonly Lazy<AudioClip> CheckpointClip = new(() => Chime("checkpoint", 784f, 1175f));
    private static readonly Lazy<AudioClip> MagnetClip = new(() =>
        Synth.Clip("magnet", Synth.Normalize(Synth.Envelope(Synth.Sweep(220f, 880f, 0.6f, Waveform.Triangle, 0.4f), 0.01f, 0.1f, 0.7f, 0.2f), 0.6f)));
    private static readonly Lazy<AudioClip> CarStopClip = new(() =>
        Synth.Clip("car-stop", Synth.Normalize(Synth.LowPass(Synth.Decay(Synth.Noise(0.9f, 0.5f, 0.5f, seed: 4), 0.6f), 0.3f), 0.6f)));
    private static readonly Lazy<AudioClip> BloomClip = new(() => Synth.Whoosh(0.9f));
    private static readonly Lazy<AudioClip[]> CrashClipSet = new(() => new[] { Crash("crash-a", 1), Crash("crash-b", 2), Crash("crash-c", 3) });
    private static readonly Lazy<AudioClip[]> FailClipSet = new(() => new[]
    {
        Synth.Clip("fail-a", Fall(440f, 110f)), Synth.Clip("fail-b", Fall(392f, 98f)),
    });
    private static readonly Lazy<AudioClip> WinClip = new(() => Jingle("win", new[] { 523f, 659f, 784f, 1047f }, 0.14f));
    private static readonly Lazy<AudioClip> LoseClip = new(() => Jingle("lose", new[] { 392f, 349f, 311f, 262f }, 0.22f));
    private static readonly Lazy<AudioClip> ClickClip = new(Synth.UiClick);
    private static readonly Lazy<AudioClip> BackClip = new(() => Chime("ui-back", 660f, 440f));
    private static readonly Lazy<AudioClip[]> RadioClips = new(() => new[] { RadioCall("radio-a", 1), RadioCall("radio-b", 2), RadioCall("radio-c", 3) });
    private static readonly Lazy<AudioClip> CoinClip = new(Synth.CoinBlip);
    private static readonly Lazy<AudioClip> TickClip = new(() =>
        Synth.Clip("tick", Synth.Normalize(Synth.Decay(Synth.Tone(2400f, 0.018f, Waveform.Square, 0.3f), 0.008f), 0.35f)));

    /// <summary>The first level of a series plays this; later ones the stored one of <see cref="BackgroundMusic"/>.</summary>
    public static AudioClip DefaultMusic => DefaultMusicClip.Value;
    /// <summary>Four pieces: the level start and every third gate move on to the next (the store keeps the place).</summary>
    public static IReadOnlyList<AudioClip> BackgroundMusic => BgClips.Value;
    public static AudioClip MenuMusic => MenuMusicClip.Value;
    /// <summary>The countdown voice: "3", "2", "1", "GO".</summary>
    public static IReadOnlyList<AudioClip> Countdown => CountClips.Value;
    public static AudioClip Checkpoint => CheckpointClip.Value;
    public static AudioClip Magnet => MagnetClip.Value;
    public static AudioClip CarStop => CarStopClip.Value;
    public static AudioClip Bloom => BloomClip.Value;
    public static IReadOnlyList<AudioClip> Crashes => CrashClipSet.Value;
    public static IReadOnlyList<AudioClip> Fails => FailClipSet.Value;
    public static AudioClip Win => WinClip.Value;
    public static AudioClip Lose => LoseClip.Value;
    public static AudioClip Click => ClickClip.Value;
    public static AudioClip Back => BackClip.Value;
    /// <summary>Control-room radio chatter: a burst of static with a blip.</summary>
    public static IReadOnlyList<AudioClip> Radio => RadioClips.Value;
    public static AudioClip Coin => CoinClip.Value;
    /// <summary>The matching screen's reveal tick: short and high so a hundred of them make a whirr.</summary>
    public static AudioClip Tick => TickClip.Value;

    private static AudioClip Named(string name, AudioClip clip) => new(name, clip.Samples, clip.SampleRate);

    /// <summary>A "voice" count: a short two-tone beep, rising with each number.</summary>
    private static AudioClip Voice(string name, float f)
    {
        var s = Synth.Mix(Synth.Tone(f, 0.28f, Waveform.Square, 0.25f), Synth.Tone(f * 1.5f, 0.28f, Waveform.Sine, 0.12f));
        return Synth.Clip(name, Synth.LowPass(Synth.Envelope(s, 0.005f, 0.06f, 0.7f, 0.12f), 0.5f));
    }

    private static AudioClip Chime(string name, float a, float b)
    {
        // Each note fades to nothing at its end: cut off mid-wave, the first one clicked into the second.
        var first = Synth.Envelope(Synth.Decay(Synth.Tone(a, 0.12f, Waveform.Sine, 0.45f), 0.1f), 0.003f, 0f, 1f, 0.015f);
        var second = Synth.Envelope(Synth.Decay(Synth.Tone(b, 0.3f, Waveform.Sine, 0.45f), 0.25f), 0.003f, 0f, 1f, 0.03f);
        return Synth.Clip(name, Synth.Normalize(Synth.Concat(first, second), 0.6f));
    }

    private static AudioClip Crash(string name, int seed)
    {
        var bang = Synth.Decay(Synth.Noise(0.8f, 0.8f, 0.7f, seed), 0.35f);
        var thud = Synth.Decay(Synth.Tone(55f + seed * 8f, 0.5f, Waveform.Sine, 0.8f), 0.3f);
        return Synth.Clip(name, Synth.Normalize(Synth.Mix(bang, thud), 0.85f));
    }

    private static float[] Fall(float from, float to) =>
        Synth.Normalize(Synth.Envelope(Synth.Sweep(from, to, 0.9f, Waveform.Saw, 0.3f), 0.01f, 0.2f, 0.6f, 0.3f), 0.5f);

    private static AudioClip Jingle(string name, float[] notes, float step)
    {
        var parts = notes.Select((f, i) => Synth.Envelope(
            Synth.Mix(Synth.Tone(f, i == notes.Length - 1 ? step * 3f : step, Waveform.Square, 0.22f), Synth.Tone(f / 2f, i == notes.Length - 1 ? step * 3f : step, Waveform.Sine, 0.2f)),
            0.005f, 0.04f, 0.7f, 0.06f)).ToArray();
        return Synth.Clip(name, Synth.LowPass(Synth.Concat(parts), 0.5f));
    }

    private static AudioClip RadioCall(string name, int seed)
    {
        var hiss = Synth.Envelope(Synth.Noise(0.35f, 0.2f, 1f, seed), 0.01f, 0.05f, 0.8f, 0.08f);
        var blip = Synth.Envelope(Synth.Tone(1200f + seed * 150f, 0.12f, Waveform.Square, 0.2f), 0.003f, 0.02f, 0.6f, 0.03f);
        // As loud as the other calls of the game: the bare mix peaks 14 dB down.
        return Synth.Clip(name, Synth.Normalize(Synth.LowPass(Synth.Concat(blip, hiss, blip), 0.6f), 0.6f));
    }
}
