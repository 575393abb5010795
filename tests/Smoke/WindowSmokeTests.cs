/*
 * Starts the built desktop program as a separate process and checks it from outside, by its exit
 * code, its printed output and the pixels of the PNG files it leaves. DesktopRun picks a way to
 * get a display, finds the newest Tarnwick.dll, runs it with its own data and cache folders and
 * returns the exit code with the collected output. The two attributes ask the same launcher
 * lookup, so window tests are skipped where no display can be had. A typical test makes a unique
 * folder name, passes it as --out, checks the exit code before it opens a picture, and deletes the
 * folder in a finally block. Pixel positions count from the top left.
 */
using System.Diagnostics;
using Xunit;

namespace Tarnwick.Smoke;

/// <summary>A fact that is skipped, with the reason, when no window can be opened here.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    /// <summary>
    /// Skip stays null when a launcher exists, which lets the test run; an empty launcher array
    /// also counts as one, so only null skips.
    /// </summary>
    public WindowFactAttribute()
    {
        if (DesktopRun.Launcher() == null)
        {
            Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset) and no xvfb-run to make one";
        }
    }
}

/// <summary>A theory that is skipped, with the reason, when no window can be opened here.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// The reason set here covers the whole theory, so none of its data rows start the program.
    /// </summary>
    public WindowTheoryAttribute()
    {
        if (DesktopRun.Launcher() == null)
        {
            Skip = "no display (DISPLAY/WAYLAND_DISPLAY unset) and no xvfb-run to make one";
        }
    }
}

/// <summary>Finds and runs the built desktop executable.</summary>
public static class DesktopRun
{
    /// <summary>How to start a windowed program here: directly, under xvfb-run, or null when neither works.</summary>
    public static string[]? Launcher()
    {
        // One non-empty variable is enough. The empty array means that no prefix is needed, which
        // callers must keep apart from null, meaning that no window can be opened.
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return Array.Empty<string>();
        }

