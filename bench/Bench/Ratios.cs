using System.Diagnostics;
using System.Globalization;

namespace Tarnwick.Bench;

/// <summary>
/// The two sides of one comparison, sampled in alternation: each repeat gives one median time per
/// side and their ratio; the report is min/median/max of the ratios over the repeats, beside the
/// median times and the managed bytes allocated per engine sample.
/// </summary>
public sealed class Ratios
{
    private readonly List<double> engineRepeat = new();
    private readonly List<double> bareRepeat = new();
    private readonly List<double> ratios = new();
    private readonly List<double> engineMedians = new();
    private readonly List<double> bareMedians = new();
    private long engineBytes;
    private long engineSamples;
    private long bareBytes;
    private long bareSamples;

    public int Repeats => ratios.Count;

    public void AddEngine(double microseconds, long allocatedBytes = 0)
    {
        engineRepeat.Add(microseconds);
        engineBytes += allocatedBytes;
        engineSamples++;
    }

    public void AddBare(double microseconds, long allocatedBytes = 0)
    {
        bareRepeat.Add(microseconds);
        bareBytes += allocatedBytes;
        bareSamples++;
    }

    /// <summary>Closes one repeat: its medians and their ratio.</summary>
    public void EndRepeat()
    {
        if (engineRepeat.Count == 0 || bareRepeat.Count == 0)
        {
            return;
        }

        var e = Median(engineRepeat);
        var b = Median(bareRepeat);
        engineMedians.Add(e);
        bareMedians.Add(b);
        ratios.Add(e / Math.Max(b, 1e-9));
        engineRepeat.Clear();
        bareRepeat.Clear();
    }

    public double MedianRatio => ratios.Count == 0 ? double.NaN : Median(ratios);

    /// <summary>One line: label, times, ratio min/median/max, allocation, aim and whether it is met.</summary>
    public string Report(string label, string engineName, string bareName, double aim, string unit = "us", bool allocation = true)
    {
        if (ratios.Count == 0)
        {
            return label + ": nothing measured";
        }

        var sorted = ratios.ToArray();
        Array.Sort(sorted);
        var median = MedianRatio;
        var perSample = engineSamples == 0 ? 0 : (double)engineBytes / engineSamples;
        var barePerSample = bareSamples == 0 ? 0 : (double)bareBytes / bareSamples;
        var allocated = allocation
            ? string.Create(CultureInfo.InvariantCulture, $"allocated per sample {perSample:0} B ({bareName} {barePerSample:0} B); ")
            : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}: {engineName} {Median(engineMedians):0.0} {unit}, {bareName} {Median(bareMedians):0.0} {unit}; " +
            $"ratio min/median/max {sorted[0]:0.00}/{median:0.00}/{sorted[^1]:0.00}x over {ratios.Count} repeats; " +
            $"{allocated}{(double.IsInfinity(aim) ? "no aim" : $"aim <= {aim:0.0#}x {(median <= aim ? "met" : "NOT met")}")}");
    }

    public static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];
    }

    /// <summary>
    /// Runs <paramref name="work"/> until its cost per call has settled (tiered compilation done):
    /// at least <paramref name="minCalls"/> calls and a second of running (the runtime recompiles hot
    /// methods in the background after a delay), then rounds of 200 until two rounds in a row agree within 5 %.
    /// </summary>
    public static void WarmUp(Action work, int minCalls = 2000)
    {
        var total = Stopwatch.StartNew();
        for (var i = 0; i < minCalls || total.Elapsed.TotalSeconds < 1.0; i++)
        {
            work();
        }

        var sw = new Stopwatch();
        var last = double.MaxValue;
        for (var round = 0; round < 50; round++)
        {
            sw.Restart();
            for (var i = 0; i < 200; i++)
            {
                work();
            }

            var t = sw.Elapsed.TotalMicroseconds;
            if (Math.Abs(t - last) < 0.05 * last)
            {
                return;
            }

            last = t;
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> until the runtime has compiled nothing for <paramref name="quietSeconds"/>
    /// (at least a second in all, at most <paramref name="maxSeconds"/>), then as <see cref="WarmUp"/>.
    /// Tiered compilation recompiles hot methods on a background thread; on a loaded machine that thread
    /// can lag well behind a fixed warm-up time, and the first samples would then time the code before it.
    /// Give both sides of a comparison in one <paramref name="work"/> so that both settle together.
    /// </summary>
    public static void WarmUpUntilCompiled(Action work, double quietSeconds = 0.5, double maxSeconds = 30)
    {
        // With a single CPU the runtime waits ten times longer before it starts recompiling hot methods
        // (its call-counting delay, restarted by every compile): a shorter quiet spell ends the warm-up
        // before any recompiling has begun, and the samples time unoptimised code.
        if (Environment.ProcessorCount == 1)
        {
            quietSeconds = Math.Max(quietSeconds, 2.0);
        }

        var total = Stopwatch.StartNew();
        var quiet = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        while (total.Elapsed.TotalSeconds < maxSeconds)
        {
            for (var i = 0; i < 100; i++)
            {
                work();
            }

            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                quiet.Restart();
            }
            else if (quiet.Elapsed.TotalSeconds >= quietSeconds && total.Elapsed.TotalSeconds >= 1.0)
            {
                break;
            }
        }

        WarmUp(work, 0);
    }
}
