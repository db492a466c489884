using System.Globalization;
using Skyway.Engine;

namespace Skyway.Game;

/// <summary>Writes a value given as text under a stored key, in the type the key is declared with.</summary>
public static class StoredSetting
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; returns a one-sentence problem, or null.</summary>
    public static string? TrySet(SettingsStore store, string key, string value)
    {
        switch (StoredKeys.TypeOf(key))
        {
            case null:
                return $"There is no stored key '{key}'.";
            case StoredType.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    return $"The stored key '{key}' holds a whole number, not '{value}'.";
                store.SetInt(key, i);
                return null;
            case StoredType.Float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    return $"The stored key '{key}' holds a number, not '{value}'.";
                store.SetFloat(key, f);
                return null;
            default:
                store.SetString(key, value);
                return null;
        }
    }
}
