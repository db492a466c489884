namespace Skyway.Engine;

/// <summary>
/// Routes the pointer and the keyboard to UI widgets each frame: the topmost element under the
/// pointer takes a press (an icon on a button passes it to the button; a plain image just blocks),
/// the element pressed gets the release and the drags, the focused input field gets the typing.
/// Runs the same with or without a window; headless, the window is the reference resolution.
/// </summary>
public sealed partial class UiSystem : IWorldSystem
{
    private readonly List<UiCanvas> _canvases = new();
    private readonly List<UiCanvas> _sorted = new();
    private readonly List<UiNode> _nodes = new();
    private long _nextSequence;
    private bool _sortDirty = true;
    private Component? _pressed;
    private float _grab; // scrollbars: where along the handle it was taken

    /// <summary>
    /// The UI system of a world, created (with its draw layer) on first use. Canvases made with
    /// <see cref="Ui.Canvas"/> create it while the scene is built; a canvas first switched on from
    /// inside another system's step would add it mid-loop, so hand-made canvases call this first.
    /// </summary>
    public static UiSystem For(World world)
    {
        var s = world.GetSystem<UiSystem>();
        if (s is not null) return s;
        s = new UiSystem();
        world.Systems.Add(s);
        world.DrawLayers.Add(new UiDrawLayer(s));
        return s;
    }

    /// <summary>False hides and silences all UI at once.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Window size in pixels; the draw layer keeps it current, headless it stays 1280×720.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The interactable widget under the pointer this frame.</summary>
    public Component? Hovered { get; private set; }
    /// <summary>The pointer is over some UI that takes or blocks presses (game code ignores such presses).</summary>
    public bool PointerOverUi { get; private set; }
    /// <summary>The widget holding the pointer since its press.</summary>
    public Component? Pressed => _pressed;
    public UiInputField? Focused { get; private set; }
    private bool _captured, _releaseCapture;

    /// <summary>
    /// A screen takes the next key press itself (a key being rebound): menus leave the keys alone.
    /// Letting go takes effect at the end of the frame, so the key that ended the capture (Esc)
    /// does not also go back a panel.
    /// </summary>
    public bool KeyboardCaptured
    {
        get => _captured;
        set
        {
            if (value) { _captured = true; _releaseCapture = false; }
            else if (_captured) _releaseCapture = true;
        }
    }

    public void LateFrame(World world)
    {
        if (!_releaseCapture) return;
        _releaseCapture = false;
        _captured = false;
    }

    /// <summary>A field is being typed into or a key is being captured; game code should leave the keys alone.</summary>
    public bool WantsKeyboard => Focused is not null || KeyboardCaptured;

    public IReadOnlyList<UiCanvas> Canvases
    {
        get
        {
            if (_sortDirty) Sort();
            return _sorted;
        }
    }

    internal void Register(UiCanvas canvas)
    {
        if (canvas.Sequence < 0) canvas.Sequence = _nextSequence++;
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
        _sortDirty = true;
    }

    internal void Unregister(UiCanvas canvas)
    {
        if (_canvases.Remove(canvas)) _sortDirty = true;
    }

