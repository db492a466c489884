using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Skyway.Engine.Gpu;

/// <summary>
/// The camera image effects as full-screen passes: bloom, motion blur, blur, grayscale, in that
/// order. Render targets are made when first needed, colour only but for the scene's when the
/// world is drawn straight into it, and remade when the window resizes.
/// </summary>
internal sealed unsafe class PostEffects : IDisposable
{
    private readonly Shader _copy, _bright, _blur, _blend, _gray, _motion, _motionMix;
    private readonly int _brightThreshold, _blurDirection, _blendOther, _blendWeights, _grayAmount;
    private readonly int _motionHistory, _motionIntensity, _motionWeight, _motionMixBlurred;
    private RenderTexture2D _scene, _pingA, _pingB, _smallA, _smallB, _historyA, _historyB;
    private int _width, _height, _smallDiv;
    private bool _sceneDepth;
    private bool _historyValid;
    private bool _historyFlip;

    public PostEffects()
    {
        _copy = Load(Shaders.CopyFragment);
        _bright = Load(Shaders.BrightFragment);
        _blur = Load(Shaders.BlurFragment);
        _blend = Load(Shaders.BlendFragment);
        _gray = Load(Shaders.GrayscaleFragment);
        _motion = Load(Shaders.MotionFragment);
        _motionMix = Load(Shaders.MotionMixFragment);
        _brightThreshold = Raylib.GetShaderLocation(_bright, "threshold");
        _blurDirection = Raylib.GetShaderLocation(_blur, "direction");
        _blendOther = Raylib.GetShaderLocation(_blend, "otherTexture");
        _blendWeights = Raylib.GetShaderLocation(_blend, "weights");
        _grayAmount = Raylib.GetShaderLocation(_gray, "amount");
        _motionHistory = Raylib.GetShaderLocation(_motion, "historyTexture");
        _motionIntensity = Raylib.GetShaderLocation(_motion, "intensity");
        _motionWeight = Raylib.GetShaderLocation(_motion, "historyWeight");
        _motionMixBlurred = Raylib.GetShaderLocation(_motionMix, "blurredTexture");
    }

