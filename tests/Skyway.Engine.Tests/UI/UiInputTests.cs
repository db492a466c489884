/*
 * Drives the UI controls with pointer and keyboard input and checks what they report back. A test
 * builds controls on the canvas of its own UiFixture, feeds input through the fixture's gestures
 * or straight into World.Input, and lets a world step carry it to the control under the pointer or
 * the focused field. Results are read from control state and from lists or counters that the
 * callbacks fill, so the order and number of events can be checked too. Coordinates are window
 * pixels in a 1280×720 window unless a test sets another size, with y growing downwards.
 */
using System.Numerics;

namespace Skyway.Engine.Tests.UI;

/// <summary>
/// Decides which control a click reaches when elements overlap, are hidden or switched off, or sit
/// on different canvases.
/// </summary>
public class UiHitTests
{
    /// <summary>
    /// The centre of the 1280×720 window, where a button placed with UiPlace.Center and no offset
    /// lies.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);

    /// <summary>
    /// Logs the button's events in the order they are raised. The default place covers x 490..790
    /// and y 310..410, so buttons made without a place lie exactly on top of each other and compete
    /// for a click at Middle.
    /// </summary>
    private static (UiButton Button, List<string> Log) Button(SceneObject parent, string name, UiPlace? place = null)
    {
        var log = new List<string>();
        var b = parent.Button(name, name, place ?? UiPlace.Center(300, 100));
        b.Pressed += () => log.Add("pressed");
        b.Released += () => log.Add("released");
        b.Clicked += () => log.Add("clicked");
        return (b, log);
    }

    [Fact]
    public void TheTopmostButtonTakesTheClick()
    {
        // Both buttons fill the same rectangle, so only their order on the canvas decides: the one
        // added later is in front and takes the whole press, release and click.
        using var f = new UiFixture();
        var (_, under) = Button(f.Canvas, "Under");
        var (_, over) = Button(f.Canvas, "Over");
        f.Click(Middle);
        Assert.Empty(under);
        Assert.Equal(["pressed", "released", "clicked"], over);
    }

    [Fact]
    public void HiddenElementsAreNeitherHitNorBlocking()
    {
        using var f = new UiFixture();
        var (_, under) = Button(f.Canvas, "Under");
        var (over, overLog) = Button(f.Canvas, "Over");
        over.Object.SetActive(false);
        // The closed panel would cover the whole window, so Under gets its click only if both
        // inactive objects in front of it are passed over.
        var panel = f.Canvas.Panel("ClosedDialog", UiPlace.Fill());
        panel.SetActive(false);
        f.Click(Middle);
        Assert.Contains("clicked", under);
        Assert.Empty(overLog);
    }

    [Fact]
    public void AnIconOnAButtonPassesThePressToTheButton()
    {
        using var f = new UiFixture();
        var (b, log) = Button(f.Canvas, "Play");
        b.Object.Image("Badge", UiPlace.Fill(), UiTheme.Primary); // a blocking image inside the button
        f.Click(Middle);
        Assert.Contains("clicked", log);
    }

    [Theory]
    [InlineData("solid", true)]
    [InlineData("see-through", false)]
    [InlineData("invisible", false)]
    [InlineData("locked button", true)]
    [InlineData("non-interactable group", true)]
    public void ThingsInFrontBlockOrLetThrough(string cover, bool blocks)
    {
        using var f = new UiFixture();
        var (_, log) = Button(f.Canvas, "Under");
        // Each case puts one thing in front of Under, and the shared click after the switch shows
        // whether Under still gets it. An overlay lets the pointer through when BlocksPointer is
        // off or its opacity is 0, while a button that cannot be used still blocks.
        switch (cover)
        {
            case "solid": f.Canvas.Overlay(); break;
            case "see-through": f.Canvas.Overlay().BlocksPointer = false; break;
            case "invisible": f.Canvas.Overlay().Opacity = 0f; break;
            case "locked button": Button(f.Canvas, "Locked").Button.Interactable = false; break;
            case "non-interactable group":
                var (over, overLog) = Button(f.Canvas, "Over");
                over.Object.AddComponent<UiGroup>().Interactable = false;
                // An extra click made here because overLog exists only in this case: the group
                // silences its button. The click after the switch then repeats it to show that
                // Under stays blocked.
                f.Click(Middle);
                Assert.Empty(overLog);
                break;
        }
        f.Click(Middle);
        Assert.Equal(!blocks, log.Contains("clicked"));
    }

