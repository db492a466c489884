/*
 * Drives the engine's UI with short text scripts and checks how they are parsed and played. The
 * playing tests put widgets on the fixture's canvas first, then hand a script to Run, which parses
 * it and steps the fixture's world until the runner finishes. They then read the runner's Failure,
 * the world's state and the click counters. The last tests leave scripts aside: two give a
 * DesktopPlatform their own launcher delegate to see how addresses are opened, and one checks how
 * a canvas scales to a window.
 */
using System.Diagnostics;
using System.Numerics;

namespace Skyway.Engine.Tests.UI;

/// <summary>UI scripts: their lines, and their steps played through the pointer and the keys.</summary>
public sealed class UiScriptTests : IDisposable
{
    private readonly UiFixture _ui = new();
    /// <summary>
    /// Raised by button handlers. xUnit builds a new instance for each test case, so both start at
    /// zero every time.
    /// </summary>
    private int _plays, _quits;

    /// <summary>
    /// Plays a script at 60 steps per simulated second, so the default limit of 10 seconds allows
    /// at most 600 steps. A script that fails also counts as finished, so callers must check
    /// Failure themselves. Patience is 1 second, which the timing test below relies on.
    /// </summary>
    private UiScriptRunner Run(string script, double maxSeconds = 10)
    {
        var runner = UiScriptRunner.Start(_ui.World, UiScript.Parse(script, "steps.txt"), patience: 1);
        for (var i = 0; i < maxSeconds * 60 && !runner.IsFinished; i++) _ui.World.Step(1f / 60f);
        Assert.True(runner.IsFinished, "the script ran to its end");
        return runner;
    }

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData("jump over", "steps.txt:1", "jump")]
    [InlineData("click", "steps.txt:1", "click")]
    [InlineData("\n# a note\nwait later", "steps.txt:3", "later")]
    [InlineData("wait -1", "steps.txt:1", "-1")]
    [InlineData("key Hyper", "steps.txt:1", "Hyper")]
    public void A_bad_line_is_named_with_its_file_and_line(string script, string at, string named)
    {
        var e = Assert.Throws<UiScriptFormatException>(() => UiScript.Parse(script, "steps.txt"));
        Assert.StartsWith(at + ":", e.Message);
        Assert.Contains(named, e.Message);
    }

    [Fact]
    public void Steps_read_with_their_arguments_keys_by_name_or_alias_and_comments_skipped()
    {
        // One line ends in \r\n, so "Mega Ramp" also proves that the carriage return is not kept
        // in the argument.
        var steps = UiScript.Parse("# tour\nclick Mega Ramp\r\nkey esc\nkey Enter\nwait 0.25\nexpect LEVEL 1\nshot out/a.png\n", "t");
        Assert.Equal([UiScriptAction.Click, UiScriptAction.Key, UiScriptAction.Key, UiScriptAction.Wait, UiScriptAction.Expect, UiScriptAction.Shot],
            steps.Select(s => s.Action));
        Assert.Equal("Mega Ramp", steps[0].Argument);
        Assert.Equal(Key.Escape, steps[1].Key);
        Assert.Equal(Key.Enter, steps[2].Key);
        Assert.Equal(0.25, steps[3].Seconds);
        Assert.Equal(7, steps[5].Line);
    }

    [Fact]
    public void Click_presses_the_button_by_its_label_or_name_through_the_pointer_and_the_script_quits_with_0()
    {
        var play = _ui.Canvas.Button("PlayButton", "Play", UiPlace.Center(0, 0, 200, 80), () => _plays++);
        _ui.Canvas.Button("Quit", "Leave", UiPlace.Center(0, 150, 200, 80), () => _quits++);
        // "Play" is found by its label. "Quit" is found by object name, as its label reads
        // "Leave", which is the text that expect then looks for.
        var runner = Run("click Play\nclick Quit\nexpect Leave");
        Assert.Null(runner.Failure);
        Assert.Equal((1, 1), (_plays, _quits));
        Assert.True(_ui.World.QuitRequested);
        Assert.Equal(0, _ui.World.ExitCode);
        Assert.False(play.IsPressed);
    }

    [Theory]
    [InlineData("hidden")]
    [InlineData("locked")]
    [InlineData("covered")]
    [InlineData("absent")]
    public void Click_fails_with_1_naming_the_text_when_no_player_could_press_it(string why)
    {
        var b = _ui.Canvas.Button("Go", "Go", UiPlace.Center(0, 0, 200, 80), () => _plays++);
        switch (why)
        {
            case "hidden": b.Object.SetActive(false); break;
            case "locked": b.Interactable = false; break;
            case "covered": _ui.Canvas.Overlay("Dialog"); break;
            // A click matches the object name or the label, so both must change before "Go" is
            // truly absent.
            case "absent": b.Object.Name = "Stop"; b.Object.FindChild("Label")!.GetComponent<UiText>()!.Text = "Stop"; break;
        }
        var runner = Run("click Go");
        Assert.Contains("'Go'", runner.Failure);
        Assert.Equal(1, _ui.World.ExitCode);
        Assert.Equal(0, _plays);
    }

    [Fact]
    public void A_button_still_moving_in_is_pressed_once_it_stands_still()
    {
        var b = _ui.Canvas.Button("Go", "Go", UiPlace.Center(0, 0, 200, 80), () => _plays++);
        // Starts 400 units to the left and slides in over half a second, which fits inside the
        // runner's 1 second of patience.
        b.Object.Transform.LocalPosition = new Vector3(-400, 0, 0);
        Tween.ValueTo(b.Object, -400f, 0f, 0.5f, x => b.Object.Transform.LocalPosition = new Vector3(x, 0, 0));
        Assert.Null(Run("click Go").Failure);
        Assert.Equal(1, _plays);
    }

    [Fact]
    public void Keys_go_down_for_a_frame_waits_count_seconds_and_expect_looks_for_shown_text()
    {
        var downs = 0;
        // Esc and Escape name the same key, so two key steps must give exactly two downs.
        _ui.World.CreateObject("Listener").AddComponent<KeyCounter>(k => k.Down = () => downs++);
        _ui.Canvas.Text("Note", "Best time 01:15", UiPlace.Center(300, 40));
        var start = _ui.World.Time.RealTime;
        var runner = Run("key Esc\nwait 0.5\nkey Escape\nexpect time 01\nexpect Nowhere");
        Assert.Equal(2, downs);
        // 0.5 seconds come from the wait and 1 second from the last expect, which keeps looking
        // until its patience runs out.
        Assert.True(_ui.World.Time.RealTime - start >= 0.5 + 1.0, "the wait and the patience of the failing expect");
        Assert.Contains("'Nowhere'", runner.Failure);
        Assert.False(_ui.World.Input.IsDown(Key.Escape));
    }

    [Fact]
    public void A_shot_asks_the_window_for_a_picture_and_headless_is_skipped()
    {
        _ui.World.IsHeadless = true;
        Assert.Null(Run("shot a.png").Failure);
        Assert.Null(_ui.World.ScreenshotRequest);
        Assert.Contains(_ui.World.Log.Recent, l => l.Contains("shot a.png skipped"));
    }

    [Theory]
    [InlineData("https://example.org/a b;rm -rf ~", "https://example.org/a b;rm -rf ~")]
    [InlineData("http://example.org/$(id)", "http://example.org/$(id)")]
    public void The_desktop_opens_a_web_address_as_one_argument_of_its_opener_never_through_a_shell(string url, string argument)
    {
        var started = new List<ProcessStartInfo>();
        using var world = new World();
        // The delegate records the start request and returns null, so no browser is launched.
        using var platform = new DesktopPlatform(world, info => { started.Add(info); return null; });
        platform.OpenUrl(url);
        platform.OpenUrl("file:///etc/passwd");
        platform.OpenUrl("javascript:alert(1)");
        // Three addresses were passed in, so a single recorded start shows that the file and
        // javascript ones were refused.
        var info = Assert.Single(started);
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", info.FileName);
            Assert.False(info.UseShellExecute);
            // One list entry means that spaces, semicolons and $( ) reach the opener as plain
            // text.
            Assert.Equal([argument], info.ArgumentList);
        }
        Assert.Contains("Not opened, not a web address: file:///etc/passwd", world.Log.Recent);
        Assert.Contains("Not opened, not a web address: javascript:alert(1)", world.Log.Recent);
    }

    [Fact]
    public void A_desktop_without_an_opener_tells_the_player_rather_than_doing_nothing()
    {
        using var world = new World();
        // Error 2 is what starting a process reports when the executable does not exist.
        using var platform = new DesktopPlatform(world, _ => throw new System.ComponentModel.Win32Exception(2, "No such file or directory"));
        platform.OpenUrl("https://example.org/rate");
        Assert.Equal(["No web browser could be opened for https://example.org/rate"], world.Notices.Given);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(2560, 1080, 1.5f)]
    public void A_fitting_canvas_keeps_its_whole_reference_rectangle_inside_the_window(int w, int h, float scale)
    {
        var canvas = _ui.Canvas.GetComponent<UiCanvas>()!;
        canvas.FitInside = true;
        // The smaller of the two ratios to 1280 by 720 wins. For 800 by 600 they are 0.625 and
        // 0.833, so the scale is 0.625 and the box measures 1280 by 960 units.
        var box = UiLayout.CanvasBox(canvas, new Vector2(w, h));
        Assert.Equal(scale, box.Scale, 3);
        Assert.True(box.Size.X >= 1279.9f && box.Size.Y >= 719.9f);
    }

    private sealed class KeyCounter : Behaviour
    {
        public Action? Down;

        protected override void OnFrame()
        {
            if (World.Input.WentDown(Key.Escape)) Down?.Invoke();
        }
    }
}
