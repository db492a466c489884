namespace Skyway.Engine.Tests.UI;

public class NumberTextsTests
{
    /// <summary>Values in the run come from the texts made ahead; any other value is still written right.</summary>
    [Theory]
    [InlineData(10000, 4, 5, 10000, true)]
    [InlineData(10000, 4, 5, 10015, true)]
    [InlineData(10000, 4, 5, 10020, false)] // past the run
    [InlineData(10000, 4, 5, 10003, false)] // between two steps
    [InlineData(10000, 4, 5, 9995, false)]  // before it
    [InlineData(-10, 3, 10, 10, true)]
    [InlineData(2147483640, 4, 5, 2147483645, true)] // the last value below the largest integer
    [InlineData(2147483640, 4, 5, -2147483648, false)]
    public void A_value_is_written_as_the_invariant_decimal_and_made_ahead_when_in_the_run(int from, int count, int step, int value, bool madeAhead)
    {
        var texts = new NumberTexts();
        texts.Prepare(from, count, step);
        var text = texts.Of(value);
        Assert.Equal(value.ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        Assert.Equal(madeAhead, ReferenceEquals(text, texts.Of(value)));
    }

    [Theory]
    [InlineData(100, 100)]
    [InlineData(105, 99)]
    [InlineData(103, 100)] // between two steps: counted from the step below it
    [InlineData(595, 1)]
    [InlineData(600, 0)]
    [InlineData(700, 0)]  // past the run
    [InlineData(95, 0)]   // before it
    public void Steps_ahead_say_how_far_the_texts_made_still_reach(int value, int ahead)
    {
        var texts = new NumberTexts();
        texts.Prepare(100, 101, 5);
        Assert.Equal(ahead, texts.StepsAhead(value));
    }

    [Fact]
    public void Showing_a_run_of_values_makes_nothing_and_a_new_run_keeps_the_texts_it_shares()
    {
        var texts = new NumberTexts();
        texts.Prepare(0, 64, 5);
        var forty = texts.Of(40);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var v = 0; v < 320; v += 5) _ = texts.Of(v);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        texts.Prepare(40, 64, 5);
        Assert.Same(forty, texts.Of(40));
        Assert.Equal("355", texts.Of(355));
        Assert.Equal("35", texts.Of(35)); // no longer in the run, still right
    }
}
