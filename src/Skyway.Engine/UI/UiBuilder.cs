namespace Skyway.Engine;

/// <summary>The nine fixed anchor points of a parent rectangle.</summary>
public enum UiAnchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// A placement for <see cref="UiRect"/>. The presets take offsets that point inward from the
/// anchored edges (TopRight(20, 20, ...) sits 20 px in from the right and the top); on centred
/// axes they are plain offsets, x right and y down. The Fill presets stretch with the parent.
/// </summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    public static UiPlace At(UiAnchor anchor, float x, float y, float width, float height)
    {
        var (ax, sx) = ((int)anchor % 3) switch { 0 => (0f, 1f), 1 => (0.5f, 1f), _ => (1f, -1f) };
        var (ay, sy) = ((int)anchor / 3) switch { 0 => (0f, 1f), 1 => (0.5f, 1f), _ => (1f, -1f) };
        var a = new Vector2(ax, ay);
        return new UiPlace(a, a, a, new Vector2(x * sx, y * sy), new Vector2(width, height));
    }

    public static UiPlace Center(float width, float height) => At(UiAnchor.Center, 0, 0, width, height);
    public static UiPlace Center(float x, float y, float width, float height) => At(UiAnchor.Center, x, y, width, height);
    public static UiPlace TopLeft(float x, float y, float width, float height) => At(UiAnchor.TopLeft, x, y, width, height);
    public static UiPlace Top(float x, float y, float width, float height) => At(UiAnchor.Top, x, y, width, height);
    public static UiPlace TopRight(float x, float y, float width, float height) => At(UiAnchor.TopRight, x, y, width, height);
    public static UiPlace Left(float x, float y, float width, float height) => At(UiAnchor.Left, x, y, width, height);
    public static UiPlace Right(float x, float y, float width, float height) => At(UiAnchor.Right, x, y, width, height);
    public static UiPlace BottomLeft(float x, float y, float width, float height) => At(UiAnchor.BottomLeft, x, y, width, height);
    public static UiPlace Bottom(float x, float y, float width, float height) => At(UiAnchor.Bottom, x, y, width, height);
    public static UiPlace BottomRight(float x, float y, float width, float height) => At(UiAnchor.BottomRight, x, y, width, height);

    /// <summary>The whole parent, less a margin on every side.</summary>
    public static UiPlace Fill(float inset = 0f) => Fill(inset, inset, inset, inset);

    public static UiPlace Fill(float left, float top, float right, float bottom) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2((left - right) / 2f, (top - bottom) / 2f), new Vector2(-(left + right), -(top + bottom)));

    /// <summary>A band across the parent's top, <paramref name="height"/> tall, <paramref name="y"/> below the edge.</summary>
    public static UiPlace FillTop(float height, float inset = 0f, float y = 0f) =>
        new(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(-2f * inset, height));

    public static UiPlace FillBottom(float height, float inset = 0f, float y = 0f) =>
        new(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -y), new Vector2(-2f * inset, height));

    public static UiPlace FillLeft(float width, float inset = 0f, float x = 0f) =>
        new(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(x, 0), new Vector2(width, -2f * inset));

    public static UiPlace FillRight(float width, float inset = 0f, float x = 0f) =>
        new(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-x, 0), new Vector2(width, -2f * inset));

    public UiPlace Offset(float dx, float dy) => this with { Position = Position + new Vector2(dx, dy) };
    public UiPlace Resized(float width, float height) => this with { Size = new Vector2(width, height) };
}

/// <summary>How a button looks.</summary>
public sealed record ButtonStyle(Color Background, Color Label, float FontSize = 30f, float Corner = 18f, string? Sprite = null,
    bool Bold = true, bool Shadow = true);

/// <summary>The game's UI palette and type sizes.</summary>
public static class UiTheme
{
    public static readonly Color Text = Color.White;
    public static readonly Color TextDark = new(28, 36, 58);
    public static readonly Color TextMuted = new(200, 215, 235);
    public static readonly Color Panel = new(20, 34, 66, 238);
    public static readonly Color PanelLight = new(250, 252, 255, 245);
    public static readonly Color Primary = new(255, 196, 40);
    public static readonly Color Secondary = new(56, 132, 250);
    public static readonly Color Success = new(64, 196, 108);
    public static readonly Color Danger = new(232, 76, 66);
    public static readonly Color Overlay = new(6, 12, 28, 160);

    public const float Small = 22f;
    public const float Body = 28f;
    public const float Heading = 40f;
    public const float Title = 56f;

