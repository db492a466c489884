namespace Skyway.Engine;

/// <summary>
/// Where a UI element sits inside its parent rectangle: anchors (0..1 of the parent), a pivot,
/// an offset from the anchor point and a size, all in canvas reference pixels (y down).
/// With AnchorMin = AnchorMax the element has a fixed <see cref="Size"/>; where they differ on an
/// axis the element stretches with its parent and <see cref="Size"/> is added to the anchored span
/// (so a size of -40 leaves a 20-pixel margin on both sides).
/// The object's Transform adds to this: LocalPosition X/Y is a further offset (reference pixels,
/// y down), LocalScale X/Y scales about the pivot and a Z rotation turns it about the pivot
/// (positive turns counter-clockwise on screen). Tweens animate UI through those.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Anchored position, under the name tweens and game code use for it.</summary>
    public Vector2 AnchoredPosition { get => Position; set => Position = value; }

    public void Set(UiPlace place)
    {
        AnchorMin = place.AnchorMin;
        AnchorMax = place.AnchorMax;
        Pivot = place.Pivot;
        Position = place.Position;
        Size = place.Size;
    }
}

/// <summary>Root of a UI tree, laid out at a reference resolution and scaled to the window.</summary>
public sealed class UiCanvas : Component
{
    internal long Sequence = -1;

    public bool Enabled { get; set; } = true;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public int SortOrder { get; set; }
    /// <summary>Its buttons, toggles, sliders and fields can be reached with the arrow keys and the pad (menus; not the driving HUD).</summary>
    public bool Navigable { get; set; }
    /// <summary>0 matches the window's width, 1 its height, 0.5 (default) a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>
    /// Scales so the whole reference rectangle fits the window (the smaller of the two ratios)
    /// instead of blending: menus laid out for 1280×720 then never lose an edge at 4:3.
    /// </summary>
    public bool FitInside { get; set; }
    /// <summary>
    /// The camera that "draws" this canvas, when there is one: the canvas is shown only while
    /// that camera's object is active and the camera enabled, so switching the UI camera off hides it.
    /// </summary>
    public Camera? Camera { get; set; }

    /// <summary>Enabled, on an active object, and its camera (if any) on.</summary>
    public bool IsShown =>
        Enabled && IsAttached && Object.ActiveInHierarchy
        && (Camera is null || (Camera.Enabled && Camera.IsAttached && Camera.Object.ActiveInHierarchy));

    internal override void ActiveChanged(bool active)
    {
        if (active) UiSystem.For(World).Register(this);
        else World.GetSystem<UiSystem>()?.Unregister(this);
    }

    internal override void Removed() => (IsAttached ? World.GetSystem<UiSystem>() : null)?.Unregister(this);
    internal override void ResetAfterCopy() => Sequence = -1;
}

/// <summary>Fades and disables a whole subtree at once (a panel fading in, a locked screen).</summary>
public sealed class UiGroup : Component
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Clamp01(value); }
    /// <summary>False: nothing in the subtree reacts to the pointer (it still draws).</summary>
    public bool Interactable { get; set; } = true;

    internal static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}

/// <summary>Clips its children's drawing and pointer hits to its own rectangle (scroll lists).</summary>
public sealed class UiMask : Component
{
    public bool Enabled { get; set; } = true;
}

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }
public enum TextEffect { None, Shadow, Outline }

public sealed class UiText : Component
{
    public bool Enabled { get; set; } = true;
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>Breaks lines at spaces to stay inside the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font (down to half) when the text would not fit the rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    /// <summary>A soft drop shadow or an outline, for HUD text over a busy picture.</summary>
    public TextEffect Effect { get; set; }
    public Color EffectColor { get; set; } = new(0, 0, 0, 150);
    public float LineSpacing { get; set; } = 1.15f;
}

/// <summary>How a filled image hides part of itself. Radial360 sweeps clockwise from the top.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal left / right, Vertical bottom / top, Radial top / bottom.</summary>
public enum FillOrigin { Start, End }

public sealed class UiImage : Component
{
    private float _opacity = 1f;
    private float _fillAmount = 1f;

