using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyway.Engine;

/// <summary>
/// Draws every shown canvas through Raylib after the 3D pass: images (flat, gradient, sliced or
/// plain sprites, filled), text, and the looks of sliders, toggles, input fields and scrollbars.
/// Everything is drawn as textured quads in each element's own box, so scaled and turned UI works.
/// </summary>
public sealed class UiDrawLayer : IDrawLayer
{
    public UiDrawLayer(UiSystem system)
    {
        System = system;
        _drawnBounds = DrawnBounds;
    }

    private static readonly Color Accent = new(255, 196, 40);
    private static readonly Color FocusRing = new(240, 248, 255);
    private readonly List<UiNode> _nodes = new();
    private readonly Dictionary<string, SpriteRef> _sprites = new();
    private Texture2D _atlas;
    private UiSpriteAtlas? _uploaded;
    private readonly Dictionary<UiToggle, float> _knobs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UiText, TextLayout> _texts = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _missing = new();
    private UiFonts? _fonts;
    private UiScreenRect? _scissor;
    private UiScreenRect? _refillRegion;
    private World? _world;
    private readonly UiDrawCache _cache = new();
    private readonly Func<UiNode, UiScreenRect> _drawnBounds;
    private bool _prepared;

    public int Order => 100;
    /// <summary>How often the cache of unchanged UI has been drawn again (the frame benchmark).</summary>
    public long Refills { get; private set; }
    /// <summary>Whether the last refill drew the whole cache rather than the regions that changed (tests).</summary>
    internal bool LastRefillFull => _cache.Full;
    /// <summary>Elements the last frame drew from the cache of unchanged UI (tests).</summary>
    internal int CachedLastFrame => _cache.CachedCount;
    public UiSystem System { get; }

    /// <summary>
    /// Lays the UI out and draws what has changed in the cache of unchanged UI, before the 3D
    /// world: at the start of a frame nothing drawn before is still being filled in, so software
    /// GL need not wait when <see cref="Draw"/> lays the cache down over the world.
    /// </summary>
    public void Prepare(World world, int width, int height)
    {
        _world = world;
        _prepared = true;
        System.ScreenSize = new Vector2(width, height);
        if (!System.Enabled)
        {
            _nodes.Clear();
            return;
        }
        System.Collect(_nodes, System.ScreenSize, visual: true);
        if (_nodes.Count == 0) return;
        _fonts ??= new UiFonts(world.Log);
        PrepareFaces(world);

        Rlgl.DrawRenderBatchActive();
        // Mirrored UI (negative scale) must not vanish to culling.
        Rlgl.DisableBackfaceCulling();
        // What has held still comes from the cache in one layer; the rest is drawn live over it.
        Sprite(UiSprites.White); // the atlas is current before the cache looks at it
        if (_cache.Plan(_nodes, width, height, System, _uploaded!, _drawnBounds, world.Time.RealTime))
        {
            Refills++;
            _cache.BeginRefill();
            if (_cache.Full)
            {
                for (var i = 0; i < _nodes.Count; i++)
                    if (_cache.Cached[i]) DrawNode(_nodes[i]);
            }
            else
                foreach (var region in _cache.Dirty)
                {
                    SetScissor(null);
                    UiDrawCache.Clear(region);
                    _refillRegion = region;
                    for (var i = 0; i < _nodes.Count; i++)
                        if (_cache.Cached[i] && _cache.Touches(i, region)) DrawNode(_nodes[i]);
                    _refillRegion = null;
                }
            SetScissor(null);
            _cache.EndRefill();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    public void Draw(World world, int width, int height)
    {
        // Drawn without a Prepare this frame (tools, tests): lay out and refill now.
        if (!_prepared) Prepare(world, width, height);
        _prepared = false;
        if (!System.Enabled || _nodes.Count == 0) return;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        _cache.Draw();
        for (var i = 0; i < _nodes.Count; i++)
            if (!_cache.Cached[i]) DrawNode(_nodes[i]);
        SetScissor(null);
        DrawSelection();
        // Forget widgets of unloaded scenes.
        if (_knobs.Count > 64)
            foreach (var t in _knobs.Keys.ToArray())
                if (!t.IsAttached || t.Object.IsDestroyed) _knobs.Remove(t);
        if (_texts.Count > 2 * _nodes.Count + 64)
            foreach (var t in _texts.Keys.ToArray())
                if (!t.IsAttached || t.Object.IsDestroyed) _texts.Remove(t);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetTexture(0);
    }

    /// <summary>A bright frame round the widget the keyboard or pad would press.</summary>
    private void DrawSelection()
    {
        if (!System.ShowSelection || System.Selected is not { IsAttached: true } sel || !sel.Object.ActiveInHierarchy) return;
        if (System.SelectedBox is not { } box) return;
        var radius = MathF.Min(18f, MathF.Min(box.Size.X, box.Size.Y) / 2f);
        if (sel.Object.GetComponent<UiImage>() is { CornerRadius: > 0f } img) radius = MathF.Min(img.CornerRadius, MathF.Min(box.Size.X, box.Size.Y) / 2f);
        var pulse = 0.75f + 0.25f * MathF.Sin((float)((_world?.Time.RealTime ?? 0) * 6.0));
        // White, not the gold the menus use for a chosen card: both can show at once.
        Panel(box, -5, -5, box.Size.X + 5, box.Size.Y + 5, radius + 5, FocusRing.WithAlpha(pulse), UiSprites.Frame);
    }

    private void DrawNode(UiNode n)
    {
        if (n.Alpha <= 0f) return;
        SetScissor(n.Clip);
        var components = n.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage { Enabled: true } img: DrawImage(n, img); break;
                case UiSlider s: DrawSlider(n, s); break;
                case UiToggle t: DrawToggle(n, t); break;
                case UiInputField f: DrawInputField(n, f); break;
                case UiScrollbar sb: DrawScrollbar(n, sb); break;
            }
        }
        if (n.Object.GetComponent<UiText>() is { Enabled: true } text && text.Text.Length > 0) DrawText(n.Box, text, n.Alpha);
    }

    // ---- images -----------------------------------------------------------------------------

