using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>One row of the live effect census: the effects of one object name, how many and their live particles.</summary>
public sealed class EffectPerformanceReport
{
    public string Name = "";
    public int TemplateCount;
    public int TotalParticleCount;

    public int ParticleCountAverage => TemplateCount <= 0 ? 0 : (int)((double)TotalParticleCount / TemplateCount);

    public static string GetFileHead() => "名字\t整体粒子数\t平均粒子数\t预设个数";

    public string GetFileContent() => string.Join('\t', Name, N(TotalParticleCount), N(ParticleCountAverage), N(TemplateCount));

    public string GetLog() =>
        "整体粒子数[ " + N(TotalParticleCount) + " ]，名字[ " + Name + " ]，平均粒子数[ " + N(ParticleCountAverage) + " ]，预设个数[ " + N(TemplateCount) + " ]";

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