        var xvfb = FindOnPath("xvfb-run");
        // With -a xvfb-run picks a free display number, so runs side by side do not collide. The
        // text after -s is one argument, handed on to the X server, and its screen has room for
        // the 540x960 picture as well as the 900x600 windows. xvfb-run ends with the exit code of
        // the command it wraps, so the exit code checks hold under it too.
        return xvfb == null ? null : new[] { xvfb, "-a", "-s", "-screen 0 1280x1024x24" };
    }

    /// <summary>
    /// Takes the first match in PATH order, or null when there is none. An unset PATH becomes a
    /// single empty entry, which the loop passes over.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry combined with the name would give the bare name, which would be
            // looked up in the current directory.
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, name)))
            {
                return Path.Combine(dir, name);
            }
        }

        return null;
    }

    /// <summary>The newest built Tarnwick.dll: beside this test's output, under TARNWICK_ARTIFACTS, or in the project's bin folders.</summary>
    public static string FindDesktopAssembly()
    {
        var candidates = new List<string>();
        var here = new DirectoryInfo(AppContext.BaseDirectory);

        // Artifacts layout: <root>/bin/Smoke/<config>/ beside <root>/bin/Desktop/<config>/.
        if (here.Parent?.Parent is { } binRoot)
        {
            // The last folder of the test's own path is taken as the configuration: from
            // /r/bin/Smoke/debug/ this gives /r/bin/Desktop/debug/Tarnwick.dll. In another layout
            // the path simply does not exist and is filtered out below.
            candidates.Add(Path.Combine(binRoot.FullName, "Desktop", here.Name, "Tarnwick.dll"));
        }

        var artifacts = Environment.GetEnvironmentVariable("TARNWICK_ARTIFACTS");
        var repo = FindRepoRoot(here);
        // Both configurations are listed whichever one the tests were built in; the write time
        // decides between them later.
        foreach (var config in new[] { "debug", "release" })
        {
            if (!string.IsNullOrEmpty(artifacts))
            {
                candidates.Add(Path.Combine(artifacts, "bin", "Desktop", config, "Tarnwick.dll"));
            }

            if (repo != null)
            {
                candidates.Add(Path.Combine(repo, "artifacts", "bin", "Desktop", config, "Tarnwick.dll"));
                // Turns debug into Debug, the spelling of the project's own bin folders, which
                // matters on a case-sensitive file system.
                var cap = char.ToUpperInvariant(config[0]) + config[1..];
                candidates.Add(Path.Combine(repo, "src", "Desktop", "bin", cap, "net10.0", "Tarnwick.dll"));
            }
        }

        // The latest write time wins, not the place in the list: a release build made after a
        // debug build is the one that runs. The order of the list only settles ties, since the
        // sort is stable.
        var found = candidates.Where(File.Exists).OrderByDescending(File.GetLastWriteTimeUtc).FirstOrDefault();
        // The message lists the paths tried, so a wrong layout or a missing build can be told from
        // the test output.
        return found ?? throw new FileNotFoundException("Tarnwick.dll not found; looked at:\n" + string.Join("\n", candidates));
    }

    /// <summary>
    /// Climbs from the given folder towards the root and stops at the first one holding
    /// Tarnwick.slnx; null when the root is passed without finding it, and then the repository
    /// paths are left out.
    /// </summary>
    private static string? FindRepoRoot(DirectoryInfo? dir)
    {
        for (; dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tarnwick.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }

    /// <summary>Runs the executable with the arguments; returns (exit code, standard error).</summary>
    public static (int Code, string Errors) Run(params string[] args) =>
        Run(Launcher() ?? throw new InvalidOperationException("no display"), null, null, args);

    /// <summary>Runs the executable with extra environment variables (settings such as TARNWICK_HOST_IS_DEBUG_BUILD).</summary>
    public static (int Code, string Errors) RunWith(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        Run(Launcher() ?? throw new InvalidOperationException("no display"), null, environment, args);

    /// <summary>Runs the executable with no display in its environment.</summary>
    public static (int Code, string Errors) RunWithoutDisplay(params string[] args) =>
        Run(Array.Empty<string>(), new[] { "DISPLAY", "WAYLAND_DISPLAY" }, null, args);

    /// <summary>
    /// The shared path of the three public entry points. Variables are removed first, then the
    /// private folders are set, then the caller's own variables, so a later step wins over an
    /// earlier one. It blocks until the program ends and throws TimeoutException after three
    /// minutes.
    /// </summary>
    private static (int Code, string Errors) Run(string[] launcher, string[]? removeVariables, IReadOnlyDictionary<string, string>? environment,
        string[] args)
    {
        // The dotnet command line sets this variable to its own executable, so the program runs on
        // the same host as the tests. Without it, or when the file is gone, the name dotnet is
        // looked up on PATH.
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        // The first element is the program to start and the rest are its arguments. With a display
        // that is dotnet, Tarnwick.dll, --smoke, 30; under xvfb-run the launcher's four elements
        // come before dotnet.
        var all = launcher.Concat(new[] { dotnet, FindDesktopAssembly() }).Concat(args).ToArray();
        var psi = new ProcessStartInfo(all[0])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in all.Skip(1))
        {
            // ArgumentList passes each entry as one argument, so the launcher's screen setting,
            // which contains spaces, arrives whole.
            psi.ArgumentList.Add(a);
        }

        foreach (var v in removeVariables ?? Array.Empty<string>())
        {
            // The child's environment starts as a copy of this process's, so a removal here does
            // not touch the tests running beside it.
            psi.Environment.Remove(v);
        }

        // Saves, logs and downloads of a test run stay out of the player's folders.
        var home = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-home-" + Guid.NewGuid().ToString("N"));
        // A fresh name for each run keeps saves of one run from changing what the next one shows.
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            // Set after the defaults so that a caller can replace them, as the test with an
            // unusable XDG_DATA_HOME does.
            psi.Environment[name] = value;
        }

        using var p = Process.Start(psi)!;
        // Both streams are read from the start, before the wait. A child that fills a pipe nobody
        // reads stops at its next write, and the wait would then run into the time limit.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // The started process may be xvfb-run, with the program beneath it, so killing that
            // one process alone could leave the program running.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the desktop run did not end");
        }

        try
        {
            // Only the private home is removed, and only after the process has ended. The --out
            // folder belongs to the caller, who still has to read the pictures in it.
            Directory.Delete(home, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // The run wrote nothing.
        }

        // Standard error comes first and standard output is appended, so the second value holds
        // both. Tests that look for log lines rely on this. Reading Result waits until each stream
        // has been read to its end.
        return (p.ExitCode, stderr.Result + stdout.Result);
    }
}