    [Fact]
    public void CanvasesStackBySortOrderAndSwitchedOffCanvasesAreSkipped()
    {
        using var f = new UiFixture("Hud");
        // Order 10 puts the popup above Hud2 at order 5, although Hud2 was created later. Both
        // buttons lie at Middle, so sort order has to win over creation order.
        var popup = Ui.Canvas(f.World, "Popup", sortOrder: 10);
        var (_, popupLog) = Button(popup, "Ok");
        // Created later but sorted below the popup.
        var hudTop = Ui.Canvas(f.World, "Hud2", sortOrder: 5);
        var (_, hudLog) = Button(hudTop, "Pause");
        f.Click(Middle);
        Assert.Contains("clicked", popupLog);
        Assert.Empty(hudLog);

        popupLog.Clear();
        // Only the canvas component is disabled and its object stays active; that alone must take
        // the popup's button out of hit testing and let the click reach Hud2.
        popup.GetComponent<UiCanvas>()!.Enabled = false;
        f.Click(Middle);
        Assert.Empty(popupLog);
        Assert.Contains("clicked", hudLog);
    }

    [Fact]
    public void ANestedCanvasIsPartOfItsParentsTreeAndCanBeSwitchedOff()
    {
        using var f = new UiFixture();
        // The inner canvas fills the window's top-left quarter, so its 100×100 button covers x
        // 270..370 and y 130..230.
        var inner = f.Canvas.Node("Inner", UiPlace.TopLeft(0, 0, 640, 360));
        var innerCanvas = inner.AddComponent<UiCanvas>();
        var (_, log) = Button(inner, "Ok", UiPlace.Center(100, 100));
        var nodes = new List<UiNode>();
        f.System.Collect(nodes, new Vector2(1280, 720), visual: false);
        // Exactly one entry: the nested canvas is reached through its parent's tree and must not
        // be collected a second time as a canvas of its own.
        Assert.Single(nodes, n => n.Object.Name == "Ok");
        f.Click(new Vector2(320, 180)); // the centre of the inner rectangle, not of the window
        Assert.Contains("clicked", log);

        log.Clear();
        innerCanvas.Enabled = false;
        f.Click(new Vector2(320, 180));
        Assert.Empty(log);
    }

    [Fact]
    public void ACanvasFollowsItsUiCamera()
    {
        using var f = new UiFixture();
        var camObj = f.World.CreateObject("UI_Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.IsUiCamera = true;
        f.Canvas.GetComponent<UiCanvas>()!.Camera = cam;
        var (_, log) = Button(f.Canvas, "Pause");
        // With its camera's object inactive the canvas takes no clicks, though the canvas itself
        // is still enabled.
        camObj.SetActive(false);
        f.Click(Middle);
        Assert.Empty(log);
        camObj.SetActive(true);
        f.Click(Middle);
        Assert.Contains("clicked", log);
        // Switching off the UI system stops clicks as well, whatever the state of the camera and
        // canvas.
        f.System.Enabled = false;
        log.Clear();
        f.Click(Middle);
        Assert.Empty(log);
    }

    [Fact]
    public void HitTestReportsWhetherThePointerIsOverUi()
    {
        using var f = new UiFixture();
        // The button covers x 1180..1260 and y 20..100, so (1220, 60) is its centre. The Coins
        // panel covers x 20..220 and y 20..80.
        var (b, _) = Button(f.Canvas, "Pause", UiPlace.TopRight(20, 20, 80, 80));
        f.Canvas.Panel("Coins", UiPlace.TopLeft(20, 20, 200, 60));
        Assert.Equal((b, true), f.System.HitTest(new Vector2(1220, 60)));
        // The two results are separate: a plain panel gives no button but still counts as UI under
        // the pointer, while bare canvas gives neither.
        Assert.Equal((null, true), f.System.HitTest(new Vector2(100, 40)));
        Assert.Equal((null, false), f.System.HitTest(Middle));
    }
}

/// <summary>
/// Follows a press from the moment it goes down to its release, and checks which events and held
/// state the button shows.
/// </summary>
public class UiButtonRoutingTests
{
    /// <summary>
    /// Inside is the centre of a 300×100 button in the middle of the window; Outside is well clear
    /// of it.
    /// </summary>
    private static readonly Vector2 Inside = new(640, 360);
    private static readonly Vector2 Outside = new(100, 650);

