using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyway.Engine;

/// <summary>The F3 overlay: frame and physics time, object counts, what was drawn. Trigger volumes are drawn by the renderer.</summary>
internal sealed class DebugOverlay
{
    private readonly double[] _frames = new double[60];
    private int _frameIndex;
    private readonly List<string> _lines = new();

    public bool Visible { get; set; }

    public void AddFrame(double ms)
    {
        _frames[_frameIndex] = ms;
        _frameIndex = (_frameIndex + 1) % _frames.Length;
    }

    public void Draw(World world, Renderer3D renderer, double stepMs, double drawMs, bool msaa, bool audio)
    {
        if (!Visible) return;
        var s = renderer.Stats;
        double sum = 0, worst = 0;
        var n = 0;
        foreach (var f in _frames)
        {
            if (f <= 0) continue;
            sum += f;
            worst = Math.Max(worst, f);
            n++;
        }
        var reg = world.Registry;
        _lines.Clear();
        _lines.Add($"frame {(n > 0 ? sum / n : 0):0.00} ms (worst {worst:0.00})  {Raylib.GetFPS()} fps");
        _lines.Add($"step {stepMs:0.00} ms  physics {world.PhysicsMilliseconds:0.00} ms ({world.PhysicsStepsLastFrame} steps)  draw {drawMs:0.00} ms");
        _lines.Add($"objects {world.Objects.Count}  behaviours {world.BehaviourCount}  renderers {reg.Renderers.Count}  cameras {reg.Cameras.Count}");
        _lines.Add($"draw calls {s.DrawCalls}  triangles {s.Triangles}  static {s.StaticDrawn}/{s.StaticBatches} batches  dynamic {s.DynamicDrawn}  culled {s.Culled}");
        _lines.Add($"particles {s.Particles}  shadows {s.Shadows}  effect passes {s.EffectPasses}  gpu meshes {renderer.GpuMeshCount}");
        _lines.Add($"quality {world.Render.Quality}  msaa {(msaa ? "on" : "off")}  draw distance {s.DrawDistance:0} m  camera {s.Camera ?? "none"}  sky {world.Render.Skybox?.Name ?? "default"}");
        _lines.Add($"time scale {world.Time.TimeScale:0.##}  sounds {reg.AudioSources.Count}{(audio ? "" : " (silent)")}  scene {world.Scenes.Active?.Name ?? "-"}");
        const int size = 16;
        var width = 0;
        foreach (var l in _lines) width = Math.Max(width, Raylib.MeasureText(l, size));
        Raylib.DrawRectangle(6, 6, width + 16, _lines.Count * (size + 4) + 12, new RColor(0, 0, 0, 170));
        for (var i = 0; i < _lines.Count; i++)
            Raylib.DrawText(_lines[i], 14, 12 + i * (size + 4), size, new RColor(230, 255, 230, 255));
    }
}
