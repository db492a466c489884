using System.Numerics;

namespace Skyway.Engine;

/// <summary>
/// Where a UI element sits inside its parent rectangle: anchors (0..1 of the parent), a pivot,
/// an offset from the anchor point and a size, all in canvas reference pixels (y down).
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
}

/// <summary>Root of a UI tree, laid out at a reference resolution and scaled to the window.</summary>
public sealed class UiCanvas : Component
{
    public bool Enabled { get; set; } = true;
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public int SortOrder { get; set; }
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

public sealed class UiImage : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>0..1, multiplied into the colour's alpha.</summary>
    public float Opacity { get; set; } = 1f;
    /// <summary>Name of a sprite in the engine's texture library, or null for a flat colour.</summary>
    public string? Sprite { get; set; }
    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; } = 1f;
    public float CornerRadius { get; set; }
}

public sealed class UiButton : Component
{
    public bool Interactable { get; set; } = true;
    public bool IsPressed { get; internal set; }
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
        if (!Interactable || IsPressed) return;
        IsPressed = true;
        Pressed?.Invoke();
    }

    public void Release(bool inside)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Released?.Invoke();
        if (inside && Interactable) Clicked?.Invoke();
    }

    /// <summary>
    /// Sets the pressed state without press, release or click events: the game holding a button
    /// down (a boost holds the throttle) rather than the player touching it.
    /// </summary>
    public void Hold(bool held) => IsPressed = held;

    internal override void ResetAfterCopy()
    {
        Clicked = null;
        Pressed = null;
        Released = null;
        IsPressed = false;
    }
}

public sealed class UiSlider : Component
{
    private float _value;
    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, MinValue, MaxValue);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }
    public event Action<float>? ValueChanged;
    internal override void ResetAfterCopy() => ValueChanged = null;
}

public sealed class UiToggleGroup : Component
{
    public List<UiToggle> Toggles { get; } = new();
}

public sealed class UiToggle : Component
{
    private bool _isOn;
    public UiToggleGroup? Group { get; set; }
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (value == _isOn) return;
            _isOn = value;
            if (value && Group is not null)
                foreach (var other in Group.Toggles)
                    if (other != this) other.IsOn = false;
            Changed?.Invoke(value);
        }
    }
    public event Action<bool>? Changed;
    internal override void ResetAfterCopy() => Changed = null;
}

public sealed class UiInputField : Component
{
    public string Text { get; set; } = "";
    public int CharacterLimit { get; set; } = 24;
    public bool IsFocused { get; set; }
    public event Action<string>? EndEdit;
    public void SubmitEdit() => EndEdit?.Invoke(Text);
    internal override void ResetAfterCopy() => EndEdit = null;
}

public sealed class UiScrollbar : Component
{
    private float _value;
    public float Value
    {
        get => _value;
        set { _value = Math.Clamp(value, 0f, 1f); ValueChanged?.Invoke(_value); }
    }
    /// <summary>Handle size as a fraction of the track.</summary>
    public float HandleSize { get; set; } = 0.2f;
    public event Action<float>? ValueChanged;
    internal override void ResetAfterCopy() => ValueChanged = null;
}