public class WindowSmokeTests
{
    [WindowFact]
    public void The_window_draws_the_proof_scene_into_the_screenshot()
    {
        // The folder name is new for each test, so a picture left by another run cannot be
        // mistaken for this one's.
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "proof", "--smoke", "30", "--out", dir);
            // Checked before the picture is loaded, so that a failed run reports the program's own
            // output and not a missing file.
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));
            // The positions below are fixed pixels of a 540x960 picture, so the size has to hold
            // before they mean anything.
            Assert.Equal((540, 960), (png.Width, png.Height));

            // Background in a corner, the panel behind the title, the ball's centre (design y-up 560 = row 400).
            AssertNear((0x1d, 0x2b, 0x53), png[8, 8]);
            AssertNear((0x29, 0x3d, 0x73), png[50, 700]);
            var ball = png[270, 400];
            Assert.True(ball.R > 150 && ball.G < 110 && ball.B < 110, $"ball centre should be red, is {ball}");

            // The title: white text pixels inside the panel.
            var white = 0;
            for (var y = 660; y < 840; y++)
            {
                for (var x = 40; x < 500; x++)
                {
                    var p = png[x, y];
                    white += p.R > 220 && p.G > 220 && p.B > 220 ? 1 : 0;
                }
            }

            // The counted area is 460 by 180, or 82800 pixels; 500 is well under one percent,
            // enough to prove text without fixing its exact shape.
            Assert.True(white > 500, $"expected the title text, found {white} white pixels");
        }
        finally
        {
            // The run can fail before the folder exists, and Delete would then throw from the
            // finally block and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void A_wide_window_shows_the_picture_letterboxed_between_bars()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "proof", "--width", "900", "--height", "600", "--smoke", "10", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            // This test reads smoke-window.png, the picture at window size with its bars;
            // smoke.png in the test above is the 540x960 scene.
            var png = PngImage.Load(Path.Combine(dir, "smoke-window.png"));
            Assert.Equal((900, 600), (png.Width, png.Height));

            // Scale 600/960: the 337.5 px wide picture starts at x 281; the ball's centre lands at (450, 250).
            AssertNear((0, 0, 0), png[100, 300]);
            // The picture ends at x 618.75, which is 281.25 plus 337.5, so column 800 lies in the
            // right bar as column 100 does in the left one.
            AssertNear((0, 0, 0), png[800, 300]);
            // Just inside the picture: (300 - 281.25) / 0.625 is design column 30, and 6 / 0.625
            // is about row 10, where the background shows.
            AssertNear((0x1d, 0x2b, 0x53), png[300, 6]);
            var ball = png[450, 250];
            Assert.True(ball.R > 150 && ball.G < 110 && ball.B < 110, $"ball centre should be red, is {ball}");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void Balls_dropped_into_the_level_walls_settle_into_a_pile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The pile is asleep from about frame 600.
            var (code, errors) = DesktopRun.Run("--scene", "physics", "--smoke", "700", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));

            // Saturated ball colours fill the bottom of the basin; the air above the pile is empty.
            static bool IsBall((int R, int G, int B, int A) p) => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) > 90;
            // Looks at every second column and row, so the result is a number of samples, about a
            // quarter of the pixels in the area.
            int Count(int left, int right, int top, int bottom)
            {
                var n = 0;
                for (var y = top; y < bottom; y += 2)
                {
                    for (var x = left; x < right; x += 2)
                    {
                        n += IsBall(png[x, y]) ? 1 : 0;
                    }
                }

                return n;
            }

            // This area gives 180 by 70, or 12600 samples, so more than 6000 asks for nearly half
            // of it to be ball colour.
            var pile = Count(90, 450, 600, 740);
            // Here 120 by 90 gives 10800 samples; the limit of 50 leaves room for a few stray ones
            // but not for a ball still hanging in the air.
            var air = Count(150, 390, 120, 300);
            Assert.True(pile > 6000, $"expected a pile of balls at the bottom, found {pile} ball pixels");
            Assert.True(air < 50, $"expected empty air above the pile, found {air} ball pixels");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// The frame numbers depend on each other: the first shot at 38 comes before the click at 40,
    /// the second at 110 shows what that click left, and the blast is taken at 153, 33 frames after
    /// the click at 120. Moving a click means moving the shots that follow it.
    /// </summary>
    [WindowFact]
    public void On_level_one_the_blue_group_leaves_a_red_booster_on_the_chained_lock_and_its_blast_takes_reds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Level 1 opens with five blue balls on the red lock that hangs on a chain across its exit; the first
            // click clears them and leaves a Red booster on the lock, the second fires it.
            var (code, log) = DesktopRun.Run("--scene", "playfield", "--smoke", "240", "--out", dir,
                "--shot", "38", "before", "--click", "40", "270", "742", "--shot", "110", "booster",
                "--click", "120", "266", "752", "--shot", "153", "blast");
            Assert.True(code == 0, $"exit code {code}: {log}");

            // The last condition asks blue to lead green by more than 40, which keeps pale and
            // cyan tones out.
            static bool IsBlue((int R, int G, int B, int A) p) => p.B > 190 && p.R < 120 && p.B - p.G > 40;
            static bool IsRed((int R, int G, int B, int A) p) => p.R > 200 && p.G < 110 && p.B < 140;
            // Steel is a middle grey: the three channels lie close together, and the limits on red
            // shut out white and near black.
            static bool IsSteel((int R, int G, int B, int A) p) => p.R is > 120 and < 235 && Math.Abs(p.R - p.B) < 30 && Math.Abs(p.R - p.G) < 30;
            // The upper limit on blue keeps the flash a warm light colour, so plain white does not
            // count.
            static bool IsFlash((int R, int G, int B, int A) p) => p.R > 240 && p.G > 200 && p.B < 215;
            // Takes the image as a parameter because three screenshots are compared; like the
            // physics test it samples every second pixel each way.
            static int Count(PngImage png, Func<(int R, int G, int B, int A), bool> test, int left, int right, int top, int bottom)
            {
                var n = 0;
                for (var y = top; y < bottom; y += 2)
                {
                    for (var x = left; x < right; x += 2)
                    {
                        n += test(png[x, y]) ? 1 : 0;
                    }
                }

                return n;
            }

            var before = PngImage.Load(Path.Combine(dir, "before.png"));
            var booster = PngImage.Load(Path.Combine(dir, "booster.png"));
            var blast = PngImage.Load(Path.Combine(dir, "blast.png"));
            var blue = Count(before, IsBlue, 190, 350, 720, 790);
            Assert.True(blue > 300, $"expected the blue group on the lock, found {blue} blue pixels");
            // Measured against the first shot and not a fixed number: with 1000 blue samples
            // before the click, at most 199 may remain.
            Assert.True(Count(booster, IsBlue, 190, 350, 720, 790) < blue / 5, "expected the blue group gone after the click");

            // the red lock below, its chain's end links at both walls, and the booster resting on top
            Assert.True(Count(before, IsRed, 236, 300, 810, 850) > 150, "expected the red lock's body");
            // The two chain areas mirror each other about column 270, each reaching from 38 to 74
            // pixels away from it, so each side of the chain is proved by itself.
            Assert.True(Count(before, IsSteel, 196, 232, 755, 795) > 10, "expected the chain's left links");
            Assert.True(Count(before, IsSteel, 308, 344, 755, 795) > 10, "expected the chain's right links");
            // The second click, at (266, 752), falls inside this area, so the booster must be
            // where the click is aimed.
            Assert.True(Count(booster, IsRed, 236, 300, 735, 770) > 60, "expected the Red booster on the lock");

            // the blast's flash where the booster was
            Assert.True(Count(blast, IsFlash, 170, 360, 690, 800) > 150, "expected the blast's flash");
            Assert.Contains("board sound matchable_pop", log, StringComparison.Ordinal);
            Assert.Contains("board sound explosion_big_bomb_01", log, StringComparison.Ordinal);
            // The score's first digit must be 1 to 9, so a run that ends with a score of 0 fails.
            Assert.Matches(@"play field: stage \d+, score [1-9]", log);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void The_widget_scene_writes_a_line_in_each_of_the_ten_languages()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "widgets", "--smoke", "30", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));

            // The language panel at the bottom: ten lines of dark glyphs on a light panel, none of them empty.
            for (var line = 0; line < 10; line++)
            {
                // Lines are 34 rows apart and 30 rows of each are read: the first covers rows 598
                // to 627, the tenth 904 to 933.
                var top = 598 + (line * 34);
                var ink = 0;
                for (var y = top; y < top + 30; y++)
                {
                    for (var x = 20; x < 520; x++)
                    {
                        var p = png[x, y];
                        // A sum below 270 means an average below 90 per channel, so the dark body
                        // of a glyph counts and its light edges do not.
                        ink += p.R + p.G + p.B < 270 ? 1 : 0;
                    }
                }

                // Checked line by line, since a total over the panel would let nine good lines
                // hide an empty one. The limit is one percent of the 15000 pixels in a line.
                Assert.True(ink > 150, $"line {line + 1} of the language panel looks empty ({ink} ink pixels)");
            }
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowTheory]
    [InlineData(null, false)] // the in-process peer server answers: the shell loads on, no box
    [InlineData("http://127.0.0.1:9/", true)] // nobody listens: the retry box appears over the shell
    public void The_game_boots_into_the_shell_and_asks_to_retry_when_the_peer_is_away(string? peer, bool expectBox)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--smoke", "200", "--out", dir };
            // With null the option is left out altogether, so the program uses its default peer.
            if (peer != null)
            {
                args.AddRange(new[] { "--peer", peer });
            }

            var (code, errors) = DesktopRun.Run(args.ToArray());
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));

            // The box is a light panel across the middle of the screen.
            var middle = png[270, 500];
            var light = middle.R > 200 && middle.G > 200 && middle.B > 150;
            // Compares both ways: a missing box fails the row that expects one, and an unexpected
            // box fails the other row.
            Assert.True(light == expectBox, $"the middle of the screen is {middle}: box expected {expectBox}");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowTheory]
    [InlineData(false)] // steps on the command line
    [InlineData(true)] // the same steps in a script file
    public void A_scripted_click_on_the_confirm_button_closes_the_message_box(bool fromFile)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The script file is written into this folder before the program starts, so the test
            // cannot leave its creation to the program.
            Directory.CreateDirectory(dir);
            // One step per string, which is also one line of the script file. For the command line
            // the first string is split at its spaces into --shot, 25 and before, so a step must
            // not hold an argument with a space in it.
            var steps = new[] { "--shot 25 before", "--click 30 200 598" };
            var args = new List<string> { "--scene", "messagebox", "--smoke", "60", "--out", dir };
            if (fromFile)
            {
                var script = Path.Combine(dir, "script.txt");
                File.WriteAllLines(script, steps);
                args.AddRange(new[] { "--script", script });
            }
            else
            {
                args.AddRange(steps.SelectMany(s => s.Split(' ')));
            }

            var (code, errors) = DesktopRun.Run(args.ToArray());
            Assert.True(code == 0, $"exit code {code}: {errors}");

            // Before the click the box's light panel fills the middle; after it the play screen shows there again.
            static bool IsPanel((int R, int G, int B, int A) p) => p.R > 220 && p.G > 210 && p.B > 170;
            var before = PngImage.Load(Path.Combine(dir, "before.png"))[270, 530];
            // smoke.png shows the state at the end of the run, after the click at frame 30 has had
            // time to take effect.
            var after = PngImage.Load(Path.Combine(dir, "smoke.png"))[270, 530];
            // Without this check the test would also pass when the box had never opened.
            Assert.True(IsPanel(before), $"expected the box's panel before the click, got {before}");
            Assert.False(IsPanel(after), $"the box should be closed after the click, got {after}");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void A_window_resize_reaches_the_screen_device_and_the_picture_is_letterboxed_into_the_new_size()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The resize comes at frame 150 of 200, which leaves 50 frames for the new size to
            // reach the picture.
            var (code, output) = DesktopRun.Run("--smoke", "200", "--resize", "150", "900", "600", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {output}");
            // The log line shows that the screen device took the new size; the picture's size and
            // its black left bar below show that the drawing followed.
            Assert.Contains("ScreenDevice: the screen is now 900x600", output);
            var png = PngImage.Load(Path.Combine(dir, "smoke-window.png"));
            Assert.Equal((900, 600), (png.Width, png.Height));
            AssertNear((0, 0, 0), png[100, 300]);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void A_data_folder_that_cannot_be_made_is_an_error_line_and_the_game_still_runs()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Nothing can be made under /dev/null: no save, log file or download can land.
            var (code, output) = DesktopRun.RunWith(new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/dev/null/tarnwick-data" },
                "--smoke", "120", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {output}");
            Assert.Contains("cannot be made", output);
            Assert.DoesNotContain("TypeInitializationException", output);
            // Lines of a .NET stack trace begin with this text, so the failure must be reported as
            // a message and not as a trace.
            Assert.DoesNotContain("   at ", output);
            // The picture goes to the --out folder, which can be written, so it must appear even
            // though the data folder cannot be made.
            Assert.True(File.Exists(Path.Combine(dir, "smoke.png")));

            // The records retry their save every frame: one line for all of it.
            Assert.Single(output.Split('\n'), l => l.Contains("key-value store: cannot write", StringComparison.Ordinal));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void A_message_box_opens_over_a_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "messagebox", "--smoke", "60", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));

            // The box's light panel in the middle, its green confirm button below the text, the board around it.
            var panel = png[270, 530];
            Assert.True(panel.R > 220 && panel.G > 210 && panel.B > 170, $"expected the box's panel, got {panel}");
            var button = png[200, 598];
            // Green must lead both other channels by more than 40, so a light grey or white pixel
            // of the panel does not pass for the button.
            Assert.True(button.G > 150 && button.G > button.R + 40 && button.G > button.B + 40, $"expected the green button, got {button}");
            var outside = png[270, 880];
            // The same colour limits as for the panel, negated: near the bottom edge the screen
            // behind the box must still show.
            Assert.False(outside.R > 220 && outside.G > 210 && outside.B > 170, $"the box should not cover the whole screen ({outside})");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void A_prompt_and_a_speech_bubble_show_over_a_screen()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "prompts", "--smoke", "60", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));

            // The prompt's dark backdrop somewhere in the sky, and the bubble's light body above the Play button.
            int Count(int left, int right, int top, int bottom, Func<(int R, int G, int B, int A), bool> match)
            {
                var n = 0;
                for (var y = top; y < bottom; y += 2)
                {
                    for (var x = left; x < right; x += 2)
                    {
                        n += match(png[x, y]) ? 1 : 0;
                    }
                }

                return n;
            }

            // The area gives 170 by 130, or 22100 samples; 1500 is about seven percent, so the
            // backdrop need not sit at an exact place in the sky.
            var backdrop = Count(100, 440, 200, 460, p => p.R < 120 && p.G < 120 && p.B < 140);
            Assert.True(backdrop > 1500, $"expected the prompt's dark backdrop in the sky, found {backdrop} dark pixels");
            // Only 150 by 30, or 4500 samples, are taken here, so the same limit asks for a third
            // of the area to be nearly white.
            var bubble = Count(120, 420, 780, 840, p => p.R > 235 && p.G > 235 && p.B > 225);
            Assert.True(bubble > 1500, $"expected the speech bubble above the button, found {bubble} light pixels");
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    [WindowFact]
    public void The_list_scene_shows_its_lists_tabs_styled_text_widgets_and_the_buy_box_over_its_blur()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, errors) = DesktopRun.Run("--scene", "lists", "--smoke", "150", "--out", dir);
            Assert.True(code == 0, $"exit code {code}: {errors}");
            var png = PngImage.Load(Path.Combine(dir, "smoke.png"));
            // Reads every pixel, unlike the counters that step by two, so the limits below are
            // true pixel counts and cannot be carried over to those.
            int Count(int left, int right, int top, int bottom, Func<(int R, int G, int B, int A), bool> match)
            {
                var n = 0;
                for (var y = top; y < bottom; y++)
                {
                    for (var x = left; x < right; x++)
                    {
                        n += match(png[x, y]) ? 1 : 0;
                    }
                }

                return n;
            }

            // Names the element in the failure text, which tells apart the many checks made on
            // this one picture.
            void AtLeast(string what, int wanted, int found) => Assert.True(found >= wanted, $"{what}: expected at least {wanted} pixels, found {found}");

            AtLeast("light rows of the long list", 20000, Count(30, 245, 100, 380, p => p.R > 235 && p.G > 225 && p.B > 190));
            AtLeast("pink hearts in the grid", 150, Count(290, 520, 90, 200, p => p.R > 200 && p.G < 110 && p.B > 80 && p.B < 170));
            AtLeast("the selected gold tab", 300, Count(370, 435, 232, 262, p => p.R > 220 && p.G > 150 && p.B < 90));
            AtLeast("the yellow top of the gradient text", 150, Count(80, 470, 405, 428, p => p.R > 230 && p.G > 180 && p.B < 110));
            // These rows overlap the band above at 425 to 427, but no pixel counts twice: the
            // yellow needs green above 180, the orange needs it below 150.
            AtLeast("the orange foot of the gradient text", 150, Count(80, 470, 425, 445, p => p.R > 200 && p.G is > 60 and < 150 && p.B < 80));
            AtLeast("red glyphs of bitmap style 0", 150, Count(30, 125, 478, 506, p => p.R > 170 && p.G < 90 && p.B < 90));
            AtLeast("green glyphs of bitmap style 3", 150, Count(415, 515, 478, 506, p => p.G > 130 && p.R < 120 && p.B < 120));
            AtLeast("the green plus buttons of the count selector", 600, Count(165, 262, 670, 708, p => p.G > 150 && p.R < 140 && p.B < 110));
            AtLeast("the shade of the mask", 800, Count(282, 345, 650, 712, p => p.R < 100 && p.G < 100 && p.B < 120));
            // The counterpart of the shade check: the mask must darken its surroundings and leave
            // the button in its hole bright.
            AtLeast("the lit button in the mask's hole", 600, Count(372, 432, 660, 702, p => p.R > 220 && p.G > 170 && p.B < 90));
            // Counts pixels whose channel differences from the colour 3b6fb6 add up to more than
            // 60, so an area evenly filled with that colour gives 0 and fails.
            AtLeast("the blurred picture behind the buy box", 4000,
                Count(0, 125, 735, 955, p => Math.Abs(p.R - 0x3b) + Math.Abs(p.G - 0x6f) + Math.Abs(p.B - 0xb6) > 60));
            AtLeast("the buy box's panel", 8000, Count(150, 390, 780, 890, p => p.R > 235 && p.G > 225 && p.B > 190));
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>
    /// A plain Fact, since it needs no window and must also run where the others are skipped.
    /// </summary>
    [Fact]
    public void Without_a_display_it_exits_with_code_2_and_says_why()
    {
        // The display variables are taken out of the child's environment, so the result is the
        // same on a machine that has a screen.
        var (code, errors) = DesktopRun.RunWithoutDisplay("--smoke", "5", "--out", Path.GetTempPath());
        Assert.Equal(2, code);
        Assert.Contains("no display", errors);
    }

    [WindowFact]
    public void A_bad_command_line_is_refused_with_a_usage_line()
    {
        // The word many stands where a frame count belongs, so the program must refuse the command
        // line with its own exit code, distinct from the 2 for a missing display.
        var (code, errors) = DesktopRun.Run("--smoke", "many", "--out", "/tmp");
        Assert.Equal(64, code);
        Assert.Contains("usage:", errors);
    }

    /// <summary>
    /// Allows a difference of up to 8 in each channel and ignores alpha: an expected red of 0x1d,
    /// which is 29, accepts 21 to 37.
    /// </summary>
    private static void AssertNear((int R, int G, int B) expected, (int R, int G, int B, int A) actual)
    {
        Assert.True(
            Math.Abs(expected.R - actual.R) <= 8 && Math.Abs(expected.G - actual.G) <= 8 && Math.Abs(expected.B - actual.B) <= 8,
            $"expected about {expected}, got {actual}");
    }
}