    /// <summary>
    /// Whether an image leaves any mark: one faded so far that its alpha rounds to nothing (a
    /// fade that ended a hair above zero) would still cost a blend over its whole box.
    /// </summary>
    internal static bool Shows(UiImage img, float nodeAlpha) =>
        img.Enabled && Math.Max(img.Color.A, img.GradientColor?.A ?? 0) * img.Opacity * nodeAlpha >= 1f;

    /// <summary>Whether a node draws anything at all (widgets always do).</summary>
    internal static bool Draws(in UiNode n)
    {
        if (n.Alpha <= 0f) return false;
        var components = n.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage img when Shows(img, n.Alpha): return true;
                case UiText { Enabled: true } t when t.Text.Length > 0 && Math.Max(t.Color.A, t.Effect == TextEffect.None ? (byte)0 : t.EffectColor.A) * n.Alpha >= 1f: return true;
                case UiSlider or UiToggle or UiInputField or UiScrollbar: return true;
            }
        }
        return false;
    }

    private void DrawImage(UiNode n, UiImage img)
    {
        if (!Shows(img, n.Alpha)) return;
        var alpha = img.Opacity * n.Alpha;
        var box = n.Box;
        var top = img.Color;
        var bottom = img.GradientColor ?? img.Color;
        if (n.Object.GetComponent<UiButton>() is { } button)
        {
            if (button.IsPressed) (top, bottom) = (Darken(top, button.PressedDarken), Darken(bottom, button.PressedDarken));
            else if (System.Hovered == button && button.Interactable) (top, bottom) = (Lighten(top, 0.08f), Lighten(bottom, 0.08f));
        }

        var sprite = img.Sprite is null ? null : Sprite(img.Sprite);
        var sliced = sprite is { Image.Border: > 0 } || (sprite is null && img.CornerRadius > 0f);
        if (sprite is null && img.CornerRadius > 0f) sprite = Sprite(UiSprites.Panel);
        sprite ??= Sprite(UiSprites.White);
        if (sprite is null) return;
        var radius = img.CornerRadius > 0f ? img.CornerRadius : 16f;

        if (img.DropShadow)
        {
            // The shadow's middle lies under the image: where that is opaque it would never show.
            var opaque = sliced && alpha >= 1f && top.A == 255 && bottom.A == 255 && !img.PreserveAspect
                         && (img.Fill == FillMethod.None || img.FillAmount >= 1f)
                         && (img.Sprite is null || img.Sprite == UiSprites.Panel || img.Sprite == UiSprites.White);
            DrawShadow(box, sliced ? radius : MathF.Min(box.Size.X, box.Size.Y) / 2f, alpha, skipMiddle: opaque);
        }

        var (x0, y0, x1, y1) = (0f, 0f, box.Size.X, box.Size.Y);
        if (img.PreserveAspect && !sliced)
        {
            var aspect = sprite.Value.Image.Width / (float)sprite.Value.Image.Height;
            var w = MathF.Min(box.Size.X, box.Size.Y * aspect);
            var h = w / aspect;
            (x0, y0) = ((box.Size.X - w) / 2f, (box.Size.Y - h) / 2f);
            (x1, y1) = (x0 + w, y0 + h);
        }

        var fill = img.Fill == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0f) return;
        var height = box.Size.Y;
        var shade = Shade.Gradient(top, bottom, height, alpha);

        if (img.Fill == FillMethod.Radial360 && fill < 1f)
        {
            DrawRadial(sprite.Value, box, x0, y0, x1, y1, fill, img.FillOrigin, img.FillClockwise, shade);
            return;
        }
        var clip = (x0, y0, x1, y1);
        if (img.Fill == FillMethod.Horizontal)
            clip = img.FillOrigin == FillOrigin.Start ? (x0, y0, x0 + (x1 - x0) * fill, y1) : (x1 - (x1 - x0) * fill, y0, x1, y1);
        else if (img.Fill == FillMethod.Vertical)
            clip = img.FillOrigin == FillOrigin.Start ? (x0, y1 - (y1 - y0) * fill, x1, y1) : (x0, y0, x1, y0 + (y1 - y0) * fill);

        if (sliced) DrawSliced(sprite.Value, box, x0, y0, x1, y1, radius, clip, shade);
        else DrawClipped(sprite.Value, box, x0, y0, x1, y1, 0, 0, 1, 1, clip, shade);
    }

    private void DrawShadow(UiBox box, float radius, float alpha, bool skipMiddle)
    {
        if (Sprite(UiSprites.Shadow) is not { } s) return;
        const float spread = 14f;
        const float drop = 6f;
        var w = box.Size.X;
        var h = box.Size.Y;
        var shade = Shade.Flat(new Color(10, 20, 40).WithAlpha(0.45f * alpha));
        var r = MathF.Max(radius, 6f) + spread * 2f;
        var area = (-spread, -spread + drop, w + spread, h + spread + drop);
        DrawSliced(s, box, area.Item1, area.Item2, area.Item3, area.Item4, r, area, shade, skipMiddle);
    }

    /// <summary>Nine slices: corners keep the sprite's shape at <paramref name="radius"/>, edges and middle stretch.</summary>
    private static void DrawSliced(SpriteRef s, UiBox box, float x0, float y0, float x1, float y1,
        float radius, (float, float, float, float) clip, in Shade color, bool skipMiddle = false)
    {
        var r = MathF.Max(0f, MathF.Min(radius, MathF.Min(x1 - x0, y1 - y0) / 2f));
        var bu = s.Image.Border / s.Image.Width;
        var bv = s.Image.Border / s.Image.Height;
        Span<float> xs = [x0, x0 + r, x1 - r, x1];
        Span<float> ys = [y0, y0 + r, y1 - r, y1];
        Span<float> us = [0f, bu, 1f - bu, 1f];
        Span<float> vs = [0f, bv, 1f - bv, 1f];
        for (var j = 0; j < 3; j++)
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] <= xs[i] || ys[j + 1] <= ys[j] || (skipMiddle && i == 1 && j == 1)) continue;
                DrawClipped(s, box, xs[i], ys[j], xs[i + 1], ys[j + 1], us[i], vs[j], us[i + 1], vs[j + 1], clip, color);
            }
    }

    /// <summary>
    /// A quad of sprite <paramref name="s"/> in local space (texture coordinates 0..1 within the
    /// sprite), cut to <paramref name="clip"/> with its texture coordinates following.
    /// </summary>
    private static void DrawClipped(SpriteRef s, UiBox box, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, (float X0, float Y0, float X1, float Y1) clip, in Shade color)
    {
        var cx0 = MathF.Max(x0, clip.X0);
        var cy0 = MathF.Max(y0, clip.Y0);
        var cx1 = MathF.Min(x1, clip.X1);
        var cy1 = MathF.Min(y1, clip.Y1);
        if (cx1 <= cx0 || cy1 <= cy0) return;
        float U(float x) => u0 + (u1 - u0) * (x - x0) / (x1 - x0);
        float V(float y) => v0 + (v1 - v0) * (y - y0) / (y1 - y0);
        Quad(s.Texture, box, cx0, cy0, cx1, cy1, s.U(U(cx0)), s.V(V(cy0)), s.U(U(cx1)), s.V(V(cy1)), color.At(cy0), color.At(cy1));
    }

    private static void Quad(uint texture, UiBox box, float x0, float y0, float x1, float y1,
        float u0, float v0, float u1, float v1, Color top, Color bottom)
    {
        var a = box.Map(x0, y0);
        var b = box.Map(x0, y1);
        var c = box.Map(x1, y1);
        var d = box.Map(x1, y0);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(a.X, a.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(b.X, b.Y);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(c.X, c.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(d.X, d.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A pie cut of the image: a fan from the centre to the rectangle's edge, corners included.</summary>
    private static void DrawRadial(SpriteRef sprite, UiBox box, float x0, float y0, float x1, float y1, float amount,
        FillOrigin origin, bool clockwise, Shade color)
    {
        var c = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var hw = (x1 - x0) / 2f;
        var hh = (y1 - y0) / 2f;
        if (hw <= 0 || hh <= 0) return;
        var start = origin == FillOrigin.Start ? -MathF.PI / 2f : MathF.PI / 2f;
        var sweep = amount * 2f * MathF.PI * (clockwise ? 1f : -1f);
        Span<float> angleBuffer = stackalloc float[6];
        var count = 0;
        angleBuffer[count++] = 0f;
        Span<float> corners = [MathF.Atan2(-hh, hw), MathF.Atan2(hh, hw), MathF.Atan2(hh, -hw), MathF.Atan2(-hh, -hw)];
        foreach (var corner in corners)
        {
            // Offsets of each corner from the start, walked in the sweep's direction.
            var rel = corner - start;
            if (clockwise) rel = (rel % (2 * MathF.PI) + 2 * MathF.PI) % (2 * MathF.PI);
            else rel = -((-rel % (2 * MathF.PI) + 2 * MathF.PI) % (2 * MathF.PI));
            if (MathF.Abs(rel) < MathF.Abs(sweep)) angleBuffer[count++] = rel;
        }
        angleBuffer[count++] = sweep;
        var angles = angleBuffer[..count];
        angles.Sort(static (a, b) => MathF.Abs(a).CompareTo(MathF.Abs(b)));

        Vector2 Edge(float rel)
        {
            var a = start + rel;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var t = MathF.Min(MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dir.X),
                              MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dir.Y));
            return c + dir * t;
        }

        // Quads with the last corner repeated: switching rlgl to triangle mode would drop the texture.
        for (var i = 0; i + 1 < angles.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(sprite.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0, 0, 1);
            var e1 = Edge(angles[i]);
            var e2 = Edge(angles[i + 1]);
            Vertex(c);
            Vertex(e1);
            Vertex(e2);
            Vertex(e2);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);

        void Vertex(Vector2 local)
        {
            var col = color.At(local.Y);
            var s = box.Map(local);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.TexCoord2f(sprite.U((local.X - x0) / (x1 - x0)), sprite.V((local.Y - y0) / (y1 - y0)));
            Rlgl.Vertex2f(s.X, s.Y);
        }
    }

    private void Panel(UiBox box, float x0, float y0, float x1, float y1, float radius, Color color, string sprite = UiSprites.Panel)
    {
        if (color.A == 0 || Sprite(sprite) is not { } s) return;
        DrawSliced(s, box, x0, y0, x1, y1, radius, (x0, y0, x1, y1), Shade.Flat(color));
    }

    private void Icon(UiBox box, string name, float x0, float y0, float x1, float y1, Color color)
    {
        if (color.A == 0 || Sprite(name) is not { } s) return;
        DrawClipped(s, box, x0, y0, x1, y1, 0, 0, 1, 1, (x0, y0, x1, y1), Shade.Flat(color));
    }

    // ---- widgets ----------------------------------------------------------------------------

    private void DrawSlider(UiNode n, UiSlider s)
    {
        var box = n.Box;
        var (w, h) = (box.Size.X, box.Size.Y);
        var a = n.Alpha;
        var t = s.NormalizedValue;
        if (!s.ShowHandle)
        {
            Panel(box, 0, 0, w, h, h / 2f, Fade(s.TrackColor, a));
            if (t > 0f && Sprite(UiSprites.Panel) is { } p)
                DrawSliced(p, box, 0, 0, w, h, h / 2f, (0, 0, w * t, h), Shade.Flat(Fade(s.FillColor, a)));
            return;
        }
        var th = MathF.Max(4f, h * 0.34f);
        var ty = (h - th) / 2f;
        var inset = h / 2f;
        var hx = inset + t * (w - 2f * inset);
        Panel(box, 0, ty, w, ty + th, th / 2f, Fade(s.TrackColor, a));
        Panel(box, 0, ty, hx, ty + th, th / 2f, Fade(s.FillColor, a));
        var grow = s.IsDragging ? 1.12f : 1f;
        var r = h / 2f * 0.92f * grow;
        Icon(box, UiSprites.Glow, hx - r * 1.7f, h / 2f - r * 1.5f, hx + r * 1.7f, h / 2f + r * 1.9f, new Color(0, 10, 30).WithAlpha(0.35f * a));
        Icon(box, UiSprites.Circle, hx - r, h / 2f - r, hx + r, h / 2f + r, Fade(s.HandleColor, a));
        Icon(box, UiSprites.Circle, hx - r * 0.38f, h / 2f - r * 0.38f, hx + r * 0.38f, h / 2f + r * 0.38f, Fade(s.FillColor, a));
    }

    private void DrawToggle(UiNode n, UiToggle t)
    {
        var box = n.Box;
        var (w, h) = (box.Size.X, box.Size.Y);
        var a = n.Alpha * (t.Interactable ? 1f : 0.55f);
        var dt = _world?.Time.UnscaledDeltaTime ?? 0.016f;
        var target = t.IsOn ? 1f : 0f;
        var k = _knobs.TryGetValue(t, out var cur) ? MoveTowards(cur, target, dt * 8f) : target;
        _knobs[t] = k;
        switch (t.Style)
        {
            case ToggleStyle.Checkbox:
            {
                var side = MathF.Min(h, w);
                var y0 = (h - side) / 2f;
                Panel(box, 0, y0, side, y0 + side, side * 0.24f, Fade(Lerp(t.OffColor, t.OnColor, k), a));
                Panel(box, 0, y0, side, y0 + side, side * 0.24f, Fade(new Color(255, 255, 255, 120), a * (1f - k)), UiSprites.Frame);
                if (k > 0f)
                {
                    var m = side * (0.5f - 0.34f * k);
                    Icon(box, "check", m, y0 + m, side - m, y0 + side - m, Fade(new Color(40, 30, 10), a * k));
                }
                break;
            }
            case ToggleStyle.Switch:
            {
                var sw = MathF.Min(w, h * 1.8f);
                Panel(box, 0, 0, sw, h, h / 2f, Fade(Lerp(t.OffColor, t.OnColor, k), a));
                var r = h / 2f - MathF.Max(3f, h * 0.1f);
                var cx = h / 2f + (sw - h) * k;
                Icon(box, UiSprites.Glow, cx - r * 1.5f, h / 2f - r * 1.3f, cx + r * 1.5f, h / 2f + r * 1.7f, new Color(0, 10, 30).WithAlpha(0.3f * a));
                Icon(box, UiSprites.Circle, cx - r, h / 2f - r, cx + r, h / 2f + r, Fade(Color.White, a));
                break;
            }
            case ToggleStyle.Button:
            {
                var radius = MathF.Min(16f, h / 2f);
                Panel(box, 0, 0, w, h, radius, Fade(Lerp(t.OffColor, t.OnColor, k), a));
                if (k < 1f) Panel(box, 0, 0, w, h, radius, Fade(new Color(255, 255, 255, 110), a * (1f - k)), UiSprites.Frame);
                break;
            }
        }
    }

    private void DrawInputField(UiNode n, UiInputField f)
    {
        var box = n.Box;
        var (w, h) = (box.Size.X, box.Size.Y);
        var a = n.Alpha * (f.Interactable ? 1f : 0.6f);
        var radius = MathF.Min(14f, h / 2f);
        Panel(box, 0, 0, w, h, radius, Fade(f.BackgroundColor, a));
        if (f.IsFocused) Panel(box, -2, -2, w + 2, h + 2, radius + 2, Fade(Accent, a), UiSprites.Frame);

        const float pad = 16f;
        var empty = f.Text.Length == 0;
        var shown = empty ? f.Placeholder : f.Text;
        var color = empty ? Fade(f.TextColor, 0.45f) : f.TextColor;
        var scale = box.ScaleY;
        var px = f.FontSize * scale;
        var font = _fonts!.Get(false, px);
        var textW = shown.Length == 0 ? 0f : font.Measure(shown, px) / scale;
        var caret = f.CaretIndex;
        var caretW = empty || caret == 0 ? 0f : caret >= shown.Length ? textW : font.Measure(shown[..caret], px) / scale;
        var room = w - 2f * pad;
        // Long texts scroll so the caret (where typing happens) stays in view.
        var x = pad + MathF.Min(0f, room - caretW - 4f);
        var previous = _scissor;
        if (box.IsAxisAligned)
        {
            var inner = box.Sub(pad * 0.5f, 0, w - pad, h).Bounds;
            SetScissor(previous is { } p ? p.Intersect(inner) : inner);
        }
        var ch = f.FontSize * 1.1f;
        if (f.IsFocused && f.AllSelected && Sprite(UiSprites.White) is { } selection)
            DrawClipped(selection, box, x - 2f, (h - ch) / 2f, x + textW + 2f, (h + ch) / 2f, 0, 0, 1, 1,
                (float.MinValue, float.MinValue, float.MaxValue, float.MaxValue), Shade.Flat(Fade(Accent, a * 0.45f)));
        if (shown.Length > 0) DrawLine(box, font, shown, x, (h - px / scale) / 2f, px, Fade(color, a));
        if (f.IsFocused && !f.AllSelected && ((_world?.Time.RealTime ?? 0) * 2.0 % 2.0) < 1.25)
        {
            var cx = empty ? pad : x + caretW + (caret == 0 ? -1f : 2f);
            if (Sprite(UiSprites.White) is { } white)
                DrawClipped(white, box, cx, (h - ch) / 2f, cx + MathF.Max(2f, 2f / scale * 1.5f), (h + ch) / 2f, 0, 0, 1, 1,
                    (float.MinValue, float.MinValue, float.MaxValue, float.MaxValue), Shade.Flat(Fade(f.TextColor, a)));
        }
        SetScissor(previous);
    }

    private void DrawScrollbar(UiNode n, UiScrollbar sb)
    {
        var box = n.Box;
        var (w, h) = (box.Size.X, box.Size.Y);
        var a = n.Alpha;
        var thick = sb.Vertical ? w : h;
        Panel(box, 0, 0, w, h, thick / 2f, Fade(sb.TrackColor, a));
        var length = sb.Vertical ? h : w;
        var handle = length * sb.ClampedHandle;
        var start = sb.Value * (length - handle);
        var color = Fade(sb.IsDragging ? Lighten(sb.HandleColor, 0.2f) : sb.HandleColor, a);
        if (sb.Vertical) Panel(box, 2, start + 2, w - 2, start + handle - 2, (thick - 4) / 2f, color);
        else Panel(box, start + 2, 2, start + handle - 2, h - 2, (thick - 4) / 2f, color);
    }

    // ---- text -------------------------------------------------------------------------------

    private bool _watchingLoads;
    private bool _facesDue = true;
    private Vector2 _facesFor;

    /// <summary>
    /// After a scene load (or a new window size) the faces of every text the shown canvases hold,
    /// switched off ones included, are made at their resting size, and room for its layout: a
    /// pop-up shown while the car drives ("+5", a car's new paint) then draws without making a
    /// face or a layout in that frame.
    /// </summary>
    private void PrepareFaces(World world)
    {
        if (!_watchingLoads)
        {
            _watchingLoads = true;
            world.Scenes.Loaded += _ => _facesDue = true;
        }
        if (!_facesDue && _facesFor == System.ScreenSize) return;
        _facesDue = false;
        _facesFor = System.ScreenSize;
        foreach (var canvas in System.Canvases)
        {
            if (!canvas.Enabled || !canvas.IsAttached || !canvas.Object.ActiveInHierarchy) continue;
            var scale = UiLayout.CanvasBox(canvas, System.ScreenSize).ScaleY;
            if (!(scale > 0f)) continue;
            foreach (var t in canvas.Object.GetComponentsInChildren<UiText>(includeInactive: true))
            {
                if (t.Text.Length > 0) _fonts!.Get(t.Bold, MathF.Max(1f, t.FontSize * scale), t.Text);
                if (!_texts.ContainsKey(t)) _texts[t] = new TextLayout(); // laid out when first drawn, into room made now
            }
        }
    }

    private void DrawText(UiBox box, UiText t, float alpha)
    {
        var scale = box.ScaleY;
        if (scale <= 0f || box.Scale <= 0f) return;
        var lay = LayoutText(t, MathF.Max(1f, t.FontSize * scale), box.Size.X * box.Scale, box.Size.Y * scale);
        var font = lay.Font;
        var px = lay.FinalPx;
        var lineStep = px * t.LineSpacing / scale;
        var total = LinesHeight(lay.Lines.Count, px, t.LineSpacing) / scale;
        var y = t.VAlign switch
        {
            TextVAlign.Top => 0f,
            TextVAlign.Bottom => box.Size.Y - total,
            _ => (box.Size.Y - total) / 2f,
        };
        var color = Fade(t.Color, alpha);
        for (var li = 0; li < lay.Lines.Count; li++)
        {
            var line = lay.Lines[li];
            var lw = lay.Widths[li] / box.Scale;
            var x = t.Align switch
            {
                TextAlign.Left => 0f,
                TextAlign.Right => box.Size.X - lw,
                _ => (box.Size.X - lw) / 2f,
            };
            if (t.Effect == TextEffect.Shadow)
            {
                // Layered copies below the text fake a blur: dense near the glyphs, thin further out.
                var o = MathF.Max(1f, px * 0.035f) / scale;
                var sc = Fade(t.EffectColor, alpha);
                var sa = sc.A / 255f;
                DrawLine(box, font, line, x + o * 0.3f, y + o * 2f, px, sc.WithAlpha(sa * 0.25f));
                DrawLine(box, font, line, x - o * 0.3f, y + o * 1.6f, px, sc.WithAlpha(sa * 0.3f));
                DrawLine(box, font, line, x, y + o, px, sc.WithAlpha(sa * 0.6f));
            }
            else if (t.Effect == TextEffect.Outline)
            {
                var o = MathF.Max(1f, px * 0.06f) / scale;
                var oc = Fade(t.EffectColor, alpha);
                for (var i = 0; i < 8; i++)
                {
                    var ang = i * MathF.PI / 4f;
                    DrawLine(box, font, line, x + MathF.Cos(ang) * o, y + MathF.Sin(ang) * o, px, oc);
                }
            }
            DrawLine(box, font, line, x, y, px, color);
            if (t.Bold && !font.IsBold) DrawLine(box, font, line, x + MathF.Max(1f, px / 30f) / box.Scale, y, px, color);
            y += lineStep;
        }
    }

    /// <summary>
    /// Where a node can leave marks on screen (before shadows and text effects): its box, and
    /// its text where that runs wider or taller than the box.
    /// </summary>
    internal UiScreenRect DrawnBounds(UiNode n)
    {
        var bounds = n.Box.Bounds;
        var box = n.Box;
        if (n.Object.GetComponent<UiText>() is not { Enabled: true } t || t.Text.Length == 0 || box.ScaleY <= 0f || box.Scale <= 0f) return bounds;
        var scale = box.ScaleY;
        var lay = LayoutText(t, MathF.Max(1f, t.FontSize * scale), box.Size.X * box.Scale, box.Size.Y * scale);
        var widest = 0f;
        foreach (var w in lay.Widths) widest = MathF.Max(widest, w / box.Scale);
        var total = LinesHeight(lay.Lines.Count, lay.FinalPx, t.LineSpacing) / scale;
        var x0 = t.Align switch { TextAlign.Left => 0f, TextAlign.Right => box.Size.X - widest, _ => (box.Size.X - widest) / 2f };
        var y0 = t.VAlign switch { TextVAlign.Top => 0f, TextVAlign.Bottom => box.Size.Y - total, _ => (box.Size.Y - total) / 2f };
        var (lx0, ly0) = (MathF.Min(0f, x0), MathF.Min(0f, y0));
        var (lx1, ly1) = (MathF.Max(box.Size.X, x0 + widest), MathF.Max(box.Size.Y, y0 + total));
        Span<System.Numerics.Vector2> corners = [box.Map(lx0, ly0), box.Map(lx1, ly0), box.Map(lx1, ly1), box.Map(lx0, ly1)];
        var (minX, minY, maxX, maxY) = (float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        foreach (var c in corners)
            (minX, minY, maxX, maxY) = (MathF.Min(minX, c.X), MathF.Min(minY, c.Y), MathF.Max(maxX, c.X), MathF.Max(maxY, c.Y));
        return new UiScreenRect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Lines, widths and the size that fits, kept until the text or its box changes.</summary>
    private sealed class TextLayout
    {
        public string Text = "";
        public float Px, WidthPx, HeightPx, Spacing, FinalPx;
        public bool Bold, Wrap, Shrink;
        public UiFont Font = null!;
        public readonly List<string> Lines = new(2);
        public readonly List<float> Widths = new(2);
    }

    private TextLayout LayoutText(UiText t, float px, float widthPx, float heightPx)
    {
        if (_texts.TryGetValue(t, out var c) && c.Text == t.Text && c.Px == px && c.WidthPx == widthPx && c.HeightPx == heightPx
            && c.Bold == t.Bold && c.Wrap == t.Wrap && c.Shrink == t.ShrinkToFit && c.Spacing == t.LineSpacing)
            return c;
        var sites = _world?.AllocationSites;
        var started = sites?.Open() ?? 0;
        _fonts!.Sites = sites;
        try { return LayoutTextNow(t, px, widthPx, heightPx, c); }
        finally { sites?.Close(started, typeof(UiDrawLayer), "text laid out", _world!.Time.FrameCount); }
    }

    private TextLayout LayoutTextNow(UiText t, float px, float widthPx, float heightPx, TextLayout? c)
    {
        c ??= new TextLayout();
        _texts[t] = c;
        (c.Text, c.Px, c.WidthPx, c.HeightPx, c.Bold, c.Wrap, c.Shrink, c.Spacing) =
            (t.Text, px, widthPx, heightPx, t.Bold, t.Wrap, t.ShrinkToFit, t.LineSpacing);

        var fonts = _fonts!;
        var font = fonts.Get(t.Bold, px, t.Text);
        var size = px;
        // The cached entry's own list is filled again: a changing readout (the speed) allocates little.
        var lines = c.Lines;
        Layout(t, font, size, widthPx, lines);
        if (t.ShrinkToFit)
        {
            // Text widths grow with the size, so a few measured steps find the fit; only the
            // final size gets its own font, which keeps shrinking from loading a face per step.
            var min = px * 0.5f;
            for (var i = 0; i < 6 && size > min; i++)
            {
                var w = Widest(lines, font, size);
                var h = LinesHeight(lines.Count, size, t.LineSpacing);
                if (w <= widthPx + 0.5f && h <= heightPx + 0.5f) break;
                var k = MathF.Min(w > 0 ? widthPx / w : 1f, h > 0 ? heightPx / h : 1f);
                size = MathF.Max(min, size * MathF.Min(k, 0.97f));
                if (t.Wrap) Layout(t, font, size, widthPx, lines);
            }
            if (size != px)
            {
                font = fonts.Get(t.Bold, size, t.Text);
                Layout(t, font, size, widthPx, lines);
            }
        }
        c.Font = font;
        c.FinalPx = size;
        c.Widths.Clear();
        foreach (var l in lines) c.Widths.Add(font.Measure(l, size));
        return c;
    }

    private static float LinesHeight(int count, float px, float spacing) => count <= 0 ? 0 : px + (count - 1) * px * spacing;

    private static float Widest(List<string> lines, UiFont font, float px)
    {
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, font.Measure(l, px));
        return w;
    }

    private static void Layout(UiText t, UiFont font, float px, float widthPx, List<string> lines)
    {
        lines.Clear();
        var text = t.Text;
        for (var start = 0; ; )
        {
            // Line by line, as a split at '\n' would give them, without the split's array.
            var end = text.IndexOf('\n', start);
            var raw = end < 0 ? (start == 0 ? text : text[start..]) : text[start..end];
            start = end + 1;
            if (!t.Wrap || font.Measure(raw, px) <= widthPx) lines.Add(raw);
            else WrapLine(raw, font, px, widthPx, lines);
            if (end < 0) break;
        }
    }

    private static void WrapLine(string raw, UiFont font, float px, float widthPx, List<string> lines)
    {
        var current = "";
        foreach (var word in raw.Split(' '))
        {
            var next = current.Length == 0 ? word : current + " " + word;
            if (current.Length > 0 && font.Measure(next, px) > widthPx)
            {
                lines.Add(current);
                current = word;
            }
            else current = next;
        }
        lines.Add(current);
    }

    /// <summary>One line with its top-left at a local point; straight boxes snap to whole pixels for crisp glyphs.</summary>
    private static void DrawLine(UiBox box, UiFont font, string line, float x, float y, float px, Color color)
    {
        if (color.A == 0 || line.Length == 0) return;
        var p = box.Map(x, y);
        if (box.IsAxisAligned)
        {
            p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
            Raylib.DrawTextEx(font.Font, line, p, px, font.Spacing(px), ToRay(color));
        }
        else Raylib.DrawTextPro(font.Font, line, p, Vector2.Zero, box.RotationDegrees, px, font.Spacing(px), ToRay(color));
    }

    // ---- resources and helpers --------------------------------------------------------------

    private SpriteRef? Sprite(string name)
    {
        var atlas = UiSpriteAtlas.Default;
        if (!ReferenceEquals(atlas, _uploaded))
        {
            // The game added sprites: a new atlas replaces the old one.
            if (_atlas.Id != 0)
            {
                Rlgl.DrawRenderBatchActive(); // quads queued with the old atlas go out first
                Raylib.UnloadTexture(_atlas);
            }
            _atlas = Upload(atlas);
            _uploaded = atlas;
            _sprites.Clear();
        }
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (!atlas.Places.TryGetValue(name, out var place))
        {
            if (_missing.Add(name)) _world?.Log.Line($"UI: there is no sprite named '{name}'; drawing a flat colour.");
            return name == UiSprites.White ? null : Sprite(UiSprites.White);
        }
        s = new SpriteRef(_atlas.Id, place.Image,
            place.X / (float)atlas.Width, place.Y / (float)atlas.Height,
            (place.X + place.Image.Width) / (float)atlas.Width, (place.Y + place.Image.Height) / (float)atlas.Height);
        _sprites[name] = s;
        return s;
    }

    private static Texture2D Upload(UiSpriteAtlas atlas)
    {
        var texture = Gpu.TextureCache.UploadRgba(atlas.Rgba, atlas.Width, atlas.Height, TextureFilter.Trilinear, TextureWrap.Clamp);
        atlas.ReleasePixels();
        return texture;
    }

    private void SetScissor(UiScreenRect? clip)
    {
        // A partial refill draws only inside the region it cleared.
        if (_refillRegion is { } region) clip = clip is { } c0 ? c0.Intersect(region) : region;
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            var x = (int)MathF.Floor(c.X);
            var y = (int)MathF.Floor(c.Y);
            Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.Right) - x), Math.Max(0, (int)MathF.Ceiling(c.Bottom) - y));
        }
    }

    private static float MoveTowards(float from, float to, float step) =>
        from < to ? MathF.Min(to, from + step) : MathF.Max(to, from - step);

    internal static Color Fade(Color c, float alpha) => c.WithAlpha(c.A / 255f * Math.Clamp(alpha, 0f, 1f));

    private static Color Lerp(Color a, Color b, float t) => Color.Lerp(a, b, t);

    private static Color Darken(Color c, float k)
    {
        var f = 1f - Math.Clamp(k, 0f, 1f);
        return new Color((byte)(c.R * f), (byte)(c.G * f), (byte)(c.B * f), c.A);
    }

    private static Color Lighten(Color c, float k) => Color.Lerp(c, new Color(255, 255, 255, c.A), k);

    internal static RColor ToRay(Color c) => new(c.R, c.G, c.B, c.A);
}

