/*
 * Holds one template's figures and turns them into text, either a tab-separated table row or a
 * single labelled log line. Nothing is measured here: other code fills the public fields, and each
 * text method reads whatever they hold when it is called. The static heading row goes above the
 * rows.
 */
using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>The measurements of one template by the template analyser.</summary>
public sealed class TemplatePerformanceReport
{
    public string Path = "";
    public float LoadTime;
    public float InstiateTime;
    /// <summary>
    /// Appears in neither the row nor the log line, unlike the maximum.
    /// </summary>
    public float MinRenderTime;
    public float MaxRenderTime;
    public float TopNFramesAvgRenderTime;
    public float MaxRenderOccurTime;
    public int ActiveRendererCount;
    public int TotalPsCount;
    public int MaterialCount;
    public int MaxParticleCount;
    public float MaxParticleOccurTime;
    /// <summary>
    /// Printed unconverted under a KB label in both outputs.
    /// </summary>
    public int textureMemoryBytres;
    public int TextureMemoryCount;
    public int AnimationCount;
    public int AnimatorCount;
    public Dictionary<string, TemplatePerformanceChecker.TextureInfo> TextureNameList = new();
    public List<Tarnwick.Engine.GameObject> CopyTemplates = new();

    /// <summary>
    /// The fifteen headings pair with the values of GetFileContent by position alone, so a column
    /// added or moved here must change there too.
    /// </summary>
    public static string GetFileHead() =>
        "每帧最大粒子数\t单帧最大粒子数时运行时间\t路径\t加载时间\t实例化时间\t单帧最大时间\t最耗时N帧平均时间\t单帧最大时间时运行时间\t激活的Renderer个数\t发射器个数\t不同材质个数\t贴图内存KB\t贴图个数\tAnimation个数\tAnimator个数";

    public string GetFileContent() => string.Join('\t',
        N(MaxParticleCount), F(MaxParticleOccurTime), Path, F(LoadTime), F(InstiateTime), F(MaxRenderTime), F(TopNFramesAvgRenderTime),
        F(MaxRenderOccurTime), N(ActiveRendererCount), N(TotalPsCount), N(MaterialCount), N(textureMemoryBytres), N(TextureMemoryCount),
        N(AnimationCount), N(AnimatorCount));

    public string GetLog() =>
        "单帧最大粒子数[ " + N(MaxParticleCount) + " ]，单帧最大粒子数时运行时间[ " + F(MaxParticleOccurTime) + " ]，路径[ " + Path +
        " ]，加载时间[ " + F(LoadTime) + " ]，实例化时间[ " + F(InstiateTime) + " ]，单帧最大时间[ " + F(MaxRenderTime) +
        " ]，最耗时N帧平均时间[ " + F(TopNFramesAvgRenderTime) + " ]，单帧最大时间时运行时间[ " + F(MaxRenderOccurTime) +
        " ]，激活的Renderer个数[ " + N(ActiveRendererCount) + " ]，发射器个数[ " + N(TotalPsCount) + " ]，不同材质个数[ " + N(MaterialCount) +
        " ]，贴图内存KB[ " + N(textureMemoryBytres) + " ]，贴图个数[ " + N(TextureMemoryCount) + " ]，Animation个数[ " + N(AnimationCount) +
        " ]，Animator个数[ " + N(AnimatorCount) + " ]";

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Three decimals with a point in every locale: 0.0166 gives "0.017", and 0.0004 gives "0.000".
    /// </summary>
    private static string F(float v) => v.ToString("0.000", CultureInfo.InvariantCulture);
}
