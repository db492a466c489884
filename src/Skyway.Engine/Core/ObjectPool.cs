namespace Skyway.Engine;

/// <summary>
/// Copies of templates kept for reuse, so things spawned again and again while driving (dropped
/// crates) do not build a new tree each time. A copy handed back is switched off and waits,
/// inactive, for the next <see cref="Take"/>; one taken again is put where it is asked for,
/// its body at rest, and switched on, so its behaviours see it enabled as if new.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _free = new(ReferenceEqualityComparer.Instance);

    internal ObjectPool(World world) => _world = world;

    /// <summary>Copies of <paramref name="template"/> waiting to be taken.</summary>
    public int Waiting(SceneObject template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Makes copies now (at load) so the first takes while driving build nothing.</summary>
    public void Reserve(SceneObject template, int count)
    {
        var stack = StackOf(template);
        while (stack.Count < count)
        {
            var copy = _world.Instantiate(template);
            copy.PoolTemplate = template;
            copy.SetActive(false);
            stack.Push(copy);
        }
    }

    /// <summary>A waiting copy of <paramref name="template"/> put at the pose and switched on, or a new copy.</summary>
    public SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        var stack = StackOf(template);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || o.DestroyPending) continue; // gone with its scene
            o.Transform.SetPositionAndRotation(position, rotation);
            if (o.GetComponent<RigidBody>() is { } body) body.Stop();
            o.SetActive(true);
            return o;
        }
        var copy = _world.Instantiate(template, position, rotation);
        copy.PoolTemplate = template;
        return copy;
    }

    /// <summary>Switches a copy made by <see cref="Take"/> off and keeps it; false (and nothing done) for any other object.</summary>
    public bool Return(SceneObject o)
    {
        if (o.PoolTemplate is not { } template || o.IsDestroyed || o.DestroyPending) return false;
        var stack = StackOf(template);
        if (!o.ActiveSelf && stack.Contains(o)) return true;
        o.SetActive(false);
        stack.Push(o);
        return true;
    }

    /// <summary>Lets go of copies destroyed with their scene, and of templates gone.</summary>
    internal void DropDestroyed()
    {
        List<SceneObject>? gone = null;
        foreach (var (template, stack) in _free)
        {
            if (template.IsDestroyed) { (gone ??= new()).Add(template); continue; }
            if (!stack.Any(static o => o.IsDestroyed)) continue;
            var kept = stack.Where(static o => !o.IsDestroyed).Reverse().ToArray();
            stack.Clear();
            foreach (var o in kept) stack.Push(o);
        }
        if (gone is not null) foreach (var t in gone) _free.Remove(t);
    }

    private Stack<SceneObject> StackOf(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<SceneObject>();
        return stack;
    }
}
