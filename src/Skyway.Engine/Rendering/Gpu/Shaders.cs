namespace Skyway.Engine.Gpu;

/// <summary>Our GLSL 330 programs: the lit world and the image effects.</summary>
internal static class Shaders
{
    // The vertex attributes and transforms both world programs read.
    private const string WorldVertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 uvOffset;
        uniform vec2 uvScale;
        """;

    // What every vertex program ends with: the vertex colour passed on and the clip-space position.
    private const string ColourAndPosition = """
        fragColor = vertexColor;
        gl_Position = mvp * vec4(vertexPosition, 1.0);
        """;

    // What every fragment program starts with: the texture coordinates and colour its vertex program passed on.
    private const string FragmentInputs = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        """;

    // Sun, sky and ground bounce, and fog: per pixel in the full program, per vertex in the fast one.
    private const string WorldLighting = """
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec2 fogRange;       // start, end
        uniform vec3 viewPosition;
        uniform float emission;
        vec3 lightFor(vec3 n)
        {
            // Sky from above, bounce from below, on top of the flat ambient.
            vec3 hemi = mix(groundColor, skyColor, n.y * 0.5 + 0.5) * 0.25;
            return ambientColor + hemi + sunColor * max(dot(n, -sunDirection), 0.0) + vec3(emission);
        }
        float fogAt(vec3 position)
        {
            float f = clamp((length(position - viewPosition) - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            return f * f * (3.0 - 2.0 * f);
        }
        """;

    public const string LitVertex = $$"""
        {{WorldVertexInputs}}
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            {{ColourAndPosition}}
        }
        """;

    public const string LitFragment = $$"""
        {{FragmentInputs}}
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        {{WorldLighting}}
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            finalColor = vec4(mix(base.rgb * lightFor(n), fogColor, fogAt(fragPosition)), base.a);
        }
        """;

    /// <summary>The lowest quality: light and fog worked out per vertex, the pixel only blends.</summary>
    public const string FastLitVertex = $$"""
        {{WorldVertexInputs}}
        {{WorldLighting}}
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragLight;
        out float fragFog;
        void main()
        {
            vec3 position = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragLight = lightFor(normalize((matNormal * vec4(vertexNormal, 0.0)).xyz));
            fragFog = fogAt(position);
            fragTexCoord = vertexTexCoord * uvScale + uvOffset;
            {{ColourAndPosition}}
        }
        """;

    public const string FastLitFragment = $$"""
        {{FragmentInputs}}
        in vec3 fragLight;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(mix(base.rgb * fragLight, fogColor, fragFog), base.a);
        }
        """;

    /// <summary>Screen-space quads (image effects): pass texture coordinates and colour on.</summary>
    public const string ScreenVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            {{ColourAndPosition}}
        }
        """;

    /// <summary>The sky's meshes: the vertex colour and nothing else (no texture to fetch per pixel).</summary>
    public const string SkyVertex = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            {{ColourAndPosition}}
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// The UI cache laid over the frame: the cache is the frame's size, so each pixel takes its
    /// own texel, fetched without texture coordinates, filtering or a colour to interpolate.
    /// </summary>
    public const string UiCacheVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string UiCacheFragment = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texelFetch(texture0, ivec2(gl_FragCoord.xy), 0); }
        """;

    // What every image-effect pass reads: the quad's texture coordinates and the image so far;
    // and perceived brightness, so a pale sky counts for less than a glowing lamp of the same sum.
    private const string EffectInputs = $$"""
        {{FragmentInputs}}
        uniform sampler2D texture0;
        out vec4 finalColor;
        float luminance(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        """;

    public const string CopyFragment = $$"""
        {{EffectInputs}}
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    /// <summary>Keeps what is brighter than the threshold, with a soft knee.</summary>
    public const string BrightFragment = $$"""
        {{EffectInputs}}
        uniform float threshold;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            // By luminance, so a pale sky stays out and only glowing, sunlit-white and emissive things bloom.
            float k = smoothstep(threshold, threshold + 0.1, luminance(c));
            finalColor = vec4(c * k, 1.0);
        }
        """;

    /// <summary>One direction of a separable 9-tap gaussian; <c>direction</c> is one step in texture units.</summary>
    public const string BlurFragment = $$"""
        {{EffectInputs}}
        uniform vec2 direction;
        void main()
        {
            vec3 sum = texture(texture0, fragTexCoord).rgb * 0.2270270;
            sum += texture(texture0, fragTexCoord + direction * 1.3846154).rgb * 0.3162162;
            sum += texture(texture0, fragTexCoord - direction * 1.3846154).rgb * 0.3162162;
            sum += texture(texture0, fragTexCoord + direction * 3.2307692).rgb * 0.0702703;
            sum += texture(texture0, fragTexCoord - direction * 3.2307692).rgb * 0.0702703;
            finalColor = vec4(sum, 1.0);
        }
        """;

    /// <summary>
    /// The image with a second one over it, each weighed: (1, intensity) adds a bloom, (1 - t, t)
    /// blends towards a blurred copy.
    /// </summary>
    public const string BlendFragment = $$"""
        {{EffectInputs}}
        uniform sampler2D otherTexture;
        uniform vec2 weights;   // this image's, the other's
        void main()
        {
            vec3 a = texture(texture0, fragTexCoord).rgb;
            vec3 b = texture(otherTexture, fragTexCoord).rgb;
            finalColor = vec4(a * weights.x + b * weights.y, 1.0);
        }
        """;

    public const string GrayscaleFragment = $$"""
        {{EffectInputs}}
        uniform float amount;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(mix(c, vec3(luminance(c)), clamp(amount, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>The half-size speed blur over the sharp image: none in the middle, all of it towards the edges.</summary>
    public const string MotionMixFragment = $$"""
        {{EffectInputs}}
        uniform sampler2D blurredTexture;
        void main()
        {
            vec3 sharp = texture(texture0, fragTexCoord).rgb;
            vec3 blurred = texture(blurredTexture, fragTexCoord).rgb;
            float k = clamp(length(fragTexCoord - vec2(0.5)) * 4.0, 0.0, 1.0);
            finalColor = vec4(mix(sharp, blurred, k), 1.0);
        }
        """;

    /// <summary>Speed blur: a short zoom streak from the centre, mixed with the previous frame.</summary>
    public const string MotionFragment = $$"""
        {{EffectInputs}}
        uniform sampler2D historyTexture;
        uniform float intensity;
        uniform float historyWeight;
        void main()
        {
            vec2 toCentre = vec2(0.5) - fragTexCoord;
            float streak = 0.035 * intensity;
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 6; i++)
                sum += texture(texture0, fragTexCoord + toCentre * streak * (float(i) / 5.0)).rgb;
            vec3 now = sum / 6.0;
            vec3 before = texture(historyTexture, fragTexCoord).rgb;
            finalColor = vec4(mix(now, before, historyWeight), 1.0);
        }
        """;
}
