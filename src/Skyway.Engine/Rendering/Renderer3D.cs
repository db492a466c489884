using Raylib_cs;
using Skyway.Engine.Gpu;
using RColor = Raylib_cs.Color;

namespace Skyway.Engine;

/// <summary>What the last frame drew (debug overlay, benchmarks).</summary>
public sealed class RenderStats
{
    public int DrawCalls { get; internal set; }
    public int Triangles { get; internal set; }
    public int StaticBatches { get; internal set; }
    public int StaticDrawn { get; internal set; }
    public int DynamicDrawn { get; internal set; }
    public int Culled { get; internal set; }
    public int Particles { get; internal set; }
    public int Shadows { get; internal set; }
    public int EffectPasses { get; internal set; }
    public float DrawDistance { get; internal set; }
    public string? Camera { get; internal set; }

    internal void Reset()
    {
        DrawCalls = Triangles = StaticBatches = StaticDrawn = DynamicDrawn = Culled = Particles = Shadows = EffectPasses = 0;
        Camera = null;
    }
}

/// <summary>
/// Draws a world with Raylib: sky, merged static geometry, the other renderers, blob shadows,
/// particles, transparent surfaces, then the camera's image effects. Only the windowed host
/// makes one; headless runs never touch Raylib.
/// <para>
/// The engine's axes are X right, Y up, Z forward (a left-handed frame); GL's are right-handed,
/// so the view mirrors X. Meshes therefore wind counter-clockwise as seen on screen.
/// </para>
/// </summary>
internal sealed unsafe class Renderer3D : IDisposable
{
    private readonly World _world;
    private readonly bool _msaaAllowed;
    private readonly MsaaTarget _msaaTarget = new();
    private readonly LitProgram _litFull;
    private readonly LitProgram _litFast;
    private LitProgram _lit;
    private readonly SkyDome _skyDome = new();
    private Raylib_cs.Material _material;
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly StaticBatcher _static = new();
    private readonly PostEffects _post = new();
    /// <summary>Image-effect targets held now (tests).</summary>
    internal int EffectTargetsHeld => _post.TargetsHeld;
    // Room for a level's kinds of props and see-through parts from the start.
    private readonly Dictionary<(Mesh, uint, MaterialKey), PropBatch> _props = new(64);
    private readonly List<PropBatch> _propList = new(64);
    private long _frame;
    private readonly List<(float Distance, MeshRenderer Renderer, Matrix4x4 Transform, GpuMesh Gpu, int Part)> _transparent = new(64);
    private readonly Comparison<(float Distance, MeshRenderer Renderer, Matrix4x4 Transform, GpuMesh Gpu, int Part)> _farthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    // A scene came in: what it holds switched off is readied for drawing (see PrepareSwitchedOff).
    private bool _prepareDue = true;
    private readonly List<BoxCollider> _triggers = new();
    private readonly HashSet<Mesh> _broken = new(ReferenceEqualityComparer.Instance);
    private readonly Skybox _defaultSky = new();
    private readonly Material _defaultMaterial = new();
    private bool _cullingOff, _blendOff;

    // The camera of the last frame, for WorldToScreen.
    private Matrix4x4 _viewProjection;
    private int _lastWidth, _lastHeight;

    public TextureCache Textures { get; }
    public RenderStats Stats { get; } = new();
    public bool ShowTriggerVolumes { get; set; }
    public int StaticMerges => _static.MergeCount;
    /// <summary>The last frame was drawn with multisampled edge smoothing.</summary>
    public bool MsaaUsed { get; private set; }

    /// <param name="msaaAllowed">False keeps edge smoothing off whatever the quality.</param>
    public Renderer3D(World world, bool msaaAllowed = true)
    {
        _world = world;
        _msaaAllowed = msaaAllowed;
        Textures = new TextureCache(world.Log);
        _litFull = new LitProgram(Shaders.LitVertex, Shaders.LitFragment);
        _litFast = new LitProgram(Shaders.FastLitVertex, Shaders.FastLitFragment);
        _lit = _litFull;
        if (!_litFull.Compiled || !_litFast.Compiled)
            world.Log.Line("The lighting shaders did not compile; the world is drawn unlit.");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit.Shader;

        world.Scenes.Loaded += _ => _prepareDue = true;
        var reg = world.Registry;
        reg.Renderer = this;
        reg.TrackChanges = true;
        foreach (var r in reg.Renderers)
            if (r.IsStatic) reg.StaticChanges.Add(r);
    }

