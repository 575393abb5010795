using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

namespace Tarnwick.Bench;

/// <summary>
/// Process start to first frame, and resident memory after 300 frames, of the game's shell against a bare
/// raylib window that draws one line of text, both started as fresh processes in alternation (needs a
/// display; run under xvfb-run without one). The game is the built desktop program (Release beside Debug;
/// --game PATH names another). The bare side is this program run as "barewindow". --baseline PATH runs a
/// second build of the game in the same rounds (order rotating) and reports the game against it as well,
/// which is the comparison to trust on a machine shared with other work. Each game side keeps a temporary cache
/// folder of its own for the run, so from the second start on it starts as a player's second start does (with
/// the compilation profile its last start left); --first-start 1 gives every start an empty cache instead.
/// The game's memory is read from a run of its own in the same round, started with --settle-requests on: its frames
/// wait for the boot's web requests, so the 300th frame is the same point of the boot however fast the in-process
/// peer answered (unsettled, it lands in one of two states some 3 MiB apart). The timing runs are not settled.
/// Arguments: [--repeats N] [--frames N] [--game PATH] [--baseline PATH] [--first-start 0|1].
/// </summary>
public static partial class StartupBench
{
    public const string Description = "start to first frame and resident memory of the shell against a bare raylib window (aims: 2x, 1.4x)";