    public bool Enabled { get; set; } = true;
    public Color Color { get; set; } = Color.White;
    /// <summary>0..1, multiplied into the colour's alpha.</summary>
    public float Opacity { get => _opacity; set => _opacity = UiGroup.Clamp01(value); }
    /// <summary>Name of a sprite in the engine's texture library, or null for a flat colour.</summary>
    public string? Sprite { get; set; }
    public FillMethod Fill { get; set; }
    /// <summary>Visible part 0..1 when <see cref="Fill"/> is set; out-of-range values are clamped.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = UiGroup.Clamp01(value); }
    public FillOrigin FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Rounded corners in reference pixels (flat colours and sliced sprites).</summary>
    public float CornerRadius { get; set; }
    /// <summary>When set, a vertical gradient from <see cref="Color"/> (top) to this colour (bottom).</summary>
    public Color? GradientColor { get; set; }
    /// <summary>A soft shadow drawn under the image.</summary>
    public bool DropShadow { get; set; }
    /// <summary>Stops pointer presses from reaching what lies beneath (invisible images never do).</summary>
    public bool BlocksPointer { get; set; } = true;
    /// <summary>Keeps a sprite's square shape inside a wider or taller rectangle (icons).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The colour's alpha times the opacity.</summary>
    public float EffectiveAlpha => Color.A / 255f * _opacity;
}

public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The screen's main choice: the keyboard starts on it and the first Enter presses it.</summary>
    public bool IsDefault { get; set; }
    /// <summary>The screen's way out: Esc presses it while it shows, the way a dialog's back works.</summary>
    public bool IsCancel { get; set; }
    private bool _touched;
    private bool _held;

    /// <summary>Held down: by the pointer since its press, or by the game (<see cref="Hold"/>).</summary>
    public bool IsPressed => _touched || _held;
    /// <summary>Held by the pointer (a touch or the mouse), whatever the game holds.</summary>
    public bool IsTouched => _touched;
    /// <summary>How much the button shrinks while held, and how much its image darkens.</summary>
    public float PressedScale { get; set; } = 0.94f;
    public float PressedDarken { get; set; } = 0.2f;
    public event Action? Clicked;
    public event Action? Pressed;
    public event Action? Released;

    /// <summary>A full press and release, as a tap would make (tests, keyboard focus).</summary>
    public void Click()
    {
        if (!Interactable) return;
        Press();
        Release(inside: true);
    }

    public void Press()
    {
        if (!Interactable || _touched) return;
        _touched = true;
        Pressed?.Invoke();
    }

    public void Release(bool inside)
    {
        if (!_touched) return;
        _touched = false;
        Released?.Invoke();
        if (inside && Interactable) Clicked?.Invoke();
    }

    internal override void ActiveChanged(bool active)
    {
        // A button hidden while held lets go without a click; the game's hold goes with it.
        if (!active)
        {
            Release(inside: false);
            _held = false;
        }
    }

    /// <summary>
    /// The game holding a button down (a boost holds the throttle), without press, release or
    /// click events. It is kept apart from the player's touch: the game letting go of a button
    /// the player holds leaves it held.
    /// </summary>
    public void Hold(bool held) => _held = held;

    internal override void ResetAfterCopy()
    {
        Clicked = null;
        Pressed = null;
        Released = null;
        _touched = _held = false;
    }
}

public sealed class UiSlider : Component
{
    private float _value;
    public bool Interactable { get; set; } = true;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    /// <summary>Rounds every value to a whole number.</summary>
    public bool WholeNumbers { get; set; }
    public float Value
    {
        get => _value;
        set
        {
            var v = Constrain(value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }
    /// <summary>Value as 0..1 along the track.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + UiGroup.Clamp01(value) * (MaxValue - MinValue);
    }
    public Color TrackColor { get; set; } = new(255, 255, 255, 60);
    public Color FillColor { get; set; } = new(255, 196, 40);
    public Color HandleColor { get; set; } = Color.White;
    /// <summary>False draws a plain bar (stat bars).</summary>
    public bool ShowHandle { get; set; } = true;
    public bool IsDragging { get; internal set; }
    public event Action<float>? ValueChanged;

    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    private float Constrain(float value)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        var v = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    internal override void ResetAfterCopy()
    {
        ValueChanged = null;
        IsDragging = false;
    }
}

public sealed class UiToggleGroup : Component
{
    public List<UiToggle> Toggles { get; } = new();
    /// <summary>False (default): clicking the toggle that is on leaves it on, so one stays chosen.</summary>
    public bool AllowSwitchOff { get; set; }

