using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace Tarnwick.Smoke;

/// <summary>The game with its peer server inside quits, as when its window closes, when the system asks it to stop.</summary>
public sealed class StopSignalSmokeTests
{
    private const int StopSignal = 15; // SIGTERM

    [WindowFact]
    public void The_game_with_its_peer_server_inside_ends_on_the_stop_signal()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-smoke-" + Guid.NewGuid().ToString("N"));
        var home = dir + "-home";
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet))
        {
            dotnet = "dotnet";
        }

        // The shell prints the game's own process id, then becomes the game (under xvfb-run it is a child).
        var all = DesktopRun.Launcher()!
            .Concat(new[] { "bash", "-c", "echo \"pid $$\" >&2; exec \"$0\" \"$@\"", dotnet, DesktopRun.FindDesktopAssembly(), "--smoke", "100000", "--out", dir })
            .ToArray();
        var psi = new ProcessStartInfo(all[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in all.Skip(1))
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(home, "cache");
        using var p = Process.Start(psi)!;
        var pid = 0;
        var drawing = new TaskCompletionSource();
        var quitNotified = false;
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith("pid ", StringComparison.Ordinal) && pid == 0)
            {
                pid = int.Parse(line[4..], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (e.Data?.Contains("first frame shown", StringComparison.Ordinal) == true)
            {
                drawing.TrySetResult();
            }
            else if (e.Data?.Contains("OnAppQuit!", StringComparison.Ordinal) == true)
            {
                quitNotified = true;
            }
        };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        try
        {
            Assert.True(drawing.Task.Wait(TimeSpan.FromMinutes(2)), "the game did not draw its first frame");
            Thread.Sleep(1000); // the peer server has started by now
            Assert.Equal(0, Kill(pid, StopSignal));
            Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), "the game kept running after the stop signal");
            p.WaitForExit(); // the last lines of its output

            // It quit the way closing the window does: the quit notification ran, and with it the last save.
            Assert.True(quitNotified, "the stop signal ended the game without its quit notification");
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            foreach (var d in new[] { dir, home })
            {
                if (Directory.Exists(d))
                {
                    Directory.Delete(d, recursive: true);
                }
            }
        }
    }

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);
}
