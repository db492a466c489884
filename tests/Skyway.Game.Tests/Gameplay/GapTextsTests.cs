/*
 * Checks the texts that show a gap, given in tenths of a second, to a named rival or as a lead.
 * Prepare makes a rival's texts ahead of use, up to GapTexts.Range, and the tests cover these as
 * well as gaps and names outside them.
 */
namespace Skyway.Game.Tests.Gameplay;

public sealed class GapTextsTests
{
    [Theory]
    [InlineData(12, "Mara", "+1.2 s to Mara")]
    [InlineData(0, "Mara", "+0.0 s to Mara")]
    [InlineData(GapTexts.Range, "Ivo", "+60.0 s to Ivo")]
    [InlineData(GapTexts.Range + 1, "Ivo", "+60.1 s to Ivo")] // past the texts made ahead
    [InlineData(7, "Nobody", "+0.7 s to Nobody")]             // a name not prepared
    public void Behind_reads_as_it_always_has(int tenths, string rival, string text)
    {
        var texts = new GapTexts();
        texts.Prepare("Mara");
        texts.Prepare("Ivo");
        Assert.Equal(text, texts.Behind(tenths, rival));
    }

    [Theory]
    [InlineData(4, "Lead 0.4 s")]
    [InlineData(0, "Lead 0.0 s")]
    [InlineData(345, "Lead 34.5 s")]
    [InlineData(GapTexts.Range + 25, "Lead 62.5 s")]
    public void Lead_reads_as_it_always_has(int tenths, string text)
    {
        var texts = new GapTexts();
        texts.Prepare("Mara");
        Assert.Equal(text, texts.Lead(tenths));
    }

    [Fact]
    public void A_gap_that_changes_every_frame_makes_no_text_once_the_rivals_are_prepared()
    {
        var texts = new GapTexts();
        string[] rivals = ["Mara", "Ivo", "Sol"];
        foreach (var r in rivals) texts.Prepare(r);
        texts.Prepare("Mara"); // again, at a second start: kept
        var shown = 0;
        // The count covers this thread only, so a difference of zero means no call in the loop
        // created a string.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // t % 3 takes the rivals in turn, so each gets every third gap: Mara 0, 3, 6 and so on.
        for (var t = 0; t <= GapTexts.Range; t++)
        {
            shown += texts.Behind(t, rivals[t % 3]).Length;
            shown += texts.Lead(t).Length;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(shown > 0);
        Assert.Same(texts.Behind(31, "Ivo"), texts.Behind(31, "Ivo"));
    }
}
