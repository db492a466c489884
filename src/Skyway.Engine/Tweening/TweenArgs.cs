namespace Skyway.Engine;

/// <summary>
/// A tween's named parameters, matched in any letter case ("easeType" = "easetype"):
/// the target ("position", "rotation", "scale", "amount", or one axis "x", "y", "z"),
/// "time", "speed" (instead of a time), "delay", "easetype", "looptype", "islocal",
/// "ignoretimescale", the value-tween ends "from" and "to", and the callbacks
/// "onupdate" / "onupdatetarget" and "oncomplete" / "oncompletetarget".
/// </summary>
public sealed class TweenArgs : Dictionary<string, object?>
{
    public TweenArgs() : base(StringComparer.OrdinalIgnoreCase) { }

    /// <summary>Pairs of name and value: <c>TweenArgs.Of("z", 90f, "time", 2f)</c>.</summary>
    public static TweenArgs Of(params object?[] namesAndValues)
    {
        if (namesAndValues.Length % 2 != 0)
            throw new ArgumentException("Tween parameters come in name and value pairs.", nameof(namesAndValues));
        var args = new TweenArgs();
        for (var i = 0; i < namesAndValues.Length; i += 2)
        {
            if (namesAndValues[i] is not string name)
                throw new ArgumentException($"Tween parameter {i / 2} has no text name.", nameof(namesAndValues));
            args[name] = namesAndValues[i + 1];
        }
        return args;
    }
}
