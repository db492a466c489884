using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Skyway.Engine;

/// <summary>
/// Puts a switched-off copy of a template back the way a new copy starts: the tree's objects
/// on or off, placed and tagged as in the template, every behaviour's fields as the template
/// has them (references into the tree pointing at the copy's own parts, lists refilled, not
/// remade) and its lifecycle to run again from the start; colliders and renderers switched as
/// in the template. Made for reuse (<see cref="ObjectPool"/>): nothing is allocated once a
/// type's field copier is built. A copy whose tree no longer matches the template (a part
/// destroyed, one added) cannot be refreshed.
/// </summary>
internal static class TemplateRefresher
{
    private delegate void Copier(Behaviour src, Behaviour dst, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, Copier> Copiers = new();

    /// <summary>Builds the copiers a copy of <paramref name="template"/> will need when handed back (at load, not at the first return).</summary>
    public static void Prepare(SceneObject template)
    {
        foreach (var c in template.RawComponents)
            if (c is Behaviour) Copiers.GetOrAdd(c.GetType(), Build);
        foreach (var child in template.Transform.ChildList) Prepare(child.Object);
    }

    public static bool Refresh(SceneObject copy, Dictionary<object, object> map)
    {
        // The tree as it was copied, or nothing is touched.
        foreach (var (key, value) in map)
        {
            if (key is not SceneObject src) continue;
            var dst = (SceneObject)value;
            if (dst.IsDestroyed || dst.DestroyPending || dst.RawComponents.Count != src.RawComponents.Count
                || dst.Transform.ChildCount != src.Transform.ChildCount) return false;
        }
        foreach (var (key, value) in map)
        {
            switch (key)
            {
                case SceneObject src:
                {
                    var dst = (SceneObject)value;
                    dst.Tag = src.Tag;
                    dst.Layer = src.Layer;
                    if (dst == copy) break; // the root: switched on and placed by whoever takes it
                    dst.SetActiveSelfRaw(src.ActiveSelf);
                    dst.Transform.LocalPosition = src.Transform.LocalPosition;
                    dst.Transform.LocalRotation = src.Transform.LocalRotation;
                    dst.Transform.LocalScale = src.Transform.LocalScale;
                    break;
                }
                case Behaviour src:
                {
                    var dst = (Behaviour)value;
                    dst.World.Scheduler.OwnerGone(dst); // nothing of its last life comes back
                    Copiers.GetOrAdd(src.GetType(), Build)(src, dst, map);
                    dst.ResetForReuse(src.Enabled);
                    break;
                }
                case BoxCollider src:
                {
                    var dst = (BoxCollider)value;
                    dst.Enabled = src.Enabled;
                    dst.IsTrigger = src.IsTrigger;
                    dst.Center = src.Center;
                    dst.Size = src.Size;
                    break;
                }
                case MeshRenderer src:
                    ((MeshRenderer)value).Enabled = src.Enabled;
                    break;
            }
        }
        return true;
    }

    private static object? Remap(object? v, Dictionary<object, object> map) =>
        v is not null && map.TryGetValue(v, out var m) ? m : v;

    // The template's list into the copy's own list (a new one only when the copy has none of its own).
    private static List<T>? CopyList<T>(List<T>? src, List<T>? dst, Dictionary<object, object> map)
    {
        if (src is null) return null;
        if (dst is null || ReferenceEquals(dst, src)) dst = new List<T>(src.Count);
        dst.Clear();
        for (var i = 0; i < src.Count; i++) dst.Add(typeof(T).IsValueType ? src[i] : (T)Remap(src[i], map)!);
        return dst;
    }

    private static T[]? CopyArray<T>(T[]? src, T[]? dst, Dictionary<object, object> map)
    {
        if (src is null) return null;
        if (src.Length == 0) return src;
        if (dst is null || ReferenceEquals(dst, src) || dst.Length != src.Length) dst = new T[src.Length];
        for (var i = 0; i < src.Length; i++) dst[i] = typeof(T).IsValueType ? src[i] : (T)Remap(src[i], map)!;
        return dst;
    }

    private static readonly MethodInfo CopyListMethod = typeof(TemplateRefresher).GetMethod(nameof(CopyList), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo CopyArrayMethod = typeof(TemplateRefresher).GetMethod(nameof(CopyArray), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo RemapMethod = typeof(TemplateRefresher).GetMethod(nameof(Remap), BindingFlags.NonPublic | BindingFlags.Static)!;

    /// <summary>A compiled copy of every field a behaviour type declares (its base classes' too, down to <see cref="Behaviour"/>).</summary>
    private static Copier Build(Type type)
    {
        var src = Expression.Parameter(typeof(Behaviour), "src");
        var dst = Expression.Parameter(typeof(Behaviour), "dst");
        var map = Expression.Parameter(typeof(Dictionary<object, object>), "map");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // A callback made once and kept is the copy's own; events and caches start again by themselves.
                if (typeof(Delegate).IsAssignableFrom(ft)) continue;
                var from = Expression.Field(s, f);
                var to = Expression.Field(d, f);
                Expression value;
                if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                    value = Expression.Call(CopyListMethod.MakeGenericMethod(ft.GetGenericArguments()[0]), from, to, map);
                else if (ft.IsArray && ft.GetArrayRank() == 1)
                    value = Expression.Call(CopyArrayMethod.MakeGenericMethod(ft.GetElementType()!), from, to, map);
                else if (ft.IsValueType)
                    value = from;
                else
                    value = Expression.Convert(Expression.Call(RemapMethod, from, map), ft);
                if (f.IsInitOnly)
                {
                    // Read-only lists are refilled in place; other read-only fields stay as they are.
                    if (value is MethodCallExpression call && call.Method.Name != nameof(Remap)) body.Add(call);
                    continue;
                }
                body.Add(Expression.Assign(to, value));
            }
        }
        var block = Expression.Block([s, d], body);
        return Expression.Lambda<Copier>(block, src, dst, map).Compile();
    }
}
