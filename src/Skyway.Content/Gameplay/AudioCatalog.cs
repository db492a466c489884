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
        // A set of clips of one kind, a file each: "<stem>-<label>.wav".
        void Set(string stem, IReadOnlyList<string> labels, Func<int, AudioClip> make, float min, float max)
        {
            for (var i = 0; i < labels.Count; i++)
            {
                var k = i;
                Effect($"{stem}-{labels[i]}.wav", () => make(k), min, max);
            }
        }
        static string[] Numbered(int count) => Enumerable.Range(1, count).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();

        foreach (var (style, i) in GameAudio.Songs.Select((s, i) => (s, i)))
        {
            var seconds = style.Form.Length * 8 * 4 * 60f / style.Bpm;
            AudioClip Make() => i switch { 0 => GameAudio.DefaultMusic, 5 => GameAudio.MenuMusic, _ => GameAudio.BackgroundMusic[i - 1] };
            list.Add(new AudioEntry($"music-{i}-{style.Name}.wav", true, true, seconds - 0.05f, seconds + 0.05f, Make));
        }
        Set("countdown", ["3", "2", "1", "go"], k => GameAudio.Countdown[k], 0.1f, 1f);
        Effect("checkpoint.wav", () => GameAudio.Checkpoint, 0.2f, 1f);
        Effect("magnet.wav", () => GameAudio.Magnet, 0.3f, 1.5f);
        Effect("car-stop.wav", () => GameAudio.CarStop, 0.3f, 2f);
        Effect("bloom.wav", () => GameAudio.Bloom, 0.3f, 2f);
        Set("crash", Numbered(GameAudio.Crashes.Count), k => GameAudio.Crashes[k], 0.3f, 2f);
        Set("fail", Numbered(GameAudio.Fails.Count), k => GameAudio.Fails[k], 0.3f, 2f);
        Effect("win.wav", () => GameAudio.Win, 0.4f, 3f);
        Effect("lose.wav", () => GameAudio.Lose, 0.4f, 3f);
        Effect("ui-click.wav", () => GameAudio.Click, 0.02f, 0.5f);
        Effect("ui-back.wav", () => GameAudio.Back, 0.1f, 1f);
        Set("radio", Numbered(GameAudio.Radio.Count), k => GameAudio.Radio[k], 0.2f, 2f);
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
        var data = clip.SampleCount * 2;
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
