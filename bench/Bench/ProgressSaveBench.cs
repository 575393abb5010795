/*
 * Times a burst of score credits plus its save against a lone store flush, to show what the
 * progress model adds on top of the disk sync. Run points the process-wide preference and key
 * stores at a working folder, builds a record, hands it to the model, then times the local
 * functions Frame and BareFlush in turn through Measure. The timings must be sorted before Median
 * and Line read them, since both pick values by position.
 */
using System.Diagnostics;
using System.Globalization;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace Tarnwick.Bench;

/// <summary>
/// Cost of a frame in which the board credits 20 groups: 20 score credits through the progress model, then the
/// frame-end save (the three record texts written, one synced flush), against one bare synced flush of the same
/// store. The two run interleaved in one process; min, median and max over the repeats, after a warm-up.
/// Arguments: [--repeats N] [--folder DIR]. Target: under 1.5x the bare flush.
/// </summary>
public static class ProgressSaveBench
{
    public const string Description = "a frame of 20 credits with its frame-end save vs one bare synced flush";

    public const int CreditsPerFrame = 20;

    public static int Run(string[] args)
    {
        var repeats = 200;
        var folder = Path.Combine(Path.GetTempPath(), "tarnwick-progressbench-" + Guid.NewGuid().ToString("N"));
        // The index steps past each value it reads. A repeat count that is not a positive integer
        // leaves the 200 in place, so the sample arrays are never empty.
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--repeats" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                repeats = n;
            }
            else if (args[i] == "--folder" && i + 1 < args.Length)
            {
                folder = args[++i];
            }
        }

        EngineLog.EchoToConsole = false;
        Directory.CreateDirectory(folder);
        try
        {
            var store = new KeyValueStore(folder, "bench");
            // Both stores are static, so they are assigned before the record first saves its
            // account details.
            PlayerPrefsSystem.Store = store;
            ProtectedText.KeyStore = new ProtectedKeyStore(Path.Combine(folder, "install.key"));
            var record = new GameRecord { RoleId = 300 };
            record.SaveAccoundInfo("bench-account", "bench-password", "channel", null);
            record.Role.RandomSceneMaskIds = Enumerable.Range(0, 200).ToList();

            var model = MainLogicModel.Instance!;
            // The delegate hands back the same instance on every call, so the model works on one
            // record for the whole run.
            model.RecordSource = () => record;
            model.TablesSource = static () => null;
            model.Init();

            void Frame()
            {
                for (var c = 0; c < CreditsPerFrame; c++)
                {
                    model.AddScoreAndExp(10, 1);
                }

                model.Saver.SaveIfDirty();
            }

            void BareFlush()
            {
                store.SetInt("bench.touch", 1);
                store.Flush();
            }

            // Unmeasured rounds keep first-call costs such as JIT compilation out of the samples.
            for (var w = 0; w < 20; w++)
            {
                Frame();
                BareFlush();
            }

            var frame = new double[repeats];
            var bare = new double[repeats];
            // Taking the two sides in turn spreads any drift in disk speed over both of them.
            for (var i = 0; i < repeats; i++)
            {
                frame[i] = Measure(Frame);
                bare[i] = Measure(BareFlush);
            }

            Array.Sort(frame);
            Array.Sort(bare);
            Console.WriteLine($"store file: {new FileInfo(store.FilePath).Length} bytes, {repeats} repeats, {CreditsPerFrame} credits a frame");
            Console.WriteLine(Line("frame of 20 credits + save", frame));
            Console.WriteLine(Line("bare synced flush", bare));
            // The floor of 1e-6 ms keeps the division finite if the bare median rounds to zero.
            var ratio = Median(frame) / Math.Max(Median(bare), 1e-6);
            Console.WriteLine($"ratio (median) {ratio:F2}x  (target < 1.5x)");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double Measure(Action action)
    {
        var start = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Takes the upper middle of an ascending, non-empty array: 200 samples give index 100, the
    /// 101st smallest.
    /// </summary>
    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    private static string Line(string name, double[] sorted) =>
        $"{name,-28} min {sorted[0],8:F3} ms  median {Median(sorted),8:F3} ms  max {sorted[^1],8:F3} ms";
}