    public static readonly ButtonStyle PrimaryButton = new(Primary, TextDark);
    public static readonly ButtonStyle SecondaryButton = new(Secondary, Text);
    public static readonly ButtonStyle SuccessButton = new(Success, Text);
    public static readonly ButtonStyle DangerButton = new(Danger, Text);
    public static readonly ButtonStyle GhostButton = new(new Color(255, 255, 255, 40), Text, Bold: false, Shadow: false);
}

/// <summary>
/// Builds UI trees in a few lines:
/// <code>
/// var hud = Ui.Canvas(world, "HUD");
/// var pause = hud.Panel("Pause", UiPlace.Center(520, 420));
/// pause.Text("Title", "Paused", UiPlace.FillTop(80, y: 24), UiTheme.Heading, bold: true);
/// pause.Button("Resume", "Resume", UiPlace.Center(0, 10, 320, 76), manager.Resume);
/// </code>
/// Every method returns what game code wires to (the widget component; panels return the object).
/// </summary>
public static class Ui
{
    /// <summary>A root canvas at 1280×720 reference pixels.</summary>
    public static SceneObject Canvas(World world, string name, int sortOrder = 0, Camera? camera = null)
    {
        UiSystem.For(world);
        var o = world.CreateObject(name);
        var c = o.AddComponent<UiCanvas>();
        c.SortOrder = sortOrder;
        c.Camera = camera;
        return o;
    }

    /// <summary>An empty UI object (a group to place and switch together).</summary>
    public static SceneObject Node(this SceneObject parent, string name, UiPlace place)
    {
        var o = parent.World.CreateObject(name, parent);
        o.AddComponent<UiRect>().Set(place);
        return o;
    }

    /// <summary>A rounded panel, dark by default, with a soft shadow.</summary>
    public static SceneObject Panel(this SceneObject parent, string name, UiPlace place, Color? color = null, float corner = 24f,
        string? sprite = null, bool shadow = true)
    {
        var o = parent.Node(name, place);
        var img = o.AddComponent<UiImage>();
        img.Color = color ?? UiTheme.Panel;
        img.Sprite = sprite;
        img.CornerRadius = corner;
        img.DropShadow = shadow;
        return o;
    }

    public static UiImage Image(this SceneObject parent, string name, UiPlace place, Color? color = null, string? sprite = null, float corner = 0f)
    {
        var img = parent.Node(name, place).AddComponent<UiImage>();
        img.Color = color ?? Color.White;
        img.Sprite = sprite;
        img.CornerRadius = corner;
        return img;
    }

    /// <summary>A sprite kept square inside its rectangle that lets presses through.</summary>
    public static UiImage Icon(this SceneObject parent, string name, string sprite, UiPlace place, Color? color = null)
    {
        var img = parent.Image(name, place, color, sprite);
        img.PreserveAspect = true;
        img.BlocksPointer = false;
        return img;
    }

    /// <summary>A full-size dimming layer that stops presses reaching what lies under a dialog.</summary>
    public static UiImage Overlay(this SceneObject parent, string name = "Overlay", Color? color = null) =>
        parent.Image(name, UiPlace.Fill(), color ?? UiTheme.Overlay);

    /// <summary>A vertical gradient filling the parent (backgrounds).</summary>
    public static UiImage Gradient(this SceneObject parent, string name, Color top, Color bottom)
    {
        var img = parent.Image(name, UiPlace.Fill(), top);
        img.GradientColor = bottom;
        return img;
    }

    /// <summary>A rounded track with a fill image; returns the fill, whose FillAmount is the bar's value.</summary>
    public static UiImage Bar(this SceneObject parent, string name, UiPlace place, Color fill, Color? track = null, float amount = 0f,
        FillMethod method = FillMethod.Horizontal)
    {
        var h = MathF.Min(place.Size.X, place.Size.Y);
        var back = parent.Image(name, place, track ?? new Color(255, 255, 255, 55), corner: h > 0 ? h / 2f : 8f);
        back.BlocksPointer = false;
        var img = back.Object.Image("Fill", UiPlace.Fill(), fill, corner: h > 0 ? h / 2f : 8f);
        img.Fill = method;
        img.FillAmount = amount;
        img.BlocksPointer = false;
        return img;
    }

    public static UiText Text(this SceneObject parent, string name, string text, UiPlace place, float size = UiTheme.Body,
        Color? color = null, TextAlign align = TextAlign.Center, bool bold = false, TextEffect effect = TextEffect.None)
    {
        var t = parent.Node(name, place).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? UiTheme.Text;
        t.Align = align;
        t.Bold = bold;
        t.Effect = effect;
        return t;
    }

