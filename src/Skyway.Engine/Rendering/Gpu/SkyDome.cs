using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>
/// The sky as meshes with their colours worked out once per sky, so a pixel of sky costs what a
/// coloured triangle costs: a sphere around the camera with the gradient in its vertex colours
/// (rings packed close where it bends, at the horizon), rings round the sun with its glow and disc
/// (blended over the gradient), and a field of small star quads for a night sky.
/// </summary>
internal sealed unsafe class SkyDome : IDisposable
{
    // Around the sphere: the gradient runs up it, so this shapes only the outline, and 24 draws
    // the same picture as 48 to within a level of 255 at half the triangles.
    private const int Segments = 24;
    private const int StarCount = 2500;
    private const float StarRadius = 0.0014f; // radians: a pixel or two across
    private const float SunCapDegrees = 36f;  // the glow has faded to nothing by here

    // Heights (the sine of the elevation) of the sphere's rings.
    private static readonly float[] Rings =
    [
        -1f, -0.7f, -0.4f, -0.3f, -0.2f, -0.12f, -0.06f, -0.03f, -0.012f, -0.004f, 0f,
        0.002f, 0.006f, 0.012f, 0.022f, 0.036f, 0.055f, 0.08f, 0.11f, 0.15f, 0.2f, 0.27f, 0.35f, 0.45f, 0.57f, 0.7f, 0.82f, 0.92f, 0.98f, 1f,
    ];

    private Skybox? _builtFor;
    private Vector3 _toSun = Vector3.UnitY;
    private Skybox _snapshot = new();
    private Raylib_cs.Mesh _dome, _sun, _stars;
    private Raylib_cs.Material _material;
    private Shader _shader;
    private bool _hasMaterial;

    public int DrawCalls { get; private set; }

