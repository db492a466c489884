using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Skyway.Engine;

/// <summary>
/// Keeps the UI elements that have not changed for a while drawn in a screen-sized render
/// texture, so a frame lays them down as one layer (a quad per run of covered tiles, one draw
/// call) instead of every panel, shadow slice and text copy again. An element whose look
/// changes (a counter, a pressed button, a tween) is drawn live on top, and so is anything
/// drawn after it that it could overlap; the texture is drawn again only when what it holds
/// changes.
/// </summary>
internal sealed class UiDrawCache : IDisposable
{
    /// <summary>
    /// Frames, and real seconds, an element's look must hold before it moves into the texture:
    /// longer than a once-a-second counter holds, so a ticking clock stays live instead of
    /// refilling the cache twice a second (at 200 frames a second 90 frames pass in half of one).
    /// </summary>
    public const int StableFrames = 90;
    public const double StableSeconds = 1.45;
    private const int Tile = 16;
    /// <summary>How far a drop shadow reaches outside its element's box (its spread and drop, and a pixel's rounding).</summary>
    internal const float ShadowReach = 22f;
    /// <summary>What any element may reach outside its box: edge smoothing and text snapped to whole pixels.</summary>
    private const float EdgeReach = 2f;

    private readonly Dictionary<SceneObject, (ulong Look, int Since, double SinceTime)> _looks = new(ReferenceEqualityComparer.Instance);
    // Room for a busy HUD from the start: a panel or toast shown first while driving grows nothing.
    private const int Room = 256;
    private readonly List<UiScreenRect> _liveReach = new(Room);
    private readonly List<UiScreenRect> _reach = new(Room);
    private bool[] _covered = [];
    private RenderTexture2D _target;
    private Shader _shader;
    private bool _shaderTried;
    private int _width, _height;
    private ulong _heldKey;
    private int _frame;

    /// <summary>The elements drawn from the texture this frame, by index into the frame's nodes.</summary>
    public readonly List<bool> Cached = new(Room);

    /// <summary>Runs of covered tiles: (x0, y0, x1, y1) in pixels.</summary>
    private readonly List<(int X0, int Y0, int X1, int Y1)> _runs = new(Room);

    public int CachedCount { get; private set; }

    /// <summary>
    /// Whether this refill draws the whole texture; if not, only the <see cref="Dirty"/> regions
    /// (a counter that ticks redraws its own box and what lies under it, not the whole HUD).
    /// </summary>
    public bool Full { get; private set; } = true;
    public readonly List<UiScreenRect> Dirty = new(MaxDirty + 1);
    private const int MaxDirty = 8;

    // What the texture holds: each cached element, its look and where it can leave marks, in
    // drawing order. Room for a HUD's worth from the start: a refill while driving makes nothing.
    private List<(SceneObject Obj, ulong Look, UiScreenRect Reach)> _held = new(128), _now = new(128);
    private readonly Dictionary<SceneObject, int> _heldIndex = new(128, ReferenceEqualityComparer.Instance);
    private object? _heldAtlas;

