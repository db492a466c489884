namespace Skyway.Engine;

/// <summary>
/// A small 3D stage drawn for a few frames behind an opaque screen (the splash), so the first
/// frame of a level finds its textures and meshes made, its shaders' pipeline states built by
/// the GL driver and the renderer's code compiled. Once <see cref="Ready"/> holds, it shows
/// what <see cref="Looks"/> gives — copies of those templates' renderers only, each shrunk to
/// a few metres, so none of their behaviours run — with probes for what a level draws besides
/// (a see-through and a two-sided surface, a blob shadow, soft and additive particles), under
/// <see cref="Sky"/>, through a camera drawn each way a level's cameras draw: with edge
/// smoothing and each image effect in turn (one at a time: two together would make the
/// targets only a chain of effects needs), with edge smoothing alone, without it through an
/// effect, and plain. Then it takes itself down, its own object with it.
/// Headless, nothing is drawn and it is merely a few frames long.
/// </summary>
public sealed class WarmUpStage : Behaviour
{
    /// <summary>How each frame of the stage is drawn: edge smoothing, and the image effect (0 bloom, 1 motion blur, 2 blur, 3 grayscale; -1 none).</summary>
    public static readonly (bool Msaa, int Effect)[] Ways = [(true, 0), (true, 1), (true, 2), (true, 3), (true, -1), (false, 0), (false, -1)];

    /// <summary>
    /// The ways drawn at a graphics quality: where edge smoothing is on, effects without it are
    /// left out (no camera of the game draws so there; it would make the scene target a depth buffer).
    /// </summary>
    public static (bool Msaa, int Effect)[] WaysAt(int quality) =>
        Ways.Where(w => w.Msaa || w.Effect < 0 || !RenderSettings.UsesMsaa(quality)).ToArray();

    private (bool Msaa, int Effect)[] _ways = Ways;
    /// <summary>Metres the largest side of each look is shrunk to.</summary>
    public const float LookSize = 3f;

    /// <summary>The stage waits for this (a background warm-up done, the right screen showing).</summary>
    public Func<bool>? Ready;
    /// <summary>Templates made for the stage whose looks it shows, asked for once when ready; it destroys them once copied.</summary>
    public Func<IReadOnlyList<SceneObject>>? Looks;
    /// <summary>The sky drawn while the stage shows (the one the next level will have).</summary>
    public Skybox? Sky;

    private SceneObject? _root;
    private Camera? _camera;
    private Skybox? _skyBefore;
    private int _shown;

    /// <summary>The stage has been shown and taken down.</summary>
    public bool Done { get; private set; }
    /// <summary>Mesh renderers the last showing copied from the looks.</summary>
    public int Copied { get; private set; }

    protected override void OnFrame()
    {
        if (Done) return;
        if (_root is null)
        {
            if (Ready is { } ready && !ready()) return;
            Show();
            return;
        }
        if (++_shown < _ways.Length) DrawNext(_camera!, _ways[_shown]);
        else TakeDown();
    }

    protected override void OnDisabled()
    {
        if (_root is not null && !Done) TakeDown();
    }

