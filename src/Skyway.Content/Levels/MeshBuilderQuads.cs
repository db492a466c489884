namespace Skyway.Content.Levels;

/// <summary>Quads with their own texture coordinates (road strips), on the engine's mesh builder.</summary>
internal static class MeshBuilderQuads
{
    /// <summary>A quad a-b-c-d (in order around it) facing <paramref name="facing"/>; the builder picks the winding.</summary>
    public static MeshBuilder Quad(this MeshBuilder m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 facing,
        Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default, Vector2 uvD = default)
    {
        var n = facing.LengthSquared() > 1e-12f ? Vector3.Normalize(facing) : Vector3.UnitY;
        return m.Face(a, b, c, d, n, uvA, uvB, uvC, uvD);
    }
}
