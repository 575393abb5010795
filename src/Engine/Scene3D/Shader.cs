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

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal)
    {
        [Lit] = new Shader(Lit, ShaderKind.Lit, 2000),
        ["Standard"] = new Shader("Standard", ShaderKind.Lit, 2000),
        ["Custom/Model/Tank"] = new Shader("Custom/Model/Tank", ShaderKind.Lit, 2000),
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
