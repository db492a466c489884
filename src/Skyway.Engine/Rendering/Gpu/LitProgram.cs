/*
 * Compiles a world shader, looks up its uniforms once and feeds it at two rates: SetFrame sends
 * sun, sky, fog and viewer, SetMaterial the values that differ between materials. SetMaterial
 * remembers what it last sent and skips equal values, which holds only while nothing else writes
 * those three uniforms. ForgetMaterial drops that memory. A window must be open before
 * construction, since compiling needs the GL context.
 */
using Raylib_cs;

namespace Skyway.Engine.Gpu;

/// <summary>A compiled world shader with its uniform locations; skips uniform updates that would not change anything.</summary>
internal sealed class LitProgram : IDisposable
{
    public readonly Shader Shader;
    private readonly int _uvOffset, _uvScale, _emission, _sunDir, _sunColor, _ambient, _skyColor, _groundColor, _fogColor, _fogRange, _viewPos;
    private Vector2 _lastOffset, _lastScale;
    private float _lastEmission;

    public LitProgram(string vertex, string fragment)
    {
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A name the compiled shader does not use yields -1, and Raylib ignores values set there.
        _uvOffset = Raylib.GetShaderLocation(Shader, "uvOffset");
        _uvScale = Raylib.GetShaderLocation(Shader, "uvScale");
        _emission = Raylib.GetShaderLocation(Shader, "emission");
        _sunDir = Raylib.GetShaderLocation(Shader, "sunDirection");
        _sunColor = Raylib.GetShaderLocation(Shader, "sunColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _skyColor = Raylib.GetShaderLocation(Shader, "skyColor");
        _groundColor = Raylib.GetShaderLocation(Shader, "groundColor");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPosition");
        // The cached fields start at zero; this marks them unknown, so the first material sends
        // all three values.
        ForgetMaterial();
    }

    /// <summary>False when the GLSL did not compile (Raylib then hands back its default shader).</summary>
    public bool Compiled => Shader.Id != Rlgl.GetShaderIdDefault();

    public void SetFrame(Skybox sky, Vector3 viewPos, float fogStart, float fogEnd)
    {
        // Normalizing a zero vector would give NaN, so a direction shorter than about 0.00001 is
        // replaced by straight down.
        Vec3(_sunDir, sky.SunDirection.LengthSquared() > 1e-10f ? Vector3.Normalize(sky.SunDirection) : -Vector3.UnitY);
        // Scaled after conversion: a channel of 255 reaches the shader as 0.85 here and as 0.75
        // for the ambient colour.
        Vec3(_sunColor, Rgb(sky.SunColor) * 0.85f);
        Vec3(_ambient, Rgb(sky.Ambient) * 0.75f);
        Vec3(_skyColor, Rgb(sky.Top));
        Vec3(_groundColor, Rgb(sky.Bottom));
        Vec3(_fogColor, Rgb(sky.FogColor));
        Raylib.SetShaderValue(Shader, _fogRange, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
        Vec3(_viewPos, viewPos);
    }

    public void SetMaterial(in MaterialKey key)
    {
        if (key.Offset != _lastOffset) { Raylib.SetShaderValue(Shader, _uvOffset, key.Offset, ShaderUniformDataType.Vec2); _lastOffset = key.Offset; }
        if (key.Scale != _lastScale) { Raylib.SetShaderValue(Shader, _uvScale, key.Scale, ShaderUniformDataType.Vec2); _lastScale = key.Scale; }
        if (key.Emission != _lastEmission) { Raylib.SetShaderValue(Shader, _emission, key.Emission, ShaderUniformDataType.Float); _lastEmission = key.Emission; }
    }

    /// <summary>Next material sets every uniform again.</summary>
    public void ForgetMaterial()
    {
        // NaN is unequal to everything, itself included, so the next comparisons in SetMaterial
        // all succeed.
        _lastOffset = _lastScale = new Vector2(float.NaN);
        _lastEmission = float.NaN;
    }

    private void Vec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    /// <summary>
    /// Alpha is dropped; a channel of 51 becomes 0.2.
    /// </summary>
    private static Vector3 Rgb(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
