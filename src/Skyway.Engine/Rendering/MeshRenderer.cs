namespace Skyway.Engine;

/// <summary>Draws a mesh with one material per sub-mesh slot.</summary>
public sealed class MeshRenderer : Component
{
    private bool _enabled = true;
    private bool _isStatic;
    private Mesh? _mesh;

    public bool Enabled { get => _enabled; set { if (Change.Set(ref _enabled, value)) NotifyStatic(); } }
    public Mesh? Mesh { get => _mesh; set { if (Change.Set(ref _mesh, value)) NotifyStatic(); } }

    public List<Material> Materials { get; set; } = new();
    public Material? Material
    {
        get => Materials.Count > 0 ? Materials[0] : null;
        set
        {
            if (value is null) { Materials.Clear(); return; }
            if (Materials.Count == 0) Materials.Add(value);
            else Materials[0] = value;
        }
    }

    /// <summary>
    /// Static geometry is merged with its neighbours into a few big meshes by the renderer; it must
    /// not move afterwards. Turning it on/off, changing its mesh or its material's look re-merges.
    /// </summary>
    public bool IsStatic { get => _isStatic; set { if (Change.Set(ref _isStatic, value)) NotifyStatic(); } }

    /// <summary>The material drawn for <paramref name="slot"/>: the last one serves any extra slots.</summary>
    public Material? MaterialFor(int slot) => Materials.Count == 0 ? null : Materials[Math.Min(slot, Materials.Count - 1)];

    // Renderer bookkeeping (windowed host only).
    internal List<StaticBatch>? StaticBatches;
    internal object? GpuMesh;
    internal int MergedMeshVersion;
    internal System.Numerics.Matrix4x4 MergedMatrix;
    internal int LookHash;
    internal long LookSince;
    private bool _registered;

    internal override void ActiveChanged(bool active)
    {
        if (!IsAttached) return;
        _registered = active;
        World.Registry.RendererActive(this, active);
    }

    internal override void Removed()
    {
        if (IsAttached) World.Registry.RendererRemoved(this);
    }

    internal override void ResetAfterCopy()
    {
        StaticBatches = null;
        GpuMesh = null;
        MergedMeshVersion = 0;
        LookHash = 0;
        LookSince = 0;
        _registered = false;
    }

    private void NotifyStatic()
    {
        if (_registered) World.Registry.StaticChanged(this);
    }
}
