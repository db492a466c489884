namespace Skyway.Engine;

/// <summary>Anything attached to a scene object: behaviours, renderers, colliders, bodies.</summary>
public abstract class Component
{
    private SceneObject? _object;

    public SceneObject Object => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
    public bool IsAttached => _object is not null;
    public Transform Transform => Object.Transform;
    public World World => Object.World;
    public string Name => Object.Name;
    public string Tag => Object.Tag;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => Object.Tag == tag;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Called on the copy right after a template copy, before lifecycle calls; resets runtime state.</summary>
    internal virtual void ResetAfterCopy() { }

    /// <summary>Called when the owning object's active-in-hierarchy state flips.</summary>
    internal virtual void ActiveChanged(bool active) { }

    /// <summary>Called once when the component is removed for good.</summary>
    internal virtual void Removed() { }

    internal Component ShallowCopy() => (Component)MemberwiseClone();
}
