using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;

namespace Tarnwick.Bench;

/// <summary>
/// Frame cost of 1,000 scene objects whose component has a per-frame step, against a bare loop that
/// calls the same step through a delegate, in alternate frames of one run after both have warmed up
/// together until the runtime stopped compiling (tiered compilation settled). Also counts gen-0 collections over the engine frames.
/// With <c>--split 1</c> it then splits the engine frame: the frame of an engine without objects (the
/// fixed cost of every phase), and per object the engine, a plain walk over the same components
/// (each one's type checked and its work called, no engine) and the bare loop, each sample taken
/// after the same kind of frame as in the comparison.
/// <c>--packed 1</c> (a diagnosis, not the aim's measurement) builds the same scene with every object
/// made first and the components added after, so that the components sit side by side in memory
/// instead of each among its own object's parts, as in a scene built object by object.
/// Arguments: [--objects N] [--frames N] (per repeat) [--repeats N] [--split 1] [--packed 1].
/// </summary>
public static class FrameBench
{
    public const string Description = "frame cost of 1,000 stepped objects against a bare delegate loop (aim: 1.5x)";

    public static int Run(string[] args)
    {
        var objects = 1000;
        var frames = 1000;
        var repeats = 11;
        var split = false;
        var packed = false;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var ok = int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0;
            if (!ok || (args[i] != "--objects" && args[i] != "--frames" && args[i] != "--repeats" && args[i] != "--split" && args[i] != "--packed"))
            {
                Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                return 64;
            }

            switch (args[i])
            {
                case "--objects": objects = n; break;
                case "--frames": frames = n; break;
                case "--split": split = true; break;
                case "--packed": packed = true; break;
                default: repeats = n; break;
            }
        }

        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost();
        var steppers = new List<Stepper>(objects);
        if (packed)
        {
            var made = new GameObject[objects];
            for (var i = 0; i < objects; i++)
            {
                made[i] = new GameObject("stepper " + i);
            }

            steppers.AddRange(made.Select(o => o.AddComponent<Stepper>()));
        }
        else
        {
            for (var i = 0; i < objects; i++)
            {
                steppers.Add(new GameObject("stepper " + i).AddComponent<Stepper>());
            }
        }

        var bare = new Work[objects];
        var calls = new Action[objects];
        for (var i = 0; i < objects; i++)
        {
            bare[i] = new Work();
            calls[i] = bare[i].Step;
        }

        // The warm-up runs the comparison itself, so that its timing code is optimised too.
        var scratch = new Ratios();
        Ratios.WarmUpUntilCompiled(() => Compare(host, calls, scratch, 10, 1));

        var ratios = new Ratios();
        var gen0 = GC.CollectionCount(0);
        Compare(host, calls, ratios, frames, repeats);
        gen0 = GC.CollectionCount(0) - gen0;
        var checksum = steppers.Sum(s => (double)s.Work.Value) + bare.Sum(b => (double)b.Value);
        Console.WriteLine(ratios.Report($"frame: {objects} objects{(packed ? " (components packed)" : "")}, {frames} frames x {repeats}", "engine", "bare delegate loop", 1.5) +
                          string.Create(CultureInfo.InvariantCulture, $"; gen-0 collections {gen0} [checksum {checksum:0}]"));
        if (split)
        {
            Split(host, steppers.ToArray(), calls, frames, repeats);
        }

        return 0;
    }

    /// <summary>Engine and bare frames in alternation, <paramref name="frames"/> of each per repeat.</summary>
    private static void Compare(HeadlessHost host, Action[] calls, Ratios ratios, int frames, int repeats)
    {
        for (var r = 0; r < repeats; r++)
        {
            for (var f = 0; f < frames; f++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                var t = Microseconds(t0);
                ratios.AddEngine(t, GC.GetAllocatedBytesForCurrentThread() - before);
                t0 = Stopwatch.GetTimestamp();
                BareFrame(calls);
                ratios.AddBare(Microseconds(t0));
            }

            ratios.EndRepeat();
        }
    }

    /// <summary>Stopwatch ticks since <paramref name="start"/> in microseconds, at the timer's own resolution.</summary>
    private static double Microseconds(long start) => (Stopwatch.GetTimestamp() - start) * 1e6 / Stopwatch.Frequency;

    private static void Split(HeadlessHost host, Stepper[] steppers, Action[] calls, int frames, int repeats)
    {
        using var empty = new HeadlessHost();
        var components = new Behaviour[steppers.Length];
        Array.Copy(steppers, components, steppers.Length);
        Action[] sides = { () => empty.Step(), () => host.Step(), () => Walk(components), () => BareFrame(calls) };
        Ratios.WarmUpUntilCompiled(() =>
        {
            foreach (var side in sides)
            {
                side();
            }
        });

        // Each side follows what it follows in the comparison above: the engine sides and the walk
        // a bare frame, the bare loop an engine frame.
        var medians = new List<double>[sides.Length];
        var samples = new List<double>[sides.Length];
        for (var k = 0; k < sides.Length; k++)
        {
            medians[k] = new List<double>();
            samples[k] = new List<double>();
        }

        for (var r = 0; r < repeats; r++)
        {
            for (var f = 0; f < frames; f++)
            {
                for (var k = 0; k < sides.Length; k++)
                {
                    if (k == sides.Length - 1)
                    {
                        host.Step();
                    }
                    else
                    {
                        BareFrame(calls);
                    }

                    var t0 = Stopwatch.GetTimestamp();
                    sides[k]();
                    samples[k].Add(Microseconds(t0));
                }
            }

            for (var k = 0; k < sides.Length; k++)
            {
                medians[k].Add(Ratios.Median(samples[k]));
                samples[k].Clear();
            }
        }

        var n = steppers.Length;
        var m = Array.ConvertAll(medians, Ratios.Median);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame split: engine without objects {m[0]:0.00} us; per object: engine {(m[1] - m[0]) * 1000 / n:0.00} ns, " +
            $"walk over the same components {m[2] * 1000 / n:0.00} ns, bare delegate loop {m[3] * 1000 / n:0.00} ns (medians of {repeats} repeats)"));
    }

    /// <summary>The least a walk over the scene's components does: check each one's type, call its work.</summary>
    private static void Walk(Behaviour[] components)
    {
        for (var i = 0; i < components.Length; i++)
        {
            if (components[i] is Stepper s)
            {
                s.Work.Step();
            }
        }
    }

    /// <summary>
    /// The bare side: a method of its own, as the engine's walk is, so that both loops are compiled
    /// alike (inlined into the timing loop, the bare walk kept its array cursor on the stack).
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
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
