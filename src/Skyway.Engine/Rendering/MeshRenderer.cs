namespace Skyway.Engine;

/// <summary>Draws a mesh with one material per sub-mesh slot.</summary>
public sealed class MeshRenderer : Component
{
    public bool Enabled { get; set; } = true;
    public Mesh? Mesh { get; set; }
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
    /// <summary>Static geometry is merged once per level by the renderer.</summary>
    public bool IsStatic { get; set; }
}
