using System.Diagnostics;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of 1,000 scene objects whose component has a per-frame step, against a bare loop that
/// calls the same step through a delegate, measured in the same run. Arguments: [--objects N] [--frames N].
/// </summary>
public static class FrameBench
{
    public const string Description = "frame cost of 1,000 stepped objects against a bare delegate loop (aim: under 2x)";

    public static int Run(string[] args)
    {
        var objects = 1000;
        var frames = 3000;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var ok = int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
            if (!ok || (args[i] != "--objects" && args[i] != "--frames"))
            {
                Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                return 64;
            }

            if (args[i] == "--objects")
            {
                objects = n;
            }
            else
            {
                frames = n;
            }
        }

        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost();
        var steppers = new List<Stepper>(objects);
        for (var i = 0; i < objects; i++)
        {
            steppers.Add(new GameObject("stepper " + i).AddComponent<Stepper>());
        }

        var bare = new Work[objects];
        var calls = new Action[objects];
        for (var i = 0; i < objects; i++)
        {
            bare[i] = new Work();
            calls[i] = bare[i].Step;
        }

        // Warm up both paths (JIT tiers, caches), then alternate rounds so both see the same machine state.
        host.Step(500);
        for (var i = 0; i < 500; i++)
        {
            BareFrame(calls);
        }

        var engineTimes = new List<double>(frames);
        var bareTimes = new List<double>(frames);
        var sw = new Stopwatch();
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            host.Step();
            engineTimes.Add(sw.Elapsed.TotalMicroseconds);
            sw.Restart();
            BareFrame(calls);
            bareTimes.Add(sw.Elapsed.TotalMicroseconds);
        }

        var checksum = steppers.Sum(s => (double)s.Work.Value) + bare.Sum(b => (double)b.Value);
        var e50 = Percentile(engineTimes, 0.5);
        var b50 = Percentile(bareTimes, 0.5);
        var ratio = e50 / Math.Max(b50, 1e-9);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame: {objects} objects, {frames} frames; engine p50 {e50:0.0} us, p99 {Percentile(engineTimes, 0.99):0.0} us; " +
            $"bare delegate loop p50 {b50:0.0} us, p99 {Percentile(bareTimes, 0.99):0.0} us; ratio {ratio:0.00}x (aim < 2x) [checksum {checksum:0}]"));
        return 0;
    }

    private static void BareFrame(Action[] calls)
    {
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i]();
        }
    }

    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Clamp((int)(p * (sorted.Length - 1)), 0, sorted.Length - 1)];
    }

    /// <summary>The per-frame work: a little arithmetic on the object's own state.</summary>
    public sealed class Work
    {
        public float Value;

        public void Step() => Value = Value * 0.999f + 1f;
    }

    public sealed class Stepper : Behaviour
    {
        public readonly Work Work = new();

        protected override void StepFrame() => Work.Step();
    }
}
