namespace Skyway.Engine;

/// <summary>The type a stored key always holds.</summary>
public enum StoredType { Int, Float, String }

/// <summary>Any stored key, whatever it holds: its spelling in the store and its type.</summary>
public interface IStoredKey
{
    string Name { get; }
    StoredType Type { get; }
}

/// <summary>
/// A key of the store declared once with the type it holds and the value read when it was
/// never written. Made only through <see cref="StoredKey"/>, so T is always int, float or string.
/// </summary>
public sealed class StoredKey<T> : IStoredKey, IEquatable<StoredKey<T>> where T : notnull
{
    internal StoredKey(string name, StoredType type, T defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Type = type;
        Default = defaultValue;
    }

    public string Name { get; }
    public StoredType Type { get; }
    public T Default { get; }

    public bool Equals(StoredKey<T>? other) =>
        other is not null && other.Name == Name && other.Type == Type && EqualityComparer<T>.Default.Equals(other.Default, Default);

    public override bool Equals(object? obj) => Equals(obj as StoredKey<T>);
    public override int GetHashCode() => HashCode.Combine(Name, Type);
    public override string ToString() => $"{Name} ({Type.ToString().ToLowerInvariant()}, default {Default})";
}

/// <summary>Makes stored keys of the three stored types.</summary>
public static class StoredKey
{
    public static StoredKey<int> Int(string name, int defaultValue = 0) => new(name, StoredType.Int, defaultValue);
    public static StoredKey<float> Float(string name, float defaultValue = 0f) => new(name, StoredType.Float, defaultValue);
    public static StoredKey<string> String(string name, string defaultValue = "") => new(name, StoredType.String, defaultValue);
}
