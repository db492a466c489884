namespace Skyway.Vehicle;

/// <summary>
/// The on-screen driving controls: throttle, brake and boost buttons, and either left/right
/// arrow buttons or a steering wheel (the settings' on-screen control type picks which group
/// shows). Buttons count as held while pressed, however they got pressed (the mouse, or the
/// game holding the throttle during a boost). Pressing a button in <see cref="LampButtons"/>
/// tells the scene's <see cref="IBrakeLightHook"/> 1, releasing it 0.
/// </summary>
public sealed class CarControls : Behaviour
{
    private UiButton[] _wiredLamps = Array.Empty<UiButton>();
    private bool _settingsWired;

    public UiButton? ThrottleButton { get; set; }
    public UiButton? BrakeButton { get; set; }
    public UiButton? LeftButton { get; set; }
    public UiButton? RightButton { get; set; }
    public UiButton? BoostButton { get; set; }
    public UiButton? HandbrakeButton { get; set; }
    public SteeringWheel? SteeringWheel { get; set; }
    /// <summary>Shown with the arrow control type (holds the left and right buttons).</summary>
    public SceneObject? ArrowGroup { get; set; }
    /// <summary>Shown with the steering-wheel control type.</summary>
    public SceneObject? WheelGroup { get; set; }
    /// <summary>The pedal buttons that light the car's lamps while held.</summary>
    public UiButton[] LampButtons { get; set; } = Array.Empty<UiButton>();

    public OnScreenControlType Shown => VehicleSettings.Of(World).OnScreenControls;

    protected override void OnCreated()
    {
        VehicleManager.Of(World).Controls = this;
        _wiredLamps = LampButtons.ToArray();
        foreach (var b in _wiredLamps)
        {
            b.Pressed += LampOn;
            b.Released += LampOff;
        }
        _settingsWired = false;
        VehicleSettings.Of(World).Changed += ApplyType;
        _settingsWired = true;
        ApplyType();
    }

    protected override void OnDestroyed()
    {
        foreach (var b in _wiredLamps)
        {
            b.Pressed -= LampOn;
            b.Released -= LampOff;
        }
        if (_settingsWired) VehicleSettings.Of(World).Changed -= ApplyType;
        VehicleManager.Of(World).Forget(this);
    }

    private void LampOn() => VehicleHooks.BrakeLight(World, 1);
    private void LampOff() => VehicleHooks.BrakeLight(World, 0);

    /// <summary>Shows the arrow buttons (for this game; the choice is kept in the settings).</summary>
    public void SelectArrows()
    {
        VehicleSettings.Of(World).OnScreenControls = OnScreenControlType.Arrows;
        ApplyType();
    }

    public void SelectSteeringWheel()
    {
        VehicleSettings.Of(World).OnScreenControls = OnScreenControlType.SteeringWheel;
        ApplyType();
    }

    private void ApplyType()
    {
        if (!IsAttached || Object.IsDestroyed) return;
        var wheel = Shown == OnScreenControlType.SteeringWheel;
        ArrowGroup?.SetActive(!wheel);
        WheelGroup?.SetActive(wheel);
        if (wheel) { LeftButton?.Release(false); RightButton?.Release(false); }
    }

    private static bool Held(UiButton? b) => b is { IsAttached: true, IsPressed: true } && b.Object.ActiveInHierarchy;

    /// <summary>What the controls ask of the car now.</summary>
    public CarInput Read()
    {
        var input = new CarInput
        {
            Throttle = Held(ThrottleButton) ? 1f : 0f,
            Brake = Held(BrakeButton) ? 1f : 0f,
            Handbrake = Held(HandbrakeButton),
            Boost = Held(BoostButton),
        };
        if (Shown == OnScreenControlType.SteeringWheel)
            input.Steer = SteeringWheel is { IsActiveAndEnabled: true } w ? w.Value : 0f;
        else
            input.Steer = (Held(RightButton) ? 1f : 0f) - (Held(LeftButton) ? 1f : 0f);
        return input;
    }

    // ---- a default layout ------------------------------------------------------------

    /// <summary>
    /// Builds the controls under <paramref name="parent"/> (a canvas object) in a simple layout
    /// for a 1280×720 reference canvas: steering at the bottom left, pedals and boost at the
    /// bottom right. The brake pedal lights the lamps.
    /// </summary>
    public static CarControls Build(World world, SceneObject parent)
    {
        var root = world.CreateObject("CarControls", parent);
        root.AddComponent<UiRect>(r => { r.Size = new Vector2(1280, 720); });
        var arrows = world.CreateObject("Arrows", root);
        arrows.AddComponent<UiRect>(r => { r.Size = new Vector2(1280, 720); });
        var wheelGroup = world.CreateObject("Wheel", root);
        wheelGroup.AddComponent<UiRect>(r => { r.Size = new Vector2(1280, 720); });

        var left = Button(arrows, "Left", "", "left", new Vector2(0, 1), new Vector2(40, -40), new Vector2(150, 150));
        var right = Button(arrows, "Right", "", "right", new Vector2(0, 1), new Vector2(220, -40), new Vector2(150, 150));
        var brake = Button(root, "Brake", "BRAKE", "brake", new Vector2(1, 1), new Vector2(-220, -40), new Vector2(150, 150));
        var gas = Button(root, "Throttle", "GAS", "pedal", new Vector2(1, 1), new Vector2(-40, -40), new Vector2(150, 190));
        var boost = Button(root, "Boost", "NOS", "bolt", new Vector2(1, 1), new Vector2(-40, -260), new Vector2(130, 130));

        var wheelButton = Button(wheelGroup, "SteeringWheel", "", "steer", new Vector2(0, 1), new Vector2(40, -40), new Vector2(240, 240), radius: 120f);
        var wheel = wheelButton.Object.AddComponent<SteeringWheel>();

        return root.AddComponent<CarControls>(c =>
        {
            c.ThrottleButton = gas;
            c.BrakeButton = brake;
            c.LeftButton = left;
            c.RightButton = right;
            c.BoostButton = boost;
            c.SteeringWheel = wheel;
            c.ArrowGroup = arrows;
            c.WheelGroup = wheelGroup;
            c.LampButtons = new[] { brake };
        });
    }