    /// <summary>Draw distance for a camera at this quality: the lowest level halves it.</summary>
    public static float DrawDistance(float farClip, int quality) => farClip * (quality <= 0 ? 0.5f : quality == 1 ? 0.75f : 1f);

    /// <summary>The enabled world camera with the highest depth.</summary>
    public static Camera? PickCamera(SceneRegistry registry)
    {
        Camera? best = null;
        foreach (var c in registry.Cameras)
            if (c.Enabled && !c.IsUiCamera && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }

    public void Draw(int width, int height)
    {
        Stats.Reset();
        _frame++;
        if (width <= 0 || height <= 0) return; // minimised
        var profiler = _world.Profiler;
        var phase = FrameProfiler.Start();
        var reg = _world.Registry;
        ReleaseGone(reg);
        _static.Sync(reg);
        if (_prepareDue) PrepareSwitchedOff();
        foreach (var e in _static.Errors) _world.Log.Line($"A static mesh cannot be merged and is left out: {e}");
        _static.Errors.Clear();
        Stats.StaticBatches = _static.Batches.Count;
        phase = profiler.End(FramePhase.SceneSync, phase);

        var sky = _world.Render.Skybox ?? _defaultSky;
        var cam = PickCamera(reg);
        if (cam is null)
        {
            NativeGl.ClearAll(ToRay(sky.Horizon));
            return;
        }
        Stats.Camera = cam.Object.Name;
        var quality = Math.Clamp(_world.Render.Quality, 0, 4);
        // Plain mip filtering at the lowest level, sharper roads at a grazing angle at the finest.
        Textures.SetFilter(quality <= 0 ? TextureFilter.Bilinear : quality >= 4 ? TextureFilter.Anisotropic4X : TextureFilter.Trilinear);
        var t = cam.Transform;
        var pos = t.Position;
        var fwd = Vector3.Normalize(t.Forward);
        var up = Vector3.Normalize(t.Up);
        var right = Vector3.Normalize(t.Right);
        var aspect = width / (float)Math.Max(1, height);
        var fov = Math.Clamp(cam.FieldOfView, 1f, 170f);
        var tanV = MathF.Tan(fov * MathF.PI / 360f);
        var tanH = tanV * aspect;
        var near = Math.Max(0.01f, cam.NearClip);
        var drawDistance = Math.Max(near + 1f, DrawDistance(cam.FarClip, quality));
        Stats.DrawDistance = drawDistance;
        var (fogStart, fogEnd) = _world.Render.Fog;
        // Fog closes in before the draw distance so nothing pops in at the edge.
        fogEnd = MathF.Min(fogEnd, drawDistance * 0.98f);
        fogStart = MathF.Min(fogStart, fogEnd * 0.7f);

        var off = _world.Render.Off;
        var effects = PostEffects.AnyEnabled(cam, quality) && (off & RenderParts.PostEffects) == 0;
        // The world goes to a multisampled target and is resolved before the 2D layers: they
        // and the image effects then fill one sample a pixel.
        var msaa = _msaaAllowed && cam.AllowMsaa && RenderSettings.UsesMsaa(quality) && _msaaTarget.Ensure(width, height, _world.Log);
        MsaaUsed = msaa;
        var drawToTexture = effects && !msaa;
        if (msaa) _msaaTarget.Begin();
        else if (drawToTexture) Raylib.BeginTextureMode(_post.SceneTarget(width, height, quality));

        NativeGl.ClearAll(ToRay(sky.Horizon));

        Rlgl.SetClipPlanes(near, drawDistance);
        var mirror = new Vector3(-1, 1, 1);
        var camera = new Camera3D(pos * mirror, (pos + fwd) * mirror, up * mirror, fov, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.Scalef(-1, 1, 1);
        var view = Matrix4x4.CreateLookAt(pos * mirror, (pos + fwd) * mirror, up * mirror);
        _viewProjection = Matrix4x4.CreateScale(mirror) * view * Matrix4x4.CreatePerspectiveFieldOfView(fov * MathF.PI / 180f, aspect, near, drawDistance);
        _lastWidth = width;
        _lastHeight = height;

        // The lowest quality lights per vertex: far fewer sums per pixel on software GL.
        _lit = quality <= 0 ? _litFast : _litFull;
        _material.Shader = _lit.Shader;
        _lit.ForgetMaterial();
        _lit.SetFrame(sky, pos, fogStart, fogEnd);
        // Whatever lies wholly past the fog's end shows as nothing but fog: not drawn at all.
        var seen = MathF.Min(drawDistance, fogEnd + 1f);
        var frustum = new Frustum(pos, fwd, right, up, tanH, tanV, near, seen);

        // The opaque world covers what it draws: without blending software GL need not read each
        // pixel behind it (each material's Bind turns it back on where something shows through).
        SetBlending(false);
        // Static batches first (few, big), then everything that moves.
        var batches = _static.Batches;
        var drawWorld = (off & RenderParts.World) == 0;
        for (var bi = 0; bi < batches.Count && drawWorld; bi++) // index loop: no boxed enumerator each frame
        {
            var b = batches[bi];
            if (b.Parts.Count == 0) continue;
            if (!frustum.Visible(b.Center, b.Radius)) { Stats.Culled++; continue; }
            Bind(b.Key, b.SeeThrough);
            foreach (var part in b.Parts) Draw(part, Matrix4x4.Identity);
            Stats.StaticDrawn++;
            Stats.Triangles += b.TriangleCount;
        }

        // Software GL rasterizes nothing until the frame is handed over: handing it the big still
        // geometry now has its threads fill the road while this one sends the rest of the frame
        // (about a sixth off a q0 frame; a second hand-over later costs more than it brings).
        if (drawWorld && Stats.StaticDrawn > 0) NativeGl.Flush();
        _transparent.Clear();
        foreach (var r in reg.Renderers)
        {
            if (!r.Enabled || r.Mesh is null || r.StaticBatches is { Count: > 0 }) continue;
            if (_broken.Contains(r.Mesh)) continue;
            GpuMesh gpu;
            try
            {
                gpu = Acquire(r);
            }
            catch (InvalidOperationException e)
            {
                // A bad mesh is skipped (and named once) rather than taking the whole frame down.
                _broken.Add(r.Mesh);
                _world.Log.Line($"Mesh '{r.Mesh.Name}' on '{r.Name}' cannot be drawn: {e.Message}");
                continue;
            }
            if (gpu.Parts.Count == 0) continue;
            var m = r.Transform.WorldMatrix;
            var (centre, radius) = WorldSphere(gpu, m);
            if (!frustum.Visible(centre, radius)) { Stats.Culled++; continue; }
            var (mesh, drawn) = Distant(r.Mesh, gpu, Vector3.DistanceSquared(centre, pos));
            var rayTransform = Matrix4x4.Transpose(m);
            var batched = drawWorld && PropBatch.Fits(mesh, m) && SteadyLook(r);
            for (var i = 0; i < drawn.Parts.Count; i++)
            {
                var mat = r.MaterialFor(drawn.Parts[i].Slot) ?? _defaultMaterial;
                if (mat.Transparent)
                {
                    if ((off & RenderParts.Transparent) != 0) continue;
                    _transparent.Add((Vector3.DistanceSquared(centre, pos), r, rayTransform, drawn, i));
                    continue;
                }
                if (!drawWorld || batched) continue;
                Bind(mat.Key, drawn.SeeThrough);
                Draw(drawn.Parts[i].Mesh, rayTransform);
            }
            // Drawn below with the other copies of the same mesh and look.
            if (batched) AddToProps(r, mesh, drawn, m);
            Stats.DynamicDrawn++;
            Stats.Triangles += drawn.TriangleCount;
        }
        DrawProps();
        SetCulling(true);
        SetBlending(true);
        phase = profiler.End(FramePhase.Draw3D, phase);

        // The sky goes behind the opaque world at the far plane, so only the pixels it shows are shaded.
        if ((off & RenderParts.Sky) == 0) DrawSky(sky, pos, drawDistance * 0.995f, fwd, MathF.Atan(MathF.Sqrt(tanH * tanH + tanV * tanV)));
        phase = profiler.End(FramePhase.Sky, phase);

        if (quality >= 2 && (off & RenderParts.Shadows) == 0) DrawShadows(reg, pos, seen, SafeNormalize(sky.SunDirection, -Vector3.UnitY));
        phase = profiler.End(FramePhase.Shadows, phase);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(_farthestFirst);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (_, r, tr, gpu, i) in _transparent)
            {
                Bind((r.MaterialFor(gpu.Parts[i].Slot) ?? _defaultMaterial).Key);
                Draw(gpu.Parts[i].Mesh, tr);
            }
            Rlgl.EnableDepthMask();
            SetCulling(true);
        }

        if ((off & RenderParts.Particles) == 0) DrawParticles(reg, pos, right, up, seen);
        if (ShowTriggerVolumes) DrawTriggers();
        Raylib.EndMode3D();
        // The resolve waits for the world's pixels: it counts to the 3D pass, not the effects.
        if (msaa) _msaaTarget.ResolveTo(effects ? _post.SceneTarget(width, height, quality, depth: false).Id : 0);
        else if (drawToTexture) Raylib.EndTextureMode();
        phase = profiler.End(FramePhase.Draw3D, phase);
        if (effects)
        {
            Stats.EffectPasses = _post.Run(cam, quality, width, height);
            Stats.DrawCalls += Stats.EffectPasses;
        }
        else _post.Idle();
        profiler.End(FramePhase.PostEffects, phase);
    }

