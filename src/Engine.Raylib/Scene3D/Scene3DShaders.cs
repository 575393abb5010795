/*
 * Holds the two GLSL stages that RaylibScene3DDevice compiles on its first camera and draws its
 * meshes with. The vertex stage hands on world-space position and normal; the fragment stage
 * samples the moved texture, tints it with colDiffuse and branches on mode. Rim glow returns
 * early, without light or fog, and puts its strength into the colour with alpha 1. The other modes
 * end in fog, which mixes the colour towards fogColor and leaves alpha alone. Uniforms are found
 * by name, so a renamed one must change in the device too.
 */
namespace Tarnwick.Engine.Raylib.Scene3D;

/// <summary>The programs of the 3D pass (GLSL 330): lit or unlit surfaces with fog, and the additive rim glow.</summary>
internal static class Scene3DShaders
{
    /// <summary>
    /// Position and normal go out in world space because viewPos and lightDir are given there. The
    /// normal's w of 0 keeps translation out of it. The attribute names and mvp are raylib's
    /// defaults, through which it connects the mesh buffers and the combined matrix.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>mode 0 lit, 1 unlit, 2 rim glow (added on top of what is there); uvTransform scales (xy) and moves (zw) the texture.</summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform int fogOn;
        uniform int fogMode;
        uniform float fogDensity;
        uniform float fogStart;
        uniform float fogEnd;
        uniform int mode;
        uniform vec4 uvTransform;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw) * colDiffuse;
            vec3 n = normalize(fragNormal);
            vec3 toEye = normalize(viewPos - fragPosition);
            if (mode == 2)
            {
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 2.0);
                finalColor = vec4(tex.rgb * rim * tex.a, 1.0);
                return;
            }
            vec3 colour = tex.rgb;
            if (mode == 0)
            {
                float diffuse = max(dot(n, -normalize(lightDir)), 0.0);
                colour = tex.rgb * (ambient + lightColor * diffuse);
            }
            float f = 1.0;
            if (fogOn == 1)
            {
                float d = length(viewPos - fragPosition);
                if (fogMode == 1) f = (fogEnd - d) / max(fogEnd - fogStart, 0.0001);
                else if (fogMode == 2) f = exp(-fogDensity * d);
                else { float k = fogDensity * d; f = exp(-k * k); }
                f = clamp(f, 0.0, 1.0);
            }
            finalColor = vec4(mix(fogColor.rgb, colour, f), tex.a);
        }
        """;
}
