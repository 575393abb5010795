using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>
/// A drawing program known by name. The device draws each with its own program: lit surfaces
/// (ambient, one directional light, fog), additive particles and the additive rim glow of models.
/// </summary>
public sealed class Shader
{
    public const string Lit = "Custom/Scene/Lit";
    public const string Unlit = "Custom/Scene/Unlit";
    public const string ParticlesAdditive = "Custom/Particles/Additive";
    public const string RimGlowAdditive = "Custom/Model/RimGlow_Additive";
    public const string Tank = "Custom/Model/Tank";

    /// <summary>The tank program's float: how far its texture scrolls along u each second (its tracks run with it).</summary>
    public const string ScrollSpeedProperty = "Speed";

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        [Lit] = new Shader(Lit, ShaderKind.Lit, 2000),
        ["Standard"] = new Shader("Standard", ShaderKind.Lit, 2000),
        [Tank] = new Shader(Tank, ShaderKind.Lit, 2000),
        [Unlit] = new Shader(Unlit, ShaderKind.Unlit, 2000),
        [ParticlesAdditive] = new Shader(ParticlesAdditive, ShaderKind.Additive, 3000),
        [RimGlowAdditive] = new Shader(RimGlowAdditive, ShaderKind.RimGlow, 3000),
        [ImageEffects.ImageShaderNames.GaussianBlur] = new Shader(ImageEffects.ImageShaderNames.GaussianBlur, ShaderKind.Image, 4000),
        [ImageEffects.ImageShaderNames.Fade] = new Shader(ImageEffects.ImageShaderNames.Fade, ShaderKind.Image, 4000),
        [ImageEffects.ImageShaderNames.MotionBlur] = new Shader(ImageEffects.ImageShaderNames.MotionBlur, ShaderKind.Image, 4000),
    };

    private Shader(string name, ShaderKind kind, int renderQueue)
    {
        Name = name;
        Kind = kind;
        RenderQueue = renderQueue;
    }

    public string Name { get; }

    public ShaderKind Kind { get; }

    /// <summary>The render queue of materials that name none of their own.</summary>
    public int RenderQueue { get; }

    /// <summary>The shader of that name; none (null) for a name the device has no program for.</summary>
    public static Shader? Find(string? name) => name != null && Known.TryGetValue(name, out var s) ? s : null;

    /// <summary>The shader a material draws with: its named one, else the lit one.</summary>
    public static Shader For(Material material) => Find(material.ShaderName) ?? Known[Lit];

    /// <summary>
    /// Where a material's main texture is read, at <paramref name="time"/> seconds of scene time: scale (x, y) and
    /// offset (z, w) of the texture coordinates. The tank program adds its "Speed" times the time to the u offset,
    /// kept within one turn of the texture so the offset stays precise however long the scene runs.
    /// </summary>
    public static Vector4 TextureTransformOf(Material material, float time)
    {
        var offset = material.TextureOffset;
        if (material.ShaderName == Tank && material.HasProperty(ScrollSpeedProperty))
        {
            var scrolled = offset.X + material.GetFloat(ScrollSpeedProperty) * time;
            offset.X = scrolled - MathF.Floor(scrolled);
        }

        return new Vector4(material.TextureScale, offset.X, offset.Y);
    }

    /// <summary>The queue a material draws in: its own when set, else its shader's, a see-through colour among the transparent ones.</summary>
    public static int QueueOf(Material material)
    {
        if (material.RenderQueue >= 0)
        {
            return material.RenderQueue;
        }

        var queue = For(material).RenderQueue;
        return queue < 2500 && material.Color.W < 0.999f ? 3000 : queue;
    }
}

public enum ShaderKind
{
    Lit = 0,
    Unlit = 1,
    Additive = 2,
    RimGlow = 3,

    /// <summary>A program of the image step, drawn over whole pictures.</summary>
    Image = 4,
}