    /// <summary>
    /// Works out which of <paramref name="nodes"/> come from the texture. Returns true when the
    /// texture must be drawn again (then call <see cref="BeginRefill"/>, draw the cached nodes, <see cref="EndRefill"/>).
    /// </summary>
    public bool Plan(List<UiNode> nodes, int width, int height, UiSystem system, object atlas, Func<UiNode, UiScreenRect> drawnBounds, double now)
    {
        _frame++;
        Cached.Clear();
        _reach.Clear();
        _liveReach.Clear();
        var key = Mix(Mix(14695981039346656037UL, (ulong)width << 32 | (uint)height), (ulong)RuntimeHelpers.GetHashCode(atlas));
        var count = 0;
        for (var i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // A node that leaves no mark (a group, a canvas, a faded-out image) neither covers nor hides anything.
            if (!UiDrawLayer.Draws(n))
            {
                Cached.Add(false);
                _reach.Add(default);
                continue;
            }
            var look = Look(n, system, out var cacheable);
            var stable = false;
            if (cacheable)
            {
                if (_looks.TryGetValue(n.Object, out var seen) && seen.Look == look) stable = _frame - seen.Since >= StableFrames && now - seen.SinceTime >= StableSeconds;
                else _looks[n.Object] = (look, _frame, now);
            }
            var reach = Grow(drawnBounds(n), ReachOf(n));
            _reach.Add(reach);
            if (stable)
                foreach (var live in _liveReach)
                    if (Overlaps(live, reach)) { stable = false; break; }
            Cached.Add(stable);
            if (stable)
            {
                key = Mix(Mix(key, (ulong)i), look);
                count++;
            }
            else _liveReach.Add(reach);
        }
        CachedCount = count;
        if (_looks.Count > 4 * nodes.Count + 64) Forget();
        if (count == 0)
        {
            // The texture keeps what it holds (_held stays true of it) for when elements come back.
            _heldKey = 0;
            return false;
        }
        if (key == _heldKey && _target.Id != 0 && width == _width && height == _height) return false;
        _heldKey = key;
        var fresh = _target.Id == 0 || width != _width || height != _height || !ReferenceEquals(atlas, _heldAtlas);
        _heldAtlas = atlas;
        Ensure(width, height);
        _now.Clear();
        for (var i = 0; i < nodes.Count; i++)
            if (Cached[i]) _now.Add((nodes[i].Object, _looks[nodes[i].Object].Look, Clipped(nodes[i], i)));
        Full = fresh || !FindDirty(width, height);
        (_held, _now) = (_now, _held);
        if (!Full && Dirty.Count == 0) return false; // the same elements and looks, only their places in the list moved
        Cover(nodes);
        return true;
    }

    /// <summary>
    /// Where the texture's picture changes between the elements it holds and the ones it is to
    /// hold: the places of those that left, came or changed, old and new. False when a full
    /// refill is as cheap (much changed) or needed (the order of held elements changed).
    /// </summary>
    private bool FindDirty(int width, int height)
    {
        Dirty.Clear();
        _heldIndex.Clear();
        for (var i = 0; i < _held.Count; i++) _heldIndex[_held[i].Obj] = i;
        var lastClean = -1;
        foreach (var (obj, look, reach) in _now)
        {
            if (_heldIndex.Remove(obj, out var at))
            {
                var was = _held[at];
                if (was.Look == look && was.Reach == reach)
                {
                    // Two held elements drawn the other way round would overlap differently.
                    if (at < lastClean) return false;
                    lastClean = at;
                    continue;
                }
                AddDirty(was.Reach, width, height);
            }
            AddDirty(reach, width, height);
        }
        foreach (var at in _heldIndex.Values) AddDirty(_held[at].Reach, width, height);
        var area = 0f;
        foreach (var d in Dirty) area += d.Width * d.Height;
        return Dirty.Count <= MaxDirty && area <= width * height / 4f;
    }

    /// <summary>Adds a region in whole pixels (as the scissor cuts), merged with any it overlaps.</summary>
    private void AddDirty(UiScreenRect r, int width, int height)
    {
        var x0 = Math.Clamp(MathF.Floor(r.X), 0, width);
        var y0 = Math.Clamp(MathF.Floor(r.Y), 0, height);
        var x1 = Math.Clamp(MathF.Ceiling(r.Right), 0, width);
        var y1 = Math.Clamp(MathF.Ceiling(r.Bottom), 0, height);
        if (x1 <= x0 || y1 <= y0) return;
        var rect = new UiScreenRect(x0, y0, x1 - x0, y1 - y0);
        for (var i = 0; i < Dirty.Count; i++)
        {
            if (!Overlaps(Dirty[i], rect)) continue;
            var d = Dirty[i];
            var ux = MathF.Min(d.X, rect.X);
            var uy = MathF.Min(d.Y, rect.Y);
            rect = new UiScreenRect(ux, uy, MathF.Max(d.Right, rect.Right) - ux, MathF.Max(d.Bottom, rect.Bottom) - uy);
            Dirty.RemoveAt(i);
            i = -1; // the grown region may now meet one passed over
        }
        Dirty.Add(rect);
    }

    /// <summary>Whether cached element <paramref name="i"/> can leave marks in <paramref name="region"/>.</summary>
    public bool Touches(int i, UiScreenRect region) => Overlaps(_reach[i], region);

