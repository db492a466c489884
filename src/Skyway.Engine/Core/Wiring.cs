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

/// <summary>Checks a built scene: wired fields filled, named messages and animation events answered.</summary>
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

    /// <summary>
    /// Every empty wired field of the behaviours of <paramref name="scene"/>'s objects, active or
    /// not, every named message sent to an object where nothing answers it, and every animation
    /// event without a receiver.
    /// </summary>
    public static List<string> Problems(World world, Scene scene)
    {
        var problems = new List<string>();
        foreach (var o in world.Objects)
            if (!o.IsDestroyed && o.Scene == scene) ProblemsOf(o, problems);
        return problems;
    }

    /// <summary>The same for one tree (a level built from its data, a template's copy).</summary>
    public static List<string> ProblemsIn(SceneObject root)
    {
        var problems = new List<string>();
        void Walk(SceneObject o)
        {
            ProblemsOf(o, problems);
            for (var i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).Object);
        }
        Walk(root);
        return problems;
    }

    private static void ProblemsOf(SceneObject o, List<string> problems)
    {
        foreach (var c in o.Components)
        {
            if (c is not Behaviour b) continue;
            foreach (var f in Fields.GetOrAdd(b.GetType(), WiredFields))
            {
                var value = f.GetValue(b);
                var empty = value is null || value is SceneObject { IsDestroyed: true } || value is IList { Count: 0 };
                if (empty) problems.Add($"'{PathOf(o)}': {b.GetType().Name}.{f.Name} is not set");
            }
            if (b is ISendsMessages sender)
                foreach (var (target, message) in sender.MessagesSent)
                    if (target is not null && !Messages.Answered(target, message))
                        problems.Add($"'{PathOf(o)}': {b.GetType().Name} sends '{message}' to '{PathOf(target)}', where nothing answers it");
        }
        foreach (var c in o.Components)
            if (c is Animator animator) UnansweredEvents(animator, problems);
    }

    /// <summary>Every animation event of the animator's clips must have a receiver on its object.</summary>
    private static void UnansweredEvents(Animator animator, List<string> problems)
    {
        foreach (var state in animator.States)
        foreach (var e in animator.ClipOf(state)!.Events)
            if (!Messages.Answered(animator.Object, e.Method))
                problems.Add($"'{PathOf(animator.Object)}': animation '{state}' calls '{e.Method}', which nothing on the object answers");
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