    public UiToggle? ActiveToggle
    {
        get
        {
            foreach (var t in Toggles)
                if (t.IsOn) return t;
            return null;
        }
    }

    public void SetAllTogglesOff()
    {
        foreach (var t in Toggles.ToArray()) t.IsOn = false;
    }
}

/// <summary>How the engine draws a toggle; Custom draws nothing but shows <see cref="UiToggle.Graphic"/> when on.</summary>
public enum ToggleStyle { Checkbox, Switch, Button, Custom }

public sealed class UiToggle : Component
{
    private bool _isOn;
    private UiToggleGroup? _group;

    public bool Interactable { get; set; } = true;
    public ToggleStyle Style { get; set; } = ToggleStyle.Checkbox;
    /// <summary>Optional object shown while on and hidden while off (a tick, a highlight frame).</summary>
    public SceneObject? Graphic { get; set; }
    public Color OnColor { get; set; } = new(255, 196, 40);
    public Color OffColor { get; set; } = new(255, 255, 255, 70);

    public UiToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Toggles.Remove(this);
            _group = value;
            if (value is not null && !value.Toggles.Contains(this)) value.Toggles.Add(this);
            if (_isOn && value is not null)
                foreach (var other in value.Toggles.ToArray())
                    if (other != this) other.IsOn = false;
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            Graphic?.SetActive(value);
            if (value && _group is not null)
                foreach (var other in _group.Toggles.ToArray())
                    if (other != this) other.IsOn = false;
            Changed?.Invoke(value);
        }
    }

    public event Action<bool>? Changed;

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Graphic?.SetActive(value);
    }

    /// <summary>What a click does: flips, except that the chosen toggle of a strict group stays on.</summary>
    public void Click()
    {
        if (!Interactable) return;
        if (_isOn && _group is { AllowSwitchOff: false }) return;
        IsOn = !_isOn;
    }

    internal override void ResetAfterCopy() => Changed = null;
}

public sealed class UiInputField : Component
{
    private string _text = "";
    private bool _focused;
    private int _caret;

