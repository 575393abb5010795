/*
 * Logs lines through LogManager and checks which of them arrive in ShowLog.s_Logs or are drawn by
 * the console. The buffer and the log gate outlive a single test, so the constructor empties the
 * buffer and Dispose opens the gate again. Tests start with the tools off; OpenConsole turns them
 * on and clicks the console's button. The collection attribute keeps this class from running in
 * parallel with others that use the same log switches.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

/// <summary>What reaches the on-screen console through the log service: its gate, and lines logged while the console was off.</summary>
[Collection("log switches")]
public sealed class ConsoleFeedTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f, screenSize: new System.Numerics.Vector2(1080f, 1920f));
    private readonly ClientDebug _client;

    public ConsoleFeedTests()
    {
        EngineLog.EchoToConsole = false;
        _client = new GameObject("GameRoot").AddComponent<ClientDebug>();
        _client.IsEnableDebug = () => true;
        _client.SetDebugActive(false);
        _host.Step();
        // Comes last in the set-up, so that lines logged while the host and the tools start are
        // not taken for a test's own.
        ShowLog.s_Logs.Clear();
    }

    public void Dispose()
    {
        // Opens the gate even when a test fails between closing and reopening it.
        LogManager.Instance!.IsShowLog = true;
        _host.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>Switches the tools on and clicks the console's button at the top right.</summary>
    private void OpenConsole()
    {
        _client.SetDebugActive(true);
        _host.Step();
        var x = 1080f - ShowLog.ButtonWidth + 10f;
        _host.Input.PointerMove(x, 1910f);
        _host.Input.PointerDown(x, 1910f);
        _host.Step();
        _host.Input.PointerUp(x, 1910f);
        _host.Step();
    }

    private IEnumerable<string> Texts => _host.Graphics.Commands.Where(c => c.Kind == "text").Select(c => c.Text!);

    [Fact]
    public void A_line_logged_while_the_console_is_off_shows_once_it_is_on_and_open()
    {
        LogManager.LogWarning("kept while hidden");
        _host.Step();
        Assert.DoesNotContain(Texts, t => t.Contains("kept while hidden", StringComparison.Ordinal));

        OpenConsole();
        _host.Step();

        Assert.Contains("HideLog", Texts);
        Assert.Contains(Texts, t => t.Contains("kept while hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_log_gate_off_no_line_reaches_the_console()
    {
        LogManager.Instance!.IsShowLog = false;
        LogManager.LogError("not for the console");
        LogManager.Instance!.IsShowLog = true;
        LogManager.LogError("for the console");

        var lines = ShowLog.s_Logs.Snapshot().Select(l => l.ConsoleLog.ToString()!).ToList();
        Assert.DoesNotContain(lines, l => l.Contains("not for the console", StringComparison.Ordinal));
        // The first message also contains this text, so this check proves something only together
        // with the one above, which rules the first message out.
        Assert.Contains(lines, l => l.Contains("for the console", StringComparison.Ordinal));
    }

    [Fact]
    public void Dragging_over_the_lines_moves_them_with_the_finger()
    {
        for (var i = 0; i < 100; i++)
        {
            LogManager.LogWarning("line ", i);
        }

        OpenConsole();
        float FirstLineY() => _host.Graphics.Commands.First(c => c.Kind == "text" && c.Text!.EndsWith("line 0", StringComparison.Ordinal)).Rect.Y;
        _host.Step();
        var before = FirstLineY();

        _host.Input.PointerMove(200f, 900f);
        _host.Input.PointerDown(200f, 900f);
        // This frame sees the press at 900 before the pointer moves, which gives the drag its
        // starting point.
        _host.Step();
        _host.Input.PointerMove(200f, 1200f);
        _host.Step();
        _host.Input.PointerUp(200f, 1200f);
        _host.Step();

        // The finger went up by 300 pixels; the text followed it.
        Assert.Equal(before + 300f, FirstLineY(), 1f);
    }
}