    /// <summary>Screen position of a world point as the last frame's camera saw it, or null behind the camera.</summary>
    public Vector2? WorldToScreen(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), _viewProjection);
        if (clip.W <= 1e-5f) return null;
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        return new Vector2((ndc.X * 0.5f + 0.5f) * _lastWidth, (0.5f - ndc.Y * 0.5f) * _lastHeight);
    }

    // ---- pieces ------------------------------------------------------------------------

    private void DrawSky(Skybox sky, Vector3 pos, float distance, Vector3 forward, float viewHalfAngle)
    {
        Rlgl.DrawRenderBatchActive();
        SetCulling(false);
        Rlgl.DisableDepthMask();
        _skyDome.Draw(sky, pos, distance, Textures, forward, viewHalfAngle);
        Rlgl.EnableDepthMask();
        SetCulling(true);
        Stats.DrawCalls += _skyDome.DrawCalls;
    }

    /// <summary>
    /// Uploads the meshes of what a new scene holds switched off or as templates (a pickup's bubble,
    /// a car's brake lamps, pooled crates and road) and makes their prop batches (and those of their
    /// stand-ins for far away), so that the first time one shows while driving nothing is built;
    /// static ones get their list of batches.
    /// </summary>
    private void PrepareSwitchedOff()
    {
        _prepareDue = false;
        foreach (var o in _world.Objects)
        {
            if (o.IsDestroyed || o.ActiveInHierarchy && !o.IsTemplate) continue;
            foreach (var c in o.RawComponents)
            {
                if (c is not MeshRenderer { Mesh: { } mesh } r || r.GpuMesh is not null || _broken.Contains(mesh)) continue;
                if (r.IsStatic)
                {
                    // Merged when switched on: its list of batches is there already.
                    r.StaticBatches ??= new List<StaticBatch>(2);
                    continue;
                }
                GpuMesh gpu;
                try
                {
                    gpu = Acquire(r);
                }
                catch (InvalidOperationException)
                {
                    continue; // named when it is first drawn
                }
                var world = r.Transform.WorldMatrix;
                for (var hops = 0; hops < 4; hops++)
                {
                    if (gpu.Parts.Count > 0 && PropBatch.Fits(mesh, world)) AddToProps(r, mesh, gpu, world, prepare: true);
                    if (mesh.Distant is not { } far || far == mesh || _broken.Contains(far)) break;
                    try
                    {
                        gpu = Shared(far);
                        mesh = far;
                    }
                    catch (InvalidOperationException)
                    {
                        break; // named when it is first drawn
                    }
                }
            }
        }
    }

    /// <summary>The mesh to draw at this distance: a renderer's mesh, or the plainer stand-in it has for far away.</summary>
    private (Mesh Mesh, GpuMesh Gpu) Distant(Mesh mesh, GpuMesh gpu, float distanceSquared)
    {
        for (var hops = 0; hops < 4 && mesh.Distant is { } far && far != mesh && !_broken.Contains(far)
                           && distanceSquared > mesh.DistantBeyond * mesh.DistantBeyond; hops++)
        {
            try
            {
                gpu = Shared(far);
                mesh = far;
            }
            catch (InvalidOperationException e)
            {
                _broken.Add(far);
                _world.Log.Line($"Mesh '{far.Name}' (far away in place of '{mesh.Name}') cannot be drawn: {e.Message}");
            }
        }
        return (mesh, gpu);
    }

    /// <summary>
    /// Whether the renderer's look (its materials, colours aside) is the same as last frame's: a
    /// look that keeps changing would make a batch each frame, so it is drawn on its own.
    /// </summary>
    private bool SteadyLook(MeshRenderer r)
    {
        var hash = new HashCode();
        foreach (var mat in r.Materials) hash.Add(PropBatch.LookOf(mat.Key));
        var h = hash.ToHashCode();
        if (h == r.LookHash && _frame - r.LookSince >= 1) return true;
        if (h != r.LookHash)
        {
            r.LookHash = h;
            r.LookSince = _frame;
        }
        return false;
    }

    /// <summary>
    /// Puts a copy in the batches of its mesh: one per group of opaque slots that look alike but for
    /// their colour. <paramref name="prepare"/>: only makes the batches, ready to draw.
    /// </summary>
    private void AddToProps(MeshRenderer r, Mesh mesh, GpuMesh gpu, in Matrix4x4 world, bool prepare = false)
    {
        var placed = 0u;
        for (var i = 0; i < gpu.Parts.Count; i++)
        {
            var slot = gpu.Parts[i].Slot;
            if (slot >= 32 || (placed & (1u << slot)) != 0) continue;
            var mat = r.MaterialFor(slot) ?? _defaultMaterial;
            if (mat.Transparent) continue;
            var look = PropBatch.LookOf(mat.Key);
            var slots = 0u;
            for (var j = i; j < gpu.Parts.Count; j++)
            {
                var other = gpu.Parts[j].Slot;
                if (other >= 32 || (placed & (1u << other)) != 0) continue;
                if ((r.MaterialFor(other) ?? _defaultMaterial) is { Transparent: false } m && PropBatch.LookOf(m.Key) == look) slots |= 1u << other;
            }
            placed |= slots;
            var batch = PropFor(mesh, slots, look);
            batch.LastUsed = _frame;
            if (prepare)
            {
                batch.Prepare();
                continue;
            }
            batch.Add(world, gpu);
            for (var s = 0; s < 32; s++)
                if ((slots & (1u << s)) != 0) batch.Colours.Add((r.MaterialFor(s) ?? _defaultMaterial).Color);
        }
    }

    private PropBatch PropFor(Mesh mesh, uint slots, in MaterialKey look)
    {
        if (_props.TryGetValue((mesh, slots, look), out var batch)) return batch;
        batch = new PropBatch(mesh, slots, look);
        _props[(mesh, slots, look)] = batch;
        _propList.Add(batch);
        return batch;
    }

    // A draw call costs the driver about what placing this many vertices on the CPU costs us.
    private const int VerticesPerDraw = 600;

    /// <summary>This frame's copies of each small moving mesh: together in one draw call when that saves more than it costs.</summary>
    private void DrawProps()
    {
        for (var i = _propList.Count - 1; i >= 0; i--)
        {
            var b = _propList[i];
            var n = b.Transforms.Count;
            if (n == 0)
            {
                // Props of a scene that has gone (a mesh still held, as a car's brake lamps off for a while, keeps its batch).
                if (_frame - b.LastUsed > 600 && !_meshes.ContainsKey(b.Source))
                {
                    b.Dispose();
                    _props.Remove((b.Source, b.Slots, b.Look));
                    _propList.RemoveAt(i);
                }
                continue;
            }
            var draws = n * b.SlotCount;
            var merged = draws >= 2 && n * b.VerticesPerCopy <= VerticesPerDraw * (draws - 1) ? Math.Min(n, b.MaxCopies) : 0;
            if (merged > 0)
            {
                var mesh = b.Merge(merged);
                Bind(b.Look, b.SeeThrough);
                Draw(mesh, Matrix4x4.Identity);
            }
            for (var k = merged; k < n; k++)
            {
                var gpu = b.Singles[k];
                var transform = Matrix4x4.Transpose(b.Transforms[k]);
                var colour = k * b.SlotCount;
                for (var s = 0; s < 32; s++)
                {
                    if ((b.Slots & (1u << s)) == 0) continue;
                    var key = b.Look with { Color = b.Colours[colour++] };
                    foreach (var (slot, part) in gpu.Parts)
                        if (slot == s)
                        {
                            Bind(key, gpu.SeeThrough);
                            Draw(part, transform);
                        }
                }
            }
            b.Clear();
        }
    }

    /// <param name="seeThroughMesh">Some vertex colour of what is drawn is not fully opaque.</param>
    private void Bind(in MaterialKey key, bool seeThroughMesh = false)
    {
        var tex = key.Texture is null ? Textures.White : Textures.Get(key.Texture);
        _material.Maps[0].Texture = tex;
        _material.Maps[0].Color = ToRay(key.Color);
        _lit.SetMaterial(key);
        SetCulling(!key.DoubleSided);
        // A surface that covers what is behind it need not read it: software GL then only writes the pixel.
        SetBlending(key.Transparent || key.Color.A < 255 || seeThroughMesh || Textures.SeeThrough(key.Texture));
    }

    private void Draw(Raylib_cs.Mesh mesh, Matrix4x4 rayTransform)
    {
        Raylib.DrawMesh(mesh, _material, rayTransform);
        Stats.DrawCalls++;
    }

    private void SetBlending(bool on)
    {
        if (on == !_blendOff) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableColorBlend();
        else Rlgl.DisableColorBlend();
        _blendOff = !on;
    }

    private void SetCulling(bool on)
    {
        if (on == !_cullingOff) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
        _cullingOff = !on;
    }

    private void DrawShadows(SceneRegistry reg, Vector3 viewPos, float drawDistance, Vector3 sun)
    {
        if (reg.Shadows.Count == 0) return;
        var tex = Textures.Get("shadow");
        SetCulling(false);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(tex.Id);
        foreach (var s in reg.Shadows)
        {
            if (!s.Enabled) continue;
            var origin = s.Transform.TransformPoint(s.Offset);
            if (Vector3.DistanceSquared(origin, viewPos) > drawDistance * drawDistance) continue;
            if (!_static.RaycastDown(origin, s.MaxHeight, out var hit, out var n)) continue;
            var height = origin.Y - hit.Y;
            // Slide the patch the way the sunlight falls (a low sun and a high caster throw it further).
            if (sun.Y < -0.2f)
            {
                var slide = new Vector3(sun.X, 0, sun.Z) * ((height + s.CasterHeight) / -sun.Y);
                if (_static.RaycastDown(origin + slide, s.MaxHeight, out var slid, out var sn))
                {
                    hit = slid;
                    n = sn;
                }
            }
            var fade = Math.Clamp(1f - height / Math.Max(0.01f, s.MaxHeight), 0f, 1f);
            var alpha = (byte)Math.Clamp(s.Opacity * fade * fade * 255f, 0f, 255f);
            if (alpha == 0) continue;
            var f = s.Transform.Forward;
            f = SafeNormalize(f - n * Vector3.Dot(f, n), Vector3.UnitZ);
            var r = SafeNormalize(Vector3.Cross(n, f), Vector3.UnitX);
            var grow = 1f + height * 0.04f;
            var hx = r * (s.Size.X * 0.5f * grow);
            var hz = f * (s.Size.Y * 0.5f * grow);
            var c = hit + n * 0.04f;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(255, 255, 255, alpha);
            Quad(c - hx - hz, c + hx - hz, c + hx + hz, c - hx + hz);
            Rlgl.End();
            Stats.Shadows++;
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(SceneRegistry reg, Vector3 viewPos, Vector3 camRight, Vector3 camUp, float drawDistance)
    {
        if (reg.Particles.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        SetCulling(false);
        Rlgl.DisableDepthMask();
        foreach (var ps in reg.Particles)
        {
            var live = ps.Live;
            if (live.Length == 0) continue;
            var m = ps.Transform.WorldMatrix;
            if (Vector3.DistanceSquared(m.Translation, viewPos) > drawDistance * drawDistance) continue;
            var tex = Textures.Get(ps.Texture);
            Raylib.BeginBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            foreach (ref readonly var p in live)
            {
                var k = p.Age / p.Life;
                var size = ps.StartSize + (ps.EndSize - ps.StartSize) * k;
                var col = Color.Lerp(ps.StartColor, ps.EndColor, k);
                if (col.A == 0 || size <= 0) continue;
                var at = ps.WorldSpace ? p.Position : Vector3.Transform(p.Position, m);
                var (sin, cos) = MathF.SinCos(p.Spin + p.Age * 0.6f);
                var ax = (camRight * cos + camUp * sin) * (size * 0.5f);
                var ay = (camUp * cos - camRight * sin) * (size * 0.5f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(col.R, col.G, col.B, col.A);
                Quad(at - ax - ay, at + ax - ay, at + ax + ay, at - ax + ay);
                Rlgl.End();
                Stats.Particles++;
            }
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            Stats.DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void DrawTriggers()
    {
        _triggers.Clear();
        foreach (var o in _world.Objects)
        {
            if (!o.ActiveInHierarchy) continue;
            foreach (var c in o.Components)
                if (c is BoxCollider { IsTrigger: true, Enabled: true } box) _triggers.Add(box);
        }
        Span<Vector3> p = stackalloc Vector3[8];
        foreach (var box in _triggers)
        {
            var m = box.Transform.WorldMatrix;
            var h = box.Size / 2;
            for (var i = 0; i < 8; i++)
            {
                var local = box.Center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                p[i] = Vector3.Transform(local, m);
            }
            var col = new RColor(60, 255, 120, 255);
            ReadOnlySpan<(int, int)> edges = [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
            foreach (var (a, b) in edges) Raylib.DrawLine3D(p[a], p[b], col);
        }
    }

    // ---- GPU meshes ----------------------------------------------------------------------

    private GpuMesh Acquire(MeshRenderer r)
    {
        var mesh = r.Mesh!;
        if (r.GpuMesh is not GpuMesh held || !ReferenceEquals(held, _meshes.GetValueOrDefault(mesh)))
        {
            if (r.GpuMesh is GpuMesh old) Release(old);
            if (!_meshes.TryGetValue(mesh, out held!))
            {
                held = GpuMesh.FromMesh(mesh);
                held.Source = mesh;
                _meshes[mesh] = held;
            }
            held.Users++;
            r.GpuMesh = held;
        }
        Refresh(held, mesh);
        return held;
    }

    /// <summary>The GPU copy of a mesh drawn in place of another (far away), held as long as the renderer is.</summary>
    private GpuMesh Shared(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var held))
        {
            held = GpuMesh.FromMesh(mesh);
            held.Source = mesh;
            held.Users = 1;
            _meshes[mesh] = held;
        }
        Refresh(held, mesh);
        return held;
    }

    private static void Refresh(GpuMesh held, Mesh mesh)
    {
        if (held.Version == mesh.Version) return;
        // The CPU mesh changed: upload it again under the same entry.
        var fresh = GpuMesh.FromMesh(mesh);
        held.Dispose();
        held.Parts.AddRange(fresh.Parts);
        held.Version = fresh.Version;
        held.BoundsMin = fresh.BoundsMin;
        held.BoundsMax = fresh.BoundsMax;
        held.TriangleCount = fresh.TriangleCount;
    }

    private void Release(GpuMesh gpu)
    {
        if (--gpu.Users > 0) return;
        gpu.Dispose();
        if (gpu.Source is { } src && ReferenceEquals(_meshes.GetValueOrDefault(src), gpu)) _meshes.Remove(src);
    }

    private void ReleaseGone(SceneRegistry reg)
    {
        if (reg.Released.Count == 0) return;
        foreach (var r in reg.Released)
            if (r.GpuMesh is GpuMesh g)
            {
                r.GpuMesh = null;
                Release(g);
            }
        reg.Released.Clear();
    }

    public int GpuMeshCount => _meshes.Count;

    // ---- helpers ---------------------------------------------------------------------------

    private static (Vector3 Centre, float Radius) WorldSphere(GpuMesh gpu, Matrix4x4 m)
    {
        var centre = Vector3.Transform((gpu.BoundsMin + gpu.BoundsMax) / 2, m);
        var half = (gpu.BoundsMax - gpu.BoundsMin) / 2;
        var sx = new Vector3(m.M11, m.M12, m.M13).Length();
        var sy = new Vector3(m.M21, m.M22, m.M23).Length();
        var sz = new Vector3(m.M31, m.M32, m.M33).Length();
        var radius = new Vector3(half.X * sx, half.Y * sy, half.Z * sz).Length();
        return (centre, radius);
    }

    private readonly struct Frustum(Vector3 pos, Vector3 fwd, Vector3 right, Vector3 up, float tanH, float tanV, float near, float far)
    {
        private readonly float _secH = MathF.Sqrt(1 + tanH * tanH);
        private readonly float _secV = MathF.Sqrt(1 + tanV * tanV);

        public bool Visible(Vector3 centre, float radius)
        {
            var v = centre - pos;
            var z = Vector3.Dot(v, fwd);
            if (z + radius < near || z - radius > far) return false;
            if (v.LengthSquared() > (far + radius) * (far + radius)) return false;
            var x = MathF.Abs(Vector3.Dot(v, right));
            var y = MathF.Abs(Vector3.Dot(v, up));
            // Distance past each side plane, scaled: (x - z·tan) / sec > r means fully outside.
            return x - z * tanH <= radius * _secH && y - z * tanV <= radius * _secV;
        }
    }

    private static RColor ToRay(Color c) => new(c.R, c.G, c.B, c.A);
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : fallback;

    public void Dispose()
    {
        foreach (var g in _meshes.Values) g.Dispose();
        _meshes.Clear();
        _static.Dispose();
        foreach (var b in _propList) b.Dispose();
        _propList.Clear();
        _props.Clear();
        _post.Dispose();
        _msaaTarget.Dispose();
        Textures.Dispose();
        _litFull.Dispose();
        _litFast.Dispose();
        _skyDome.Dispose();
        Raylib.MemFree(_material.Maps);
        _world.Registry.TrackChanges = false;
        _world.Registry.StaticChanges.Clear();
        _world.Registry.Released.Clear();
        if (_world.Registry.Renderer == this) _world.Registry.Renderer = null;
        foreach (var r in _world.Registry.Renderers)
        {
            r.GpuMesh = null;
            r.StaticBatches = null;
        }
    }
}