    public static int Run(string[] args)
    {
        var repeats = 7;
        var frames = 300;
        string? game = null;
        string? baseline = null;
        var firstStart = false;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--repeats" when int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var r) && r > 0:
                    repeats = r;
                    break;
                case "--frames" when int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var f) && f > 0:
                    frames = f;
                    break;
                case "--game":
                    game = args[i + 1];
                    break;
                case "--baseline":
                    baseline = args[i + 1];
                    break;
                case "--first-start" when args[i + 1] is "0" or "1":
                    firstStart = args[i + 1] == "1";
                    break;
                default:
                    Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                    return 64;
            }
        }

        game ??= FindGame();
        if (game == null || !File.Exists(game))
        {
            Console.Error.WriteLine("startup: the desktop program was not found; build src/Desktop or pass --game PATH");
            return 1;
        }

        if (baseline != null && !File.Exists(baseline))
        {
            Console.Error.WriteLine($"startup: the baseline program {baseline} was not found");
            return 1;
        }

        var self = typeof(StartupBench).Assembly.Location;
        var shots = Directory.CreateTempSubdirectory("tarnwick-startup-");
        var start = new Ratios();
        var memory = new Ratios();
        var startAgainst = new Ratios();
        var memoryAgainst = new Ratios();
        var memoryLessDevice = new Ratios();
        var gameArguments = $"--smoke {frames} --out {shots.FullName}";
        var settledArguments = gameArguments + " --settle-requests on";
        // Each side: its timed run, and the run its memory is read from (the bare window has nothing to settle: one run).
        var sides = new List<(string Dll, string Arguments, string? MemoryArguments)>
        {
            (game, gameArguments, settledArguments),
            (self, $"barewindow {frames}", null),
        };
        if (baseline != null)
        {
            sides.Add((baseline, gameArguments, settledArguments));
        }

        string CacheFor(int side)
        {
            var cache = Path.Combine(shots.FullName, "cache" + side.ToString(CultureInfo.InvariantCulture));
            if (firstStart && Directory.Exists(cache))
            {
                Directory.Delete(cache, true);
            }

            return cache;
        }

        try
        {
            for (var r = 0; r < repeats + 1; r++)
            {
                // Rotate which side starts first; the first round only warms the disk cache (and leaves each game its profile).
                var results = new (double FirstFrameMs, double ResidentMiB, double DeviceMiB)?[sides.Count];
                for (var k = 0; k < sides.Count; k++)
                {
                    var side = (r + k) % sides.Count;
                    results[side] = Measure(sides[side].Dll, sides[side].Arguments, CacheFor(side));
                    if (results[side] == null)
                    {
                        return 1;
                    }
                }

                // The memory runs, in the same rotation; they replace the timed runs' memory figures.
                for (var k = 0; k < sides.Count; k++)
                {
                    var side = (r + k) % sides.Count;
                    if (sides[side].MemoryArguments is not { } memoryArguments)
                    {
                        continue;
                    }

                    var settled = Measure(sides[side].Dll, memoryArguments, CacheFor(side));
                    if (settled == null)
                    {
                        return 1;
                    }

                    results[side] = results[side]!.Value with { ResidentMiB = settled.Value.ResidentMiB, DeviceMiB = settled.Value.DeviceMiB };
                }

                if (r == 0)
                {
                    continue;
                }

                Add(start, memory, results[0]!.Value, results[1]!.Value);
                memoryLessDevice.AddEngine(results[0]!.Value.ResidentMiB - results[0]!.Value.DeviceMiB);
                memoryLessDevice.AddBare(results[1]!.Value.ResidentMiB - results[1]!.Value.DeviceMiB);
                memoryLessDevice.EndRepeat();
                if (baseline != null)
                {
                    Add(startAgainst, memoryAgainst, results[0]!.Value, results[2]!.Value);
                }
            }
        }
        finally
        {
            shots.Delete(true);
        }

        Console.WriteLine(start.Report("start to first frame", "shell", "bare window", 2.0, "ms", allocation: false));
        Console.WriteLine(memory.Report($"resident memory after {frames} settled frames", "shell", "bare window", 1.4, "MiB", allocation: false));
        // The software renderer keeps texture and render-target storage in the process; a graphics card holds it itself.
        Console.WriteLine(memoryLessDevice.Report("diagnostic, not the aim: the same less the game's textures and render targets", "shell", "bare window",
            double.PositiveInfinity, "MiB", allocation: false));
        if (baseline != null)
        {
            Console.WriteLine(startAgainst.Report("start to first frame", "shell", "baseline shell", 1.0, "ms", allocation: false));
            Console.WriteLine(memoryAgainst.Report($"resident memory after {frames} settled frames", "shell", "baseline shell", 1.0, "MiB", allocation: false));
        }
        return 0;
    }

    private static void Add(Ratios start, Ratios memory, (double FirstFrameMs, double ResidentMiB, double DeviceMiB) game,
        (double FirstFrameMs, double ResidentMiB, double DeviceMiB) other)
    {
        start.AddEngine(game.FirstFrameMs);
        start.AddBare(other.FirstFrameMs);
        start.EndRepeat();
        memory.AddEngine(game.ResidentMiB);
        memory.AddBare(other.ResidentMiB);
        memory.EndRepeat();
    }

    /// <summary>The bare side: a raylib window that draws a line of text for the given frames, then reports like the game.</summary>
    public static int BareWindow(int frames)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(540, 960, "bare");
        for (var i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkBlue);
            Raylib.DrawText("bare window", 10, 10, 20, Color.White);
            Raylib.EndDrawing();
            if (i == 0)
            {
                var since = DateTime.Now - Process.GetCurrentProcess().StartTime;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame shown {since.TotalMilliseconds:0} ms after the process started"));
            }
        }

        var rss = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal)) ?? "VmRSS: 0 kB";
        var kib = long.Parse(rss[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"resident memory at quit {kib / 1024.0:0.0} MiB"));
        Raylib.CloseWindow();
        return 0;
    }

    private static (double FirstFrameMs, double ResidentMiB, double DeviceMiB)? Measure(string dll, string arguments, string cacheFolder)
    {
        var info = new ProcessStartInfo("dotnet", $"\"{dll}\" {arguments}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["XDG_CACHE_HOME"] = cacheFolder;
        using var p = Process.Start(info)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += stderr.Result; // the engine's log goes to standard error
        var first = FirstFrame().Match(output);
        var rss = Resident().Match(output);
        if (!first.Success || !rss.Success)
        {
            Console.Error.WriteLine($"startup: no first-frame or memory line from {Path.GetFileName(dll)} {arguments} (exit {p.ExitCode})");
            return null;
        }

        var device = Device().Match(output); // the bare window has none of its own
        return (double.Parse(first.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(rss.Groups[1].Value, CultureInfo.InvariantCulture),
            device.Success ? double.Parse(device.Groups[1].Value, CultureInfo.InvariantCulture) : 0);
    }

    private static string? FindGame()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            foreach (var config in new[] { "Release", "Debug" })
            {
                var path = Path.Combine(dir.FullName, "src", "Desktop", "bin", config, "net10.0", "Tarnwick.dll");
                if (File.Exists(path))
                {
                    return path;
                }
            }
        }

        return null;
    }

    [GeneratedRegex(@"first frame shown (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"resident memory at quit ([\d.]+) MiB")]
    private static partial Regex Resident();

    [GeneratedRegex(@"textures and render targets on the device ([\d.]+) MiB")]
    private static partial Regex Device();
}
