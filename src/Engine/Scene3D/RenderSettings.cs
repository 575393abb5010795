using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

public enum FogMode
{
    Linear = 1,
    Exponential = 2,
    ExponentialSquared = 3,
}

public enum LightmapsMode
{
    NonDirectional = 0,
    CombinedDirectional = 1,
}

/// <summary>
/// The scene-wide render settings of one engine. Ambient light, fog and the light are drawn; the
/// flare and halo values are kept for whoever reads them.
/// </summary>
public sealed class RenderSettings
{
    public Vector4 AmbientLight { get; set; } = new(0.4f, 0.4f, 0.45f, 1f);

    public float FlareFadeSpeed { get; set; } = 3f;

    public float FlareStrength { get; set; } = 1f;

    public bool Fog { get; set; }

    public Vector4 FogColor { get; set; } = new(0.5f, 0.5f, 0.5f, 1f);

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public float HaloStrength { get; set; } = 0.5f;

    /// <summary>Direction the one light shines in (world space).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    public Vector4 LightColor { get; set; } = new(1f, 0.96f, 0.88f, 1f);

    /// <summary>How much of the light a fragment takes at a given distance under fog: 1 clear, 0 all fog colour.</summary>
    public float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 1f;
        }

        var f = FogMode switch
        {
            FogMode.Linear => FogEndDistance > FogStartDistance ? (FogEndDistance - distance) / (FogEndDistance - FogStartDistance) : 1f,
            FogMode.Exponential => MathF.Exp(-FogDensity * distance),
            _ => MathF.Exp(-(FogDensity * distance) * (FogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}

/// <summary>One baked light map: its colour texture and its direction texture (either may be missing).</summary>
public sealed class LightmapData
{
    public Texture? LightmapColor { get; set; }

    public Texture? LightmapDir { get; set; }
}

/// <summary>The light maps of the scene, kept for the renderers that name them; this build does not draw them.</summary>
public sealed class LightmapSettings
{
    public LightmapsMode Mode { get; set; }

    /// <summary>Slot i belongs to light-map index i; none clears the list.</summary>
    public LightmapData?[]? Lightmaps { get; set; }
}

/// <summary>Static batching: marks every renderer under a root as combined, so the device may draw them as one.</summary>
public static class StaticBatchingUtility
{
    public static int Combine(GameObject? root)
    {
        if (root == null || !root.IsAlive)
        {
            return 0;
        }

        var list = root.GetComponentsInChildren<Renderer>(true);
        foreach (var r in list)
        {
            r.IsStaticBatched = true;
        }

        return list.Length;
    }
}