    public bool Interactable { get; set; } = true;
    /// <summary>The text; longer texts are cut to <see cref="CharacterLimit"/>. Setting it puts the caret at the end.</summary>
    public string Text
    {
        get => _text;
        set
        {
            var v = Cut(value);
            AllSelected = false;
            _caret = v.Length;
            if (v == _text) return;
            _text = v;
            ValueChanged?.Invoke(v);
        }
    }
    /// <summary>Sets the text (cut to the limit) without raising <see cref="ValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Cut(value);
        _caret = _text.Length;
        AllSelected = false;
    }

    private string Cut(string? value)
    {
        var v = value ?? "";
        return CharacterLimit > 0 && v.Length > CharacterLimit ? v[..CharacterLimit] : v;
    }

    /// <summary>Where typing goes: the number of characters before the caret.</summary>
    public int CaretIndex
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set { _caret = Math.Clamp(value, 0, _text.Length); AllSelected = false; }
    }
    /// <summary>The whole text is selected: the next character replaces it, a delete empties it.</summary>
    public bool AllSelected { get; private set; }

    /// <summary>Most characters the field takes; 0 means no limit.</summary>
    public int CharacterLimit { get; set; } = 24;
    public string Placeholder { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color TextColor { get; set; } = new(30, 40, 60);
    public Color BackgroundColor { get; set; } = new(255, 255, 255, 235);

    /// <summary>Taking keyboard input. Setting it false ends the edit (and raises EndEdit).</summary>
    public bool IsFocused
    {
        get => _focused;
        set
        {
            if (value == _focused) return;
            if (value)
            {
                if (IsAttached) UiSystem.For(World).Focus(this);
                else _focused = true;
            }
            else if (IsAttached && World.GetSystem<UiSystem>() is { } ui && ui.Focused == this) ui.Focus(null);
            else _focused = false;
        }
    }

    /// <summary>Raised on every change of the text while typing.</summary>
    public event Action<string>? ValueChanged;
    /// <summary>Raised when editing ends: Enter, a click elsewhere, or focus taken away.</summary>
    public event Action<string>? EndEdit;
    public void SubmitEdit() => EndEdit?.Invoke(Text);

    internal void SetFocusedRaw(bool value)
    {
        _focused = value;
        AllSelected = false;
    }

    /// <summary>Applies typed characters at the caret: '\b' deletes the one before it, control characters are ignored.</summary>
    public void Type(string chars)
    {
        foreach (var c in chars) Type(c);
    }

    public void Type(char c)
    {
        if (c == '\b') { Edit(FieldEdit.DeleteBack); return; }
        if (char.IsControl(c)) return;
        if (AllSelected) Replace(0, _text.Length, c.ToString());
        else if (CharacterLimit <= 0 || _text.Length < CharacterLimit) Replace(CaretIndex, CaretIndex, c.ToString());
    }

    /// <summary>An editing key: deletes, caret moves, select all.</summary>
    public void Edit(FieldEdit edit)
    {
        var caret = CaretIndex;
        if (AllSelected && edit is FieldEdit.DeleteBack or FieldEdit.DeleteForward or FieldEdit.DeleteWordBack)
        {
            Replace(0, _text.Length, "");
            return;
        }
        switch (edit)
        {
            case FieldEdit.DeleteBack when caret > 0: Replace(caret - 1, caret, ""); break;
            case FieldEdit.DeleteForward when caret < _text.Length: Replace(caret, caret + 1, ""); break;
            case FieldEdit.DeleteWordBack when caret > 0: Replace(WordStart(caret), caret, ""); break;
            case FieldEdit.Left: CaretIndex = AllSelected ? 0 : caret - 1; break;
            case FieldEdit.Right: CaretIndex = AllSelected ? _text.Length : caret + 1; break;
            case FieldEdit.WordLeft: CaretIndex = WordStart(caret); break;
            case FieldEdit.WordRight: CaretIndex = WordEnd(caret); break;
            case FieldEdit.Home: CaretIndex = 0; break;
            case FieldEdit.End: CaretIndex = _text.Length; break;
            case FieldEdit.SelectAll: _caret = _text.Length; AllSelected = _text.Length > 0; break;
        }
    }

    private void Replace(int from, int to, string with)
    {
        var v = string.Concat(_text.AsSpan(0, from), with, _text.AsSpan(to));
        AllSelected = false;
        _caret = from + with.Length;
        if (v == _text) return;
        _text = v;
        ValueChanged?.Invoke(v);
    }

    private int WordStart(int i)
    {
        while (i > 0 && _text[i - 1] == ' ') i--;
        while (i > 0 && _text[i - 1] != ' ') i--;
        return i;
    }

    private int WordEnd(int i)
    {
        while (i < _text.Length && _text[i] == ' ') i++;
        while (i < _text.Length && _text[i] != ' ') i++;
        return i;
    }

    internal override void ActiveChanged(bool active)
    {
        if (!active && _focused) IsFocused = false;
    }

    internal override void ResetAfterCopy()
    {
        EndEdit = null;
        ValueChanged = null;
        _focused = false;
        AllSelected = false;
    }
}

/// <summary>What an editing key does to a text field.</summary>
public enum FieldEdit { DeleteBack, DeleteForward, DeleteWordBack, Left, Right, WordLeft, WordRight, Home, End, SelectAll }

public sealed class UiScrollbar : Component
{
    private float _value;
    public bool Interactable { get; set; } = true;
    /// <summary>Vertical bars run top (0) to bottom (1), horizontal ones left to right.</summary>
    public bool Vertical { get; set; } = true;
    public float Value
    {
        get => _value;
        set
        {
            var v = UiGroup.Clamp01(value);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(_value);
        }
    }
    /// <summary>Handle size as a fraction of the track.</summary>
    public float HandleSize { get; set; } = 0.2f;
    public Color TrackColor { get; set; } = new(255, 255, 255, 50);
    public Color HandleColor { get; set; } = new(255, 255, 255, 220);
    public bool IsDragging { get; internal set; }
    public event Action<float>? ValueChanged;

    internal float ClampedHandle => Math.Clamp(float.IsNaN(HandleSize) ? 0.2f : HandleSize, 0.05f, 1f);

    internal override void ResetAfterCopy()
    {
        ValueChanged = null;
        IsDragging = false;
    }
}
