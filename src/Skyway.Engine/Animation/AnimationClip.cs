namespace Skyway.Engine;

public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees, blended per axis, so a key of 360 is a full turn.</summary>
    LocalRotation,
    LocalScale,
}

/// <summary>How a key is reached from the key before it.</summary>
public enum KeyInterpolation
{
    Linear,
    /// <summary>Slow out of the previous key and slow into this one.</summary>
    Smooth,
}

public readonly record struct ClipKey(float Time, Vector3 Value, KeyInterpolation Interpolation = KeyInterpolation.Linear);

/// <summary>A method called by name on the animator's object when the clip passes <see cref="Time"/>.</summary>
public readonly record struct ClipEvent(float Time, string Method);

/// <summary>The keys of one property of one transform, found by its path below the animator's object ("" is the object itself).</summary>
public sealed class ClipTrack
{
    private readonly ClipKey[] _keys;

    internal ClipTrack(string path, AnimatedProperty property, ClipKey[] keys)
    {
        Path = path;
        Property = property;
        _keys = keys;
    }

    public string Path { get; }
    public AnimatedProperty Property { get; }
    public IReadOnlyList<ClipKey> Keys => _keys;

    public Vector3 Evaluate(float time)
    {
        var keys = _keys;
        if (time <= keys[0].Time) return keys[0].Value;
        for (var i = 1; i < keys.Length; i++)
        {
            var b = keys[i];
            if (time > b.Time) continue;
            var a = keys[i - 1];
            var span = b.Time - a.Time;
            var u = span <= 0f ? 1f : (time - a.Time) / span;
            if (b.Interpolation == KeyInterpolation.Smooth) u = u * u * (3f - 2f * u);
            return Vector3.Lerp(a.Value, b.Value, u);
        }
        return keys[^1].Value;
    }
}

/// <summary>A keyframed animation of local poses below an animator's object. Immutable; shared by copies.</summary>
public sealed class AnimationClip(string name, float length, bool loop, ClipTrack[] tracks, ClipEvent[] events)
{
    public string Name { get; } = name;
    /// <summary>Seconds from start to end.</summary>
    public float Length { get; } = length;
    public bool Loop { get; } = loop;
    public IReadOnlyList<ClipTrack> Tracks { get; } = tracks;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events { get; } = events;

    public static ClipBuilder Build(string name, float length, bool loop = false) => new(name, length, loop);
}

/// <summary>
/// Builds a clip key by key:
/// <c>AnimationClip.Build("Flip360", 1.5f).Rotate("Body", 0f, Vector3.Zero).Rotate("Body", 1.5f, new(0, 0, 360), KeyInterpolation.Smooth).Done()</c>.
/// </summary>
public sealed class ClipBuilder
{
    private readonly string _name;
    private readonly float _length;
    private readonly bool _loop;
    private readonly List<(string Path, AnimatedProperty Property, List<ClipKey> Keys)> _tracks = new();
    private readonly List<ClipEvent> _events = new();

    public ClipBuilder(string name, float length, bool loop = false)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A clip needs a name.", nameof(name));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "A clip lasts more than 0 seconds.");
        _name = name;
        _length = length;
        _loop = loop;
    }

    public ClipBuilder Key(string path, AnimatedProperty property, float time, Vector3 value, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (time < 0f || time > _length || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Keys of '{_name}' lie within 0..{_length} s.");
        var track = _tracks.Find(t => t.Path == path && t.Property == property);
        if (track.Keys is null)
        {
            track = (path, property, new List<ClipKey>());
            _tracks.Add(track);
        }
        track.Keys.Add(new ClipKey(time, value, interpolation));
        return this;
    }

    public ClipBuilder Move(string path, float time, Vector3 localPosition, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        Key(path, AnimatedProperty.LocalPosition, time, localPosition, interpolation);

    public ClipBuilder Rotate(string path, float time, Vector3 eulerDegrees, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        Key(path, AnimatedProperty.LocalRotation, time, eulerDegrees, interpolation);

    public ClipBuilder Scale(string path, float time, Vector3 localScale, KeyInterpolation interpolation = KeyInterpolation.Linear) =>
        Key(path, AnimatedProperty.LocalScale, time, localScale, interpolation);

    /// <summary>Calls <paramref name="method"/> on the animator's object when the clip passes <paramref name="time"/>.</summary>
    public ClipBuilder Event(float time, string method)
    {
        if (time < 0f || time > _length || !float.IsFinite(time))
            throw new ArgumentOutOfRangeException(nameof(time), time, $"Events of '{_name}' lie within 0..{_length} s.");
        if (string.IsNullOrEmpty(method)) throw new ArgumentException("An event names a method.", nameof(method));
        _events.Add(new ClipEvent(time, method));
        return this;
    }

    public AnimationClip Done()
    {
        var tracks = new ClipTrack[_tracks.Count];
        for (var i = 0; i < tracks.Length; i++)
        {
            var (path, property, keys) = _tracks[i];
            // Stable sort: two keys at one time make a jump, in the order they were given.
            var sorted = keys.Select((k, n) => (k, n)).OrderBy(p => p.k.Time).ThenBy(p => p.n).Select(p => p.k).ToArray();
            tracks[i] = new ClipTrack(path, property, sorted);
        }
        var events = _events.Select((e, n) => (e, n)).OrderBy(p => p.e.Time).ThenBy(p => p.n).Select(p => p.e).ToArray();
        return new AnimationClip(_name, _length, _loop, tracks, events);
    }
}