    /// <summary>
    /// A click needs both ends on the button. A press that starts outside belongs to nothing, so
    /// moving onto the button and letting go there raises no event, while a press that leaves the
    /// button still raises Released.
    /// </summary>
    [Theory]
    [InlineData(true, true, "pressed released clicked")]
    [InlineData(true, false, "pressed released")]
    [InlineData(false, true, "")]
    [InlineData(false, false, "")]
    public void PressAndReleaseInsideOrOutside(bool pressInside, bool releaseInside, string expected)
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = f.Canvas.Button("Go", "Go", UiPlace.Center(300, 100));
        b.Pressed += () => log.Add("pressed");
        b.Released += () => log.Add("released");
        b.Clicked += () => log.Add("clicked");
        f.Press(pressInside ? Inside : Outside);
        Assert.Equal(pressInside, b.IsPressed);
        // The pointer travels with the button still down, so the release happens in a later frame
        // than the crossing of the edge.
        f.Move(releaseInside ? Inside : Outside);
        f.Release(releaseInside ? Inside : Outside);
        Assert.Equal(expected, string.Join(" ", log));
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void AButtonHiddenWhileHeldLetsGoWithoutAClick()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = f.Canvas.Button("Brake", "Brake", UiPlace.Center(300, 100));
        b.Released += () => log.Add("released");
        b.Clicked += () => log.Add("clicked");
        f.Press(Inside);
        b.Object.SetActive(false);
        f.Release(Inside);
        // Exactly one Released in spite of the later pointer release: hiding a held button ends
        // the hold once and never counts as a click.
        Assert.Equal(["released"], log);
    }

