using System.Diagnostics;
using System.Globalization;
using Skyway.Content.Gameplay;

namespace Skyway.Bench;

/// <summary>
/// The music made while it plays: for each piece, what making its score (and measuring its
/// loudness) costs, what it keeps, and what each of the mixer's windows of samples costs.
/// </summary>
public static class MusicBench
{
    public static int Run(string[] args)
    {
        const int window = 1024; // the mixer's window of music samples (46 ms at the music's rate)
        Console.WriteLine($"Music made while it plays, {Composer.Rate} Hz, windows of {window} samples ({window * 1000.0 / Composer.Rate:0.0} ms of music):");
        var buffer = new float[window];
        foreach (var style in GameAudio.Songs)
        {
            var sw = Stopwatch.StartNew();
            var piece = Composer.Score(style);
            var made = sw.Elapsed.TotalMilliseconds;
            var cursor = piece.NewCursor();
            cursor.Start(piece, 0);
            var times = new List<double>();
            for (var done = 0; done < piece.SampleCount; done += window)
            {
                var t0 = Stopwatch.GetTimestamp();
                cursor.Render(buffer);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            times.Sort();
            var mean = times.Average();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {style.Name,-12} {piece.SampleCount / (double)Composer.Rate,6:0.0} s: made in {made,5:0} ms, keeps {piece.Bytes / 1024.0,6:0} KB (its samples would be {piece.SampleCount * 4 / 1048576.0:0.0} MB); a window {mean * 1000,4:0} us mean, {times[times.Count * 99 / 100] * 1000,4:0} us p99, {times[^1] * 1000,5:0} us at most: {mean / (window * 1000.0 / Composer.Rate) * 100:0.00} % of one core"));
        }
        return 0;
    }
}