    /// <summary>Clears one changed region of the texture (between <see cref="BeginRefill"/> and <see cref="EndRefill"/>).</summary>
    public static void Clear(UiScreenRect region)
    {
        Raylib.BeginScissorMode((int)region.X, (int)region.Y, (int)region.Width, (int)region.Height);
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndScissorMode();
    }

    private UiScreenRect Clipped(UiNode n, int i) => n.Clip is { } clip ? _reach[i].Intersect(clip) : _reach[i];

    /// <summary>
    /// Starts drawing into the texture, blended so it holds colour premultiplied by cover; cleared
    /// when <see cref="Full"/>, else the caller clears and draws each of <see cref="Dirty"/>.
    /// </summary>
    public void BeginRefill()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_target);
        if (Full) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006); // src alpha, 1 - src alpha; alpha: 1, 1 - src alpha
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void EndRefill()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Lays the texture's covered tiles over the frame, in one draw call.</summary>
    public void Draw()
    {
        if (CachedCount == 0 || _target.Id == 0) return;
        Rlgl.DrawRenderBatchActive();
        if (!_shaderTried)
        {
            _shaderTried = true;
            _shader = Raylib.LoadShaderFromMemory(Gpu.Shaders.UiCacheVertex, Gpu.Shaders.UiCacheFragment);
        }
        // Should it not compile, raylib's default program samples the same texels.
        var fetch = _shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault();
        if (fetch) Raylib.BeginShaderMode(_shader);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.SetTexture(_target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        float w = _width, h = _height;
        foreach (var (x0, y0, x1, y1) in _runs)
        {
            Rlgl.CheckRenderBatchLimit(4);
            // A render texture is stored bottom row first.
            Rlgl.TexCoord2f(x0 / w, 1f - y0 / h); Rlgl.Vertex2f(x0, y0);
            Rlgl.TexCoord2f(x0 / w, 1f - y1 / h); Rlgl.Vertex2f(x0, y1);
            Rlgl.TexCoord2f(x1 / w, 1f - y1 / h); Rlgl.Vertex2f(x1, y1);
            Rlgl.TexCoord2f(x1 / w, 1f - y0 / h); Rlgl.Vertex2f(x1, y0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        if (fetch) Raylib.EndShaderMode();
    }

    /// <summary>The tiles the cached elements can have drawn on, merged into runs along each row.</summary>
    private void Cover(List<UiNode> nodes)
    {
        var cols = (_width + Tile - 1) / Tile;
        var rows = (_height + Tile - 1) / Tile;
        if (_covered.Length != cols * rows) _covered = new bool[cols * rows];
        else Array.Clear(_covered);
        for (var i = 0; i < nodes.Count; i++)
        {
            if (!Cached[i]) continue; // only what the cache holds (and so draws something)
            var r = _reach[i];
            if (nodes[i].Clip is { } clip) r = r.Intersect(clip);
            var tx0 = Math.Clamp((int)MathF.Floor(r.X / Tile), 0, cols);
            var ty0 = Math.Clamp((int)MathF.Floor(r.Y / Tile), 0, rows);
            var tx1 = Math.Clamp((int)MathF.Ceiling(r.Right / Tile), 0, cols);
            var ty1 = Math.Clamp((int)MathF.Ceiling(r.Bottom / Tile), 0, rows);
            for (var y = ty0; y < ty1; y++)
                for (var x = tx0; x < tx1; x++) _covered[y * cols + x] = true;
        }
        _runs.Clear();
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols;)
            {
                if (!_covered[y * cols + x]) { x++; continue; }
                var start = x;
                while (x < cols && _covered[y * cols + x]) x++;
                _runs.Add((start * Tile, y * Tile, Math.Min(_width, x * Tile), Math.Min(_height, (y + 1) * Tile)));
            }
    }

    private void Ensure(int width, int height)
    {
        if (_target.Id != 0 && width == _width && height == _height) return;
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        // The UI is flat: no depth buffer.
        _target = Gpu.RenderTargets.ColourOnly(width, height);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        (_width, _height) = (width, height);
    }

    private void Forget()
    {
        foreach (var o in _looks.Keys.ToArray())
            if (o.IsDestroyed) _looks.Remove(o);
    }

    /// <summary>
    /// A hash of everything that shapes how <paramref name="n"/> is drawn. Widgets that animate on
    /// their own (sliders, toggles, input fields, scrollbars) are never cached.
    /// </summary>
    private static ulong Look(in UiNode n, UiSystem system, out bool cacheable)
    {
        cacheable = true;
        var m = n.Box.ToScreen;
        var h = Mix(Mix(Mix(14695981039346656037UL, F(m.M11), F(m.M12)), F(m.M21), F(m.M22)), F(m.M31), F(m.M32));
        h = Mix(Mix(h, F(n.Box.Size.X), F(n.Box.Size.Y)), F(n.Alpha));
        if (n.Clip is { } c) h = Mix(Mix(h, F(c.X), F(c.Y)), F(c.Width), F(c.Height));
        var components = n.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage img:
                    h = Mix(Mix(h, img.Enabled ? 1UL : 2UL, C(img.Color)), F(img.Opacity), (ulong)(img.Sprite?.GetHashCode() ?? 0));
                    h = Mix(Mix(h, (ulong)img.Fill, F(img.FillAmount)), (ulong)img.FillOrigin, img.FillClockwise ? 1UL : 2UL);
                    h = Mix(Mix(h, F(img.CornerRadius), img.GradientColor is { } g ? C(g) + 1 : 0UL), img.DropShadow ? 1UL : 2UL, img.PreserveAspect ? 1UL : 2UL);
                    break;
                case UiButton b:
                    h = Mix(Mix(h, b.IsPressed ? 1UL : 2UL, system.Hovered == b ? 1UL : 2UL), b.Interactable ? 1UL : 2UL, F(b.PressedDarken));
                    break;
                case UiText t:
                    h = Mix(Mix(h, t.Enabled ? 1UL : 2UL, (ulong)t.Text.GetHashCode()), F(t.FontSize), C(t.Color));
                    h = Mix(Mix(h, (ulong)t.Align, (ulong)t.VAlign), t.Bold ? 1UL : 2UL, t.Wrap ? 1UL : 2UL);
                    h = Mix(Mix(h, t.ShrinkToFit ? 1UL : 2UL, (ulong)t.Effect), C(t.EffectColor), F(t.LineSpacing));
                    break;
                case UiSlider or UiToggle or UiInputField or UiScrollbar:
                    cacheable = false;
                    break;
            }
        }
        return h;
    }

    /// <summary>
    /// How far outside its drawn bounds <paramref name="n"/> can leave marks: a drop shadow's
    /// spread, a text effect's offset, else only a pixel or two. Kept tight because every
    /// covered pixel is blended again each frame.
    /// </summary>
    internal static float ReachOf(in UiNode n)
    {
        var reach = EdgeReach;
        var components = n.Object.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiImage { DropShadow: true } img when UiDrawLayer.Shows(img, n.Alpha):
                    reach = MathF.Max(reach, ShadowReach);
                    break;
                case UiText { Enabled: true } t when t.Text.Length > 0:
                    var px = t.FontSize * MathF.Max(n.Box.ScaleY, n.Box.Scale);
                    // An outline is drawn 6 % of the size out, a shadow 7 % down, fake bold a thirtieth across.
                    var effect = t.Effect == TextEffect.None ? 0f : MathF.Max(2f, px * 0.08f);
                    var bold = t.Bold ? MathF.Max(1f, px / 30f) : 0f;
                    reach = MathF.Max(reach, EdgeReach + effect + bold);
                    break;
            }
        }
        return reach;
    }

    private static ulong F(float v) => (uint)BitConverter.SingleToInt32Bits(v);
    private static ulong C(Color c) => (ulong)c.R << 24 | (ulong)c.G << 16 | (ulong)c.B << 8 | c.A;

    private static ulong Mix(ulong h, ulong v) => (h ^ v) * 1099511628211UL ^ (h >> 29);
    private static ulong Mix(ulong h, ulong a, ulong b) => Mix(Mix(h, a), b);
    private static ulong Mix(ulong h, ulong a, ulong b, ulong c) => Mix(Mix(Mix(h, a), b), c);

    private static UiScreenRect Grow(UiScreenRect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    private static bool Overlaps(UiScreenRect a, UiScreenRect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    public void Dispose()
    {
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        if (_shader.Id != 0 && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
        _shader = default;
        _shaderTried = false;
    }
}
