/*
 * Shared helpers for the start-up tests: a frame loop that waits on a condition, a source of
 * refused connections, a recorder for engine log lines, and the collection that stops these tests
 * from running in parallel. Tests usually create Lines first, drive the engine through Until, and
 * then search the recorded text.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Web;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

/// <summary>Steps a headless engine until a condition holds, waiting for network answers between frames.</summary>
internal static class Driving
{
    public static void Until(HeadlessHost host, Func<bool> condition, string what)
    {
        var pump = WebRequestPump.For(host.Engine);
        // Wall-clock time, independent of the engine clock, so a stuck condition fails after about
        // 20 real seconds however far the frames have advanced.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            host.Step();
            // Sleeps only while a request is active; otherwise frames run back to back. The
            // condition is evaluated several times per round, so it should be cheap and free of
            // side effects.
            if (!condition() && pump.ActiveCount > 0)
            {
                pump.WaitForWork(TimeSpan.FromMilliseconds(50));
            }
        }

        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>A loopback port nothing listens on.</summary>
    public static int ClosedPort()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves that number
        // with nobody accepting.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        var port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

/// <summary>Engine-log lines written on this thread while alive.</summary>
internal sealed class Lines : IDisposable
{
    /// <summary>
    /// Only messages from the creating thread are kept. An await may resume on another thread, so
    /// create this after the awaits and step the engine without awaiting in between.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogType Type, string Text)> _lines = new();

    public Lines()
    {
        EngineLog.EchoToConsole = false;
        EngineLog.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(LogType Type, string Text)> All
    {
        get
        {
            lock (_lines)
            {
                // A copy, so callers can enumerate it while further messages are added.
                return _lines.ToList();
            }
        }
    }

    public bool Any(string part) => All.Any(l => l.Text.Contains(part, StringComparison.Ordinal));

    public void Dispose() => EngineLog.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            lock (_lines)
            {
                _lines.Add((type, message));
            }
        }
    }
}

/// <summary>Tests that drive the boot shell share process-wide start-up state and run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StartupCollection
{
    public const string Name = "start-up";
}