    private void Show()
    {
        _skyBefore = World.Render.Skybox;
        if (Sky is not null) World.Render.Skybox = Sky;
        _root = World.CreateObject("WarmUpStage");
        _root.Transform.Position = new Vector3(0f, -5000f, 0f);

        var eye = _root.CreateChild("Camera");
        eye.Transform.LocalPosition = new Vector3(0f, 3f, -11f);
        eye.Transform.LookAt(_root.Transform.Position + new Vector3(0f, 0.5f, 0f));
        _camera = eye.AddComponent<Camera>(c => { c.Depth = float.MinValue; c.FarClip = 200f; });
        _ways = WaysAt(World.Render.Quality);
        DrawNext(_camera, _ways[0]);

        var looks = Looks?.Invoke() ?? [];
        var x = -LookSize * (looks.Count - 1) / 2f;
        var particles = new List<(string Texture, bool Additive)> { ("particle", false), ("spark", true) };
        foreach (var look in looks)
        {
            Copy(look, x);
            x += LookSize * 1.2f;
            foreach (var p in look.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                if (!particles.Contains((p.Texture, p.Additive))) particles.Add((p.Texture, p.Additive));
            World.DestroyNow(look);
        }
        Probes(particles);
    }

    private static void DrawNext(Camera c, (bool Msaa, int Effect) way)
    {
        c.AllowMsaa = way.Msaa;
        c.AllowHdr = way.Msaa;
        ImageEffect[] effects = [c.Bloom, c.MotionBlur, c.Blur, c.Grayscale];
        for (var i = 0; i < effects.Length; i++) effects[i].Enabled = i == way.Effect;
    }

    // The look's renderers under one holder, scaled so its bounds fit LookSize and centred at x.
    private void Copy(SceneObject look, float x)
    {
        var renderers = look.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        if (renderers.Count == 0) return;
        if (!Matrix4x4.Invert(look.Transform.WorldMatrix, out var toLook)) toLook = Matrix4x4.Identity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var placed = new List<(MeshRenderer R, Matrix4x4 M)>();
        foreach (var r in renderers)
        {
            if (r.Mesh is not { VertexCount: > 0 } mesh) continue;
            var m = r.Transform.WorldMatrix * toLook;
            var (lo, hi) = mesh.Bounds;
            foreach (var corner in new[] { lo, hi, new Vector3(lo.X, hi.Y, lo.Z), new Vector3(hi.X, lo.Y, hi.Z) })
            {
                var p = Vector3.Transform(corner, m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            placed.Add((r, m));
        }
        if (placed.Count == 0) return;
        var size = max - min;
        var scale = LookSize / MathF.Max(0.01f, MathF.Max(size.X, MathF.Max(size.Y, size.Z)));
        var holder = _root!.CreateChild(look.Name);
        holder.Transform.LocalPosition = new Vector3(x, 0f, 0f);
        holder.Transform.LocalScale = new Vector3(scale);
        var centre = (min + max) / 2f;
        foreach (var (r, m) in placed)
        {
            var o = holder.CreateChild(r.Object.Name);
            Matrix4x4.Decompose(m, out var s, out var q, out var t);
            o.Transform.LocalPosition = t - centre;
            o.Transform.LocalRotation = q;
            o.Transform.LocalScale = s;
            o.AddComponent<MeshRenderer>(c =>
            {
                c.Mesh = r.Mesh;
                c.Materials = r.Materials.ToList();
                c.IsStatic = r.IsStatic;
            });
            Copied++;
        }
    }

    // What a level draws besides its meshes: see-through and two-sided surfaces, a shadow on static ground, particles.
    private void Probes(List<(string Texture, bool Additive)> particles)
    {
        var box = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build("warm-up-box");
        var probes = _root!.CreateChild("Probes");
        probes.Transform.LocalPosition = new Vector3(0f, -1.5f, 2f);
        Part(probes, "Ground", box, new Material { Name = "warm-up-ground" }, new Vector3(0f, -0.5f, 0f), new Vector3(8f, 0.2f, 4f), isStatic: true);
        Part(probes, "Glass", box, new Material { Name = "warm-up-glass", Color = new Color(200, 230, 255, 96), Transparent = true }, new Vector3(-2f, 0.5f, 0f), Vector3.One);
        Part(probes, "Sheet", box, new Material { Name = "warm-up-sheet", DoubleSided = true, Emission = 0.5f }, new Vector3(2f, 0.5f, 0f), Vector3.One);
        var caster = probes.CreateChild("Caster");
        caster.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        caster.AddComponent<BlobShadow>();
        for (var i = 0; i < particles.Count; i++)
        {
            var (texture, additive) = particles[i];
            var p = probes.CreateChild("Particles");
            p.Transform.LocalPosition = new Vector3(-3f + 6f * i / Math.Max(1, particles.Count - 1), 1f, 0f);
            p.AddComponent<ParticleSystem>(ps =>
            {
                ps.Additive = additive;
                ps.Texture = texture;
                ps.Burst = 4;
                ps.Loop = false;
                ps.EmissionRate = 0f;
            });
        }
    }

    private static void Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3 scale, bool isStatic = false)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.IsStatic = isStatic;
        });
    }

    private void TakeDown()
    {
        Done = true;
        if (_root is not null) World.Destroy(_root);
        _root = null;
        _camera = null;
        if (ReferenceEquals(World.Render.Skybox, Sky)) World.Render.Skybox = _skyBefore;
        World.Destroy(Object);
    }
}
