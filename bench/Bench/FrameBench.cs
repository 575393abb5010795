using System.Diagnostics;
using System.Globalization;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of 1,000 scene objects whose component has a per-frame step, against a bare loop that
/// calls the same step through a delegate, in alternate frames of one run after both have warmed up
/// until tiered compilation settled. Also counts gen-0 collections over the engine frames.
/// Arguments: [--objects N] [--frames N] (per repeat) [--repeats N].
/// </summary>
public static class FrameBench
{
    public const string Description = "frame cost of 1,000 stepped objects against a bare delegate loop (aim: 1.5x)";

    public static int Run(string[] args)
    {
        var objects = 1000;
        var frames = 1000;
        var repeats = 11;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var ok = int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
            if (!ok || (args[i] != "--objects" && args[i] != "--frames" && args[i] != "--repeats"))
            {
                Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                return 64;
            }

            switch (args[i])
            {
                case "--objects": objects = n; break;
                case "--frames": frames = n; break;
                default: repeats = n; break;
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

        Ratios.WarmUp(() => host.Step());
        Ratios.WarmUp(() => BareFrame(calls));

        var ratios = new Ratios();
        var sw = new Stopwatch();
        var gen0 = GC.CollectionCount(0);
        for (var r = 0; r < repeats; r++)
        {
            for (var f = 0; f < frames; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                host.Step();
                var t = sw.Elapsed.TotalMicroseconds;
                ratios.AddEngine(t, GC.GetAllocatedBytesForCurrentThread() - before);
                sw.Restart();
                BareFrame(calls);
                ratios.AddBare(sw.Elapsed.TotalMicroseconds);
            }

            ratios.EndRepeat();
        }

        gen0 = GC.CollectionCount(0) - gen0;
        var checksum = steppers.Sum(s => (double)s.Work.Value) + bare.Sum(b => (double)b.Value);
        Console.WriteLine(ratios.Report($"frame: {objects} objects, {frames} frames x {repeats}", "engine", "bare delegate loop", 1.5) +
                          string.Create(CultureInfo.InvariantCulture, $"; gen-0 collections {gen0} [checksum {checksum:0}]"));
        return 0;
    }

    private static void BareFrame(Action[] calls)
    {
        for (var i = 0; i < calls.Length; i++)
        {
            calls[i]();
        }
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
