namespace Skyway.Engine;

/// <summary>The set-if-different step of a property whose change someone must hear of.</summary>
public static class Change
{
    /// <summary>Puts <paramref name="value"/> in <paramref name="field"/>; true when that changed it.</summary>
    public static bool Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        return true;
    }
}
