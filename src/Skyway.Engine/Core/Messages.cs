using System.Collections.Concurrent;
using System.Reflection;

namespace Skyway.Engine;

/// <summary>Named messages: a method called by name on every behaviour of an object.</summary>
internal static class Messages
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    public static void Send(SceneObject target, string message, object? argument)
    {
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not Behaviour b) continue;
            var method = Cache.GetOrAdd((b.GetType(), message), static key => Lookup(key.Item1, key.Item2));
            if (method is null) continue;
            var ps = method.GetParameters();
            object?[]? args = ps.Length == 0 ? null : new[] { argument };
            delivered = true;
            try
            {
                method.Invoke(b, BindingFlags.DoNotWrapExceptions, null, args, null);
            }
            catch (Exception e)
            {
                // Like any other callback: the sender goes on, the failure is logged (rethrown in tests).
                target.World.Failed(b, $"Message '{message}'", e);
            }
        }
        if (!delivered) target.World.Log.Line($"Message '{message}' has no receiver on '{target.Name}'.");
    }

    private static MethodInfo? Lookup(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length <= 1) return m;
        }
        return null;
    }
}
