using System.Numerics;

namespace Skyway.Engine.Tests.Rendering;

/// <summary>
/// What a scene holds switched off (a car's brake lamps, a pickup's see-through bubble, crates
/// waiting in a pool) is readied for drawing with the scene: the first frame it shows while
/// driving uploads no mesh and makes no batch or list.
/// </summary>
[Collection("Window")]
public sealed class FirstDrawAllocationTests
{
    private static readonly FramePhase[] Phases = [FramePhase.SceneSync, FramePhase.Draw3D, FramePhase.Sky, FramePhase.Shadows];

    [WindowTheory]
    [InlineData(0)]
    [InlineData(2)]
    public void Things_switched_on_for_the_first_time_draw_without_allocating(int quality)
    {
        // The first window of a process also makes the drawing code's own one-offs (the first
        // call of a driver entry): a second scene, fresh as a window's world is, must make nothing.
        Run(quality);
        var (shown, drawn, where) = Run(quality);
        Assert.True(shown >= 7, $"{shown} drawn");
        Assert.True(drawn == 0, $"{drawn} B drawing, first {where}");
    }

    private static (int Shown, long Drawn, string? Where) Run(int quality)
    {
        var world = new World();
        world.Render.Quality = quality;
        var cam = world.CreateObject("cam");
        cam.Transform.Position = new Vector3(0, 1, 0);
        cam.AddComponent<Camera>();
        var lamp = new MeshBuilder().Box(Vector3.Zero, new Vector3(0.4f, 0.2f, 0.1f)).Build("lamp");
        var glow = new Material { Color = new Color(255, 40, 30), Emission = 1f };
        var off = new List<SceneObject>();
        for (var i = 0; i < 6; i++)
        {
            var o = world.CreateObject("lamp");
            o.Transform.Position = new Vector3(-1.5f + i * 0.6f, 1f, 6f);
            o.AddComponent<MeshRenderer>(r => { r.Mesh = lamp; r.Material = glow; });
            off.Add(o);
        }
        var bubble = world.CreateObject("bubble");
        bubble.Transform.Position = new Vector3(0, 1, 9);
        bubble.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Box(Vector3.Zero, new Vector3(3, 3, 3)).Build("bubble");
            r.Material = new Material { Color = new Color(120, 180, 255, 90), Transparent = true };
        });
        off.Add(bubble);
        foreach (var o in off) o.SetActive(false);

        const int switchOnAt = 20, frames = 40;
        long drawn = 0;
        var shown = 0;
        string? where = null;
        var host = new DesktopHost(world, new DesktopHostOptions
        {
            Width = 640,
            Height = 360,
            MaxFrames = frames,
            Audio = false,
            VSync = false,
            FrameObserver = t =>
            {
                if (t.Frame > switchOnAt)
                    foreach (var phase in Phases)
                        if (world.Profiler.CurrentBytes(phase) is var b and > 0)
                        {
                            drawn += b;
                            where ??= $"{b} B in {phase} at frame {t.Frame}";
                        }
                if (t.Frame == switchOnAt)
                    foreach (var o in off) o.SetActive(true);
            },
            RendererProbe = (r, _) => shown = r.Stats.DynamicDrawn,
        });
        Assert.Equal(0, host.Run());
        return (shown, drawn, where);
    }
}