/// <summary>The colour down a quad: one flat colour, or a top-to-bottom blend across a box's height, faded.</summary>
internal readonly struct Shade
{
    private readonly Color _top, _bottom;
    private readonly float _height, _alpha;
    private readonly bool _flat;

    private Shade(Color top, Color bottom, float height, float alpha, bool flat) =>
        (_top, _bottom, _height, _alpha, _flat) = (top, bottom, height, alpha, flat);

    public static Shade Flat(Color color) => new(color, color, 0f, 1f, flat: true);

    public static Shade Gradient(Color top, Color bottom, float height, float alpha) => new(top, bottom, height, alpha, flat: false);

    public Color At(float y) =>
        _flat ? _top : UiDrawLayer.Fade(Color.Lerp(_top, _bottom, _height <= 0f ? 0f : y / _height), _alpha);
}

/// <summary>Where a sprite sits in the atlas texture.</summary>
internal readonly record struct SpriteRef(uint Texture, UiSpriteImage Image, float U0, float V0, float U1, float V1)
{
    public float U(float t) => U0 + (U1 - U0) * t;
    public float V(float t) => V0 + (V1 - V0) * t;
}

/// <summary>A loaded font face at one pixel size.</summary>
internal sealed class UiFont(Font font, bool isBold, bool builtIn)
{
    /// <summary>The face; a big size's is rasterised again, in place, when text asks for a character it lacks.</summary>
    public Font Font { get; internal set; } = font;
    /// <summary>The characters of a big size's atlas; null when it holds the whole set.</summary>
    internal HashSet<int>? Loaded { get; set; }
    public bool IsBold { get; } = isBold;
    public bool BuiltIn { get; } = builtIn;
    public float Spacing(float px) => BuiltIn ? px / 10f : 0f;
    public float Measure(string text, float px) => text.Length == 0 ? 0f : Raylib.MeasureTextEx(Font, text, px, Spacing(px)).X;
}

