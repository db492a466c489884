/*
 * Opens real Raylib windows and checks what the UI layer puts on screen, how it builds fonts and
 * when it draws from its cache. The drawing tests share one pattern: build a canvas, open a 640 by
 * 360 window, then for each frame step the world, change widgets, and draw the layers between
 * BeginDrawing and EndDrawing. Pixels and cache counters are collected inside that loop and mostly
 * judged after the window has closed. Each window is closed in a finally block, since a failed
 * test would otherwise leave it open for the next one in the collection.
 */
using System.Numerics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Skyway.Engine.Tests.UI;

/// <summary>Runs only where a display is available (xvfb-run on CI); skipped otherwise.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a fact whose Skip is set. Windows and macOS are taken to have a display;
    /// elsewhere either the X11 or the Wayland variable is enough.
    /// </summary>
    public NeedsDisplayFactAttribute()
    {
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS()
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            Skip = "needs a display (DISPLAY is not set)";
    }
}

// One window per process: these take their turn with the other window tests (Rendering/WindowTests.cs).
[Collection("Window")]
public class UiWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The bare Color is the engine's own type. Raylib's is written out with its namespace wherever
    /// a window is cleared.
    /// </summary>
    private static readonly Color Backdrop = new(30, 60, 110);
    private static readonly Color PanelBlue = new(40, 140, 230);

    [NeedsDisplayFact]
    public void ASampleScreenWithEveryWidgetDrawsAndSavesAPng()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var ui = Ui.Canvas(world, "Sample");
        var panel = ui.Panel("Panel", UiPlace.TopLeft(40, 40, 400, 300), PanelBlue, shadow: false);
        panel.Text("Title", "Every widget", UiPlace.FillTop(60, 20, 20), UiTheme.Heading, bold: true, effect: TextEffect.Shadow);
        // Shares its style with Plain below, so any colour difference between the two comes from
        // the press alone.
        var held = ui.Button("Held", "Held", UiPlace.TopLeft(480, 40, 300, 90), style: UiTheme.DangerButton);
        ui.Button("Plain", "Plain", UiPlace.TopLeft(480, 150, 300, 90), style: UiTheme.DangerButton);
        ui.Button("Long", "Watch a video to revive", UiPlace.TopLeft(480, 260, 300, 90), style: UiTheme.SecondaryButton);
        ui.IconButton("Pause", "pause", UiPlace.TopRight(40, 40, 90, 90));
        var revive = ui.Image("Revive", UiPlace.TopLeft(40, 380, 200, 200), UiTheme.Primary, UiSprites.Circle);
        revive.Fill = FillMethod.Radial360;
        revive.FillAmount = 0.25f; // the top-right quarter
        ui.Bar("Bar", UiPlace.TopLeft(280, 400, 400, 24), UiTheme.Success, amount: 0.5f);
        ui.Slider("Slider", UiPlace.TopLeft(280, 460, 400, 40), 0.3f);
        ui.Toggle("Check", "Checkbox", UiPlace.TopLeft(280, 520, 300, 44), true);
        ui.Toggle("Switch", "Switch", UiPlace.TopLeft(280, 580, 300, 44), true, style: ToggleStyle.Switch);
        var field = ui.InputField("Name", UiPlace.TopLeft(720, 400, 400, 60), "Player123");
        field.IsFocused = true;
        ui.Scrollbar("Scroll", UiPlace.TopRight(40, 300, 24, 360), handleSize: 0.3f);
        ui.Text("Outlined", "03:27", UiPlace.BottomRight(40, 40, 300, 80), 64, UiTheme.Primary, bold: true, effect: TextEffect.Outline);

        var path = Path.Combine(Path.GetTempPath(), "skyway-ui-tests", "sample.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowOpening.TryInit(640, 360, "Skyway UI test"), "the window did not open");
        Image shot;
        try
        {
            // The loop has no condition and leaves only through the break at frame 3, by which
            // time a few frames have been drawn. This also guarantees that shot is assigned before
            // it is used below.
            for (var frame = 0; ; frame++)
            {
                world.Step(1f / 60f);
                // Pressed again in each frame, after the step and before drawing, so that the
                // button is drawn in its held state.
                held.Press();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(Backdrop.R, Backdrop.G, Backdrop.B, (byte)255));
                DesktopHost.DrawLayers(world);
                if (frame == 3)
                {
                    // Raylib batches its draw calls. Without this flush the screenshot could miss
                    // widgets that are queued but not yet drawn.
                    Rlgl.DrawRenderBatchActive();
                    shot = Raylib.LoadImageFromScreen();
                    // The break skips the EndDrawing at the bottom of the loop, so the frame is
                    // ended here to keep the pair balanced.
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        // The screenshot lives in ordinary memory, not on the graphics card, so it can still be
        // saved and read after the window has closed.
        Assert.True(Raylib.ExportImage(shot, path));
        output.WriteLine($"Saved {path}");

        // The window is half the reference size, so every reference position halves.
        Color At(float x, float y)
        {
            // For example, reference point (500, 195) is read from window pixel (250, 97).
            var c = Raylib.GetImageColor(shot, (int)(x / 2), (int)(y / 2));
            return new Color(c.R, c.G, c.B, c.A);
        }
        AssertNear(Backdrop, At(1000, 300));
        AssertNear(PanelBlue, At(240, 300));
        // Both points lie 20 units inside the left edge of their button and at half its height, to
        // stay away from the centred label.
        var plain = At(500, 195);
        var pressed = At(500, 85);
        AssertNear(UiTheme.Danger, plain);
        Assert.True(pressed.R < plain.R - 20, $"a held button is darker ({pressed} vs {plain})");
        // The circle's centre is (140, 480) and its radius 100. This point is 40 right of and 50
        // above the centre; the next is 40 left and 50 below, still inside the circle but in the
        // part left unfilled.
        AssertNear(UiTheme.Primary, At(180, 430)); // inside the filled quarter
        AssertNear(Backdrop, At(100, 530));        // the empty three quarters
        Raylib.UnloadImage(shot);
        Assert.True(new FileInfo(path).Length > 1000);
    }

    [NeedsDisplayFact]
    public void APopUpSwitchedOnLaterMakesNoFaceOrLayoutWhenItShows()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var ui = Ui.Canvas(world, "Hud");
        ui.Text("Clock", "00:12", UiPlace.TopLeft(20, 20, 200, 60), 40, UiTheme.Primary, bold: true);
        // Sizes nothing else draws: shown for the first time, each would need a face of its own.
        var coins = ui.Text("Coins", "+5", UiPlace.TopLeft(300, 20, 200, 60), 31, UiTheme.Primary, bold: true);
        var tag = ui.Text("Tag", "NEW LOOK", UiPlace.TopLeft(20, 200, 300, 40), 19);
        var blink = ui.Text("Blink", "!", UiPlace.TopLeft(600, 200, 40, 40), 40);
        // As many elements shown for a while as will be at the end, in a size already drawn:
        // the UI's lists of what it shows have grown to it.
        var others = new[] { ui.Text("A", "12", UiPlace.TopLeft(300, 100, 200, 60), 40, UiTheme.Primary, bold: true),
            ui.Text("B", "34", UiPlace.TopLeft(300, 200, 200, 60), 40, UiTheme.Primary, bold: true) };
        // Switched off before the first frame, so neither text is drawn until allocations are
        // being recorded.
        coins.Object.SetActive(false);
        tag.Object.SetActive(false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowOpening.TryInit(640, 360, "Skyway UI test"), "the window did not open");
        try
        {
            // One whole frame, shared by the warm-up and the measured part so that both run the
            // same code.
            void Frame()
            {
                world.Step(1f / 60f);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(Backdrop.R, Backdrop.G, Backdrop.B, (byte)255));
                DesktopHost.DrawLayers(world);
                Raylib.EndDrawing();
            }
            // Drawing, and an element switched off and on, have run once.
            for (var i = 0; i < 40; i++)
            {
                // Flips at frames 0, 10, 20 and 30, so the blinking text ends up shown. From frame
                // 10 to 19 the clock, the blink, A and B are four visible texts, as many as the
                // clock, the blink, the coins and the tag at the end.
                if (i % 10 == 0) blink.Object.SetActive(!blink.Object.ActiveSelf);
                if (i == 30) foreach (var o in others) o.Object.SetActive(false);
                Frame();
            }
            // What the UI layer makes for a text (its layout, a face) is counted as it happens.
            var sites = new AllocationSites();
            // Attached only after the warm-up, so first-time allocations from ordinary drawing are
            // not counted.
            world.AllocationSites = sites;
            coins.Object.SetActive(true);
            Frame();
            tag.Object.SetActive(true);
            for (var i = 0; i < 5; i++) Frame();
            // Detached before the assertion, whose own queries and strings allocate too.
            world.AllocationSites = null;
            // Only allocations owned by the drawing layer and the fonts matter here; others are
            // ignored.
            Assert.Empty(sites.Sites.Where(x => x.Owner.Name is "UiDrawLayer" or "UiFonts").Select(x => $"{x}: {x.Bytes} B"));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [NeedsDisplayFact]
    public unsafe void ABigSizeHoldsOnlyTheCharactersItsTextsUseAndGrowsInPlace()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Fonts upload their glyph atlas as a texture, which needs the graphics context that comes
        // with a window.
        Assert.True(WindowOpening.TryInit(640, 360, "Skyway UI test"), "the window did not open");
        try
        {
            var fonts = new UiFonts(new Logger(null, console: false));
            // The test then passes without checking anything, as the built-in font is not made
            // from glyphs on demand.
            if (fonts.Get(true, 40).BuiltIn) return; // no TrueType face on this machine
            var full = fonts.Get(true, 40).Font.GlyphCount;
            var count = fonts.Get(true, 220, "3");
            // Ten digits, the space and the question mark make 12; the range leaves a little room.
            Assert.InRange(count.Font.GlyphCount, 10, 14); // the digits, space and '?'
            var go = fonts.Get(true, 220, "GO!");
            // Being the same object, a face fetched earlier also gains the glyphs added later.
            Assert.Same(count, go);
            // The left count is read before Get runs, so a face that grew for characters it
            // already holds would fail here.
            Assert.Equal(count.Font.GlyphCount, fonts.Get(true, 220, "3 2 1").Font.GlyphCount);
            // G, O and the exclamation mark bring the 12 to about 15.
            Assert.InRange(go.Font.GlyphCount, 13, 17);
            Assert.True(go.Font.GlyphCount < full / 8, $"{go.Font.GlyphCount} glyphs of {full}");
            // What it measures is what the whole set measures: the glyphs are the face's own.
            var whole = new UiFonts(new Logger(null, console: false)).Get(true, 220);
            // Asked for without a text, a big size loads the full set. It comes from a second
            // UiFonts so that it cannot disturb the small face under test.
            Assert.Equal(full, whole.Font.GlyphCount);
            Assert.Equal(whole.Measure("GO! 321", 220), go.Measure("GO! 321", 220), 0.5f);
            // The atlas must take at most an eighth of the full set's area, which is the point of
            // loading so few glyphs.
            Assert.True(go.Font.Texture.Width * go.Font.Texture.Height * 8 <= whole.Font.Texture.Width * whole.Font.Texture.Height);
            // A title tweened through its sizes: at some of them raylib's atlas is too small for
            // six wide glyphs and would drop the last ones; every glyph must still be there.
            for (var px = UiFonts.BigSize; px <= 160; px += 3)
            {
                var title = fonts.Get(true, px, "Skyway");
                // A glyph dropped from the atlas would have an empty rectangle and draw nothing.
                foreach (var c in "Skyway")
                    Assert.True(title.Font.Recs[Raylib.GetGlyphIndex(title.Font, c)].Width > 0, $"'{c}' at {px} px");
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [NeedsDisplayFact]
    public void UiThatHoldsStillIsDrawnFromTheCacheAsItLooksAndAChangeShowsAtOnce()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var ui = Ui.Canvas(world, "Hud");
        var panel = ui.Panel("Wallet", UiPlace.TopLeft(40, 40, 400, 120), PanelBlue, 30);
        panel.Text("Title", "Coins", UiPlace.Fill(20, 0, 200, 0), 40, bold: true, effect: TextEffect.Outline);
        var counter = panel.Text("Count", "0", UiPlace.Fill(220, 0, 20, 0), 44, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        ui.Button("Pause", "Pause", UiPlace.TopRight(40, 40, 300, 100), style: UiTheme.DangerButton);
        // A line far wider than its box: the cache must hold all of it, not just the box.
        ui.Text("Overflow", "A line that runs well past its box", UiPlace.TopLeft(40, 400, 60, 50), 36, Color.White, TextAlign.Left);
        var layer = world.DrawLayers.OfType<UiDrawLayer>().Single();
        var shots = new Dictionary<int, Image>();
        // Elements drawn from the cache, by frame number, recorded straight after each draw.
        var cached = new Dictionary<int, int>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowOpening.TryInit(640, 360, "Skyway UI test"), "the window did not open");
        try
        {
            // Twenty frames beyond the threshold, so that everything has settled into the cache by
            // then.
            const int still = UiDrawCache.StableFrames + 20;
            for (var frame = 0; frame <= still + 60; frame++)
            {
                world.Step(1f / 60f);
                // Integer division by 3 gives a new number every third frame, which keeps the
                // counter from ever holding still again.
                counter.Text = frame <= still ? "7" : (frame / 3).ToString(System.Globalization.CultureInfo.InvariantCulture); // ticks from then on
                if (frame == still + 20) panel.GetComponent<UiImage>()!.Color = UiTheme.Success;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(Backdrop.R, Backdrop.G, Backdrop.B, (byte)255));
                DesktopHost.DrawLayers(world);
                cached[frame] = layer.CachedLastFrame;
                // Frame 3 shows everything drawn live and frame still shows it cached. The other
                // two come 2 and 40 frames after the panel's colour change.
                if (frame is 3 or still or still + 22 or still + 60)
                {
                    Rlgl.DrawRenderBatchActive();
                    shots[frame] = Raylib.LoadImageFromScreen();
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        // Same value as still, which is local to the try block and out of reach here.
        const int held = UiDrawCache.StableFrames + 20;
        Assert.Equal(0, cached[3]);   // nothing has held still yet
        // The panel, its two texts, the button and the overflowing line already make five, before
        // the button's label.
        Assert.True(cached[held] >= 5, $"only {cached[held]} elements cached once everything held still");
        Assert.True(cached[held + 10] < cached[held] && cached[held + 10] > 0, "the ticking counter is drawn live, the rest still cached");
        // From the cache the screen looks as it did drawn live, to within rounding.
        var differ = 0;
        for (var y = 0; y < shots[3].Height; y++)
            for (var x = 0; x < shots[3].Width; x++)
            {
                var a = Raylib.GetImageColor(shots[3], x, y);
                var b = Raylib.GetImageColor(shots[held], x, y);
                // A difference of up to 3 per channel passes as rounding, and fewer than 20
                // differing pixels are tolerated out of 230,400.
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differ++;
            }
        Assert.True(differ < 20, $"{differ} pixels differ between the live and the cached frame");
        // The panel's new colour shows the frame it changes, and stays once cached again.
        foreach (var frame in new[] { held + 22, held + 60 })
        {
            // Window pixel (60, 75) is reference point (120, 150), inside the panel near its lower
            // edge and below the title.
            var c = Raylib.GetImageColor(shots[frame], 60, 75);
            AssertNear(UiTheme.Success, new Color(c.R, c.G, c.B));
        }
        foreach (var s in shots.Values) Raylib.UnloadImage(s);
    }

    [NeedsDisplayFact]
    public void AChangeRedrawsOnlyItsOwnCornerOfTheCacheAndLeavesNoTrace()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var ui = Ui.Canvas(world, "Hud");
        var panel = ui.Panel("Wallet", UiPlace.TopLeft(40, 40, 400, 120), PanelBlue, 30);
        // Reaches from x 240 to 420 in canvas units, while the badge starts at 380, so the two
        // overlap by 40 units.
        var counter = panel.Text("Count", "7", UiPlace.Fill(200, 0, 20, 0), 44, UiTheme.Primary, bold: true, effect: TextEffect.Shadow);
        // Drawn after the counter and over it: it must come back on top.
        ui.Image("Badge", UiPlace.TopLeft(380, 50, 90, 40), new Color(250, 90, 40));
        ui.Button("Pause", "Pause", UiPlace.TopRight(40, 40, 200, 100), style: UiTheme.DangerButton);
        var layer = world.DrawLayers.OfType<UiDrawLayer>().Single();
        const int held = UiDrawCache.StableFrames + 20;
        // The counter shows "88" for five frames from change on. The run then goes on for longer
        // than the first settling took, so the restored "7" can be cached again before the last
        // shot.
        const int change = held + 10, back = change + 5, end = back + held + 10;
        var shots = new Dictionary<int, Image>();
        var refills = new List<(int Frame, bool Full)>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowOpening.TryInit(640, 360, "Skyway UI test"), "the window did not open");
        try
        {
            for (var frame = 0; frame <= end; frame++)
            {
                world.Step(1f / 60f);
                // "88" for a few frames, then back to what it was.
                counter.Text = frame >= change && frame < back ? "88" : "7";
                // Refills happen while the layers are drawn, so comparing the count before and
                // after tells which frame caused one.
                var before = layer.Refills;
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(Backdrop.R, Backdrop.G, Backdrop.B, (byte)255));
                DesktopHost.DrawLayers(world);
                if (layer.Refills > before) refills.Add((frame, layer.LastRefillFull));
                if (frame is 3 or end)
                {
                    Rlgl.DrawRenderBatchActive();
                    shots[frame] = Raylib.LoadImageFromScreen();
                }
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        output.WriteLine(string.Join(", ", refills));
        // One first fill, one when the text changes and one when it has settled again make the
        // minimum of three.
        Assert.True(refills.Count >= 3, "the counter and the badge left the cache and came back");
        Assert.True(refills[0].Full, "the first fill draws everything");
        // The first refill has nothing to build on and is left out; every later one must be
        // partial.
        Assert.All(refills.Skip(1), r => Assert.False(r.Full, $"frame {r.Frame} drew the whole cache again for a change in one corner"));
        Assert.True(layer.CachedLastFrame >= 4, $"only {layer.CachedLastFrame} elements cached at the end");
        // All cached again after two partial refills, the screen is what it was drawn live.
        var differ = 0;
        // Leftovers of "88", or a badge that came back beneath the counter, would show up as
        // differing pixels.
        for (var y = 0; y < shots[3].Height; y++)
            for (var x = 0; x < shots[3].Width; x++)
            {
                var a = Raylib.GetImageColor(shots[3], x, y);
                var b = Raylib.GetImageColor(shots[end], x, y);
                if (Math.Abs(a.R - b.R) > 3 || Math.Abs(a.G - b.G) > 3 || Math.Abs(a.B - b.B) > 3) differ++;
            }
        Assert.True(differ < 20, $"{differ} pixels differ between the live frame and the cache refilled in parts");
        foreach (var s in shots.Values) Raylib.UnloadImage(s);
    }

    [NeedsDisplayFact]
    public void AClockTickingOnceASecondStaysLiveAtAHighFrameRate()
    {
        using var world = new World(new WorldOptions { RethrowErrors = true });
        var ui = Ui.Canvas(world, "Hud");
        var panel = ui.Panel("Wallet", UiPlace.TopLeft(40, 40, 400, 120), PanelBlue, 30);
        panel.Text("Title", "Time", UiPlace.Fill(20, 0, 200, 0), 40, bold: true);
        var clock = ui.Text("Clock", "00:00", UiPlace.TopLeft(40, 240, 200, 60), 40, Color.White);
        var layer = world.DrawLayers.OfType<UiDrawLayer>().Single();
        // Cached element counts, one for each simulated second.
        var cachedBeforeTick = new List<int>();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Assert.True(WindowOpening.TryInit(640, 360, "Skyway UI test"), "the window did not open");
        try
        {
            // 240 frames a second for four seconds; the clock changes at each whole second.
            for (var frame = 0; frame < 4 * 240; frame++)
            {
                world.Step(1f / 240f);
                // Integer division gives 0 to 3, so the text changes only at frames 240, 480 and
                // 720, although it is assigned every frame.
                clock.Text = $"00:0{frame / 240}";
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(Backdrop.R, Backdrop.G, Backdrop.B, (byte)255));
                DesktopHost.DrawLayers(world);
                // Samples frames 230, 470, 710 and 950, ten frames before a second ends. The clock
                // has then been unchanged for some 230 frames, when it is most likely to be
                // mistaken for a still element.
                if (frame % 240 == 230) cachedBeforeTick.Add(layer.CachedLastFrame);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
        // The panel and its title go into the cache once they have held still; the clock never does.
        Assert.Equal(2, cachedBeforeTick[^1]);
        // A third cached element could only be the clock, as the canvas holds just the panel, its
        // title and the clock.
        Assert.All(cachedBeforeTick, n => Assert.True(n <= 2, $"{n} elements cached: the clock went in between its ticks"));
    }

    /// <summary>
    /// Allows each of red, green and blue to be off by up to 11, which absorbs blending and
    /// rounding. Alpha is not compared.
    /// </summary>
    private static void AssertNear(Color expected, Color actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) < 12 && Math.Abs(expected.G - actual.G) < 12 && Math.Abs(expected.B - actual.B) < 12,
            $"expected about {expected}, got {actual}");
}