    /// <summary>Plate of a control: dark and nearly opaque, so it reads over the red and white barriers and at night.</summary>
    public static readonly Color PlateColor = new(10, 14, 22, 210);
    /// <summary>The light outline and the icon on the plate.</summary>
    public static readonly Color OutlineColor = new(236, 242, 255, 215);
    public static readonly Color IconColor = new(250, 252, 255, 245);

    private static UiButton Button(SceneObject parent, string name, string label, string icon, Vector2 corner, Vector2 offset, Vector2 size,
        float radius = 22f)
    {
        var o = parent.Node(name, new UiPlace(corner, corner, corner, offset, size));
        o.AddComponent<UiImage>(i =>
        {
            i.Color = PlateColor;
            i.CornerRadius = radius;
        });
        var button = o.AddComponent<UiButton>();
        Part(o, "Outline", Vector2.Zero, size, OutlineColor, UiSprites.Frame, radius);
        // The icon sits in the upper part when a label goes under it.
        var iconSize = MathF.Min(size.X, size.Y) * (label.Length > 0 ? 0.42f : 0.5f);
        var iconAt = label.Length > 0 ? new Vector2(0f, -size.Y * 0.12f) : Vector2.Zero;
        Part(o, "Icon", iconAt, new Vector2(iconSize, iconSize), IconColor, icon, 0f).PreserveAspect = true;
        if (label.Length > 0)
            o.Text("Label", label, UiPlace.Center(0f, size.Y * 0.3f, size.X, 30f), 22f, IconColor, bold: true);
        return button;
    }

    private static UiImage Part(SceneObject parent, string name, Vector2 at, Vector2 size, Color color, string sprite, float corner)
    {
        var image = parent.Image(name, UiPlace.Center(at.X, at.Y, size.X, size.Y), color, sprite, corner);
        image.BlocksPointer = false;
        return image;
    }
}

/// <summary>
/// An on-screen steering wheel: while its button is held, dragging the pointer sideways turns
/// it; let go and it springs back to the centre.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    private bool _dragging;
    private float _pressX;

    public UiButton? Button { get; set; }
    /// <summary>Pointer travel (pixels) for full lock.</summary>
    public float DragRange { get; set; } = 140f;
    /// <summary>Wheel angle at full lock, degrees (for drawing).</summary>
    public float MaxAngle { get; set; } = 270f;
    /// <summary>Centring speed after release, full-lock-to-centre per second.</summary>
    public float ReturnSpeed { get; set; } = 4f;

    /// <summary>−1 (left) .. 1 (right).</summary>
    public float Value { get; private set; }
    public float Angle => Value * MaxAngle;

    private UiButton? _wired;

    protected override void OnCreated()
    {
        Button ??= Object.GetComponent<UiButton>();
        _dragging = false;
        Value = 0f;
        // The drag is measured from where the press was, however far the pointer has moved by
        // this behaviour's next frame.
        _wired = Button;
        if (_wired is not null) _wired.Pressed += TakeHold;
    }

    protected override void OnDestroyed()
    {
        if (_wired is not null) _wired.Pressed -= TakeHold;
    }

    private void TakeHold()
    {
        _dragging = true;
        _pressX = LastDownX();
    }

    private float LastDownX()
    {
        var events = World.Input.PointerEvents;
        for (var i = events.Count - 1; i >= 0; i--)
            if (events[i].Down) return events[i].Position.X;
        return World.Input.PointerPosition.X;
    }

    protected override void OnFrame()
    {
        var pointer = World.Input.PointerPosition;
        if (Button is { IsPressed: true })
        {
            if (!_dragging) { _dragging = true; _pressX = pointer.X; }
            Value = Math.Clamp((pointer.X - _pressX) / MathF.Max(DragRange, 1f), -1f, 1f);
        }
        else
        {
            _dragging = false;
            var step = ReturnSpeed * Time.UnscaledDeltaTime;
            Value = MathF.Abs(Value) <= step ? 0f : Value - MathF.Sign(Value) * step;
        }
        // Drawn turned: the UI reads the object's rotation about its view axis.
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -Angle * (MathF.PI / 180f));
    }
}