/// <summary>
/// TTF faces rasterised at the exact pixel sizes asked for (so glyphs map one to one and stay
/// sharp), cached; the built-in font when no TTF is found. An atlas holds the characters its
/// texts have used, not the whole set (which at 220 px is a 4096x2048 atlas, 16 MB, for a
/// countdown of four words): below <see cref="BigSize"/> printable ASCII to start with, from
/// there only what was asked for; a text with a character not yet there makes the face again,
/// in place, with it.
/// </summary>
internal sealed class UiFonts
{
    private const int MaxSizes = 48;
    public const int BigSize = 64;
    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly HashSet<int> Known = new(Codepoints);
    private readonly Dictionary<(bool, int), UiFont> _cache = new();
    private readonly string? _regular;
    private readonly string? _bold;
    private UiFont? _builtIn;

    public UiFonts(Logger log)
    {
        _regular = FontLocator.FindRegular();
        _bold = FontLocator.FindBold(_regular);
        log.Line(_regular is null
            ? "UI: no TrueType font found; using the built-in font."
            : $"UI: text in {Path.GetFileName(_regular)}{(_bold is null ? "" : " and " + Path.GetFileName(_bold))}.");
    }

    /// <summary>The face for <paramref name="px"/>, made to hold the characters of <paramref name="text"/> (all of the set when null).</summary>
    public UiFont Get(bool bold, float px, string? text = null)
    {
        var path = bold && _bold is not null ? _bold : _regular;
        if (path is null) return _builtIn ??= new UiFont(Raylib.GetFontDefault(), false, true);
        var size = Snap(Math.Clamp((int)MathF.Round(px), 6, 256));
        var key = (bold && _bold is not null, size);
        if (!_cache.TryGetValue(key, out var f) && _cache.Count >= MaxSizes)
        {
            // Too many sizes (a font size being tweened): reuse the nearest loaded one.
            var bestD = int.MaxValue;
            foreach (var ((b, s), v) in _cache)
                if (b == key.Item1 && Math.Abs(s - size) < bestD) { f = v; bestD = Math.Abs(s - size); }
            if (f is not null) size = f.Font.BaseSize;
        }
        if (f is not null)
        {
            if (f.Loaded is { } loaded && Missing(loaded, text))
            {
                var reloading = Sites?.Open() ?? 0;
                try { Reload(f, path, size, text); }
                finally { Sites?.Close(reloading, typeof(UiFonts), "face grown for new characters", 0); }
            }
            return f;
        }
        var sites = Sites;
        var started = sites?.Open() ?? 0;
        try { return New(path, size, key, text); }
        finally { sites?.Close(started, typeof(UiFonts), "face for a new size", 0); }
    }

