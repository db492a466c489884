namespace Skyway.Engine;

/// <summary>A list with O(1) add and remove (order not kept), for per-frame walks.</summary>
internal sealed class RegistryList<T> where T : class
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;
    public T this[int i] => _items[i];
    public bool Contains(T item) => _index.ContainsKey(item);

    public bool Add(T item)
    {
        if (_index.ContainsKey(item)) return false;
        _index[item] = _items.Count;
        _items.Add(item);
        return true;
    }

    public bool Remove(T item)
    {
        if (!_index.Remove(item, out var i)) return false;
        var last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }
        _items.RemoveAt(last);
        return true;
    }

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}

/// <summary>
/// What the drawing, sound and particle code walks each frame: the active renderers, cameras,
/// audio sources, particle systems and blob shadows of one world. Components add and remove
/// themselves as their objects turn active or inactive, so nothing searches the scene per frame.
/// </summary>
internal sealed class SceneRegistry
{
    public readonly RegistryList<MeshRenderer> Renderers = new();
    public readonly RegistryList<Camera> Cameras = new();
    public readonly RegistryList<AudioSource> AudioSources = new();
    public readonly RegistryList<ParticleSystem> Particles = new();
    public readonly RegistryList<BlobShadow> Shadows = new();

    /// <summary>The windowed host's renderer while it runs (screen-space layers use its textures and camera); null headless.</summary>
    public Renderer3D? Renderer { get; set; }

    /// <summary>Set by the windowed renderer: from then on static changes and released GPU meshes are queued for it.</summary>
    public bool TrackChanges { get; set; }
    /// <summary>Static renderers whose batch membership may have changed.</summary>
    public readonly HashSet<MeshRenderer> StaticChanges = new(ReferenceEqualityComparer.Instance);
    /// <summary>Renderers gone for good that still hold a GPU mesh.</summary>
    public readonly List<MeshRenderer> Released = new();

    public void RendererActive(MeshRenderer r, bool active)
    {
        if (active) Renderers.Add(r);
        else Renderers.Remove(r);
        if (TrackChanges && (r.IsStatic || r.StaticBatches is { Count: > 0 })) StaticChanges.Add(r);
    }

    public void StaticChanged(MeshRenderer r)
    {
        if (TrackChanges) StaticChanges.Add(r);
    }

    public void RendererRemoved(MeshRenderer r)
    {
        if (TrackChanges && r.GpuMesh is not null) Released.Add(r);
    }
}