    [Fact]
    public void APressAndReleaseWithinOneFrameIsAClick()
    {
        using var f = new UiFixture();
        var clicks = 0;
        f.Canvas.Button("Go", "Go", UiPlace.Center(300, 100), () => clicks++);
        // Both changes come before a single step, so a UI that looked only at the pointer's state
        // at frame time would see it up and miss the click.
        f.World.Input.SetPointer(Inside, true);
        f.World.Input.SetPointer(Inside, false);
        f.World.Step(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Theory]
    // Pointer events between two frames (L/R: down on the left or right button, l/r/o: up over
    // left, right or nothing): clicks counted per button, and which button is held after.
    [InlineData("L l L l", 2, 0, "")]
    [InlineData("L l L", 1, 0, "left")]
    [InlineData("L o", 0, 0, "")]
    [InlineData("L l R r", 1, 1, "")]
    [InlineData("L r", 0, 0, "")]
    public void PressesAndReleasesWithinOneFrameCountInOrderWhereTheyHappened(string events, int leftClicks, int rightClicks, string held)
    {
        using var f = new UiFixture();
        int lc = 0, rc = 0;
        var left = f.Canvas.Button("Left", "L", UiPlace.Center(-300, 0, 200, 100), () => lc++);
        var right = f.Canvas.Button("Right", "R", UiPlace.Center(300, 0, 200, 100), () => rc++);
        // Left spans x 240..440 and Right x 840..1040, so these are their centres, and 'o' is
        // below both.
        var at = new Dictionary<char, Vector2>
        {
            ['L'] = new(340, 360), ['l'] = new(340, 360), ['R'] = new(940, 360), ['r'] = new(940, 360), ['o'] = new(640, 650),
        };
        // An upper-case letter is a press, a lower-case one a release. "L r" goes down on Left and
        // up on Right, so neither is clicked, while "L l L" gives one click and leaves Left held
        // by the second press.
        foreach (var e in events.Split(' ')) f.World.Input.SetPointer(at[e[0]], char.IsUpper(e[0]));
        f.World.Step(1f / 60f);
        Assert.Equal((leftClicks, rightClicks), (lc, rc));
        Assert.Equal(held == "left", left.IsPressed);
        Assert.False(right.IsPressed);
    }

    [Fact]
    public void TheGameLettingGoOfAButtonLeavesThePlayersHoldOnIt()
    {
        using var f = new UiFixture();
        var b = f.Canvas.Button("Gas", "Gas", UiPlace.Center(300, 100));
        f.Press(Inside);
        // The hold from code and the player's touch are kept apart: IsPressed is true while either
        // lasts, so ending the one from code must not end the touch. IsTouched answers for the
        // pointer alone.
        b.Hold(true);
        b.Hold(false); // a boost ends while the player holds the pedal
        Assert.True(b.IsPressed);
        f.Release(Inside);
        Assert.False(b.IsPressed);
        b.Hold(true); // the game holds it with nobody touching
        Assert.True(b.IsPressed);
        Assert.False(b.IsTouched);
    }

    [Fact]
    public void PointerPositionsAreWindowPixelsOfTheCurrentWindowSize()
    {
        using var f = new UiFixture();
        var clicks = 0;
        f.Canvas.Button("Corner", "x", UiPlace.BottomRight(0, 0, 100, 100), () => clicks++);
        // Twice the design size gives a scale of 2, so the 100 px button now covers x 2360..2560
        // and y 1240..1440. The second click hits it and the first is far off.
        f.System.ScreenSize = new Vector2(2560, 1440);
        f.Click(new Vector2(1300, 700)); // where it would be at 1280×720
        Assert.Equal(0, clicks);
        f.Click(new Vector2(2500, 1400));
        Assert.Equal(1, clicks);
    }
}

/// <summary>
/// Turns pointer positions along a track into values; the handle's size takes part of the track
/// away, so the travel is shorter than the control.
/// </summary>
public class UiSliderAndScrollbarTests
{
    // Track 400 wide at x 100; the 40-high handle keeps 20 px from each end, so values span x 120..480.
    [Theory]
    [InlineData(120f, 0f)]
    [InlineData(300f, 5f)]
    [InlineData(480f, 10f)]
    [InlineData(30f, 0f)]
    [InlineData(1100f, 10f)]
    public void PressingTheTrackSetsTheValueClamped(float x, float expected)
    {
        using var f = new UiFixture();
        // The start value 3 is none of the expected results, so a press that did nothing would
        // fail. The value is (x - 120) / 360 × 10, for example x 300 gives 180 / 360 × 10 = 5.
        var s = f.Canvas.Slider("Volume", UiPlace.TopLeft(100, 100, 400, 40), 3f, 0f, 10f);
        // A press must land on the slider to start a drag, so x is first held to 101..499. For 30
        // that is a press at 101 followed by a move to 30, which must clamp to 0.
        f.Press(new Vector2(Math.Clamp(x, 101f, 499f), 120)); // pressed on the slider, then dragged off it
        if (x is < 100 or > 500) f.Move(new Vector2(x, 120));
        Assert.Equal(expected, s.Value, 3);
    }