    private void Sort()
    {
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        _sorted.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Sequence.CompareTo(b.Sequence));
        _sortDirty = false;
    }

    /// <summary>Every shown element in draw order, laid out for <paramref name="screen"/>.</summary>
    public void Collect(List<UiNode> into, Vector2 screen, bool visual)
    {
        // Sort orders can change at any time; sorting a handful of canvases each call is cheap.
        _sortDirty = true;
        if (!Enabled) { into.Clear(); return; }
        UiLayout.Collect(Canvases, screen, into, visual);
    }

    /// <summary>Gives keyboard focus to a field (null ends the current edit, raising its EndEdit).</summary>
    public void Focus(UiInputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = null;
        if (old is not null)
        {
            old.SetFocusedRaw(false);
            old.SubmitEdit();
        }
        if (field is not null && field.Interactable)
        {
            Focused = field;
            field.SetFocusedRaw(true);
        }
    }

    /// <summary>The widget that would take a press at <paramref name="screen"/>, and whether anything is there at all.</summary>
    public (Component? Widget, bool Blocked) HitTest(Vector2 screen)
    {
        Collect(_nodes, ScreenSize, visual: false);
        return HitTestNodes(screen);
    }

    private (Component? Widget, bool Blocked) HitTestNodes(Vector2 screen)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!IsTarget(n.Object) || n.Alpha <= 0f) continue;
            if (n.Clip is { } clip && !clip.Contains(screen)) continue;
            if (!n.Box.Contains(screen)) continue;
            // The topmost target decides; an icon or label passes the press up to its widget.
            for (var o = n.Object; o is not null; o = o.Parent)
            {
                var w = WidgetOf(o);
                if (w is not null) return (IsUsable(w) ? w : null, true);
                if (o.GetComponent<UiCanvas>() is not null) break;
            }
            return (null, true);
        }
        return (null, false);
    }

    private static bool IsTarget(SceneObject o)
    {
        if (WidgetOf(o) is not null) return true;
        return o.GetComponent<UiImage>() is { Enabled: true, BlocksPointer: true } img && img.EffectiveAlpha > 0f;
    }

    private static Component? WidgetOf(SceneObject o)
    {
        var components = o.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is UiButton or UiToggle or UiSlider or UiScrollbar or UiInputField) return components[i];
        return null;
    }

    private static bool IsUsable(Component w)
    {
        if (!w.IsAttached || w.Object.IsDestroyed || !w.Object.ActiveInHierarchy) return false;
        var own = w switch
        {
            UiButton b => b.Interactable,
            UiToggle t => t.Interactable,
            UiSlider s => s.Interactable,
            UiScrollbar s => s.Interactable,
            UiInputField f => f.Interactable,
            _ => false,
        };
        if (!own) return false;
        UiCanvas? root = null;
        for (var o = w.Object; o is not null; o = o.Parent)
        {
            if (o.GetComponent<UiGroup>() is { Interactable: false }) return false;
            if (o.GetComponent<UiCanvas>() is { } c)
            {
                if (!c.Enabled) return false;
                root = c;
            }
        }
        return root?.IsShown ?? false;
    }

    public void Frame(World world)
    {
        var input = world.Input;
        if (!Enabled)
        {
            Cancel();
            Hovered = null;
            PointerOverUi = false;
            return;
        }
        Collect(_nodes, ScreenSize, visual: false);
        var p = input.PointerPosition;
        var (hit, blocked) = HitTestNodes(p);
        Hovered = hit;
        PointerOverUi = blocked;

        if (_pressed is not null && !IsUsable(_pressed)) Cancel();
        if (Focused is not null && !IsUsable(Focused)) Focus(null);

        // Presses and releases in the order they came, each where it happened: a press and a
        // release between two frames still make a click, two taps make two.
        var events = input.PointerEvents;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var under = e.Position == p ? hit : HitTestNodes(e.Position).Widget;
            if (e.Down)
            {
                Cancel();
                if (Focused is not null && under != Focused) Focus(null);
                if (under is not null) Begin(under, e.Position);
                if (_pressed is not null) Drag(_pressed, e.Position);
            }
            else if (_pressed is not null)
            {
                Drag(_pressed, e.Position);
                End(_pressed, under);
            }
        }
        if (_pressed is not null && input.PointerDown) Drag(_pressed, p);

        if (input.ScrollDelta != 0f && _pressed is null && hit is UiScrollbar wheel)
            wheel.Value -= input.ScrollDelta * MathF.Max(0.05f, wheel.ClampedHandle / 2f);

        var typing = Focused is not null;
        if (Focused is { } field)
        {
            foreach (var c in input.Typed) field.Type(c);
            EditKeys(field, input, world.Time.RealTime);
            if (input.WentDown(Key.Enter)) Focus(null);
        }
        if (input.PointerPressed || input.ScrollDelta != 0f) ShowSelection = false;
        if (!typing && !_captured) Navigate(input);
    }

    private static readonly Key[] EditingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];
    private const double RepeatDelay = 0.45, RepeatEvery = 0.035;
    private Key _repeatKey;
    private double _repeatAt;

    // Held editing keys repeat, as they do in any desktop text box.
    private void EditKeys(UiInputField field, InputState input, double now)
    {
        var ctrl = input.IsDown(Key.LeftControl) || input.IsDown(Key.RightControl);
        if (ctrl && input.WentDown(Key.A)) field.Edit(FieldEdit.SelectAll);
        foreach (var key in EditingKeys)
        {
            if (input.WentDown(key))
            {
                _repeatKey = key;
                _repeatAt = now + RepeatDelay;
            }
            else if (key == _repeatKey && input.IsDown(key) && now >= _repeatAt)
                _repeatAt = Math.Max(_repeatAt + RepeatEvery, now); // after a slow frame, one step, not a burst
            else continue;
            field.Edit(key switch
            {
                Key.Backspace => ctrl ? FieldEdit.DeleteWordBack : FieldEdit.DeleteBack,
                Key.Delete => FieldEdit.DeleteForward,
                Key.Left => ctrl ? FieldEdit.WordLeft : FieldEdit.Left,
                Key.Right => ctrl ? FieldEdit.WordRight : FieldEdit.Right,
                Key.Home => FieldEdit.Home,
                _ => FieldEdit.End,
            });
        }
    }

    private void Begin(Component w, Vector2 p)
    {
        _pressed = w;
        switch (w)
        {
            case UiButton b:
                b.Press();
                break;
            case UiSlider s:
                s.IsDragging = true;
                break;
            case UiScrollbar sb:
            {
                sb.IsDragging = true;
                if (BoxOf(sb) is not { } box) break;
                var (along, length) = Along(sb, box, p);
                var handle = length * sb.ClampedHandle;
                var start = sb.Value * (length - handle);
                // Grabbing the handle keeps the grip; a press on the track centres the handle there.
                _grab = along >= start && along <= start + handle ? along - start : handle / 2f;
                break;
            }
            case UiInputField f:
                Focus(f);
                break;
        }
    }

    private void Drag(Component w, Vector2 p)
    {
        switch (w)
        {
            case UiSlider s when BoxOf(s) is { } box:
            {
                var l = box.ToLocal(p);
                if (float.IsNaN(l.X)) break;
                var inset = s.ShowHandle ? box.Size.Y / 2f : 0f;
                var span = box.Size.X - 2f * inset;
                s.NormalizedValue = span <= 0f ? 0f : (l.X - inset) / span;
                break;
            }
            case UiScrollbar sb when BoxOf(sb) is { } box:
            {
                var (along, length) = Along(sb, box, p);
                var free = length * (1f - sb.ClampedHandle);
                sb.Value = free <= 0f ? 0f : (along - _grab) / free;
                break;
            }
        }
    }

    private void End(Component w, Component? under)
    {
        _pressed = null;
        switch (w)
        {
            case UiButton b:
                b.Release(inside: under == b);
                break;
            case UiToggle t when under == t:
                t.Click();
                break;
            case UiSlider s:
                s.IsDragging = false;
                break;
            case UiScrollbar sb:
                sb.IsDragging = false;
                break;
        }
    }

    /// <summary>Lets go of whatever is held, without a click.</summary>
    private void Cancel()
    {
        if (_pressed is null) return;
        var w = _pressed;
        _pressed = null;
        switch (w)
        {
            case UiButton b: b.Release(inside: false); break;
            case UiSlider s: s.IsDragging = false; break;
            case UiScrollbar sb: sb.IsDragging = false; break;
        }
    }

    private UiBox? BoxOf(Component c) => UiLayout.BoxOf(c.Object, ScreenSize);

    private static (float Along, float Length) Along(UiScrollbar sb, UiBox box, Vector2 p)
    {
        var l = box.ToLocal(p);
        return sb.Vertical ? (l.Y, box.Size.Y) : (l.X, box.Size.X);
    }

    public void SceneUnloaded(World world, Scene scene)
    {
        if (_pressed is not null && !IsUsable(_pressed)) Cancel();
        if (Focused is not null && (!Focused.IsAttached || Focused.Object.IsDestroyed)) Focused = null;
        if (Hovered is not null && (!Hovered.IsAttached || Hovered.Object.IsDestroyed)) Hovered = null;
    }
}
