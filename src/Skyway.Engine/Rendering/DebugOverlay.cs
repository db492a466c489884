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
        _lines.Add($"step {stepMs:0.00} ms  physics {world.PhysicsMilliseconds:0.00} ms ({world.PhysicsStepsLastFrame})  draw {drawMs:0.00} ms");
        _lines.Add($"objects {world.Objects.Count}  behaviours {world.BehaviourCount}  renderers {reg.Renderers.Count}  cameras {reg.Cameras.Count}");
        _lines.Add($"draw calls {s.DrawCalls}  triangles {s.Triangles}  culled {s.Culled}");
        _lines.Add($"static {s.StaticDrawn}/{s.StaticBatches} batches  dynamic {s.DynamicDrawn}  particles {s.Particles}  shadows {s.Shadows}");
        _lines.Add($"effect passes {s.EffectPasses}  gpu meshes {renderer.GpuMeshCount}  quality {world.Render.Quality}  msaa {(msaa ? "on" : "off")}");
        _lines.Add($"draw distance {s.DrawDistance:0} m  camera {s.Camera ?? "none"}  sky {world.Render.Skybox?.Name ?? "default"}");
        _lines.Add($"time scale {world.Time.TimeScale:0.##}  sounds {reg.AudioSources.Count}{(audio ? "" : " (silent)")}  scene {world.Scenes.Active?.Name ?? "-"}");
        // Bottom middle, in small type: the corners belong to the game's HUD (wallet and clock,
        // buttons, steering and pedals); the band between the steering and the pedals is free.
        const int size = 12;
        const int line = size + 3;
        var width = 0;
        foreach (var l in _lines) width = Math.Max(width, Raylib.MeasureText(l, size));
        var boxW = width + 16;
        var boxH = _lines.Count * line + 10;
        var x = Math.Max(0, (Raylib.GetScreenWidth() - boxW) / 2);
        var y = Math.Max(0, Raylib.GetScreenHeight() - boxH - 6);
        Raylib.DrawRectangle(x, y, boxW, boxH, new RColor(0, 0, 0, 170));
        for (var i = 0; i < _lines.Count; i++)
            Raylib.DrawText(_lines[i], x + 8, y + 6 + i * line, size, new RColor(230, 255, 230, 255));
    }
}
