/*
 * Measures what a full record save costs beyond putting the same bytes on disk. Run sets up the
 * static stores and a filled record in a working folder, then passes two actions to Time, one
 * after the other: first the record save, then a plain write of the file that the saves left
 * behind. That order matters, because the baseline takes its content from the finished store file.
 * Time returns the median and the 99th percentile in milliseconds for each.
 */
using System.Diagnostics;
using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace Tarnwick.Bench;

/// <summary>
/// Cost of saving the player's records, which the game does after every scoring tap: <c>GameRecord.Save</c>
/// (three record texts, three synced flushes of the key-value store) against a bare baseline that writes the same
/// store bytes with one plain unsynced file write. Arguments: [--iterations N] [--folder DIR].
/// </summary>
public static class RecordSaveBench
{
    public const string Description = "saving the saved records (three synced flushes) vs a plain file write";

    public static int Run(string[] args)
    {
        var iterations = 200;
        var folder = Path.Combine(Path.GetTempPath(), "tarnwick-savebench-" + Guid.NewGuid().ToString("N"));
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--iterations" && i + 1 < args.Length && int.TryParse(args[++i], CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                iterations = n;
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
            PlayerPrefsSystem.Store = store;
            ProtectedText.KeyStore = new ProtectedKeyStore(Path.Combine(folder, "install.key"));
            var record = new GameRecord { RoleId = 300 };
            record.SaveAccoundInfo("bench-account", "bench-password", "channel", null);
            record.System.Name = "Bench Player";
            record.System.IdCard = "110101199003074514";
            record.Role.RandomSceneMaskIds = Enumerable.Range(0, 200).ToList();

            // Each iteration stores a different score, so no two timed saves in a row carry the
            // same role data.
            var save = Time(iterations, i =>
            {
                record.Role.Score = (ulong)i;
                record.Save();
            });

            // Read once, outside the timed action, so the baseline pays for writing and not for
            // reading.
            var bytes = File.ReadAllBytes(store.FilePath);
            var plainPath = Path.Combine(folder, "plain.bin");
            var baseline = Time(iterations, _ => File.WriteAllBytes(plainPath, bytes));

            Console.WriteLine($"store file: {bytes.Length} bytes, {iterations} iterations");
            Console.WriteLine($"GameRecord.Save        p50 {save.P50,8:F3} ms  p99 {save.P99,8:F3} ms");
            Console.WriteLine($"plain write (baseline) p50 {baseline.P50,8:F3} ms  p99 {baseline.P99,8:F3} ms");
            // The floor of 1e-6 ms avoids a division by zero when the baseline is too fast to
            // register.
            Console.WriteLine($"ratio p50 {save.P50 / Math.Max(baseline.P50, 1e-6):F1}x");
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Needs at least one iteration; the argument parsing keeps only positive counts.
    /// </summary>
    private static (double P50, double P99) Time(int iterations, Action<int> action)
    {
        // The call is not sampled. Its index of -1 reaches the save action too, where the cast to
        // ulong wraps, in C#'s default unchecked context, to 18446744073709551615.
        action(-1); // warm-up
        var samples = new double[iterations];
        for (var i = 0; i < iterations; i++)
        {
            var start = Stopwatch.GetTimestamp();
            action(i);
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }

        Array.Sort(samples);
        // With 200 iterations these are indexes 100 and 198, so P99 is the second slowest sample.
        // With one iteration both are index 0.
        return (samples[iterations / 2], samples[Math.Min(iterations - 1, (int)(iterations * 0.99))]);
    }
}
