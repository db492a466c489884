using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Skyway.Engine;

/// <summary>
/// Deep copies of object trees. Fields that point at objects or components inside the copied
/// tree are redirected to their copies; lists and arrays are copied so copies never share them.
/// </summary>
internal static class TemplateCopier
{
    private sealed class Plan(FieldInfo[] refs, FieldInfo[] lists, FieldInfo[] delegates)
    {
        public readonly FieldInfo[] Refs = refs;
        public readonly FieldInfo[] Lists = lists;
        public readonly FieldInfo[] Delegates = delegates;
    }

    private static readonly ConcurrentDictionary<Type, Plan> Plans = new();

    /// <param name="map">Filled with every object, transform and component of the original and its copy, when given.</param>
    /// <param name="switchedOff">The copy's root starts switched off: nothing of its lifecycle runs until it is switched on.</param>
    public static SceneObject Copy(World world, SceneObject original, SceneObject? parent, Dictionary<object, object>? map = null, bool switchedOff = false)
    {
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(SceneObject Src, SceneObject Dst)>();
        var root = CopyTree(world, original, parent, map, copies);
        foreach (var (src, dst) in copies)
        {
            foreach (var c in src.RawComponents)
            {
                var cc = c.ShallowCopy();
                cc.ResetAfterCopy();
                map[c] = cc;
                dst.RawComponents.Add(cc);
                cc.Attach(dst);
            }
        }
        foreach (var (_, dst) in copies)
            foreach (var cc in dst.RawComponents)
            {
                Remap(cc, map);
                if (cc is Behaviour b) world.Register(b);
            }
        // Activation last: when-created calls see a complete, remapped tree.
        root.SetActiveInHierarchyRaw(false);
        foreach (var (_, dst) in copies) dst.SetActiveInHierarchyRaw(false);
        if (switchedOff) root.SetActiveSelfRaw(false);
        root.RefreshActive();
        return root;
    }

    private static SceneObject CopyTree(World world, SceneObject src, SceneObject? parent,
        Dictionary<object, object> map, List<(SceneObject, SceneObject)> copies)
    {
        var dst = world.NewObjectForCopy(src.Name, parent);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        copies.Add((src, dst));
        if (parent is not null) dst.Transform.AttachRaw(parent.Transform);
        dst.Transform.LocalPosition = src.Transform.LocalPosition;
        dst.Transform.LocalRotation = src.Transform.LocalRotation;
        dst.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var child in src.Transform.Children)
            CopyTree(world, child.Object, dst, map, copies);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        var plan = Plans.GetOrAdd(c.GetType(), BuildPlan);
        foreach (var f in plan.Refs)
        {
            var v = f.GetValue(c);
            if (v is not null && map.TryGetValue(v, out var mapped)) f.SetValue(c, mapped);
        }
        foreach (var f in plan.Lists)
        {
            var v = f.GetValue(c);
            if (v is not null) f.SetValue(c, CopyCollection(v, map));
        }
        // A delegate made once and kept (a cached callback) is bound to the original: the copy
        // gets the same method bound to itself now (so a callback made with the behaviour is
        // ready before the copy first runs); one that cannot be bound again is dropped, and the
        // copy makes its own when it first needs it.
        foreach (var f in plan.Delegates)
            if (f.GetValue(c) is Delegate d && d.Target is not null && map.TryGetValue(d.Target, out var target))
                f.SetValue(c, Rebind(d, target));
    }

    private static Delegate? Rebind(Delegate d, object target)
    {
        if (d.HasSingleTarget && !d.Method.IsStatic && d.Method.DeclaringType?.IsInstanceOfType(target) == true)
            return Delegate.CreateDelegate(d.GetType(), target, d.Method, throwOnBindFailure: false);
        return null;
    }

    private static object CopyCollection(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case Array a:
            {
                var copy = (Array)a.Clone();
                for (var i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is not null && map.TryGetValue(e, out var m)) copy.SetValue(m, i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType:
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var e in list) copy.Add(e is not null && map.TryGetValue(e, out var m) ? m : e);
                return copy;
            }
            default:
                return value;
        }
    }

    private static Plan BuildPlan(Type type)
    {
        var refs = new List<FieldInfo>();
        var lists = new List<FieldInfo>();
        var delegates = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                var ft = f.FieldType;
                if (typeof(Delegate).IsAssignableFrom(ft)) delegates.Add(f);
                else if (ft.IsArray || (ft.IsGenericType && typeof(IList).IsAssignableFrom(ft))) lists.Add(f);
                else if (typeof(SceneObject).IsAssignableFrom(ft) || typeof(Component).IsAssignableFrom(ft)
                         || typeof(Transform).IsAssignableFrom(ft) || ft == typeof(object) || ft.IsInterface)
                    refs.Add(f);
            }
        }
        return new Plan(refs.ToArray(), lists.ToArray(), delegates.ToArray());
    }
}
