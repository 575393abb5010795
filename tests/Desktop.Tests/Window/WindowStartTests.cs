using Tarnwick.Engine;
using Tarnwick.Engine.Raylib;
using Xunit;

namespace Tarnwick.Desktop.Tests.Window;

/// <summary>A theory skipped, with the reason, where no window can be opened (run the suite under xvfb-run).</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (WindowHost.MissingDisplayReason() is { } reason)
        {
            Skip = reason;
        }
    }
}

public class WindowStartTests
{
    public enum Failing
    {
        Nothing,
        Ahead,
        Setup,
    }

    internal static readonly WindowHostOptions Small = new()
    {
        WindowWidth = 90,
        WindowHeight = 160,
        Audio = false,
        FixedFrameSeconds = 1f / 60f,
    };

    // The work ahead runs on a worker while the window opens; its failure must end the start exactly as a failure of
    // the set-up does (the error line, the exception, exit 1, the set-up never run), and close the window and the
    // engine so that the next start in the same process comes up.
    [DisplayTheory]
    [InlineData(Failing.Nothing, 0)]
    [InlineData(Failing.Ahead, 1)]
    [InlineData(Failing.Setup, 1)]
    public void A_failure_ahead_of_the_window_ends_the_start_as_a_set_up_failure_does(Failing failing, int code)
    {
        var lines = new List<string>();
        void Note(string message, string stack, LogType type)
        {
            lock (lines)
            {
                lines.Add(message);
            }
        }

        EngineLog.MessageReceived += Note;
        try
        {
            int? aheadThread = null;
            var aheadHadNoTarget = false;
            var setupRan = false;
            var result = WindowHost.Run(Small, host =>
            {
                aheadThread = Environment.CurrentManagedThreadId;
                aheadHadNoTarget = host.RenderTarget.Id == 0 && host.Engine.Graphics == host.Graphics;
                if (failing == Failing.Ahead)
                {
                    throw new InvalidOperationException("the scene ahead broke");
                }
            }, host =>
            {
                setupRan = true;
                Assert.NotEqual(aheadThread, Environment.CurrentManagedThreadId);
                Assert.NotEqual(0u, host.RenderTarget.Id);
                if (failing == Failing.Setup)
                {
                    throw new InvalidOperationException("the set-up broke");
                }

                host.Engine.RequestQuit();
            });

            Assert.Equal(code, result);
            Assert.True(aheadHadNoTarget, "the work ahead ran with the engine and its drawing device, before the window's target existed");
            Assert.Equal(failing != Failing.Ahead, setupRan);
            lock (lines)
            {
                Assert.Equal(failing != Failing.Nothing, lines.Contains("start-up failed"));
                Assert.Equal(failing != Failing.Nothing, lines.Any(l => l.Contains("broke", StringComparison.Ordinal)));
            }

            // The next start in this process (the retry after a failed one) opens its window and runs its frames.
            var frames = 0;
            Assert.Equal(0, WindowHost.Run(Small, _ => { }, host =>
            {
                host.FrameEnded += n => frames = n;
                host.Engine.RequestQuit();
            }));
            Assert.Equal(1, frames);
        }
        finally
        {
            EngineLog.MessageReceived -= Note;
        }
    }
}
