/*
 * Keeps the last 60 frame times in a ring and, while visible, draws engine counters as text with a
 * row of timing bars for each profiler phase below. AddFrame fills the ring whether or not the
 * panel is shown, so the averages are ready when it opens. Draw rebuilds the text on each call,
 * sizes a box from the widest line, centres it at the bottom of the window and then paints box,
 * text and bars. It issues Raylib 2D calls directly, so it has to run while a frame is being
 * drawn.
 */
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyway.Engine;

/// <summary>The F3 overlay: frame and physics time, object counts, what was drawn, a bar per frame phase. Trigger volumes are drawn by the renderer.</summary>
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
            // Slots not yet written hold 0 and are left out: after ten frames of 16 ms the mean is
            // 160 / 10 = 16, not 160 / 60.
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
        // The phase bars under the text: one row each, the bar's length its mean share of a 20 ms frame.
        var profiler = world.Profiler;
        // Label numbers change only every 15th frame, which keeps them readable; the null test
        // fills them on the first visible draw, whatever the frame count. The bars below are read
        // afresh each time.
        if (Time(world) % 15 == 0 || _phaseLabels[0] is null)
            for (var p = 0; p < FrameProfiler.PhaseCount; p++)
                _phaseLabels[p] = $"{FrameProfiler.NameOf((FramePhase)p),-11} {profiler.Mean((FramePhase)p),5:0.00} ms";
        const int labelW = 130;
        const int barW = 160;
        width = Math.Max(width, labelW + barW);
        var boxW = width + 16;
        // The 14 pixels are 6 above the text, 4 between text and bars and 4 below; the offsets of
        // the text and of top must change with them.
        var boxH = (_lines.Count + FrameProfiler.PhaseCount) * line + 14;
        // Clamping at 0 keeps the left and top edges on screen when the window is smaller than the
        // box.
        var x = Math.Max(0, (Raylib.GetScreenWidth() - boxW) / 2);
        var y = Math.Max(0, Raylib.GetScreenHeight() - boxH - 6);
        Raylib.DrawRectangle(x, y, boxW, boxH, new RColor(0, 0, 0, 170));
        for (var i = 0; i < _lines.Count; i++)
            Raylib.DrawText(_lines[i], x + 8, y + 6 + i * line, size, new RColor(230, 255, 230, 255));
        var top = y + 10 + _lines.Count * line;
        for (var p = 0; p < FrameProfiler.PhaseCount; p++)
        {
            var ry = top + p * line;
            Raylib.DrawText(_phaseLabels[p]!, x + 8, ry, size, new RColor(200, 225, 255, 255));
            var mean = profiler.Mean((FramePhase)p);
            var peak = profiler.Max((FramePhase)p);
            // 160 / 20 gives 8 pixels a millisecond: a 5 ms phase is 40 pixels long, and from 20
            // ms on the bar stays full.
            var scale = barW / 20.0;
            Raylib.DrawRectangle(x + 8 + labelW, ry + 2, barW, size - 3, new RColor(255, 255, 255, 30));
            // The peak goes down before the mean, which then covers its left part, so only the
            // excess over the mean stays orange.
            Raylib.DrawRectangle(x + 8 + labelW, ry + 2, (int)Math.Min(barW, peak * scale), size - 3, new RColor(255, 150, 60, 110));
            Raylib.DrawRectangle(x + 8 + labelW, ry + 2, (int)Math.Min(barW, mean * scale), size - 3, PhaseColour(p));
        }
    }

    private readonly string?[] _phaseLabels = new string?[FrameProfiler.PhaseCount];

    private static long Time(World world) => world.Time.FrameCount;

    /// <summary>
    /// Groups go by the numeric value of FramePhase, so inserting or reordering phases there shifts
    /// these colours.
    /// </summary>
    private static RColor PhaseColour(int phase) => phase switch
    {
        <= 3 => new RColor(120, 220, 120, 255), // simulation
        <= 7 => new RColor(110, 170, 255, 255), // the 3D scene
        8 => new RColor(240, 200, 90, 255),
        _ => new RColor(220, 120, 220, 255),
    };
}