    /// <summary>Counts allocation while set (the benches).</summary>
    internal AllocationSites? Sites { get; set; }

    private UiFont New(string path, int size, (bool, int) key, string? text)
    {
        var (font, set) = Load(path, size, Needed(size < BigSize ? new HashSet<int>(Ascii) : new HashSet<int>(), text));
        if (font.Texture.Id == 0)
        {
            return _builtIn ??= new UiFont(Raylib.GetFontDefault(), false, true);
        }
        var f = new UiFont(font, key.Item1, false) { Loaded = set };
        _cache[key] = f;
        return f;
    }

    /// <summary>
    /// Big sizes come in steps of about 9 % (text drawn at a size between is scaled, which shows
    /// nothing at these sizes): a title that grows in then needs a few faces, not one a frame.
    /// </summary>
    public static int Snap(int size)
    {
        if (size < BigSize) return size;
        var step = MathF.Round(MathF.Log2(size / (float)BigSize) * 8f);
        return Math.Min(256, (int)MathF.Round(BigSize * MathF.Pow(2f, step / 8f)));
    }

    /// <summary>The face with the characters of <paramref name="set"/> (the whole set when null), and the characters it holds (null: all).</summary>
    private static (Font Font, HashSet<int>? Set) Load(string path, int size, HashSet<int>? set)
    {
        if (set is not null && set.Count >= Codepoints.Length) set = null;
        var font = Rasterise(path, size, set is null ? Codepoints : set.Order().ToArray());
        if (font.Texture.Id == 0) return (font, set);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        FreeGlyphImages(font);
        return (font, set);
    }

