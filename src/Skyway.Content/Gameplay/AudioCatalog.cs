using Skyway.Content.Track;

namespace Skyway.Content.Gameplay;

/// <summary>One sound of the game: what it is, whether it loops, and how long it should last (seconds).</summary>
public sealed record AudioEntry(string File, bool Music, bool Loops, float MinSeconds, float MaxSeconds, Func<AudioClip> Make);

/// <summary>
/// Every sound effect and music piece the game makes, in one list, so they can be written out
/// as WAV files and heard (or looked at) on a machine without speakers.
/// </summary>
public static class AudioCatalog
{
    /// <summary>A music piece lasts at least this long, so no level hears it loop.</summary>
    public const float MusicAtLeast = 80f;

    public static IReadOnlyList<AudioEntry> All { get; } = Build();

    private static List<AudioEntry> Build()
    {
        var list = new List<AudioEntry>();
        void Effect(string file, Func<AudioClip> make, float min, float max, bool loops = false) => list.Add(new AudioEntry(file, false, loops, min, max, make));

        foreach (var (style, i) in GameAudio.Songs.Select((s, i) => (s, i)))
        {
            var seconds = style.Form.Length * 8 * 4 * 60f / style.Bpm;
            AudioClip Make() => i switch { 0 => GameAudio.DefaultMusic, 5 => GameAudio.MenuMusic, _ => GameAudio.BackgroundMusic[i - 1] };
            list.Add(new AudioEntry($"music-{i}-{style.Name}.wav", true, true, seconds - 0.05f, seconds + 0.05f, Make));
        }
        string[] count = { "3", "2", "1", "go" };
        for (var i = 0; i < 4; i++)
        {
            var k = i;
            Effect($"countdown-{count[i]}.wav", () => GameAudio.Countdown[k], 0.1f, 1f);
        }
        Effect("checkpoint.wav", () => GameAudio.Checkpoint, 0.2f, 1f);
        Effect("magnet.wav", () => GameAudio.Magnet, 0.3f, 1.5f);
        Effect("car-stop.wav", () => GameAudio.CarStop, 0.3f, 2f);
        Effect("bloom.wav", () => GameAudio.Bloom, 0.3f, 2f);
        for (var i = 0; i < GameAudio.Crashes.Count; i++)
        {
            var k = i;
            Effect($"crash-{i + 1}.wav", () => GameAudio.Crashes[k], 0.3f, 2f);
        }
        for (var i = 0; i < GameAudio.Fails.Count; i++)
        {
            var k = i;
            Effect($"fail-{i + 1}.wav", () => GameAudio.Fails[k], 0.3f, 2f);
        }
        Effect("win.wav", () => GameAudio.Win, 0.4f, 3f);
        Effect("lose.wav", () => GameAudio.Lose, 0.4f, 3f);
        Effect("ui-click.wav", () => GameAudio.Click, 0.02f, 0.5f);
        Effect("ui-back.wav", () => GameAudio.Back, 0.1f, 1f);
        for (var i = 0; i < GameAudio.Radio.Count; i++)
        {
            var k = i;
            Effect($"radio-{i + 1}.wav", () => GameAudio.Radio[k], 0.2f, 2f);
        }
        Effect("coin.wav", () => GameAudio.Coin, 0.1f, 1f);
        Effect("gate-chime.wav", TrackAssets.GateChime, 0.2f, 1.5f);
        Effect("helicopter.wav", TrackAssets.RotorLoop, 0.3f, 4f, loops: true);
        Effect("car-start.wav", TrackAssets.CarStart, 0.5f, 3f);
        Effect("plane.wav", TrackAssets.PlaneLoop, 0.3f, 4f, loops: true);
        Effect("boost.wav", StuntAssets.BoostLoop, 0.3f, 4f, loops: true);
        foreach (var cheer in new[] { "woohoo", "yeah", "whoa" })
            Effect($"stunt-{cheer}.wav", () => StuntAssets.StuntSound(cheer), 0.2f, 2f);
        Effect("car-engine.wav", () => CarSounds.Engine, 0.2f, 3f, loops: true);
        Effect("car-skid.wav", () => CarSounds.Skid, 0.2f, 3f, loops: true);
        Effect("car-landing.wav", () => CarSounds.Landing, 0.1f, 2f);
        return list;
    }

    /// <summary>Writes every sound into <paramref name="folder"/> as a 16-bit mono WAV file; lists each on <paramref name="output"/>.</summary>
    public static int Export(string folder, TextWriter output)
    {
        Directory.CreateDirectory(folder);
        foreach (var e in All)
        {
            var clip = e.Make();
            var path = Path.Combine(folder, e.File);
            WriteWav(clip, path);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{e.File}\t{clip.Length:0.000} s\t{clip.SampleRate} Hz{(e.Loops ? "\tloops" : "")}"));
        }
        output.WriteLine($"Audio export: {All.Count} sound(s) written to {folder}.");
        return 0;
    }

    /// <summary>A clip as 16-bit PCM; samples past full scale are clamped (the export test would flag them).</summary>
    public static void WriteWav(AudioClip clip, string path)
    {
        using var w = new BinaryWriter(File.Create(path));
        var data = clip.Samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + data);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(data);
        foreach (var v in clip.Samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
    }
}
