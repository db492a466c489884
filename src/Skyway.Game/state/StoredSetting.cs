namespace Skyway.Game;

/// <summary>Writes a value given as text under a stored key, in the type the key is declared with.</summary>
public static class StoredSetting
{
    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>; returns a one-sentence problem, or null.</summary>
    public static string? TrySet(SettingsStore store, string key, string value)
    {
        switch (StoredKeys.Resolve(key))
        {
            case null:
                return $"There is no stored key '{key}'.";
            case StoredKey<int> whole:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    return $"The stored key '{key}' holds a whole number, not '{value}'.";
                store.Set(whole, i);
                return null;
            case StoredKey<float> number:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    return $"The stored key '{key}' holds a number, not '{value}'.";
                store.Set(number, f);
                return null;
            case StoredKey<string> text:
                store.Set(text, value);
                return null;
            default:
                return $"The stored key '{key}' has a type that cannot be set from the command line.";
        }
    }
}
