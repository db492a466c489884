using System.Globalization;

namespace Skyway.Engine;

/// <summary>
/// Decimal texts of a run of whole numbers (from, from + step, ...), made ahead: a counter that
/// moves while the car drives (the coin balance) shows each new value without making a string.
/// A value outside the run is formatted as usual.
/// </summary>
public sealed class NumberTexts
{
    private string[] _texts = [];
    private long _from;
    private int _step = 1;

    public int Count => _texts.Length;

    /// <summary>How many steps past <paramref name="value"/> the texts made still reach (0 when it is outside them).</summary>
    public int StepsAhead(int value)
    {
        var offset = value - _from;
        if (offset < 0 || _texts.Length == 0) return 0;
        return (int)Math.Max(0, _texts.Length - 1 - offset / _step);
    }

    /// <summary>Makes the texts of <paramref name="count"/> values from <paramref name="from"/> on, <paramref name="step"/> apart.</summary>
    public void Prepare(int from, int count, int step = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(step);
        if (from == _from && step == _step && count == _texts.Length) return;
        var texts = new string[count];
        for (var i = 0; i < count; i++)
        {
            var v = (long)from + (long)i * step;
            // Texts already made for the same value are kept.
            texts[i] = Lookup(v) ?? v.ToString(CultureInfo.InvariantCulture);
        }
        (_texts, _from, _step) = (texts, from, step);
    }

    public string Of(int value) => Lookup(value) ?? value.ToString(CultureInfo.InvariantCulture);

    private string? Lookup(long value)
    {
        var offset = value - _from;
        if (offset < 0 || offset % _step != 0) return null;
        var i = offset / _step;
        return i < _texts.Length ? _texts[i] : null;
    }
}
