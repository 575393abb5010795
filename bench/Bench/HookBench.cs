using System.Diagnostics;
using System.Globalization;
using Tarnwick.HotPatch.Fixture;

namespace Tarnwick.Bench;

/// <summary>
/// The cost of a hot-patch hook with no patch loaded: the woven fixture's hooked methods against the same bodies
/// left unwoven, sampled in alternation after a warm-up, for a one-line body and for one of a typical game method's
/// weight. Arguments: [--calls N] [--repeats N].
/// </summary>
public static class HookBench
{
    public const string Description = "a hooked call with no patch against the same method unwoven";

    public static int Run(string[] args)
    {
        var calls = 2_000_000;
        var repeats = 15;
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--calls" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var c) && c > 0)
            {
                calls = c;
            }
            else if (args[i] == "--repeats" && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var r) && r > 0)
            {
                repeats = r;
            }
        }

        var hooked = new Calculator();
        var plain = new PlainCalculator();
        Console.WriteLine(Measure("one-line body (Add)", calls, repeats, n => AddLoop(hooked, n), n => AddLoop(plain, n), aim: double.PositiveInfinity));
        Console.WriteLine(Measure("game-sized body (Mix)", calls / 8, repeats, n => MixLoop(hooked, n), n => MixLoop(plain, n), aim: 1.05));
        return 0;
    }

    // Direct calls, as the game makes them (a delegate in between would hide the hook's cost).
    private static int AddLoop(Calculator c, int n)
    {
        var sum = 0;
        for (var i = 0; i < n; i++)
        {
            sum += c.Add(i);
        }

        return sum;
    }

    private static int AddLoop(PlainCalculator c, int n)
    {
        var sum = 0;
        for (var i = 0; i < n; i++)
        {
            sum += c.Add(i);
        }

        return sum;
    }

    private static int MixLoop(Calculator c, int n)
    {
        var sum = 0;
        for (var i = 0; i < n; i++)
        {
            sum += c.Mix(i);
        }

        return sum;
    }

    private static int MixLoop(PlainCalculator c, int n)
    {
        var sum = 0;
        for (var i = 0; i < n; i++)
        {
            sum += c.Mix(i);
        }

        return sum;
    }

    private static string Measure(string label, int calls, int repeats, Func<int, int> hooked, Func<int, int> plain, double aim)
    {
        var ratios = new Ratios();
        // Warm-up past the tiered compiler's promotion of both loops.
        var sink = 0;
        for (var w = 0; w < 30; w++)
        {
            sink += hooked(calls / 10) + plain(calls / 10);
        }

        for (var r = 0; r < repeats; r++)
        {
            for (var s = 0; s < 5; s++)
            {
                var watch = Stopwatch.StartNew();
                sink += hooked(calls);
                ratios.AddEngine(watch.Elapsed.TotalMilliseconds * 1000);
                watch.Restart();
                sink += plain(calls);
                ratios.AddBare(watch.Elapsed.TotalMilliseconds * 1000);
            }

            ratios.EndRepeat();
        }

        GC.KeepAlive(sink);
        return ratios.Report($"hook, {label}, {calls} calls", "hooked", "unwoven", aim, allocation: false);
    }
}
