namespace Skyway.Engine;

/// <summary>
/// Menus driven without the mouse: on canvases marked <see cref="UiCanvas.Navigable"/>, the arrow
/// keys, the pad's d-pad or stick move a selection between the widgets a press could reach (a
/// dialog's overlay hides what lies beneath), Enter or the pad's south button presses the
/// selected one (a lone button or a screen's default choice at once), Esc presses a shown way-out
/// button, left and right move a selected slider, and the pad's east button stands for Esc.
/// </summary>
public sealed partial class UiSystem
{
    private readonly List<(Component Widget, Vector2 Center)> _candidates = new();
    private Vector2 _lastStick;

    /// <summary>The widget the keyboard or pad would press.</summary>
    public Component? Selected { get; private set; }

    /// <summary>True once keys or the pad moved the selection; the mouse hides it again.</summary>
    public bool ShowSelection { get; private set; }

    /// <summary>The selected widget's box, for drawing its highlight.</summary>
    public UiBox? SelectedBox => Selected is null ? null : UiLayout.BoxOf(Selected.Object, ScreenSize);

    /// <summary>Selects a widget as the keyboard would (screens opening with a default choice).</summary>
    public void Select(Component? widget)
    {
        Selected = widget;
        ShowSelection = widget is not null;
    }

    public void BeforePhysics(World world)
    {
        // The pad's back button is Esc wherever a menu's buttons are shown, so "back" works the
        // same; while driving (no menu button shown) it stays the handbrake.
        if (!Enabled || !world.Input.WentDown(PadButton.East)) return;
        Candidates();
        if (_candidates.Count > 0) world.Input.Tap(Key.Escape);
    }

    private void Navigate(InputState input)
    {
        var dir = Vector2.Zero;
        if (input.WentDown(Key.Up) || input.WentDown(PadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (input.WentDown(Key.Down) || input.WentDown(PadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (input.WentDown(Key.Left) || input.WentDown(PadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (input.WentDown(Key.Right) || input.WentDown(PadButton.DpadRight)) dir = new Vector2(1, 0);
        var stick = StickDirection(input.PadStick);
        if (stick != Vector2.Zero && stick != _lastStick) dir = stick;
        _lastStick = stick;
        var confirm = input.WentDown(Key.Enter) || input.WentDown(PadButton.South);
        if (input.WentDown(Key.Escape) && WayOut() is { } way)
        {
            input.Consume(Key.Escape); // not also pause or back out of what lies beneath
            Activate(way);
            return;
        }
        if (Selected is not null && !Reachable(Selected))
        {
            // Hidden or covered (a dialog opened over it): a keyboard player goes on inside what is shown now.
            var keyboard = ShowSelection;
            Selected = null;
            ShowSelection = false;
            if (keyboard)
            {
                Candidates();
                if (_candidates.Count > 0) Select(First());
            }
        }
        if (dir == Vector2.Zero && !confirm) return;

        Candidates();
        if (_candidates.Count == 0)
        {
            Selected = null;
            return;
        }
        var at = IndexOf(Selected);
        if (at < 0)
        {
            // Nothing chosen yet: the first press picks the top-left widget and does nothing else,
            // unless Enter meets a lone button ("continue", an ad's close) or the screen's default
            // choice, which it presses.
            Select(First());
            if (confirm && (_candidates.Count == 1 || Selected is UiButton { IsDefault: true })) Activate(Selected!);
            return;
        }
        ShowSelection = true;
        if (confirm)
        {
            Activate(Selected!);
            return;
        }
        if (Selected is UiSlider slider && dir.Y == 0f)
        {
            var step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) * 0.05f;
            slider.Value += dir.X * step;
            return;
        }
        if (Nearest(_candidates[at].Center, dir) is { } next) Selected = next;
    }

    private static Vector2 StickDirection(Vector2 s)
    {
        if (s.Length() < 0.6f) return Vector2.Zero;
        return MathF.Abs(s.X) > MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }

    /// <summary>The widgets on navigable canvases that a press at their centre would reach.</summary>
    private void Candidates()
    {
        _candidates.Clear();
        foreach (var n in _nodes)
        {
            if (!n.Canvas.Navigable || n.Alpha <= 0f || WidgetOf(n.Object) is not { } w || w is UiScrollbar || !IsUsable(w)) continue;
            var center = n.Box.Map(n.Box.Size / 2f);
            if (HitTestNodes(center).Widget != w) continue;
            if (IndexOf(w) < 0) _candidates.Add((w, center));
        }
    }

    private bool Reachable(Component w)
    {
        if (!w.IsAttached || w.Object.IsDestroyed || !IsUsable(w)) return false;
        if (w.Object.GetComponentInParent<UiCanvas>() is not { Navigable: true }) return false;
        if (UiLayout.BoxOf(w.Object, ScreenSize) is not { } box) return false;
        return HitTestNodes(box.Map(box.Size / 2f)).Widget == w;
    }

    private int IndexOf(Component? w)
    {
        if (w is null) return -1;
        for (var i = 0; i < _candidates.Count; i++)
            if (_candidates[i].Widget == w) return i;
        return -1;
    }

    private UiButton? WayOut()
    {
        Candidates();
        foreach (var c in _candidates)
            if (c.Widget is UiButton { IsCancel: true } b) return b;
        return null;
    }

    private Component First()
    {
        // The screen's default choice if it shows one; else nearest the top-left corner, the top
        // counting double: the first tab rather than a close button far right.
        foreach (var c in _candidates)
            if (c.Widget is UiButton { IsDefault: true }) return c.Widget;
        var best = _candidates[0];
        foreach (var c in _candidates)
            if (c.Center.Y + c.Center.X / 2f < best.Center.Y + best.Center.X / 2f) best = c;
        return best.Widget;
    }

    /// <summary>
    /// The widget ahead in <paramref name="dir"/>: near along it, and nearer still across it. Widgets
    /// within 45° of the arrow come first, so Right from a wide button goes to the one beside it,
    /// not to a small one just above that is nearer along the row.
    /// </summary>
    private Component? Nearest(Vector2 from, Vector2 dir) => Nearest(from, dir, cone: true) ?? Nearest(from, dir, cone: false);

    private Component? Nearest(Vector2 from, Vector2 dir, bool cone)
    {
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var (w, c) in _candidates)
        {
            var d = c - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            if (cone && across > along) continue;
            var score = along + 2.5f * across;
            if (score < bestScore) { bestScore = score; best = w; }
        }
        return best;
    }

    private void Activate(Component w)
    {
        switch (w)
        {
            case UiButton b: b.Click(); break;
            case UiToggle t: t.Click(); break;
            case UiInputField f: Focus(f); break;
        }
    }
}