    [Fact]
    public void DraggingFollowsThePointerAnywhereUntilRelease()
    {
        using var f = new UiFixture();
        var values = new List<float>();
        var s = f.Canvas.Slider("Music", UiPlace.TopLeft(100, 100, 400, 40), 0.5f, onChanged: values.Add);
        f.Press(new Vector2(300, 120));
        Assert.True(s.IsDragging);
        f.Move(new Vector2(390, 600)); // far below the slider: still dragging
        // (390 - 120) / 360 = 0.75; the pointer's height plays no part once the drag has begun.
        Assert.Equal(0.75f, s.Value, 3);
        f.Move(new Vector2(-50, 600));
        Assert.Equal(0f, s.Value);
        f.Release(new Vector2(-50, 600));
        // Crosses the slider again after the release: without a press the value must stay at 0.
        f.Move(new Vector2(480, 120));
        Assert.Equal(0f, s.Value);
        Assert.False(s.IsDragging);
        // The press at x 300 gives 0.5, the value the slider already had, so it reports no change;
        // neither do the release and the later move.
        Assert.Equal([0.75f, 0f], values.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void WholeNumberSlidersSnapAndReversedRangesDoNotThrow()
    {
        using var f = new UiFixture();
        var s = f.Canvas.Slider("Laps", UiPlace.TopLeft(100, 100, 400, 40), 0f, 0f, 4f);
        s.WholeNumbers = true;
        // 0.6 of the travel on a range of 0..4 is 2.4, which snaps to 2.
        f.Press(new Vector2(120 + 360 * 0.6f, 120));
        Assert.Equal(2f, s.Value);
        // With the limits swapped, 9 is held to the larger one, 5, and NaN falls to the smaller
        // one, 1. A plain Math.Clamp with min above max would throw.
        s.MinValue = 5f;
        s.MaxValue = 1f;
        s.Value = 9f;
        Assert.Equal(5f, s.Value);
        s.Value = float.NaN;
        Assert.Equal(1f, s.Value);
    }

    [Fact]
    public void ScrollbarHandleDragsKeepTheGripAndTrackPressesJump()
    {
        using var f = new UiFixture();
        // Track 400 tall at y 100, handle a quarter of it (100 px): 300 px of travel.
        var sb = f.Canvas.Scrollbar("List", UiPlace.TopLeft(1000, 100, 20, 400), handleSize: 0.25f);
        f.Press(new Vector2(1010, 150)); // on the handle, 50 px down it
        Assert.Equal(0f, sb.Value, 3);
        // The handle keeps its 50 px grip, so its top goes to 250 and the value is (250 - 100) /
        // 300 = 0.5.
        f.Move(new Vector2(1010, 300));
        Assert.Equal(0.5f, sb.Value, 3);
        f.Move(new Vector2(1200, 2000));
        Assert.Equal(1f, sb.Value, 3);
        f.Release(new Vector2(1200, 2000));

        sb.Value = 0f;
        // With the value back at 0 the handle covers y 100..200, so 400 is bare track. Centred
        // there its top is at 350, and (350 - 100) / 300 is about 0.833.
        f.Press(new Vector2(1010, 400)); // on the track: the handle centres under the pointer
        Assert.Equal((400f - 100f - 50f) / 300f, sb.Value, 3);
        f.Release(new Vector2(1010, 400));

        // The wheel over the bar scrolls it; a wheel elsewhere does not.
        f.World.Input.ScrollDelta = 1f;
        // The pointer is up, so this moves over the bar without dragging. One notch of positive
        // delta takes 0.125 off the value, towards the start of the list.
        f.Move(new Vector2(1010, 200));
        Assert.Equal((400f - 100f - 50f) / 300f - 0.125f, sb.Value, 3);
        f.World.Input.ScrollDelta = 1f;
        f.Move(new Vector2(500, 200));
        Assert.Equal((400f - 100f - 50f) / 300f - 0.125f, sb.Value, 3);
    }
}

/// <summary>
/// Covers toggles on their own, in a group where turning one on turns the others off, and with a
/// graphic tied to their state.
/// </summary>
public class UiToggleTests
{
    [Fact]
    public void AClickFlipsAFreeToggle()
    {
        using var f = new UiFixture();
        var changes = new List<bool>();
        var t = f.Canvas.Toggle("Vibration", "Vibration", UiPlace.Center(300, 40), onChanged: changes.Add);
        f.Click(new Vector2(640, 360));
        f.Click(new Vector2(640, 360));
        Assert.Equal([true, false], changes);
        // Two clicks have left the toggle off, so a flip on a press alone would show up here as
        // on.
        f.Press(new Vector2(640, 360));
        f.Release(new Vector2(10, 10)); // let go elsewhere: no change
        Assert.False(t.IsOn);
    }

    [Fact]
    public void AGroupKeepsExactlyOneOn()
    {
        using var f = new UiFixture();
        var row = f.Canvas.Node("Quality", UiPlace.Center(360, 50));
        var group = row.ToggleGroup();
        var toggles = Enumerable.Range(0, 3)
            .Select(i => row.Toggle("Q" + i, "Q" + i, UiPlace.TopLeft(i * 120, 0, 110, 50), i == 0, group, ToggleStyle.Button))
            .ToArray();
        // The centre of toggle i. The 360×50 row is centred in the window and starts at x 460;
        // toggles are 120 apart and 110 wide, so At(2) is x 755.
        Vector2 At(int i) => new(460 + i * 120 + 55, 360);

        f.Click(At(2));
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        f.Click(At(2)); // clicking the chosen one keeps it
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        Assert.Same(toggles[2], group.ActiveToggle);

        toggles[1].IsOn = true; // from code, as a settings screen restores a stored choice
        Assert.Equal([false, true, false], toggles.Select(t => t.IsOn));

        // The rule of exactly one on is lifted here: clicking the active toggle now turns it off
        // and leaves the group with no choice.
        group.AllowSwitchOff = true;
        f.Click(At(1));
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void ToggleGraphicFollowsTheState()
    {
        using var f = new UiFixture();
        var t = f.Canvas.Toggle("Avatar", "", UiPlace.Center(100, 100), style: ToggleStyle.Custom);
        var frame = t.Object.Image("Selected", UiPlace.Fill(-6), UiTheme.Primary).Object;
        t.Graphic = frame;
        // No frame is stepped between setting IsOn and the checks, so the setter itself must show
        // and hide the graphic.
        t.IsOn = true;
        Assert.True(frame.ActiveSelf);
        t.IsOn = false;
        Assert.False(frame.ActiveSelf);
    }
}

/// <summary>
/// Covers focus, typing, the caret, selection, key repeat and the character limit of text fields.
/// </summary>
public class UiInputFieldTests
{
    private static readonly Vector2 Field = new(640, 360);

    [Fact]
    public void ClickFocusesTypingFillsUpToTheLimitAndEnterEndsTheEdit()
    {
        using var f = new UiFixture();
        var ended = new List<string>();
        var lengths = new List<int>();
        var field = f.Canvas.InputField("Name", UiPlace.Center(400, 60), "", "Your name", 8, ended.Add);
        field.ValueChanged += v => lengths.Add(v.Length);

        // Typed before the field has focus. The text must be dropped and not kept for later, as
        // the next typing would otherwise start with it.
        f.Type("ignored");
        Assert.Equal("", field.Text);

        f.Click(Field);
        Assert.True(field.IsFocused);
        Assert.Same(field, f.System.Focused);
        // Eleven characters against a limit of 8: the surplus is dropped and the first eight stay.
        f.Type("Hello World");
        Assert.Equal("Hello Wo", field.Text);
        f.Tap(Key.Backspace);
        Assert.Equal("Hello W", field.Text);
        // Control characters in the typed stream: each \b removes one character, taking "Hello W"
        // to "Hello", while \r and \t add nothing and \r does not end the edit. Only the Enter key
        // does that.
        f.Type("\b\b\r\t!");
        Assert.Equal("Hello!", field.Text);
        Assert.Empty(ended);

        f.Tap(Key.Enter);
        Assert.Equal(["Hello!"], ended);
        Assert.False(field.IsFocused);
        f.Type("more");
        Assert.Equal("Hello!", field.Text);
        // One ValueChanged per character that changes the text: 1 to 8 while typing, 7 for the
        // Backspace key, 6 and 5 for the two \b, 6 for "!". Rejected characters, Enter and typing
        // without focus raise none.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 7, 6, 5, 6], lengths);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEditOnce()
    {
        using var f = new UiFixture();
        var ended = new List<string>();
        var field = f.Canvas.InputField("Name", UiPlace.Center(400, 60), "Ann", onEndEdit: ended.Add);
        f.Click(Field);
        f.Type("e");
        f.Click(new Vector2(20, 20));
        // The focus is already gone, so this second click must not report the end of the edit
        // again.
        f.Click(new Vector2(20, 20));
        Assert.Equal(["Anne"], ended);
        Assert.Null(f.System.Focused);
    }

    // Keys: < > left/right, [ ] home/end, { } ctrl+left/right, ~ delete, # backspace, ^ ctrl+backspace, * ctrl+A.
    [Theory]
    [InlineData("Ann", "<<e", "Aenn", 2)]
    [InlineData("Ann", "[J", "JAnn", 1)]
    [InlineData("Ann", "[~~", "n", 0)]
    [InlineData("Ann", "<#", "An", 1)]
    [InlineData("Ann", "[#<", "Ann", 0)]
    [InlineData("Ann", "*Bo", "Bo", 2)]
    [InlineData("Ann", "*#", "", 0)]
    [InlineData("Ann", "*<x", "xAnn", 1)]
    [InlineData("Ann", "*>x", "Annx", 4)]
    [InlineData("Red Fox", "^", "Red ", 4)]
    [InlineData("Red Fox", "{{x", "xRed Fox", 1)]
    [InlineData("Red Fox", "[}!", "Red! Fox", 4)]
    [InlineData("Abcdefgh", "[[x", "Abcdefgh", 0)] // full: no room at the caret either
    public void EditingKeysWorkAtTheCaret(string start, string keys, string text, int caret)
    {
        using var f = new UiFixture();
        var field = f.Canvas.InputField("Name", UiPlace.Center(400, 60), start, "", 8);
        f.Click(Field);
        // The click leaves the caret after the last character, and the key strings count from
        // there. In "<<e" it goes from 3 to 1 and the "e" lands at index 1, giving "Aenn" with the
        // caret at 2. After ctrl+A, Left and Right drop the selection and go to its start or end,
        // and typing replaces it.
        Assert.Equal(start.Length, field.CaretIndex);
        foreach (var k in keys)
        {
            switch (k)
            {
                case '<': f.Tap(Key.Left); break;
                case '>': f.Tap(Key.Right); break;
                case '[': f.Tap(Key.Home); break;
                case ']': f.Tap(Key.End); break;
                case '~': f.Tap(Key.Delete); break;
                case '#': f.Tap(Key.Backspace); break;
                // Control is held down around the tap, so the step inside Tap sees both keys.
                // Ctrl+Left stops at the start of a word, but Ctrl+Right stops at its end: from 0
                // in "Red Fox" it goes to 3, before the space.
                case '{' or '}' or '^' or '*':
                    f.World.Input.SetKey(Key.LeftControl, true);
                    f.Tap(k switch { '{' => Key.Left, '}' => Key.Right, '^' => Key.Backspace, _ => Key.A });
                    f.World.Input.SetKey(Key.LeftControl, false);
                    break;
                default: f.Type(k.ToString()); break;
            }
        }
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretIndex);
    }

    [Fact]
    public void AHeldBackspaceRepeatsAfterAPause()
    {
        using var f = new UiFixture();
        var field = f.Canvas.InputField("Name", UiPlace.Center(400, 60), "Abcdefghijklmnop", "", 24);
        f.Click(Field);
        f.World.Input.SetKey(Key.Backspace, true);
        f.World.Step(1f / 60f);
        Assert.Equal(15, field.Text.Length);
        for (var i = 0; i < 20; i++) f.World.Step(1f / 60f); // a third of a second: not yet
        Assert.Equal(15, field.Text.Length);
        for (var i = 0; i < 18; i++) f.World.Step(1f / 60f); // past the pause, about one a frame
        // Loose on purpose about the exact rate: at least one repeat has happened, yet some text
        // remains, so the check after letting go would notice any further deletion.
        Assert.InRange(field.Text.Length, 1, 14);
        f.World.Input.SetKey(Key.Backspace, false);
        var left = field.Text.Length;
        for (var i = 0; i < 30; i++) f.World.Step(1f / 60f);
        Assert.Equal(left, field.Text.Length);
    }

    [Fact]
    public void TextFromCodeIsCutToTheLimit()
    {
        // Initialisers run in written order, so the limit is already set when Text is assigned.
        // The field needs no world or canvas for this.
        var field = new UiInputField { CharacterLimit = 5, Text = "Player123" };
        Assert.Equal("Playe", field.Text);
        // A limit of 0 means no limit, not an empty field.
        field.CharacterLimit = 0;
        field.Text = "Player123";
        Assert.Equal("Player123", field.Text);
    }
}
