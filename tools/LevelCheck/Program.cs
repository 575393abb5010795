using System.Diagnostics;
using Tarnwick.LevelCheck;

// Checks the shipped levels: the static rules first, then the scripted player on each level from a fresh board,
// then the chained runs over the numbering's seams. Usage: dotnet run --project tools/LevelCheck [-- --level N | --straight]
var levels = LevelCheckRun.ShippedLevelNumbers();
var only = args.Length >= 2 && args[0] == "--level" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
var failed = 0;
foreach (var problem in LevelCheckRun.ValidateAll())
{
    Console.WriteLine("invalid: " + problem);
    failed++;
}

var clock = Stopwatch.StartNew();
if (args.Length == 0 || only != null)
{
    foreach (var n in only is { } o ? new[] { o } : levels.Where(n => n > 0))
    {
        var run = LevelCheckRun.PlayFresh(n);
        Console.WriteLine(run + $" ({clock.Elapsed.TotalSeconds:0.0} s)");
        failed += run.Sound ? 0 : 1;
    }
}

if (args.Length == 0 || args[0] == "--straight")
{
    foreach (var run in LevelCheckRun.Seams.SelectMany(s => LevelCheckRun.PlayStraight(s.First, s.Last)))
    {
        Console.WriteLine("straight: " + run + $" ({clock.Elapsed.TotalSeconds:0.0} s)");
        failed += run.Sound ? 0 : 1;
    }
}

Console.WriteLine(failed == 0 ? "all levels pass" : failed + " problems");
return failed == 0 ? 0 : 1;
