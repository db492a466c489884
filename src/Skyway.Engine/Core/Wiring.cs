using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyway.Engine;

/// <summary>
/// A reference the scene builder must fill: a scene build that leaves it empty fails at once,
/// naming the object path and the field, instead of failing mid-level.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class WiredAttribute : Attribute;

/// <summary>A scene was built with references missing.</summary>
public sealed class WiringException(string scene, IReadOnlyList<string> problems)
    : InvalidOperationException($"Scene '{scene}' is not wired: " + string.Join("; ", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>Checks the <see cref="WiredAttribute"/> fields of every behaviour of a scene.</summary>
public static class Wiring
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>"Root/Child/Leaf", the path a person finds the object by.</summary>
    public static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>Every empty wired field of the behaviours of <paramref name="scene"/>'s objects, active or not.</summary>
    public static List<string> Problems(World world, Scene scene)
    {
        var problems = new List<string>();
        foreach (var o in world.Objects)
        {
            if (o.IsDestroyed || o.Scene != scene) continue;
            foreach (var c in o.Components)
            {
                if (c is not Behaviour b) continue;
                foreach (var f in Fields.GetOrAdd(b.GetType(), WiredFields))
                {
                    var value = f.GetValue(b);
                    var empty = value is null || value is SceneObject { IsDestroyed: true } || value is IList { Count: 0 };
                    if (empty) problems.Add($"'{PathOf(o)}': {b.GetType().Name}.{f.Name} is not set");
                }
            }
        }
        return problems;
    }

    /// <summary>Throws a <see cref="WiringException"/> listing every empty wired field of the scene.</summary>
    public static void Check(World world, Scene scene)
    {
        var problems = Problems(world, scene);
        if (problems.Count > 0) throw new WiringException(scene.Name, problems);
    }

    private static FieldInfo[] WiredFields(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => f.IsDefined(typeof(WiredAttribute), inherit: true))
            .ToArray();
}
