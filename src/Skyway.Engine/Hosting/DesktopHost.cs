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
        world.IsHeadless = false;
        long frames = 0;
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested)
            {
                world.Step(Raylib.GetFrameTime());
                frames++;
                var last = options.MaxFrames is { } mf && frames >= mf
                           || options.MaxSeconds is { } ms && world.Time.RealTime >= ms;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(90, 150, 220, 255));
                Raylib.EndDrawing();
                if (last)
                {
                    if (options.Screenshot is { } path) SaveScreenshot(path);
                    break;
                }
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        return world.ExitCode;
    }

    private void SaveScreenshot(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        Raylib.ExportImage(image, Path.GetFullPath(path));
        Raylib.UnloadImage(image);
        world.Log.Line($"Screenshot saved to {Path.GetFullPath(path)}.");
    }
}
