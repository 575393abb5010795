/*
 * Compares the cost of the effect service with direct use of the template pools below it. Run
 * reads the options, sets up a headless engine with one pool manager that both sides share, and
 * preloads the templates. ThroughService and Bare then do the same round of 100 objects in turn,
 * and Ratios collects their times and allocations per repeat. Pool and service routines are
 * written as enumerators, and Drain runs them to completion on the spot, so no engine frame is
 * stepped in between.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;

namespace Tarnwick.Bench;

/// <summary>
/// 100 effects a frame, each created, played and hidden through the effect service, against spawning and
/// despawning the same templates straight from their pools, in alternate frames of one run after a warm-up.
/// Time and managed allocation per frame; min, median and max ratio over repeats. Arguments: [--frames N] [--repeats N].
/// </summary>
public static class EffectBench
{
    public const string Description = "100 effects a frame through the effect service against bare pool spawn and despawn (aim: under 1.5x)";

    private const int PerFrame = 100;

    /// <summary>
    /// Used in rotation by i % Paths.Length, so a frame of 100 takes 20 objects from each of the
    /// five pools.
    /// </summary>
    private static readonly string[] Paths =
    {
        "Templates/Effects/BFX_MuzzleFire", "Templates/Effects/BFX_Smoke", "Templates/Effects/BFX_HitSpark",
        "Templates/Effects/BFX_Shield", "Templates/Effects/SceneFX_Explosion",
    };

    public static int Run(string[] args)
    {
        var frames = 200;
        var repeats = 7;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || args[i] is not ("--frames" or "--repeats"))
            {
                Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                return 64;
            }

            if (args[i] == "--frames")
            {
                frames = n;
            }
            else
            {
                repeats = n;
            }
        }

        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var root = new GameObject("engine-side host");
        var pools = new TemplatePoolManager(root.Transform);
        var guids = new GuidGenerator();
        guids.Init();
        var effects = new EffectManager(root.Transform) { Pools = pools, Tasks = new TaskQueueManager(guids) };
        foreach (var path in Paths)
        {
            // Preloading comes before timing, so that loading is not measured. Bare relies on the
            // check that follows: it uses the pools without testing them for null.
            Drain(effects.PreloadAsync(path));
            if (pools.GetTemplatePool(path) == null)
            {
                Console.Error.WriteLine("no pool for " + path);
                return 1;
            }
        }

        var spawned = new GameObject?[PerFrame];
        void ThroughService()
        {
            for (var i = 0; i < PerFrame; i++)
            {
                // A for loop shares one i among its closures. The copy ties each callback to its
                // own slot in spawned.
                var k = i;
                Drain(effects.CreateAsync(Paths[i % Paths.Length], go => spawned[k] = go));
                effects.Play(spawned[i]);
            }

            // Hiding starts only after all 100 are playing, so 20 objects of each template are out
            // at the same time.
            for (var i = 0; i < PerFrame; i++)
            {
                effects.HideEffect(spawned[i], false);
            }
        }

        void Bare()
        {
            // Has the same two loops as the service side, so both hold equally many objects at
            // once. Objects are spawned with false and then switched on here, in the place where
            // the other side calls Play.
            for (var i = 0; i < PerFrame; i++)
            {
                var k = i;
                Drain(pools.GetTemplatePool(Paths[i % Paths.Length])!.SpawnAsync(false, null, go => spawned[k] = go));
                spawned[i]!.SetActive(true);
            }

            for (var i = 0; i < PerFrame; i++)
            {
                pools.GetTemplatePool(Paths[i % Paths.Length])!.Despawn(spawned[i]!);
            }
        }

        // Both sides warm up together, so that neither enters the first timed frame with less
        // optimised code than the other.
        Ratios.WarmUpUntilCompiled(() =>
        {
            ThroughService();
            Bare();
        });
        var ratios = new Ratios();
        var sw = new Stopwatch();
        for (var r = 0; r < repeats; r++)
        {
            for (var f = 0; f < frames; f++)
            {
                // The allocation counter is read before the watch starts, and the elapsed time is
                // taken before the counter is read again, as C# evaluates arguments from left to
                // right. Neither reading falls into the measured time.
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                ThroughService();
                ratios.AddEngine(sw.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Bare();
                ratios.AddBare(sw.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            ratios.EndRepeat();
        }

        Console.WriteLine(ratios.Report("effects, 100 a frame", "service", "bare pools", 1.5));
        return 0;
    }

    /// <summary>Runs a routine to its end at once, nested routines included (the headless pools never wait).</summary>
    private static void Drain(IEnumerator routine)
    {
        // The top of the stack is the routine now running. When it yields another enumerator, that
        // one is pushed and finished before the outer routine resumes. Any other yielded value is
        // ignored and the routine continues at once, so one that polls for something only a later
        // engine frame changes would loop here forever.
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext())
            {
                stack.Pop();
            }
            else if (top.Current is IEnumerator nested)
            {
                stack.Push(nested);
            }
        }
    }
}
