namespace Skyway.Engine;

/// <summary>An axis-aligned rectangle in window pixels.</summary>
public readonly record struct UiScreenRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X <= Right && p.Y <= Bottom;

    public UiScreenRect Intersect(UiScreenRect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        return new UiScreenRect(x, y, MathF.Max(0f, MathF.Min(Right, o.Right) - x), MathF.Max(0f, MathF.Min(Bottom, o.Bottom) - y));
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##}×{Height:0.##})";
}

/// <summary>
/// A laid-out UI rectangle: its size in reference pixels and the mapping from its own local
/// space (0,0 top-left .. Size) to window pixels, which carries canvas scale, scale and rotation.
/// </summary>
public readonly struct UiBox
{
    public UiBox(Matrix3x2 toScreen, Vector2 size)
    {
        ToScreen = toScreen;
        Size = size;
    }

    public Matrix3x2 ToScreen { get; }
    public Vector2 Size { get; }

    public Vector2 Map(Vector2 local) => Vector2.Transform(local, ToScreen);
    public Vector2 Map(float x, float y) => Vector2.Transform(new Vector2(x, y), ToScreen);

    /// <summary>The window point in this box's local space (NaN when the box is squashed flat).</summary>
    public Vector2 ToLocal(Vector2 screen) =>
        Matrix3x2.Invert(ToScreen, out var inv) ? Vector2.Transform(screen, inv) : new Vector2(float.NaN);

    public bool Contains(Vector2 screen)
    {
        var l = ToLocal(screen);
        return l.X >= 0f && l.Y >= 0f && l.X <= Size.X && l.Y <= Size.Y;
    }

    /// <summary>Window pixels per reference pixel along the box's x axis.</summary>
    public float Scale => new Vector2(ToScreen.M11, ToScreen.M12).Length();
    public float ScaleY => new Vector2(ToScreen.M21, ToScreen.M22).Length();

    /// <summary>Clockwise on screen, in degrees.</summary>
    public float RotationDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * 180f / MathF.PI;

    public bool IsAxisAligned => MathF.Abs(ToScreen.M12) < 1e-4f && MathF.Abs(ToScreen.M21) < 1e-4f && ToScreen.M11 > 0 && ToScreen.M22 > 0;

    public Vector2 Center => Map(Size / 2f);

    /// <summary>The smallest window rectangle holding the box.</summary>
    public UiScreenRect Bounds
    {
        get
        {
            var a = Map(0, 0);
            var b = Map(Size.X, 0);
            var c = Map(Size.X, Size.Y);
            var d = Map(0, Size.Y);
            var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
            var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
            var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new UiScreenRect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>A part of this box, given in its local space, as a box of its own.</summary>
    public UiBox Sub(float x, float y, float w, float h) =>
        new(Matrix3x2.CreateTranslation(x, y) * ToScreen, new Vector2(MathF.Max(0, w), MathF.Max(0, h)));

    /// <summary>The same box scaled by <paramref name="k"/> about its centre.</summary>
    public UiBox ScaledAboutCenter(float k)
    {
        var half = Size / 2f;
        return new UiBox(Matrix3x2.CreateTranslation(-half) * Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(half) * ToScreen, Size);
    }

    public override string ToString() => $"{Bounds} scale {Scale:0.###}";
}

/// <summary>One element to draw or hit, in draw order.</summary>
public readonly record struct UiNode(SceneObject Object, UiBox Box, UiCanvas Canvas, float Alpha, bool Interactable, UiScreenRect? Clip, int Depth);

/// <summary>Layout maths: canvas scaling and anchored rectangles resolved down the hierarchy.</summary>
public static class UiLayout
{
    /// <summary>Window pixels per reference pixel: a log-space blend of the width and height ratios.</summary>
    public static float CanvasScale(Vector2 screen, Vector2 reference, float matchWidthOrHeight = 0.5f)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var m = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>The largest scale at which the reference rectangle still fits the window.</summary>
    public static float FitScale(Vector2 screen, Vector2 reference) =>
        screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0 ? 1f : MathF.Min(screen.X / reference.X, screen.Y / reference.Y);

    /// <summary>The canvas's own box: the whole window, measured in reference pixels.</summary>
    public static UiBox CanvasBox(UiCanvas canvas, Vector2 screen)
    {
        var s = canvas.FitInside ? FitScale(screen, canvas.ReferenceResolution)
            : CanvasScale(screen, canvas.ReferenceResolution, canvas.MatchWidthOrHeight);
        return new UiBox(Matrix3x2.CreateScale(s), screen / s);
    }

    /// <summary>Places a child inside its parent's box from its rectangle and transform.</summary>
    public static UiBox Resolve(UiBox parent, UiRect? rect, Transform? transform)
    {
        var ps = parent.Size;
        Vector2 size, pivot, pivotPoint;
        if (rect is null)
        {
            size = ps;
            pivot = new Vector2(0.5f);
            pivotPoint = ps / 2f;
        }
        else
        {
            var amin = rect.AnchorMin * ps;
            var amax = rect.AnchorMax * ps;
            size = Vector2.Max(Vector2.Zero, amax - amin + rect.Size);
            pivot = rect.Pivot;
            pivotPoint = amin + (amax - amin) * pivot + rect.Position;
        }

        var m = Matrix3x2.CreateTranslation(-pivot * size);
        if (transform is not null)
        {
            var lp = transform.LocalPosition;
            pivotPoint += new Vector2(lp.X, lp.Y);
            var sc = transform.LocalScale;
            if (sc.X != 1f || sc.Y != 1f) m *= Matrix3x2.CreateScale(sc.X, sc.Y);
            var q = transform.LocalRotation;
            if (q != Quaternion.Identity)
            {
                var x = Vector3.Transform(Vector3.UnitX, q);
                var angle = MathF.Atan2(x.Y, x.X);
                // Counter-clockwise on screen for a positive Z turn, as a y-up view would show it.
                if (MathF.Abs(angle) > 1e-6f) m *= Matrix3x2.CreateRotation(-angle);
            }
        }
        m *= Matrix3x2.CreateTranslation(pivotPoint);
        return new UiBox(m * parent.ToScreen, size);
    }

    /// <summary>The window box of any UI object (walks up to its canvas), or null outside a canvas.</summary>
    public static UiBox? BoxOf(SceneObject obj, Vector2 screen)
    {
        // The outermost canvas starts the chain; each object below it is placed in its parent's box.
        if (obj.GetComponent<UiCanvas>() is { } c && (obj.Parent is null || obj.Parent.GetComponentInParent<UiCanvas>() is null))
            return CanvasBox(c, screen);
        if (obj.Parent is null || BoxOf(obj.Parent, screen) is not { } parent) return null;
        return Resolve(parent, obj.GetComponent<UiRect>(), obj.Transform);
    }

    /// <summary>
    /// Every shown UI object in draw order: canvases by sort order, then hierarchy order.
    /// <paramref name="visual"/> adds the looks that should not move hit areas (pressed buttons shrink).
    /// </summary>
    public static void Collect(IReadOnlyList<UiCanvas> canvases, Vector2 screen, List<UiNode> into, bool visual)
    {
        into.Clear();
        for (var i = 0; i < canvases.Count; i++) // index loop: no boxed enumerator each frame
        {
            var canvas = canvases[i];
            if (!canvas.IsShown) continue;
            // A canvas inside another is laid out as part of that one's tree.
            if (canvas.Object.Parent?.GetComponentInParent<UiCanvas>() is not null) continue;
            var box = CanvasBox(canvas, screen);
            Walk(canvas.Object, box, canvas, 1f, true, null, 0, into, visual);
        }
    }

    private static void Walk(SceneObject obj, UiBox box, UiCanvas canvas, float alpha, bool interactable, UiScreenRect? clip,
        int depth, List<UiNode> into, bool visual)
    {
        if (obj.GetComponent<UiGroup>() is { } g)
        {
            alpha *= g.Alpha;
            interactable &= g.Interactable;
        }
        if (visual && obj.GetComponent<UiButton>() is { } b)
        {
            if (b.IsPressed && b.PressedScale > 0f && b.PressedScale != 1f) box = box.ScaledAboutCenter(b.PressedScale);
            if (!b.Interactable) alpha *= 0.55f;
        }
        into.Add(new UiNode(obj, box, canvas, alpha, interactable, clip, depth));
        if (obj.GetComponent<UiMask>() is { Enabled: true })
            clip = clip is { } c ? c.Intersect(box.Bounds) : box.Bounds;
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<UiCanvas>() is { Enabled: false }) continue;
            var childBox = Resolve(box, child.GetComponent<UiRect>(), child.Transform);
            Walk(child, childBox, canvas, alpha, interactable, clip, depth + 1, into, visual);
        }
    }
}