    /// <summary>Padding round each glyph in an atlas, as raylib's own fonts have it.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// The face at <paramref name="size"/> with <paramref name="codepoints"/>, its atlas packed
    /// here: raylib sizes its own atlas from the glyphs' widths, and a few wide glyphs at a big
    /// size can overrun it, which leaves glyphs out and can read past the atlas while cutting
    /// the glyphs' images from it. Shelves in a width that fits the glyphs, as tall as they need.
    /// </summary>
    private static unsafe Font Rasterise(string path, int size, int[] codepoints)
    {
        // The font file read into a lent buffer: a face made while driving (a text growing in at a
        // new size) does not leave a megabyte of garbage behind each time.
        byte[] file;
        int length;
        try
        {
            using var handle = File.OpenHandle(path);
            length = (int)RandomAccess.GetLength(handle);
            file = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(length, 1));
            try
            {
                for (var read = 0; read < length;)
                {
                    var n = RandomAccess.Read(handle, file.AsSpan(read, length - read), read);
                    if (n <= 0) { length = read; break; }
                    read += n;
                }
            }
            catch
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(file);
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return default;
        }
        GlyphInfo* glyphs;
        try
        {
            fixed (byte* data = file)
            fixed (int* points = codepoints)
                glyphs = Raylib.LoadFontData(data, length, size, points, codepoints.Length, FontType.Default);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(file);
        }
        if (glyphs == null) return default;
        var count = codepoints.Length;
        const int pad = GlyphPadding;
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + 2 * pad) * (glyphs[i].Image.Height + 2 * pad);
            widest = Math.Max(widest, glyphs[i].Image.Width + 2 * pad);
        }
        var width = 64;
        while (width < widest || (long)width * width < area) width *= 2;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < count; i++)
        {
            var (w, h) = (glyphs[i].Image.Width + 2 * pad, glyphs[i].Image.Height + 2 * pad);
            if (x + w > width)
            {
                x = 0;
                y += shelf;
                shelf = 0;
            }
            recs[i] = new Rectangle(x + pad, y + pad, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }
        var height = 1;
        while (height < y + shelf) height *= 2;
        // Grey and alpha, as raylib's atlases are: white, the glyph's coverage as alpha.
        var pixels = new byte[width * height * 2];
        for (var k = 0; k < pixels.Length; k += 2) pixels[k] = 255;
        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data == null || image.Format != PixelFormat.UncompressedGrayscale) continue;
            var src = (byte*)image.Data;
            var (gx, gy) = ((int)recs[i].X, (int)recs[i].Y);
            for (var row = 0; row < image.Height; row++)
                for (var col = 0; col < image.Width; col++)
                    pixels[((gy + row) * width + gx + col) * 2 + 1] = src[row * image.Width + col];
        }
        Texture2D texture;
        fixed (byte* p = pixels)
            texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = pad, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    private static readonly int[] Ascii = Codepoints.Where(c => c < 127).ToArray();

    private static bool Missing(HashSet<int> loaded, string? text)
    {
        if (text is null) return true;
        foreach (var r in text.EnumerateRunes())
            if (Known.Contains(r.Value) && !loaded.Contains(r.Value)) return true;
        return false;
    }

    /// <summary>Adds what <paramref name="text"/> needs to <paramref name="set"/> (null: the whole set): its characters, all the digits with any digit (counters), space and '?' always.</summary>
    private static HashSet<int>? Needed(HashSet<int> set, string? text)
    {
        if (text is null) return null;
        set.Add(' ');
        set.Add('?');
        foreach (var r in text.EnumerateRunes())
        {
            if (!Known.Contains(r.Value)) continue;
            set.Add(r.Value);
            if (r.Value is >= '0' and <= '9')
                for (var d = '0'; d <= '9'; d++) set.Add(d);
        }
        return set;
    }

    private static void Reload(UiFont f, string path, int size, string? text)
    {
        var (font, set) = Load(path, size, Needed(new HashSet<int>(f.Loaded!), text));
        if (font.Texture.Id == 0) return;
        Raylib.UnloadFont(f.Font);
        f.Font = font;
        f.Loaded = set;
    }

    /// <summary>
    /// Raylib keeps every glyph's own image beside the atlas; text is drawn from the atlas alone,
    /// so the images go (a big size's come to megabytes).
    /// </summary>
    private static unsafe void FreeGlyphImages(Font font)
    {
        for (var i = 0; i < font.GlyphCount; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x2022, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D]);
        return list.ToArray();
    }
}