    private static Shader Load(string fragment) => Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, fragment);

    /// <summary>The effects <paramref name="camera"/> asks for that this quality level draws.</summary>
    public static bool AnyEnabled(Camera camera, int quality) =>
        quality > 0 && (camera.Bloom.Enabled || camera.Grayscale.Enabled || camera.Blur.Enabled || camera.MotionBlur.Enabled);

    /// <summary>Where the 3D frame goes when effects follow (made at the window's size).</summary>
    /// <param name="depth">The world is drawn straight into it (no edge smoothing); a resolved multisampled frame needs none.</param>
    public RenderTexture2D SceneTarget(int width, int height, int quality, bool depth = true)
    {
        Ensure(width, height, quality);
        if (_scene.Id != 0 && (_sceneDepth || !depth)) return _scene;
        if (_scene.Id != 0) Raylib.UnloadRenderTexture(_scene);
        _scene = depth ? Raylib.LoadRenderTexture(width, height) : RenderTargets.ColourOnly(width, height);
        _sceneDepth = depth;
        Raylib.SetTextureFilter(_scene.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_scene.Texture, TextureWrap.Clamp);
        return _scene;
    }

    /// <summary>Frames drawn without effects after which their targets are let go (the splash's warm-up draws every effect once).</summary>
    public const int IdleFramesBeforeRelease = 300;
    private int _idleFrames;

    public int TargetsHeld => new[] { _scene, _pingA, _pingB, _historyA, _historyB, _smallA, _smallB }.Count(t => t.Id != 0);

    /// <summary>A frame drawn without effects: after <see cref="IdleFramesBeforeRelease"/> of them the targets go (up to 11 MB at 1280x720); the next effect makes them again, its shaders already built.</summary>
    public void Idle()
    {
        if (++_idleFrames != IdleFramesBeforeRelease) return;
        if (TargetsHeld == 0) return;
        Unload();
        _historyValid = false;
        // The driver keeps the targets' pixels in the C heap: freed, they stay resident unless handed back.
        NativeHeap.Trim();
        CompilerCode.Release();
    }

    /// <summary>Runs the enabled effects on the scene target and draws the result to the screen. Returns the passes drawn.</summary>
    public int Run(Camera camera, int quality, int width, int height)
    {
        _idleFrames = 0;
        Ensure(width, height, quality);
        // The enabled effects in their fixed order, without a list or closures each frame.
        Span<Effect> ops = stackalloc Effect[4];
        var count = 0;
        if (camera.Bloom.Enabled) ops[count++] = Effect.Bloom;
        if (camera.MotionBlur.Enabled) ops[count++] = Effect.Motion;
        else _historyValid = false;
        if (camera.Blur.Enabled) ops[count++] = Effect.Blur;
        if (camera.Grayscale.Enabled) ops[count++] = Effect.Grayscale;
        if (count == 0)
        {
            Pass(_copy, _scene.Texture, null);
            return 1;
        }
        var passes = 0;
        var src = _scene.Texture;
        for (var i = 0; i < count; i++)
        {
            RenderTexture2D? dst = i == count - 1 ? null : src.Id == PingA.Texture.Id ? PingB : PingA;
            passes += ops[i] switch
            {
                Effect.Bloom => Bloom(src, dst, camera.Bloom.Intensity, camera.AllowHdr, quality),
                Effect.Motion => Motion(src, dst, camera.MotionBlur.Intensity),
                Effect.Blur => Blur(src, dst, camera.Blur.Intensity, quality),
                _ => Grayscale(src, dst, camera.Grayscale.Intensity),
            };
            if (dst is { } d) src = d.Texture;
        }
        return passes;
    }

    private enum Effect : byte { Bloom, Motion, Blur, Grayscale }

    private int Bloom(Texture2D src, RenderTexture2D? dst, float intensity, bool hdr, int quality)
    {
        Begin(SmallA);
        Raylib.BeginShaderMode(_bright);
        Raylib.SetShaderValue(_bright, _brightThreshold, hdr ? 0.86f : 0.93f, ShaderUniformDataType.Float);
        DrawFull(src, SmallA.Texture.Width, SmallA.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        var iterations = quality >= 4 ? 2 : 1;
        for (var i = 0; i < iterations; i++) BlurSmall(1.5f + i);
        Blend(src, dst, 1f, Math.Max(0f, intensity));
        return 2 + iterations * 2;
    }

    private int Blur(Texture2D src, RenderTexture2D? dst, float intensity, int quality)
    {
        // Downsample with the first blur pass, then blur on the small targets.
        Begin(SmallA);
        Raylib.BeginShaderMode(_copy);
        DrawFull(src, SmallA.Texture.Width, SmallA.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        var strength = Math.Clamp(intensity, 0f, 4f);
        var iterations = 1 + (int)MathF.Min(3f, strength) + (quality >= 4 ? 1 : 0);
        for (var i = 0; i < iterations; i++) BlurSmall(1f + strength * 0.5f);
        var amount = Math.Clamp(strength, 0f, 1f);
        Blend(src, dst, 1f - amount, amount);
        return 2 + iterations * 2;
    }

    private int Motion(Texture2D src, RenderTexture2D? dst, float intensity)
    {
        var prev = _historyFlip ? HistoryA : HistoryB;
        var next = _historyFlip ? HistoryB : HistoryA;
        var weight = _historyValid ? Math.Clamp(0.25f + 0.25f * intensity, 0f, 0.85f) : 0f;
        Begin(next);
        Raylib.BeginShaderMode(_motion);
        Raylib.SetShaderValueTexture(_motion, _motionHistory, prev.Texture);
        Raylib.SetShaderValue(_motion, _motionIntensity, Math.Max(0f, intensity), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_motion, _motionWeight, weight, ShaderUniformDataType.Float);
        DrawFull(src, next.Texture.Width, next.Texture.Height);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        _historyFlip = !_historyFlip;
        _historyValid = true;
        // The streaks are worked out at half size; the sharp image shows through where they are short (the middle).
        Begin(dst);
        Raylib.BeginShaderMode(_motionMix);
        Raylib.SetShaderValueTexture(_motionMix, _motionMixBlurred, next.Texture);
        DrawFull(src, dst);
        Raylib.EndShaderMode();
        End(dst);
        return 2;
    }

    private int Grayscale(Texture2D src, RenderTexture2D? dst, float intensity)
    {
        Begin(dst);
        Raylib.BeginShaderMode(_gray);
        Raylib.SetShaderValue(_gray, _grayAmount, Math.Clamp(intensity, 0f, 1f), ShaderUniformDataType.Float);
        DrawFull(src, dst);
        Raylib.EndShaderMode();
        End(dst);
        return 1;
    }

    /// <summary>The last pass of bloom and blur: the image plus the small target over it, each weighed.</summary>
    private void Blend(Texture2D src, RenderTexture2D? dst, float keep, float add)
    {
        Begin(dst);
        Raylib.BeginShaderMode(_blend);
        Raylib.SetShaderValueTexture(_blend, _blendOther, SmallA.Texture);
        Raylib.SetShaderValue(_blend, _blendWeights, new Vector2(keep, add), ShaderUniformDataType.Vec2);
        DrawFull(src, dst);
        Raylib.EndShaderMode();
        End(dst);
    }

    /// <summary>Separable gaussian on the small targets: A → B (across) → A (down).</summary>
    private void BlurSmall(float radius)
    {
        var w = SmallA.Texture.Width;
        var h = SmallA.Texture.Height;
        Begin(SmallB);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurDirection, new Vector2(radius / w, 0), ShaderUniformDataType.Vec2);
        DrawFull(SmallA.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Begin(SmallA);
        Raylib.BeginShaderMode(_blur);
        Raylib.SetShaderValue(_blur, _blurDirection, new Vector2(0, radius / h), ShaderUniformDataType.Vec2);
        DrawFull(SmallB.Texture, w, h);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void Pass(Shader shader, Texture2D src, RenderTexture2D? dst)
    {
        Begin(dst);
        Raylib.BeginShaderMode(shader);
        DrawFull(src, dst);
        Raylib.EndShaderMode();
        End(dst);
    }

    private static void Begin(RenderTexture2D? target)
    {
        if (target is { } t) Raylib.BeginTextureMode(t);
    }

    private static void End(RenderTexture2D? target)
    {
        if (target is not null) Raylib.EndTextureMode();
    }

    private void DrawFull(Texture2D src, RenderTexture2D? dst)
    {
        if (dst is { } d) DrawFull(src, d.Texture.Width, d.Texture.Height);
        else DrawFull(src, _width, _height);
    }

    private static void DrawFull(Texture2D src, int w, int h) =>
        Raylib.DrawTexturePro(src, new Rectangle(0, 0, src.Width, -src.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, new RColor(255, 255, 255, 255));

    private void Ensure(int width, int height, int quality)
    {
        var div = quality <= 1 ? 4 : 2;
        if (width == _width && height == _height && div == _smallDiv) return;
        Unload();
        _width = width;
        _height = height;
        _smallDiv = div;
        _historyValid = false;
    }

    // Two effects in a row go through the ping-pong pair; motion blur keeps its history at half size; bloom and blur work small.
    private RenderTexture2D PingA => Made(ref _pingA, _width, _height);
    private RenderTexture2D PingB => Made(ref _pingB, _width, _height);
    private RenderTexture2D HistoryA => Made(ref _historyA, Math.Max(1, _width / 2), Math.Max(1, _height / 2));
    private RenderTexture2D HistoryB => Made(ref _historyB, Math.Max(1, _width / 2), Math.Max(1, _height / 2));
    private RenderTexture2D SmallA => Made(ref _smallA, Math.Max(1, _width / _smallDiv), Math.Max(1, _height / _smallDiv));
    private RenderTexture2D SmallB => Made(ref _smallB, Math.Max(1, _width / _smallDiv), Math.Max(1, _height / _smallDiv));

    private static RenderTexture2D Made(ref RenderTexture2D target, int w, int h)
    {
        if (target.Id == 0) target = ColourTarget(w, h);
        return target;
    }

    private static RenderTexture2D ColourTarget(int w, int h)
    {
        var rt = RenderTargets.ColourOnly(w, h);
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(rt.Texture, TextureWrap.Clamp);
        return rt;
    }

    private void Unload()
    {
        foreach (var rt in new[] { _scene, _pingA, _pingB, _historyA, _historyB, _smallA, _smallB })
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
        _scene = _pingA = _pingB = _historyA = _historyB = _smallA = _smallB = default;
    }

    public void Dispose()
    {
        Unload();
        foreach (var s in new[] { _copy, _bright, _blur, _blend, _gray, _motion, _motionMix }) Raylib.UnloadShader(s);
    }
}