    /// <summary>A rounded button with a label (and an icon before it, when given).</summary>
    public static UiButton Button(this SceneObject parent, string name, string label, UiPlace place, Action? onClick = null,
        ButtonStyle? style = null, string? icon = null)
    {
        style ??= UiTheme.PrimaryButton;
        var o = parent.Node(name, place);
        var img = o.AddComponent<UiImage>();
        img.Color = style.Background;
        img.Sprite = style.Sprite;
        img.CornerRadius = MathF.Min(style.Corner, MathF.Abs(place.Size.Y) / 2f);
        img.DropShadow = style.Shadow;
        var b = o.AddComponent<UiButton>();
        if (onClick is not null) b.Clicked += onClick;
        var textLeft = 12f;
        if (icon is not null)
        {
            var s = MathF.Abs(place.Size.Y) * 0.55f;
            o.Icon("Icon", icon, UiPlace.Left(18, 0, s, s), style.Label);
            textLeft = 18 + s + 4;
        }
        var t = o.Text("Label", label, UiPlace.Fill(textLeft, 4, 12, 4), style.FontSize, style.Label, bold: style.Bold);
        t.ShrinkToFit = true;
        return b;
    }

    /// <summary>A round button showing only an icon (pause, home, close).</summary>
    public static UiButton IconButton(this SceneObject parent, string name, string icon, UiPlace place, Action? onClick = null,
        ButtonStyle? style = null)
    {
        style ??= UiTheme.PrimaryButton;
        var o = parent.Node(name, place);
        var img = o.AddComponent<UiImage>();
        img.Color = style.Background;
        img.Sprite = style.Sprite ?? UiSprites.Circle;
        img.PreserveAspect = style.Sprite is null;
        img.DropShadow = style.Shadow;
        var b = o.AddComponent<UiButton>();
        if (onClick is not null) b.Clicked += onClick;
        o.Icon("Icon", icon, UiPlace.Fill(MathF.Abs(place.Size.Y) * 0.24f), style.Label);
        return b;
    }

    public static UiSlider Slider(this SceneObject parent, string name, UiPlace place, float value = 0f, float min = 0f, float max = 1f,
        Action<float>? onChanged = null)
    {
        var s = parent.Node(name, place).AddComponent<UiSlider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.SetValueWithoutNotify(value);
        if (onChanged is not null) s.ValueChanged += onChanged;
        return s;
    }

    /// <summary>A toggle with its label: a box or switch on the left and the text after it, or a whole button.</summary>
    public static UiToggle Toggle(this SceneObject parent, string name, string label, UiPlace place, bool isOn = false,
        UiToggleGroup? group = null, ToggleStyle style = ToggleStyle.Checkbox, Action<bool>? onChanged = null)
    {
        var o = parent.Node(name, place);
        var t = o.AddComponent<UiToggle>();
        t.Style = style;
        t.SetIsOnWithoutNotify(isOn);
        t.Group = group;
        if (onChanged is not null) t.Changed += onChanged;
        var h = MathF.Abs(place.Size.Y);
        if (label.Length > 0)
        {
            if (style == ToggleStyle.Button)
                o.Text("Label", label, UiPlace.Fill(8, 2, 8, 2), UiTheme.Body * 0.9f, bold: true).ShrinkToFit = true;
            else
            {
                var left = (style == ToggleStyle.Switch ? h * 1.8f : h) + 14f;
                o.Text("Label", label, UiPlace.Fill(left, 0, 0, 0), UiTheme.Body, align: TextAlign.Left).ShrinkToFit = true;
            }
        }
        return t;
    }

    /// <summary>Makes <paramref name="obj"/> hold a toggle group; toggles made with it keep one on.</summary>
    public static UiToggleGroup ToggleGroup(this SceneObject obj, bool allowSwitchOff = false)
    {
        var g = obj.GetComponent<UiToggleGroup>() ?? obj.AddComponent<UiToggleGroup>();
        g.AllowSwitchOff = allowSwitchOff;
        return g;
    }

    public static UiInputField InputField(this SceneObject parent, string name, UiPlace place, string text = "", string placeholder = "",
        int characterLimit = 24, Action<string>? onEndEdit = null)
    {
        var f = parent.Node(name, place).AddComponent<UiInputField>();
        f.CharacterLimit = characterLimit;
        f.Text = text;
        f.Placeholder = placeholder;
        f.FontSize = MathF.Min(UiTheme.Body, MathF.Abs(place.Size.Y) * 0.5f);
        if (onEndEdit is not null) f.EndEdit += onEndEdit;
        return f;
    }

    public static UiScrollbar Scrollbar(this SceneObject parent, string name, UiPlace place, bool vertical = true, float handleSize = 0.2f,
        Action<float>? onChanged = null)
    {
        var s = parent.Node(name, place).AddComponent<UiScrollbar>();
        s.Vertical = vertical;
        s.HandleSize = handleSize;
        if (onChanged is not null) s.ValueChanged += onChanged;
        return s;
    }
}
