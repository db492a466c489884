using Skyway.Content.Gameplay;

namespace Skyway.Content.Tests;

/// <summary>
/// Every sound of the game, written out by --export-audio and read back as a listener's tools
/// would: each file is there, lasts what it should, is never silent and never clips; loops meet
/// themselves without a click; the music pieces are each their own and equally loud.
/// </summary>
[Collection(ProcessConsole.Name)]
public sealed class AudioExportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("skyway-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private sealed record Wav(int Rate, float[] Samples)
    {
        public float Seconds => Samples.Length / (float)Rate;
        public float Rms => MathF.Sqrt(Samples.Sum(v => v * v) / Math.Max(1, Samples.Length));
    }

    private static Wav Read(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        Assert.Equal("RIFF", new string(r.ReadChars(4)));
        r.ReadInt32();
        Assert.Equal("WAVE", new string(r.ReadChars(4)));
        Assert.Equal("fmt ", new string(r.ReadChars(4)));
        Assert.Equal(16, r.ReadInt32());
        Assert.Equal(1, r.ReadInt16()); // PCM
        Assert.Equal(1, r.ReadInt16()); // mono
        var rate = r.ReadInt32();
        r.ReadInt32();
        r.ReadInt16();
        Assert.Equal(16, r.ReadInt16());
        Assert.Equal("data", new string(r.ReadChars(4)));
        var n = r.ReadInt32() / 2;
        var s = new float[n];
        for (var i = 0; i < n; i++) s[i] = r.ReadInt16() / 32768f;
        return new Wav(rate, s);
    }

    [Fact]
    public void Every_sound_is_written_heard_whole_and_clean()
    {
        Assert.Equal(0, Launcher.Run(Options.Parse(["--export-audio", _dir])));
        var files = Directory.GetFiles(_dir, "*.wav").Select(f => Path.GetFileName(f)).ToHashSet();
        Assert.Equal(AudioCatalog.All.Select(e => e.File).ToHashSet(), files);

        var music = new List<(string File, Wav Wav)>();
        foreach (var e in AudioCatalog.All)
        {
            var wav = Read(Path.Combine(_dir, e.File));
            Assert.InRange(wav.Seconds, e.MinSeconds, e.MaxSeconds);
            var peak = wav.Samples.Max(MathF.Abs);
            Assert.True(wav.Rms > 0.01f, $"{e.File} is all but silent (RMS {wav.Rms:0.0000})");
            // Clipping shows as samples at full scale.
            Assert.True(peak < 0.995f, $"{e.File} reaches full scale ({peak:0.000}): it clips");
            if (e.Loops)
            {
                // The seam of a loop is no harder a step than the sound takes anywhere else.
                var steps = new float[wav.Samples.Length - 1];
                for (var i = 0; i + 1 < wav.Samples.Length; i++) steps[i] = MathF.Abs(wav.Samples[i + 1] - wav.Samples[i]);
                Array.Sort(steps);
                var seam = MathF.Abs(wav.Samples[0] - wav.Samples[^1]);
                Assert.True(seam <= steps[(int)(steps.Length * 0.999)] + 0.01f, $"{e.File} clicks where it loops (a step of {seam:0.000})");
            }
            if (e.Music)
            {
                Assert.True(wav.Seconds >= AudioCatalog.MusicAtLeast, $"{e.File} lasts only {wav.Seconds:0} s and would be heard looping");
                music.Add((e.File, wav));
            }
        }

        Assert.True(music.Count >= 6, "the first level's piece, four for the levels and the gates, and the menus'");
        var loudness = music.Select(m => 20f * MathF.Log10(m.Wav.Rms)).ToList();
        Assert.True(loudness.Max() - loudness.Min() < 2f, "the pieces are equally loud: " + string.Join(", ", loudness.Select(l => $"{l:0.0} dB")));
        for (var i = 0; i < music.Count; i++)
        for (var j = 0; j < i; j++)
            Assert.True(Similarity(music[i].Wav, music[j].Wav) < 0.5f, $"{music[i].File} sounds like {music[j].File}");
    }

    /// <summary>Correlation of the two pieces' loudness contours (a twentieth of a second a step) over their first minute.</summary>
    private static float Similarity(Wav a, Wav b)
    {
        float[] Contour(Wav w)
        {
            var step = w.Rate / 20;
            var n = Math.Min(w.Samples.Length / step, 20 * 60);
            var c = new float[n];
            for (var k = 0; k < n; k++)
            {
                var sum = 0f;
                for (var i = k * step; i < (k + 1) * step; i++) sum += w.Samples[i] * w.Samples[i];
                c[k] = sum / step;
            }
            return c;
        }
        var x = Contour(a);
        var y = Contour(b);
        var m = Math.Min(x.Length, y.Length);
        var mx = x.Take(m).Average();
        var my = y.Take(m).Average();
        double sxy = 0, sxx = 0, syy = 0;
        for (var k = 0; k < m; k++)
        {
            sxy += (x[k] - mx) * (y[k] - my);
            sxx += (x[k] - mx) * (x[k] - mx);
            syy += (y[k] - my) * (y[k] - my);
        }
        return (float)(sxy / Math.Sqrt(sxx * syy + 1e-12));
    }
}
