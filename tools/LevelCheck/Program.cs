using System.Diagnostics;
using Tarnwick.LevelCheck;

// Checks the shipped levels: the static rules first, then the scripted player on each level from a fresh board,
// then the chained runs over the numbering's seams, played in worker processes side by side.
// Usage: dotnet run --project tools/LevelCheck [-- --level N] [--straight] [--seed S] [--jobs J]
//   --level N    only level template N; --straight only the chained runs
//   --seed S     fresh boards seeded S + level instead of the fixed seed the tests use; --jobs J workers at once
if (args.Length > 0 && args[0] == Workers.Option)
{
    foreach (var run in Workers.Play(args))
    {
        Console.WriteLine(Workers.Line(run));
    }

    return 0;
}

int? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length
    ? int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture)
    : null;
var only = Option("--level");
var seed = Option("--seed") ?? LevelCheckRun.Seed;
var jobs = Option("--jobs") ?? Workers.DefaultCount;
var straightOnly = args.Contains("--straight");
var failed = 0;
foreach (var problem in LevelCheckRun.ValidateAll())
{
    Console.WriteLine("invalid: " + problem);
    failed++;
}

var clock = Stopwatch.StartNew();
var freshJobs = straightOnly ? new List<string[]>() : Workers.FreshJobs(only is { } o ? new[] { o } : LevelCheckRun.ShippedLevelNumbers().Where(n => n > 0).ToArray(), seed, jobs).ToList();
var seamJobs = only == null ? LevelCheckRun.Seams.Select(s => Workers.Straight(s.First, s.Last)).ToList() : new List<string[]>();
var results = Workers.Run(freshJobs.Concat(seamJobs).ToList(), jobs);
var report = results.Take(freshJobs.Count).SelectMany(r => r).OrderBy(r => r.Stage).Select(r => (Line: r.ToString(), r.Sound))
    .Concat(results.Skip(freshJobs.Count).SelectMany(r => r).Select(r => (Line: "straight: " + r, r.Sound)))
    .ToList();
foreach (var (line, sound) in report)
{
    Console.WriteLine(line);
    failed += sound ? 0 : 1;
}

Console.WriteLine($"{report.Count} runs in {clock.Elapsed.TotalSeconds:0.0} s with {jobs} workers");
Console.WriteLine(failed == 0 ? "all levels pass" : failed + " problems");
return failed == 0 ? 0 : 1;