    /// <summary>
    /// Draws the sky as a sphere of <paramref name="radius"/> round <paramref name="eye"/> (depth
    /// written nowhere). <paramref name="forward"/> and <paramref name="viewHalfAngle"/> (radians,
    /// from the middle of the view to its corners) leave out the sun when none of its glow is in view.
    /// </summary>
    public void Draw(Skybox sky, Vector3 eye, float radius, TextureCache textures, Vector3 forward, float viewHalfAngle)
    {
        Ensure(sky);
        if (!_hasMaterial)
        {
            _material = Raylib.LoadMaterialDefault();
            _shader = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
            // Should it not compile, raylib's default program (texture times colour) draws the same.
            if (_shader.Id != Rlgl.GetShaderIdDefault()) _material.Shader = _shader;
            _hasMaterial = true;
        }
        DrawCalls = 0;
        var transform = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(eye));
        _material.Maps[0].Texture = textures.White;
        // The gradient covers what it draws: no need to read the pixel behind it.
        Rlgl.DisableColorBlend();
        Raylib.DrawMesh(_dome, _material, transform);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        DrawCalls++;
        if (_stars.VertexCount > 0)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            Raylib.DrawMesh(_stars, _material, transform);
            Raylib.EndBlendMode();
            DrawCalls++;
        }
        if (_sun.VertexCount > 0 && SunInView(_toSun, forward, viewHalfAngle))
        {
            // Colours premultiplied by the disc's cover: glow added, the disc laid over.
            _material.Maps[0].Texture = textures.White;
            Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            Raylib.DrawMesh(_sun, _material, transform);
            Raylib.EndBlendMode();
            DrawCalls++;
        }
    }

    /// <summary>Whether any of the sun's glow (a cap of <see cref="SunCapDegrees"/> round it) can be in a view looking along <paramref name="forward"/>.</summary>
    internal static bool SunInView(Vector3 toSun, Vector3 forward, float viewHalfAngle)
    {
        var reach = viewHalfAngle + SunCapDegrees * MathF.PI / 180f;
        return reach >= MathF.PI || Vector3.Dot(forward, toSun) >= MathF.Cos(reach);
    }

    private void Ensure(Skybox sky)
    {
        if (ReferenceEquals(sky, _builtFor) && Same(sky, _snapshot)) return;
        Build(sky);
    }

    // Apart from Ensure: the gradient's closure is made where its colours are, and a method
    // makes that at its start, so in Ensure it was made every frame.
    private void Build(Skybox sky)
    {
        Unload();
        _builtFor = sky;
        _snapshot = sky.Clone();
        var top = Rgb(sky.Top);
        var horizon = Rgb(sky.Horizon);
        var bottom = Rgb(sky.Bottom);
        _dome = Upload(Dome(h => Gradient(h, top, horizon, bottom)));
        var sunDir = sky.SunDirection.LengthSquared() > 1e-10f ? Vector3.Normalize(sky.SunDirection) : -Vector3.UnitY;
        _toSun = -sunDir;
        if (sky.SunSize > 0f) _sun = Upload(SunCap(-sunDir, Rgb(sky.SunColor), sky.SunSize * MathF.PI / 180f));
        if (sky.Stars) _stars = Upload(Stars());
    }

    private static bool Same(Skybox a, Skybox b) =>
        a.Top == b.Top && a.Horizon == b.Horizon && a.Bottom == b.Bottom && a.SunColor == b.SunColor
        && a.SunDirection == b.SunDirection && a.SunSize == b.SunSize && a.Stars == b.Stars;

    /// <summary>The sky's colour at a height (the sine of the elevation).</summary>
    internal static Vector3 Gradient(float h, Vector3 top, Vector3 horizon, Vector3 bottom) =>
        h >= 0f
            ? Vector3.Lerp(horizon, top, MathF.Pow(Math.Clamp(h, 0f, 1f), 0.55f))
            : Vector3.Lerp(horizon, bottom, MathF.Sqrt(Math.Clamp(-h * 2.5f, 0f, 1f)));

    private sealed class Builder
    {
        public readonly List<Vector3> Positions = new();
        public readonly List<Vector4> Colors = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<ushort> Indices = new();

        public int Add(Vector3 p, Vector4 c, Vector2 uv = default)
        {
            Positions.Add(p);
            Colors.Add(c);
            Uvs.Add(uv);
            return Positions.Count - 1;
        }

        public void Quad(int a, int b, int c, int d)
        {
            Indices.Add((ushort)a); Indices.Add((ushort)b); Indices.Add((ushort)c);
            Indices.Add((ushort)a); Indices.Add((ushort)c); Indices.Add((ushort)d);
        }
    }

    private static Builder Dome(Func<float, Vector3> color)
    {
        var b = new Builder();
        for (var r = 0; r < Rings.Length; r++)
        {
            var h = Rings[r];
            var across = MathF.Sqrt(MathF.Max(0f, 1f - h * h));
            var c = new Vector4(color(h), 1f);
            for (var s = 0; s <= Segments; s++)
            {
                var a = s * 2f * MathF.PI / Segments;
                b.Add(new Vector3(MathF.Cos(a) * across, h, MathF.Sin(a) * across), c);
            }
        }
        Strips(b, Rings.Length);
        return b;
    }

    /// <summary>Quads between neighbouring rings of <see cref="Segments"/> + 1 vertices each.</summary>
    private static void Strips(Builder b, int rings)
    {
        const int row = Segments + 1;
        for (var r = 0; r + 1 < rings; r++)
            for (var s = 0; s < Segments; s++)
                b.Quad(r * row + s, r * row + s + 1, (r + 1) * row + s + 1, (r + 1) * row + s);
    }

    private static Builder SunCap(Vector3 toSun, Vector3 sunColor, float size)
    {
        var radius = size * 0.5f;
        var angles = new SortedSet<float> { 0f, radius * 0.85f, radius * 0.925f, radius, radius * 1.075f, radius * 1.15f };
        foreach (var deg in (ReadOnlySpan<float>)[0.25f, 0.5f, 0.75f, 1f, 1.5f, 2f, 2.5f, 3f, 3.5f, 4f, 5f, 6f, 7f, 8f, 9f, 10f, 12f, 14f, 16f, 19f, 22f, 25f, 28f, 32f, SunCapDegrees])
            angles.Add(deg * MathF.PI / 180f);
        var u = Vector3.Normalize(Vector3.Cross(toSun, MathF.Abs(toSun.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX));
        var v = Vector3.Cross(u, toSun);
        var inner = MathF.Cos(radius * 0.85f);
        var outer = MathF.Cos(radius * 1.15f);
        var disc = sunColor * 1.15f + new Vector3(0.08f);
        var b = new Builder();
        foreach (var angle in angles)
        {
            var c = MathF.Cos(angle);
            var c16 = MathF.Pow(c, 16f);
            var glow = MathF.Pow(c, 128f) * 0.6f + c16 * 0.18f;
            if (angle >= SunCapDegrees * MathF.PI / 180f - 1e-4f) glow = 0f; // meet the plain gradient at the edge
            var cover = SmoothStep(outer, inner, c);
            for (var s = 0; s <= Segments; s++)
            {
                var a = s * 2f * MathF.PI / Segments;
                var dir = toSun * c + (u * MathF.Cos(a) + v * MathF.Sin(a)) * MathF.Sin(angle);
                // No disc below the horizon, as the world would hide it anyway.
                var k = dir.Y >= -0.02f ? cover : 0f;
                var rgb = sunColor * glow * (1f - k) + disc * k;
                b.Add(dir, new Vector4(Vector3.Min(rgb, Vector3.One), k));
            }
        }
        Strips(b, angles.Count);
        return b;
    }

    private static Builder Stars()
    {
        // Seeded: the same night sky every time.
        var random = new Random(20_24);
        var b = new Builder();
        for (var i = 0; i < StarCount; i++)
        {
            var y = (float)random.NextDouble();
            var a = (float)(random.NextDouble() * 2 * Math.PI);
            var across = MathF.Sqrt(1f - y * y);
            var dir = new Vector3(MathF.Cos(a) * across, y, MathF.Sin(a) * across);
            var bright = (0.2f + 0.55f * (float)random.NextDouble()) * SmoothStep(0f, 0.2f, y);
            if (bright < 0.04f) continue;
            var u = Vector3.Normalize(Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX)) * StarRadius;
            var v = Vector3.Cross(u, dir);
            var c = new Vector4(bright, bright, bright, 1f);
            var p0 = b.Add(dir - u - v, c, new Vector2(0, 0));
            var p1 = b.Add(dir + u - v, c, new Vector2(1, 0));
            var p2 = b.Add(dir + u + v, c, new Vector2(1, 1));
            var p3 = b.Add(dir - u + v, c, new Vector2(0, 1));
            b.Quad(p0, p1, p2, p3);
        }
        return b;
    }

    private static Raylib_cs.Mesh Upload(Builder b)
    {
        var m = new Raylib_cs.Mesh { VertexCount = b.Positions.Count, TriangleCount = b.Indices.Count / 3 };
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        for (var i = 0; i < b.Positions.Count; i++)
        {
            var p = b.Positions[i];
            (m.Vertices[i * 3], m.Vertices[i * 3 + 1], m.Vertices[i * 3 + 2]) = (p.X, p.Y, p.Z);
            (m.TexCoords[i * 2], m.TexCoords[i * 2 + 1]) = (b.Uvs[i].X, b.Uvs[i].Y);
            var c = Vector4.Clamp(b.Colors[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            (m.Colors[i * 4], m.Colors[i * 4 + 1], m.Colors[i * 4 + 2], m.Colors[i * 4 + 3]) = ((byte)c.X, (byte)c.Y, (byte)c.Z, (byte)c.W);
        }
        for (var i = 0; i < b.Indices.Count; i++) m.Indices[i] = b.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    private void Unload()
    {
        foreach (var m in new[] { _dome, _sun, _stars })
            if (m.VertexCount > 0) Raylib.UnloadMesh(m);
        _dome = _sun = _stars = default;
        _builtFor = null;
    }

    public void Dispose()
    {
        Unload();
        if (_hasMaterial)
        {
            Raylib.MemFree(_material.Maps);
            if (_shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        }
        _hasMaterial = false;
    }
}
