namespace Skyway.Game;

/// <summary>The progress rules shared by the outcome screens and the menus, over the store.</summary>
public static class StoredProgress
{
    /// <summary>Levels 0 up to the series counter are playable; a fresh store opens level 0 only.</summary>
    public static bool IsPlayable(SettingsStore store, int mode, int levelIndex)
    {
        var counter = StoredKeys.UnlockCounter(mode);
        return counter is not null && levelIndex >= 0 && levelIndex <= store.Get(counter);
    }

    /// <summary>
    /// The unlock step: when "CurrentLevel" equals the counter, the counter moves on by one.
    /// Replaying an older level leaves it. Returns whether it moved.
    /// </summary>
    public static bool UnlockStep(SettingsStore store, StoredKey<int> counterKey)
    {
        var counter = store.Get(counterKey);
        if (store.Get(StoredKeys.CurrentLevel) != counter) return false;
        store.Set(counterKey, counter + 1);
        return true;
    }

    /// <summary>
    /// The best-time rule of time-trial level <paramref name="levelIndex"/>: writes
    /// <paramref name="elapsedSeconds"/> when there is no record (0) or it is shorter. Returns
    /// whether a new best was written. A time that is not a positive number is never a record.
    /// </summary>
    public static bool RecordBestTime(SettingsStore store, int levelIndex, float elapsedSeconds)
    {
        if (!float.IsFinite(elapsedSeconds) || elapsedSeconds <= 0f) return false;
        var key = StoredKeys.BestTime(levelIndex);
        var best = store.Get(key);
        if (best != 0f && elapsedSeconds >= best) return false;
        store.Set(key, elapsedSeconds);
        return true;
    }
}
