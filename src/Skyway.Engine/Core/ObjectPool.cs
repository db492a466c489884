namespace Skyway.Engine;

/// <summary>
/// Copies of templates kept for reuse, so things spawned again and again while driving (dropped
/// crates, free-mode road) do not build a new tree each time. A copy handed back is switched
/// off and put back the way a new copy starts (see <see cref="TemplateRefresher"/>); taken
/// again it is placed where it is asked for, its body at rest, and switched on, so its
/// behaviours run from their start as a new copy's do. A copy that can no longer be put back
/// (a part of it was destroyed) is destroyed instead.
/// </summary>
public sealed class ObjectPool
{
    private readonly World _world;
    private readonly Dictionary<SceneObject, Stack<SceneObject>> _free = new(ReferenceEqualityComparer.Instance);
    // Each copy's pairing with its template, kept so it can be put back without a search.
    private readonly Dictionary<SceneObject, Dictionary<object, object>> _maps = new(ReferenceEqualityComparer.Instance);

    internal ObjectPool(World world) => _world = world;

    /// <summary>Copies of <paramref name="template"/> waiting to be taken.</summary>
    public int Waiting(SceneObject template) => _free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Makes copies now (at load) so the first takes while driving build nothing.</summary>
    public void Reserve(SceneObject template, int count)
    {
        var stack = StackOf(template);
        if (stack.Count < count) TemplateRefresher.Prepare(template);
        while (stack.Count < count)
        {
            // Made switched off: none of its behaviours runs before it is taken; its physics is made now too.
            var copy = Make(template, template.Transform.Position, template.Transform.Rotation, switchedOff: true);
            PhysicsWorld.Find(_world)?.Prepare(copy);
            stack.Push(copy);
            ReserveStockOf(copy);
        }
    }

    // What each user of a template asked to have waiting (a drone: the crates it can have falling at once).
    private readonly Dictionary<SceneObject, Dictionary<Component, int>> _claims = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Like <see cref="Reserve(SceneObject, int)"/>, for one of several users of a template: what
    /// they ask for adds up (a user asking again replaces its own claim; users destroyed no longer count).
    /// </summary>
    public void Reserve(SceneObject template, int count, Component user)
    {
        if (!_claims.TryGetValue(template, out var claims))
            _claims[template] = claims = new Dictionary<Component, int>(ReferenceEqualityComparer.Instance);
        claims[user] = count;
        var total = 0;
        foreach (var (u, n) in claims)
            if (u.IsAttached && !u.Object.IsDestroyed) total += n;
        Reserve(template, total);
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
        return Make(template, position, rotation, switchedOff: false);
    }

    /// <summary>
    /// Switches a copy made by <see cref="Take"/> off and keeps it for the next take; false (and
    /// nothing done) for any other object.
    /// </summary>
    public bool Return(SceneObject o)
    {
        if (o.PoolTemplate is not { } template || o.IsDestroyed || o.DestroyPending) return false;
        var stack = StackOf(template);
        if (!o.ActiveSelf && stack.Contains(o)) return true;
        o.SetActive(false);
        if (!_maps.TryGetValue(o, out var map) || !TemplateRefresher.Refresh(o, map))
        {
            _maps.Remove(o);
            _world.Destroy(o);
            return true;
        }
        stack.Push(o);
        return true;
    }

    /// <summary>A waiting copy's own users of the pool (a drone on a pooled road segment) claim their stock now, not when first switched on.</summary>
    private static void ReserveStockOf(SceneObject copy)
    {
        foreach (var c in copy.RawComponents)
            if (c is IPoolStock user) user.ReserveStock();
        foreach (var child in copy.Transform.ChildList) ReserveStockOf(child.Object);
    }

    private SceneObject Make(SceneObject template, Vector3 position, Quaternion rotation, bool switchedOff)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = _world.InstantiateMapped(template, position, rotation, map, switchedOff);
        copy.PoolTemplate = template;
        _maps[copy] = map;
        return copy;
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
        if (gone is not null) foreach (var t in gone) { _free.Remove(t); _claims.Remove(t); }
        // Every claimed template has a stack, so those gone were dropped above.
        foreach (var claims in _claims.Values)
        {
            List<Component>? left = null;
            foreach (var u in claims.Keys)
                if (!u.IsAttached || u.Object.IsDestroyed) (left ??= new()).Add(u);
            if (left is not null) foreach (var u in left) claims.Remove(u);
        }
        List<SceneObject>? dead = null;
        foreach (var copy in _maps.Keys)
            if (copy.IsDestroyed) (dead ??= new()).Add(copy);
        if (dead is not null) foreach (var c in dead) _maps.Remove(c);
    }

    private Stack<SceneObject> StackOf(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<SceneObject>();
        return stack;
    }
}

/// <summary>A behaviour that keeps copies of its own in the pool (a drone's crates): asked to claim them when its own object is reserved.</summary>
public interface IPoolStock
{
    void ReserveStock();
}
