using System.Diagnostics;
using System.Text.Json;

namespace Tarnwick.LevelCheck;

/// <summary>
/// Plays levels in worker processes of this program, several at once: the board lives in process-wide services, so
/// one process plays one board at a time, and the runs of the whole set share the machine's cores instead.
/// </summary>
public static class Workers
{
    /// <summary>How a worker's output marks a run among the board's log lines.</summary>
    public const string RunPrefix = "run\t";

    public const string Option = "--worker";

    /// <summary>Workers at once: one per core, at most eight.</summary>
    public static int DefaultCount => Math.Clamp(Environment.ProcessorCount, 1, 8);

    /// <summary>A worker's arguments: a fresh level with a seed, or a chained run from <paramref name="first"/> to <paramref name="last"/>.</summary>
    public static string[] Fresh(IEnumerable<int> levels, int seed) => new[] { Option, "fresh", Str(seed) }.Concat(levels.Select(Str)).ToArray();

    /// <summary>The fresh runs of <paramref name="levels"/> dealt round to <paramref name="workers"/> jobs, so each worker starts once.</summary>
    public static IEnumerable<string[]> FreshJobs(IReadOnlyList<int> levels, int seed, int workers) =>
        Enumerable.Range(0, Math.Min(workers, levels.Count)).Select(w => Fresh(levels.Where((_, i) => i % workers == w), seed));

    public static string[] Straight(int first, int last) => new[] { Option, "straight", Str(first), Str(last) };

    public static string Line(LevelRun run) => RunPrefix + JsonSerializer.Serialize(run);

    /// <summary>Runs the jobs, at most <paramref name="workers"/> at once; the runs come back in the jobs' order (a job's runs in its own order).</summary>
    public static List<LevelRun>[] Run(IReadOnlyList<string[]> jobs, int workers)
    {
        var results = new List<LevelRun>[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, i => results[i] = RunOne(jobs[i]));
        return results;
    }

    /// <summary>What a worker with <paramref name="args"/> plays, written to the output one line a run.</summary>
    public static IEnumerable<LevelRun> Play(string[] args) => args[1] switch
    {
        "fresh" => args.Skip(3).Select(n => LevelCheckRun.PlayFresh(Int(n), seed: Int(args[2]))),
        "straight" => LevelCheckRun.PlayStraight(Int(args[2]), Int(args[3])),
        _ => throw new ArgumentException("unknown worker job " + args[1]),
    };

    private static List<LevelRun> RunOne(string[] args)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var apphost = Path.Combine(AppContext.BaseDirectory, "Tarnwick.LevelCheck");
        if (File.Exists(apphost))
        {
            start.FileName = apphost;
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarnwick.LevelCheck.dll"));
        }

        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var runs = new List<LevelRun>();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the level worker did not start");
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(RunPrefix, StringComparison.Ordinal))
            {
                runs.Add(JsonSerializer.Deserialize<LevelRun>(line[RunPrefix.Length..]));
            }
        }

        process.WaitForExit();
        if (runs.Count == 0)
        {
            // a worker that died before its first run: that level did not pass
            runs.Add(new LevelRun(Int(args[^1]), false, 0, 0, LockFrames: "worker exit " + process.ExitCode));
        }

        return runs;
    }

    private static int Int(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    private static string Str(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
