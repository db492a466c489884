/*
 * Checks the renderer and the desktop host in real windows, by running a world for a few frames
 * and looking at the pixels and the renderer's counters. Most tests build a world with Scene, hand
 * it to Shoot, and judge the screenshot by loose colour limits; a probe called during each frame
 * reads counters or changes the world for the next frame. Opening a window needs a display, so the
 * tests carry attributes that skip them without one. They share one collection, because the window
 * and the environment variables belong to the whole process.
 */
using System.Numerics;
using Raylib_cs;

namespace Skyway.Engine.Tests.Rendering;

/// <summary>A test that opens a real window: skipped where there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip is set while the attribute is constructed, so xunit reports the test as skipped and
    /// does not run its body. Only DISPLAY is looked at, so a session that has only a Wayland
    /// display skips too.
    /// </summary>
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: window tests need a display (run them under xvfb-run).";
    }
}

/// <summary>A table of window tests: skipped where there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        // The same condition as for single tests; it skips the theory as a whole, not row by row.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No DISPLAY is set: window tests need a display (run them under xvfb-run).";
    }
}

/// <summary>
/// Keeps this collection from running beside other collections; tests inside one collection already
/// run one after another.
/// </summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection;

/// <summary>Raylib has one window per process, so these run one at a time.</summary>
[Collection("Window")]
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// A new folder name for each test, since xunit makes an instance per test; Dispose deletes it
    /// with the screenshots in it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skyway-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A clear day sky, as the game's day scenery has it.</summary>
    private static Skybox DaySky() => new()
    {
        Name = "Day",
        Top = new(58, 118, 214),
        Horizon = new(186, 216, 246),
        Bottom = new(136, 166, 198),
        SunColor = new(255, 244, 222),
        SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.85f, 0.35f)),
        SunSize = 3f,
        Ambient = new(122, 134, 156),
        FogColor = new(186, 214, 242),
        FogStart = 220f,
        FogEnd = 950f,
    };

    /// <summary>A camera at the origin looking along +Z at a red box, a green box to its right (+X), a grey floor.</summary>
    private static World Scene(int quality = 2, Action<Camera>? camera = null)
    {
        var world = new World();
        world.Render.Quality = quality;
        world.Render.Skybox = DaySky();
        var cam = world.CreateObject("cam");
        cam.Transform.Position = new Vector3(0, 1, 0);
        // The callback runs while the camera is being added, so a test can set clip distances or
        // effects, or keep the camera for later, before the first frame.
        cam.AddComponent<Camera>(c => camera?.Invoke(c));
        // The red box is straight ahead at the camera's own height, so it covers the middle pixel
        // that many tests sample.
        Box(world, new Vector3(0, 1, 10), new Color(220, 20, 20));
        Box(world, new Vector3(6, 1, 10), new Color(20, 220, 20));
        var floor = world.CreateObject("floor");
        // The floor is the scene's only static renderer: it goes through merging, while the boxes
        // count as dynamic.
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Plane(Vector3.Zero, new Vector2(200, 200)).Build(); r.Material = new Material { Color = new Color(90, 90, 90) }; r.IsStatic = true; });
        return world;
    }

    /// <summary>
    /// Each call builds a mesh of its own, so two boxes do not share one on the GPU unless a test
    /// assigns the same mesh to both.
    /// </summary>
    private static MeshRenderer Box(World world, Vector3 at, Color color)
    {
        var o = world.CreateObject("box");
        o.Transform.Position = at;
        return o.AddComponent<MeshRenderer>(r => { r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(3, 2, 1)).Build(); r.Material = new Material { Color = color, Emission = 0.5f }; });
    }

    /// <summary>
    /// Runs the world in a 640 by 360 window for the given number of frames and loads the
    /// screenshot the host wrote. The image is read from the file after the window has closed and
    /// holds native memory until Raylib.UnloadImage is called. The probe gets the renderer and the
    /// frame number, which starts at 1.
    /// </summary>
    private Image Shoot(World world, int frames = 4, Action<Renderer3D, long>? probe = null)
    {
        var path = Path.Combine(_dir, $"shot{Guid.NewGuid():N}.png");
        var host = new DesktopHost(world, new DesktopHostOptions { Width = 640, Height = 360, MaxFrames = frames, Screenshot = path, Audio = false, VSync = false, RendererProbe = probe });
        // A code other than 0 means that the host did not run properly, so it is checked before
        // the file is looked for.
        Assert.Equal(0, host.Run());
        Assert.True(File.Exists(path), "no screenshot was written");
        return Raylib.LoadImage(path);
    }

    /// <summary>
    /// Takes fractions of the width and height from 0 up to but not including 1, where 1 would be
    /// one pixel past the edge.
    /// </summary>
    private static Raylib_cs.Color At(Image img, float fx, float fy) => Raylib.GetImageColor(img, (int)(fx * img.Width), (int)(fy * img.Height));

    /// <summary>
    /// An X server resets when its last client leaves and hangs up on whoever connects meanwhile;
    /// back-to-back windows (each test opens its own) must wait that out, not crash in raylib.
    /// </summary>
    [WindowFact]
    public void TheDisplayIsReachedEachTimeRightAfterItsLastClientLeft()
    {
        for (var i = 0; i < 30; i++)
        {
            // The hold is disposed at the end of each pass, so the next pass connects just after
            // the last client has left.
            using var hold = WindowOpening.DisplayHold.Open();
            Assert.True(hold.Reached, $"connection {i}: the display hung up every time");
        }
    }

    [WindowFact]
    public void DrawsSkyWorldAndPlusXOnTheRight()
    {
        // The point behind starts as a value that is not null, so the null expected later can only
        // come from the probe.
        Vector2? centre = null, right = null, behind = new Vector2();
        var img = Shoot(Scene(), probe: (r, _) =>
        {
            centre = r.WorldToScreen(new Vector3(0, 1, 10));
            right = r.WorldToScreen(new Vector3(6, 1, 10));
            behind = r.WorldToScreen(new Vector3(0, 1, -10));
        });
        // The point lies straight ahead, so it must fall on the middle of 640 by 360, within a
        // pixel.
        Assert.Equal(320f, centre!.Value.X, 1f);
        Assert.Equal(180f, centre.Value.Y, 1f);
        Assert.True(right!.Value.X > 400f);
        Assert.Null(behind);
        var sky = At(img, 0.5f, 0.05f);
        Assert.True(sky.B > sky.R + 40, $"sky at the top, got {sky.R},{sky.G},{sky.B}");
        var red = At(img, 0.5f, 0.5f);
        Assert.True(red.R > 150 && red.G < 90, $"red box in the middle, got {red.R},{red.G},{red.B}");
        // +X is right on screen: the green box shows in the right half, nothing green on the left.
        var green = At(img, 0.5f + 6f / 10f / MathF.Tan(30 * MathF.PI / 180) / (640f / 360f) * 0.5f, 0.5f);
        Assert.True(green.G > 150 && green.R < 90, $"green box on the right, got {green.R},{green.G},{green.B}");
        // 6 m aside at 10 m, with a half view of 30° up and a 16:9 picture, is 0.29 of the width
        // from the middle: the green box is sampled at 0.79 and its mirror place at 0.21.
        var left = At(img, 0.5f - 6f / 10f / MathF.Tan(30 * MathF.PI / 180) / (640f / 360f) * 0.5f, 0.5f);
        Assert.False(left.G > 150 && left.R < 90, "green box drawn mirrored on the left");
        var floor = At(img, 0.5f, 0.95f);
        // A grey floor has nearly equal red and blue; the leeway is for the tint of light and fog.
        Assert.InRange(floor.R - floor.B, -25, 25);
        Raylib.UnloadImage(img);
    }

    /// <summary>The opaque world is drawn without blending; what is see-through must still blend over it.</summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void GlassInFrontOfTheRedBoxLetsItShowThrough(int quality)
    {
        var world = Scene(quality);
        world.Render.Off = RenderParts.Sky; // the sky sets its own blending: without it nothing else restores it
        var glass = world.CreateObject("glass");
        // The pane stands at z = 8, between the camera and the red box at 10, and covers the
        // middle of the picture.
        glass.Transform.Position = new Vector3(0, 1, 8);
        glass.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1.5f, 1f, 0.05f)).Build();
            r.Material = new Material { Color = new Color(40, 80, 255, 110), Emission = 0.5f, Transparent = true };
        });
        var img = Shoot(world);
        // The glass has an alpha of 110 out of 255, so a bit more than half of the red should come
        // through.
        var c = At(img, 0.5f, 0.5f);
        // Red from behind and blue from the glass: neither the box alone nor the glass alone.
        Assert.True(c.R > 80 && c.B > 60, $"glass over the red box, got {c.R},{c.G},{c.B}");
        Raylib.UnloadImage(img);
    }

    [WindowFact]
    public void TheSkyShowsItsGradientTheSunAndAtNightStars()
    {
        // Looking straight at the sun, a little above the horizon.
        World Facing(bool night)
        {
            var world = new World();
            var sky = DaySky();
            sky.SunDirection = Vector3.Normalize(new Vector3(0f, -0.2f, -1f));
            sky.Stars = night;
            if (night) (sky.Top, sky.Horizon, sky.Bottom) = (new Color(4, 7, 24), new Color(28, 38, 78), new Color(8, 10, 24));
            world.Render.Skybox = sky;
            var cam = world.CreateObject("cam");
            cam.AddComponent<Camera>();
            // The sun's direction is the way its light travels, so the camera looks along its
            // opposite to face it.
            cam.Transform.Rotation = TransformExtensions.LookRotation(-sky.SunDirection, Vector3.UnitY);
            return world;
        }
        var day = Shoot(Facing(night: false));
        var sun = At(day, 0.5f, 0.5f);
        Assert.True(sun.R > 245 && sun.G > 235 && sun.B > 215, $"the sun's disc in the middle, got {sun.R},{sun.G},{sun.B}");
        // Both samples are taken a tenth in from the left, away from the sun's disc in the middle.
        var top = At(day, 0.1f, 0.02f);
        var low = At(day, 0.1f, 0.98f);
        Assert.True(top.B > top.R + 60, $"deep blue above, got {top.R},{top.G},{top.B}");
        Assert.True(low.R > top.R + 30, $"paler towards the horizon, got {low.R},{low.G},{low.B} under {top.R},{top.G},{top.B}");
        Raylib.UnloadImage(day);

        var night = Shoot(Facing(night: true));
        var stars = 0;
        // Only the top third is searched. A star must be over 70 in all three channels, and the
        // palest colour of the night gradient, 28, 38, 78, fails that in red and green, so the
        // gradient alone gives no stars.
        for (var y = 0; y < night.Height / 3; y++)
            for (var x = 0; x < night.Width; x++)
                if (Raylib.GetImageColor(night, x, y) is { R: > 70, G: > 70 } c && c.B > 70) stars++;
        Raylib.UnloadImage(night);
        Assert.True(stars > 10, $"only {stars} star pixels in the night sky");
    }

    [WindowTheory]
    [InlineData(1)] // the world drawn straight into the effects' scene target
    [InlineData(2)] // the world resolved into it from the multisampled target
    public void EffectTargetsGoAfterAWhileWithoutEffectsAndComeBackWithTheNextOne(int quality)
    {
        // The scene's camera is caught here so that the probe can switch its effect from frame to
        // frame.
        Camera? camera = null;
        var world = Scene(quality, c => { camera = c; c.Grayscale.Enabled = true; });
        var idle = Gpu.PostEffects.IdleFramesBeforeRelease;
        var held = new List<(long Frame, int Targets)>();
        // The probe's setting acts from the next frame: grey is drawn in frames 1 to 3, is off
        // from frame 4, and comes back at idle + 8, leaving a few grey frames before the
        // screenshot at the end.
        var img = Shoot(world, frames: idle + 12, probe: (r, frame) =>
        {
            // Recorded before the switch below, so the number belongs to the frame just drawn.
            held.Add((frame, r.EffectTargetsHeld));
            // Grey for a few frames, then none for a while, then grey again to the end.
            camera!.Grayscale.Enabled = frame < 3 || frame > idle + 6;
        });
        Assert.True(held.Where(h => h.Frame < 3).All(h => h.Targets > 0), "the effect's targets are there while it draws");
        // With the last effect in frame 3, the idle count runs out a few frames after idle, still
        // before the effect returns.
        Assert.Contains(held, h => h.Frame > idle && h.Frame <= idle + 6 && h.Targets == 0);
        Assert.True(held[^1].Targets > 0, "the next effect makes its targets again");
        var c = At(img, 0.5f, 0.5f);
        Assert.True(Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8, $"grey again after the targets went, got {c.R},{c.G},{c.B}");
        Raylib.UnloadImage(img);
    }

    [WindowFact]
    public void GrayscaleAndBloomWorkWithAndWithoutMsaa()
    {
        // Quality 2 smooths edges, so here the effect gets its picture from a multisampled target;
        // the loop below takes one quality without smoothing and one with it.
        var gray = Shoot(Scene(quality: 2, c => c.Grayscale.Enabled = true));
        var c = At(gray, 0.5f, 0.5f);
        Assert.True(Math.Abs(c.R - c.G) < 8 && Math.Abs(c.G - c.B) < 8, $"grey, got {c.R},{c.G},{c.B}");
        Raylib.UnloadImage(gray);

        foreach (var quality in new[] { 1, 4 })
        {
            var bloom = Shoot(Scene(quality, c => c.Bloom.Enabled = true));
            var r = At(bloom, 0.5f, 0.5f);
            // Bloom may add light to the box, so green is allowed up to 120 here, where the plain
            // scene allows only 90.
            Assert.True(r.R > 150 && r.G < 120, $"quality {quality}: red box still red under bloom, got {r.R},{r.G},{r.B}");
            Raylib.UnloadImage(bloom);
        }
    }

    [WindowFact]
    public void EveryShaderCompiles()
    {
        // Some programs (blur, motion blur) are drawn by no other test; a GLSL slip there would go unseen.
        (string Name, string Vertex, string Fragment)[] programs =
        [
            ("lit", Gpu.Shaders.LitVertex, Gpu.Shaders.LitFragment),
            ("fast lit", Gpu.Shaders.FastLitVertex, Gpu.Shaders.FastLitFragment),
            ("sky", Gpu.Shaders.SkyVertex, Gpu.Shaders.SkyFragment),
            ("copy", Gpu.Shaders.ScreenVertex, Gpu.Shaders.CopyFragment),
            ("bright", Gpu.Shaders.ScreenVertex, Gpu.Shaders.BrightFragment),
            ("blur", Gpu.Shaders.ScreenVertex, Gpu.Shaders.BlurFragment),
            ("blend", Gpu.Shaders.ScreenVertex, Gpu.Shaders.BlendFragment),
            ("grayscale", Gpu.Shaders.ScreenVertex, Gpu.Shaders.GrayscaleFragment),
            ("motion", Gpu.Shaders.ScreenVertex, Gpu.Shaders.MotionFragment),
            ("motion mix", Gpu.Shaders.ScreenVertex, Gpu.Shaders.MotionMixFragment),
        ];
        var failed = new List<string>();
        // Compiling needs a live graphics context, which exists while the window is open, so the
        // work is done in the probe of a single frame.
        var img = Shoot(Scene(), frames: 1, probe: (_, _) =>
        {
            // Each stage on its own: Raylib quietly puts its default stage in for one that fails.
            foreach (var (name, vertex, fragment) in programs)
            {
                // Failures are collected and not asserted here, so one run names all the broken
                // stages.
                if (!Compiles(vertex, VertexShader)) failed.Add(name + " (vertex)");
                if (!Compiles(fragment, FragmentShader)) failed.Add(name + " (fragment)");
            }
        });
        Raylib.UnloadImage(img);
        Assert.Empty(failed);
    }

    private const int VertexShader = 0x8B31, FragmentShader = 0x8B30; // GL_VERTEX_SHADER, GL_FRAGMENT_SHADER

    private static unsafe bool Compiles(string code, int stage)
    {
        // The compiler reads a C string, so a zero byte has to end the text.
        var text = System.Text.Encoding.UTF8.GetBytes(code + "\0");
        // The array is pinned only for the length of the call. A handle of 0 means that the stage
        // did not compile.
        fixed (byte* p = text) return Rlgl.CompileShader((sbyte*)p, stage) != 0;
    }

    /// <summary>Pixels near the slanted top edge of a tilted red box that are neither box nor sky: blends of the two.</summary>
    private static int BlendedEdgePixels(Image img)
    {
        var blended = 0;
        // In a 640 by 360 shot this covers rows 72 to 179 and columns 213 to 425, where the box's
        // top edge meets the sky.
        for (var y = img.Height / 5; y < img.Height / 2; y++)
            for (var x = img.Width / 3; x < img.Width * 2 / 3; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                var box = c.R > 150 && c.G < 90;
                var sky = c.B > c.R + 40;
                // The limits are the ones used for the plain red box and the sky elsewhere, so
                // what fails both is a mix of the two.
                if (!box && !sky) blended++;
            }
        return blended;
    }

    /// <summary>
    /// Changes the quality from inside the running loop, in the frame whose number is At.
    /// </summary>
    private sealed class QualitySwitch : Behaviour
    {
        public int At, To;
        protected override void OnFrame()
        {
            if (World.Time.FrameCount == At) World.Render.Quality = To;
        }
    }

    [WindowFact]
    public void EdgesAreSmoothedFromTheMiddleQualityOnAndAQualityChangeActsAtOnce()
    {
        // A red box turned about the view axis: its top edge runs slanted across the sky.
        World Tilted(int quality)
        {
            // Built without the usual scene, since a floor or a second box in the counted area
            // would be neither red nor sky and would spoil the count.
            var world = new World();
            world.Render.Quality = quality;
            world.Render.Skybox = DaySky();
            var cam = world.CreateObject("cam");
            cam.AddComponent<Camera>();
            var box = Box(world, new Vector3(0, -0.3f, 10), new Color(220, 20, 20));
            box.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f);
            return world;
        }
        var rough = Shoot(Tilted(0));
        var smooth = Shoot(Tilted(4));
        var (roughCount, smoothCount) = (BlendedEdgePixels(rough), BlendedEdgePixels(smooth));
        Raylib.UnloadImage(rough);
        Raylib.UnloadImage(smooth);
        Assert.True(roughCount < 5, $"{roughCount} blended edge pixels without edge smoothing");
        Assert.True(smoothCount > 30, $"only {smoothCount} blended edge pixels with edge smoothing");

        // The renderer draws with it from the frame the quality asks for it, without a restart.
        var world = Tilted(0);
        // The switch comes in frame 3 and acts in the same frame: the behaviour runs before the
        // world is drawn, so the third entry is already true.
        world.CreateObject("switch").AddComponent<QualitySwitch>(s => (s.At, s.To) = (3, 2));
        var used = new List<bool>();
        Raylib.UnloadImage(Shoot(world, frames: 5, probe: (r, _) => used.Add(r.MsaaUsed)));
        Assert.Equal([false, false, true, true, true], used);
    }

    [WindowFact]
    public void WhatLiesWhollyBeyondTheFogIsNotDrawn()
    {
        // The day sky's fog ends at 950 m, inside the camera's 1000 m at the finest quality.
        (int Culled, int Drawn) Frame(float z)
        {
            // With the far clip at 1000, a box at 980 is still inside the camera's range, so only
            // the fog's end at 950 can leave it out.
            var world = Scene(quality: 4, c => c.FarClip = 1000f);
            Box(world, new Vector3(0, 1, z), new Color(20, 20, 220));
            // Overwritten in each frame, so the last one's numbers are returned.
            var last = (0, 0);
            Raylib.UnloadImage(Shoot(world, frames: 2, probe: (r, _) => last = (r.Stats.Culled, r.Stats.DynamicDrawn)));
            return last;
        }
        Assert.Equal((0, 3), Frame(900f)); // the scene's two boxes and the one in the fog
        // The far box moves from drawn to culled; the floor is static and is in neither number.
        Assert.Equal((1, 2), Frame(980f));
    }

    /// <summary>
    /// Draws the same nine props twice, once sharing a mesh object and once with equal but separate
    /// meshes. The second picture is the yardstick: merging may change the number of draw calls but
    /// not what is seen.
    /// </summary>
    [WindowTheory]
    [InlineData(0)]
    [InlineData(4)]
    public void CopiesOfASmallMovingMeshAreDrawnInOneCallAndLookAsIfDrawnOneByOne(int quality)
    {
        // A row of turned, scaled boxes in front of the camera: copies of one mesh, or each its own mesh.
        (Image Shot, int DrawCalls) Row(bool shared)
        {
            var world = Scene(quality);
            var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f)).Build("prop");
            var look = new Material { Color = new Color(240, 200, 30) };
            for (var i = 0; i < 9; i++)
            {
                var o = world.CreateObject("prop");
                o.Transform.Position = new Vector3(-4f + i, 2.6f, 8f);
                // Each copy gets its own turn and size, so a merged draw that used one matrix for
                // all of them would show in the pixels.
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.2f, 0f);
                o.Transform.LocalScale = new Vector3(1f + i * 0.05f);
                // Equal content is not enough to share a draw: a mesh built anew is a different
                // object and is drawn on its own.
                var own = shared ? mesh : new MeshBuilder().Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f)).Build("prop");
                o.AddComponent<MeshRenderer>(r => { r.Mesh = own; r.Material = look; });
            }
            var calls = 0;
            var img = Shoot(world, probe: (r, _) => calls = r.Stats.DrawCalls);
            return (img, calls);
        }
        var (one, oneCalls) = Row(shared: true);
        var (each, eachCalls) = Row(shared: false);
        // Nine calls become one, so at least 8 are saved; the rest of the scene costs the same in
        // both runs.
        Assert.True(oneCalls <= eachCalls - 8, $"{oneCalls} draw calls with the copies merged, {eachCalls} drawn one by one");
        var differ = 0;
        for (var y = 0; y < one.Height; y++)
            for (var x = 0; x < one.Width; x++)
            {
                var a = Raylib.GetImageColor(one, x, y);
                var b = Raylib.GetImageColor(each, x, y);
                // Small differences of rounding are let through, up to 8 in a channel; fewer than
                // 40 of the 230,400 pixels may differ by more.
                if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differ++;
            }
        Assert.True(differ < 40, $"{differ} pixels differ between the merged copies and the copies drawn one by one");
        // The middle prop is 1.6 m above the camera at 8 m: 0.2 / tan 30° is 0.35 of the half
        // height, or 62 pixels above row 180, so about a third of the way down.
        var prop = At(one, 0.5f, (180f - 1.6f / 8f / MathF.Tan(30 * MathF.PI / 180) * 180f) / 360f);
        Assert.True(prop.R > 150 && prop.G > 120 && prop.B < 90, $"a yellow prop above the red box, got {prop.R},{prop.G},{prop.B}");
        Raylib.UnloadImage(one);
        Raylib.UnloadImage(each);
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(4)]
    public void CopiesOfATwoColourMeshInTheirOwnPaintsAreDrawnInOneCallAndLookAsIfDrawnOneByOne(int quality)
    {
        // A wheel-like prop (a dark block with a light cap, two slots) nine times, each copy its own
        // paint. One by one: a look that changes every frame (a texture named, then left to the
        // default, which is the same white) is never merged.
        var mesh = new MeshBuilder().WithSlot(0).Box(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f))
            .WithSlot(1).Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.5f, 0.2f, 0.5f)).Build("two-colour");
        (Image Shot, int DrawCalls) Row(bool flicker)
        {
            var world = Scene(quality);
            var looks = new List<Material>();
            for (var i = 0; i < 9; i++)
            {
                var o = world.CreateObject("prop");
                o.Transform.Position = new Vector3(-4f + i, 2.6f, 8f);
                o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.4f, i * 0.2f, 0f);
                // Over nine copies red climbs from 40 to 240 and blue falls from 230 to 70, so
                // both stay inside a byte and a copy drawn in another's paint is plain to see.
                var paint = new Material { Color = new Color((byte)(40 + i * 25), 60, (byte)(230 - i * 20)) };
                var cap = new Material { Color = new Color(235, 235, 240), Emission = 0.2f * (i % 2) };
                looks.Add(paint);
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Materials = [paint, cap]; });
            }
            var calls = 0;
            var img = Shoot(world, probe: (r, _) =>
            {
                // Taken before the flicker changes the looks, so it is the count of the frame just
                // drawn; the last frame's count is kept.
                calls = r.Stats.DrawCalls;
                if (flicker)
                    foreach (var m in looks) m.Texture = m.Texture is null ? "white" : null;
            });
            return (img, calls);
        }
        var (one, oneCalls) = Row(flicker: false);
        var (each, eachCalls) = Row(flicker: true);
        // Merged: three calls (an even copy's cap looks like the paints, an odd one's glows); one by one: 18.
        Assert.True(oneCalls <= eachCalls - 15, $"{oneCalls} draw calls with the copies merged, {eachCalls} drawn one by one");
        var differ = 0;
        for (var y = 0; y < one.Height; y++)
            for (var x = 0; x < one.Width; x++)
            {
                var a = Raylib.GetImageColor(one, x, y);
                var b = Raylib.GetImageColor(each, x, y);
                if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) differ++;
            }
        Assert.True(differ < 40, $"{differ} pixels differ between the merged copies and the copies drawn one by one");
        Raylib.UnloadImage(one);
        Raylib.UnloadImage(each);
    }

    /// <summary>
    /// Tries one way at a time for a surface not marked transparent to let light through: the
    /// material's colour, its texture, its vertex colours, and the colour again with several copies
    /// merged.
    /// </summary>
    [WindowTheory]
    [InlineData("colour")]
    [InlineData("texture")]
    [InlineData("vertices")]
    [InlineData("merged")]
    public void AnOpaqueSurfaceWhoseColourIsSeeThroughStillShowsWhatIsBehindIt(string where)
    {
        // Opaque surfaces are drawn without reading the pixel behind them; one whose colour, texture
        // or vertex colours let some through must still blend over what was drawn before it (a
        // still red wall on the left: still geometry goes first).
        ProceduralTextures.Register("test-half-clear", () =>
        {
            var t = new TextureImage("test-half-clear", 4, 4);
            // Each fourth byte is the alpha, set to half; the other three make white.
            for (var i = 0; i < t.Rgba.Length; i++) t.Rgba[i] = (byte)(i % 4 == 3 ? 128 : 255);
            return t;
        });
        var world = Scene(quality: 0);
        var wall = world.CreateObject("wall");
        // Seen from the camera, the pane at x = -3, z = 7 lies in front of x = -5.1 at the wall's
        // 12 m, well inside a wall that runs from -8 to -2.
        wall.Transform.Position = new Vector3(-5f, 1f, 12f);
        wall.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(6f, 4f, 0.2f)).Build("wall");
            r.Material = new Material { Color = new Color(230, 20, 20), Emission = 0.5f };
            r.IsStatic = true;
        });
        var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(1.2f, 1.2f, 0.1f)).Build("pane");
        // The colours are changed before the mesh is first drawn, so the half alpha is part of
        // what is first uploaded.
        if (where == "vertices")
            for (var i = 0; i < mesh.Colors.Count; i++) mesh.Colors[i] = new Color(255, 255, 255, 128);
        var look = new Material
        {
            Color = where is "colour" or "merged" ? new Color(255, 255, 255, 128) : Color.White,
            Texture = where == "texture" ? "test-half-clear" : null,
            Emission = 0.5f,
        };
        // Three copies one above the other are merged into one draw.
        foreach (var y in where == "merged" ? new[] { -0.3f, 1f, 2.3f } : [1f])
        {
            // The three panes are 1.2 m high and 1.3 m apart, so they do not overlap, and the
            // middle one at y = 1 is the one sampled in each case.
            var pane = world.CreateObject("pane");
            pane.Transform.Position = new Vector3(-3f, y, 7f);
            pane.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = look; });
        }
        Vector2? at = null;
        // The renderer itself says where the pane's centre falls, so the sample keeps to it if the
        // camera or window size changes.
        var img = Shoot(world, probe: (r, _) => at = r.WorldToScreen(new Vector3(-3f, 1f, 7f)));
        var c = Raylib.GetImageColor(img, (int)at!.Value.X, (int)at.Value.Y);
        Raylib.UnloadImage(img);
        // White at half strength over a green of 20 is about 137 before light is applied. Near 255
        // the wall would be missing, and near 20 the pane.
        Assert.True(c.R > 200 && c.G is > 60 and < 200 && c.B is > 60 and < 200, $"white half over red, got {c.R},{c.G},{c.B}");
    }

    [WindowFact]
    public void AMeshWithAStandInForFarAwayDrawsItBeyondItsDistance()
    {
        // A box that is a flat tile beyond 40 m: 12 triangles near, 2 far.
        (int Triangles, int Drawn) Frame(float z, bool standIn)
        {
            var world = Scene(quality: 0);
            var box = Box(world, new Vector3(0, 1, z), new Color(20, 20, 220));
            var mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(3, 2, 1)).Build("near");
            if (standIn)
            {
                mesh.Distant = new MeshBuilder().Plane(Vector3.Zero, new Vector2(3, 1)).Build("far");
                mesh.DistantBeyond = 40f;
            }
            // Replaces the mesh that Box made, before the first frame.
            box.Mesh = mesh;
            var last = (0, 0);
            Raylib.UnloadImage(Shoot(world, frames: 2, probe: (r, _) => last = (r.Stats.Triangles, r.Stats.DynamicDrawn)));
            return last;
        }
        var (plainNear, _) = Frame(30f, standIn: false);
        Assert.Equal((plainNear, 3), Frame(30f, standIn: true));
        var (plainFar, _) = Frame(60f, standIn: false);
        Assert.Equal((plainFar - 10, 3), Frame(60f, standIn: true));
    }

    [WindowFact]
    public void LowestQualityDrawsNoEffects()
    {
        // The effect is switched on by the camera, so a box that is still red shows that the
        // quality overrules it.
        var img = Shoot(Scene(quality: 0, c => c.Grayscale.Enabled = true));
        var c = At(img, 0.5f, 0.5f);
        Assert.True(c.R > 150 && c.G < 90, "effects are off at quality 0");
        Raylib.UnloadImage(img);
    }

    [WindowFact]
    public void DrawLayersRunInOrderEachFrameWithTheWindowSize()
    {
        var world = Scene();
        var calls = new List<string>();
        // Added out of order on purpose: -5 has to come first, and the two layers of order 10 keep
        // the order in which they were added.
        world.DrawLayers.Add(new Layer(10, "b", calls));
        world.DrawLayers.Add(new Layer(-5, "a", calls));
        world.DrawLayers.Add(new Layer(10, "c", calls));
        var frames = 0;
        // The host is started directly, since this test needs a window size of its own and no
        // screenshot.
        new DesktopHost(world, new DesktopHostOptions { Width = 400, Height = 300, MaxFrames = 3, Audio = false, VSync = false, FrameObserver = _ => frames++ }).Run();
        Assert.Equal(3, frames);
        Assert.Equal(string.Concat(Enumerable.Repeat("a400x300 b400x300 c400x300 ", 3)), string.Concat(calls.Select(c => c + " ")));
        Assert.True(world.IsHeadless, "the world is headless again once the window closed");
    }

    private sealed class Layer(int order, string name, List<string> calls) : IDrawLayer
    {
        public int Order => order;
        public void Draw(World world, int width, int height)
        {
            // While layers draw, the world must know that it has a window; this is the counterpart
            // to the check after the run.
            Assert.False(world.IsHeadless);
            calls.Add($"{name}{width}x{height}");
        }
    }

    [WindowFact]
    public void GpuMeshesAreSharedReUploadedAndFreed()
    {
        var world = Scene();
        var shared = new MeshBuilder().Box(Vector3.Zero, Vector3.One).Build();
        var a = Box(world, new Vector3(-2, 1, 5), Color.White);
        var b = Box(world, new Vector3(2, 1, 5), Color.White);
        // Both boxes give up their own meshes before the first frame, so those are not uploaded
        // and do not show in the counts.
        a.Mesh = shared;
        b.Mesh = shared;
        var counts = new List<int>();
        var merges = 0;
        Shoot(world, frames: 6, probe: (r, frame) =>
        {
            // Read before the change below, so what is done in frame 2 shows first in the third
            // number. Losing one of two users in frame 1 leaves the count at 3.
            counts.Add(r.GpuMeshCount);
            merges = r.StaticMerges;
            switch (frame)
            {
                case 1: world.DestroyNow(a.Object); break;
                case 2: world.DestroyNow(b.Object); break;
                // Touch marks the mesh as changed; without a user it must not be uploaded again,
                // so the count stays at 2.
                case 3: shared.Positions[0] += Vector3.One; shared.Touch(); break; // no renderer uses it now
            }
        });
        // Frame 1: red box, green box, shared cube. Then the shared one goes once its last user does.
        Assert.Equal([3, 3, 2, 2, 2, 2], counts);
        Assert.Equal(1, merges); // the floor, merged once
    }

    /// <summary>
    /// Hands a test the world's window settings and the frame number in each frame, so that it can
    /// change them as the game would, from inside the loop.
    /// </summary>
    private sealed class WindowChanger : Behaviour
    {
        public Action<WindowSettings, long>? At;

        protected override void OnFrame() => At?.Invoke(WindowSettings.Of(World), World.Time.FrameCount);
    }

    [WindowFact]
    public void Window_settings_changed_by_the_game_are_applied_by_the_host_and_the_cap_paces_the_loop()
    {
        using var world = Scene(quality: 0);
        world.CreateObject("changer").AddComponent<WindowChanger>(c => c.At = (w, frame) =>
        {
            // Changed once, in frame 3, so the first frame still has the size from the host's
            // options.
            if (frame != 3) return;
            w.Width = 800;
            w.Height = 600;
            w.FrameRateCap = 20;
        });
        var sizes = new List<(int, int)>();
        var times = new List<double>();
        var host = new DesktopHost(world, new DesktopHostOptions
        {
            Width = 640, Height = 360, MaxFrames = 24, Audio = false, VSync = false,
            RendererProbe = (_, _) => sizes.Add((Raylib.GetScreenWidth(), Raylib.GetScreenHeight())),
            FrameObserver = t => times.Add(t.FrameMs),
        });
        Assert.Equal(0, host.Run());
        Assert.Equal((640, 360), sizes[0]);
        Assert.Equal((800, 600), sizes[^1]);
        // Equal versions mean that the host has applied the latest change made to the settings.
        Assert.Equal(WindowSettings.Of(world).Version, host.Applied.Version);
        // At 20 frames a second the frames after the change last about 50 ms; uncapped ones are far shorter.
        Assert.True(times.Skip(12).Average() > 40, $"capped frames took {times.Skip(12).Average():0.#} ms on average");
    }
}

/// <summary>Changes the process environment, so it shares the window tests' one-at-a-time collection.</summary>
[Collection("Window")]
public sealed class NoDisplayTests
{
    /// <summary>
    /// A plain fact, so it also runs on machines without a display, where the window tests are
    /// skipped.
    /// </summary>
    [Fact]
    public void WithoutADisplayTheHostSaysSoInsteadOfCrashing()
    {
        if (!OperatingSystem.IsLinux()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // Null removes a variable from the process. Both must go, since either one could lead
            // to a display.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            var world = new World();
            // The host reports the missing display by returning 3 and writing to the world's log,
            // and the world stays headless.
            Assert.Equal(3, new DesktopHost(world, new DesktopHostOptions { MaxFrames = 1 }).Run());
            Assert.Contains(world.Log.Recent, l => l.Contains("no display", StringComparison.Ordinal));
            Assert.True(world.IsHeadless);
        }
        finally
        {
            // Put back even when an assertion fails, since later window tests in this process need
            // the display; a variable that was not set before is null here and stays unset.
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}
