using Skyway.Content.Gameplay;
using Skyway.Engine;

namespace Skyway.Content.Tests;

/// <summary>
/// The music is made while it plays, from its score: started anywhere it sounds as the whole
/// piece does there, it goes round without a seam and the same every time, and playing it
/// makes no garbage.
/// </summary>
public sealed class MusicPieceTests
{
    private static readonly SongStyle Short = new() { Name = "short", Seed = 9, Bpm = 160f, Key = 47, Lead = Waveform.Saw, Groove = 1, Form = "AC" };
    private static readonly Lazy<(Piece Piece, float[] Whole)> Made = new(() =>
    {
        var piece = Composer.Score(Short);
        return (piece, new AudioClip("short", piece, Composer.Rate).Samples);
    });

    [Theory]
    [InlineData(0.0)]     // the top: notes from the end already ring
    [InlineData(0.013)]   // inside the first notes
    [InlineData(0.5)]     // mid-piece, pads and drums sounding
    [InlineData(0.9991)]  // just before the end: it goes round mid-render
    public void StartedAnywhereItSoundsAsTheWholePieceThereAndGoesRoundSeamlessly(double at)
    {
        var (piece, whole) = Made.Value;
        var length = whole.Length;
        Assert.Equal(piece.SampleCount, length);
        var from = (int)(at * length);
        var cursor = piece.NewCursor();
        Assert.True(cursor.Start(piece, from));
        // A second and a half, in the mixer's window size, across the end where it is near it.
        var heard = new float[Composer.Rate * 3 / 2];
        for (var done = 0; done < heard.Length; done += 1024)
            cursor.Render(heard.AsSpan(done, Math.Min(1024, heard.Length - done)));
        for (var i = 0; i < heard.Length; i++)
        {
            var want = whole[(from + i) % length];
            Assert.True(MathF.Abs(heard[i] - want) < 1e-4f, $"sample {from + i}: {heard[i]} instead of {want}");
        }
    }

    [Fact]
    public void TheSecondTimeRoundIsTheFirstAndPlayingMakesNoGarbage()
    {
        var (piece, whole) = Made.Value;
        var chunk = new float[1024];
        // Warm up as the other allocation checks do: a round on a cursor of its own, so the runtime
        // has compiled the render loop (in a busy suite it did so mid-count, now and then).
        var warm = piece.NewCursor();
        warm.Start(piece, 0);
        for (var done = 0; done < whole.Length; done += chunk.Length) warm.Render(chunk);
        var cursor = piece.NewCursor();
        cursor.Start(piece, 0);
        cursor.Render(chunk); // the cursor's voices are set up
        var second = new float[whole.Length];
        var span = second.AsSpan();
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Once round (less the first chunk) and on into the second time round.
        for (var done = chunk.Length; done < whole.Length; done += chunk.Length)
            cursor.Render(chunk.AsSpan(0, Math.Min(chunk.Length, whole.Length - done)));
        for (var done = 0; done < whole.Length; done += chunk.Length)
            cursor.Render(span.Slice(done, Math.Min(chunk.Length, whole.Length - done)));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        for (var i = 0; i < whole.Length; i++)
            Assert.True(MathF.Abs(second[i] - whole[i]) < 1e-4f, $"sample {i} of the second time round: {second[i]} instead of {whole[i]}");
    }
}
