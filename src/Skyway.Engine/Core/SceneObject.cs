namespace Skyway.Engine;

/// <summary>A node of a scene: name, tag, active flag, transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(World world, string name, bool isTemplate)
    {
        World = world;
        Name = name;
        IsTemplate = isTemplate;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Part of a template tree: kept outside the scene, never runs.</summary>
    public bool IsTemplate { get; }
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }
    public bool SurvivesLoads { get; private set; }
    internal Scene? Scene { get; set; }
    internal Action<SceneObject>? LazyBuild { get; set; }
    /// <summary>The template of the <see cref="ObjectPool"/> this copy goes back to.</summary>
    internal SceneObject? PoolTemplate { get; set; }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public SceneObject? Parent => Transform.Parent?.Object;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActive();
    }

    /// <summary>Keeps this root object (and its children) across scene loads.</summary>
    public void SurviveLoads()
    {
        if (Parent is not null) Transform.SetParent(null);
        SurvivesLoads = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        Attach(c);
        Bring(c);
        return c;
    }

    /// <summary>
    /// Adds a component and lets the caller fill its fields before anything reacts to it: no
    /// lifecycle call, and engine components (particles, colliders) see the filled fields.
    /// </summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        using (World.Lifecycle.Hold())
        {
            Attach(c);
            setup(c);
            Bring(c);
        }
        return c;
    }

    private void Attach(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("A component belongs to one object.");
        c.Attach(this);
        _components.Add(c);
        if (c is Behaviour b) World.Register(b);
    }

    private void Bring(Component c)
    {
        if (!_activeInHierarchy) return;
        c.ActiveChanged(true);
        if (c is Behaviour b) World.Lifecycle.Activated(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.Object.ActiveSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(list);
        foreach (var child in Transform.ChildList) child.Object.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    public SceneObject? FindChild(string path) => Transform.Find(path)?.Object;

    /// <summary>Calls the public or private method <paramref name="message"/> on every behaviour of this object.</summary>
    public void SendMessage(string message, object? argument = null) => Messages.Send(this, message, argument);

    public SceneObject CreateChild(string name) => World.CreateObject(name, this);

    public override string ToString() => Name;

    internal void OnReparented(Transform? parent)
    {
        if (parent is not null && parent.Object.IsTemplate != IsTemplate)
            throw new InvalidOperationException($"'{Name}' cannot mix template and scene objects in one tree.");
        Scene = parent?.Object.Scene ?? Scene;
    }

    internal void RefreshActive()
    {
        if (ShouldBeActive() == _activeInHierarchy) return; // nothing below changes either
        // Flip the whole subtree's flags first so callbacks see a consistent hierarchy.
        // A list lent by the world: switching things on and off while driving makes no garbage.
        var changed = World.RentObjectList();
        try
        {
            CollectActiveChanges(changed);
            // Index loop: the list is the world's; a callback switching more gets a list of its own.
            for (var i = 0; i < changed.Count; i++)
            {
                var o = changed[i];
                if (!o.IsDestroyed || !o._activeInHierarchy) o.NotifyActive(o._activeInHierarchy);
            }
        }
        finally
        {
            World.ReturnObjectList(changed);
        }
    }

    private bool ShouldBeActive() => !IsTemplate && !IsDestroyed && _activeSelf && (Parent is null || Parent._activeInHierarchy);

    private void CollectActiveChanges(List<SceneObject> changed)
    {
        var now = ShouldBeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        changed.Add(this);
        foreach (var child in Transform.ChildList) child.Object.CollectActiveChanges(changed);
    }

    private void NotifyActive(bool active)
    {
        // Index loop: callbacks may add components to this object.
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            c.ActiveChanged(active);
            if (c is Behaviour b)
            {
                if (active) World.Lifecycle.Activated(b);
                else World.Lifecycle.Deactivated(b);
            }
        }
    }

    internal void MarkDestroyed()
    {
        var was = _activeInHierarchy;
        IsDestroyed = true;
        if (was)
        {
            _activeInHierarchy = false;
            NotifyActive(false);
        }
    }

    internal List<Component> RawComponents => _components;

    internal void SetActiveSelfRaw(bool value) => _activeSelf = value;
    internal void SetActiveInHierarchyRaw(bool value) => _activeInHierarchy = value;

    public void SetPose(Vector3 position, Quaternion rotation) => Transform.SetPositionAndRotation(position, rotation);
}
