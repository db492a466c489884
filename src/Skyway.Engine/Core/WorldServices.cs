namespace Skyway.Engine;

/// <summary>
/// The services of one world, found by type: scene-wide single behaviours (they register
/// themselves) and plain objects made on first use. Two worlds never share an entry.
/// </summary>
public sealed class WorldServices
{
    private readonly World _world;
    private readonly Dictionary<Type, object> _byType = new();

    internal WorldServices(World world) => _world = world;

    /// <summary>Makes <paramref name="service"/> the world's <typeparamref name="T"/>; a newer one replaces an older one.</summary>
    public void Register<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _byType[typeof(T)] = service;
    }

    /// <summary>Drops <paramref name="service"/> if it is still the world's <typeparamref name="T"/>.</summary>
    public void Unregister<T>(T service) where T : class => Unregister(typeof(T), service);

    internal void Unregister(Type type, object service)
    {
        if (_byType.TryGetValue(type, out var current) && ReferenceEquals(current, service)) _byType.Remove(type);
    }

    /// <summary>The world's <typeparamref name="T"/>, or null when there is none (yet).</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The world's <typeparamref name="T"/>; its absence is a wiring fault and says so.</summary>
    public T Get<T>() where T : class =>
        Find<T>() ?? throw new InvalidOperationException(
            $"This world has no {typeof(T).Name}" + (_world.Scenes.Active is { } s ? $" (scene '{s.Name}')" : "") +
            "; the scene builder must create it before anything asks for it.");

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="make"/> the first time it is asked for.</summary>
    public T GetOrAdd<T>(Func<World, T> make) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make(_world);
        _byType[typeof(T)] = made;
        return made;
    }
}
