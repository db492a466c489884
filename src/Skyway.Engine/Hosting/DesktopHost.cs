using Raylib_cs;

namespace Skyway.Engine;

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Skyway";
    public string? Screenshot { get; init; }
    public long? MaxFrames { get; init; }
    public double? MaxSeconds { get; init; }
    public bool VSync { get; init; } = true;
}

/// <summary>The windowed host: a Raylib window around the same frame loop as the headless host.</summary>
public sealed class DesktopHost(World world, DesktopHostOptions options)
{
    public int Run()
    {
        var flags = ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        // Escape belongs to the game (pause, back), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        world.IsHeadless = false;
        long frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                DesktopInput.Poll(world.Input);
                world.Step(Raylib.GetFrameTime());
                frames++;
                var last = options.MaxFrames is { } mf && frames >= mf
                           || options.MaxSeconds is { } ms && world.Time.RealTime >= ms;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(90, 150, 220, 255));
                DrawLayers(world);
                // Read the frame before it is presented; after the swap the back buffer is undefined.
                if (last && options.Screenshot is { } path)
                {
                    Rlgl.DrawRenderBatchActive();
                    SaveScreenshot(path);
                }
                Raylib.EndDrawing();
                if (last) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return world.ExitCode;
    }

    /// <summary>The 2D layers (UI, overlays) over the 3D picture, lowest Order first.</summary>
    public static void DrawLayers(World world)
    {
        if (world.DrawLayers.Count == 0) return;
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        foreach (var layer in world.DrawLayers.OrderBy(l => l.Order).ToArray()) layer.Draw(world, width, height);
    }

    private void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        world.Log.Line($"Screenshot saved to {Path.GetFullPath(path)}.");
    }
}
