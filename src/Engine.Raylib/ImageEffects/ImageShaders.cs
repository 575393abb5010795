namespace Tarnwick.Engine.Raylib.ImageEffects;

/// <summary>The programs of the image step (GLSL 330): the Gaussian blur's three passes, the fade and the motion blur.</summary>
internal static class ImageShaders
{
    public const string Vertex = """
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
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Head = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 _MainTex_TexelSize;
        out vec4 finalColor;

        """;

    /// <summary>Pass 0: four bilinear taps half a source texel apart, a box down-sample.</summary>
    public const string BlurDownSample = Head + """
        void main()
        {
            vec2 d = _MainTex_TexelSize * 0.5;
            vec4 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y))
                   + texture(texture0, fragTexCoord + vec2(d.x, -d.y))
                   + texture(texture0, fragTexCoord + vec2(-d.x, d.y))
                   + texture(texture0, fragTexCoord + vec2(d.x, d.y));
            finalColor = vec4(c.rgb * 0.25, 1.0);
        }
        """;

    // The binomial 1 4 6 4 1 kernel in three bilinear fetches: the centre, and each pair of outer taps
    // read as one fetch between them (1.2 taps out).
    private const string Gauss = Head + """
        uniform float _DownSampleValue;
        void main()
        {
            vec2 step = AXIS * _MainTex_TexelSize * _DownSampleValue * 1.2;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.375
                   + texture(texture0, fragTexCoord + step).rgb * 0.3125
                   + texture(texture0, fragTexCoord - step).rgb * 0.3125;
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>Pass 1: Gaussian taps down the picture, "_DownSampleValue" texels apart.</summary>
    public static readonly string BlurVertical = Gauss.Replace("AXIS", "vec2(0.0, 1.0)", StringComparison.Ordinal);

    /// <summary>Pass 2: the same across.</summary>
    public static readonly string BlurHorizontal = Gauss.Replace("AXIS", "vec2(1.0, 0.0)", StringComparison.Ordinal);

    /// <summary>"_Fade" 1 shows black, 0 the picture.</summary>
    public const string Fade = Head + """
        uniform float _Fade;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            finalColor = vec4(c * (1.0 - clamp(_Fade, 0.0, 1.0)), 1.0);
        }
        """;

    /// <summary>
    /// A radial blur towards (OffsetX, OffsetY): "IterationNumber" taps along the ray to the centre, spread
    /// by "Intensity"; inside the radius "QuYu" the picture stays sharp, "QuYuIntensity" how sharp.
    /// </summary>
    public const string MotionBlur = Head + """
        uniform float IterationNumber;
        uniform float Intensity;
        uniform float OffsetX;
        uniform float OffsetY;
        uniform float QuYu;
        uniform float QuYuIntensity;
        uniform vec4 _ScreenResolution;
        void main()
        {
            vec2 centre = vec2(OffsetX, OffsetY);
            vec2 dir = fragTexCoord - centre;
            float aspect = _ScreenResolution.y > 0.0 ? _ScreenResolution.x / _ScreenResolution.y : 1.0;
            float dist = length(vec2(dir.x * aspect, dir.y));
            int n = int(clamp(IterationNumber, 1.0, 64.0));
            vec3 sum = vec3(0.0);
            for (int i = 0; i < 64; i++)
            {
                if (i >= n) break;
                float k = float(i) / float(n) * Intensity;
                sum += texture(texture0, fragTexCoord - dir * k).rgb;
            }
            vec3 blurred = sum / float(n);
            vec3 sharp = texture(texture0, fragTexCoord).rgb;
            float outside = smoothstep(QuYu, QuYu + 0.15, dist);
            float w = mix(outside, 1.0, 1.0 - clamp(QuYuIntensity, 0.0, 1.0));
            finalColor = vec4(mix(sharp, blurred, w), 1.0);
        }
        """;
}
