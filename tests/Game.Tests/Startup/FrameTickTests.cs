/*
 * Runs the shell scene and the game root together in a headless engine and checks that one list of
 * ticks drives the clocks at the right rate. Each test points the app-info address at a closed
 * local port, builds the shell, then steps frames until the start-up command raises ModelsStarted.
 * The settings touched are static, so the constructor sets them before a test and Dispose unhooks
 * the event, ends the services and deletes the temporary folder.
 */
using System.Net;
using System.Net.Sockets;
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Startup;

[Collection(LogSwitchesCollection.Name)]
public sealed class FrameTickTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-ticks-").FullName;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Read by the field initialiser, which runs before the constructor body and so before a
    /// start-up can change the switch.
    /// </summary>
    private readonly bool _previousDebugSwitch = LogManager.Instance!.DebugLogInReleaseBuild;
    private int _modelsStarted;

    public FrameTickTests()
    {
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
        DownloadManager.Exit = static () => { };
        ContextEntranceUtils.EntranceRoot = null;
        ContextEntranceUtils.CanShellDestory = false;
        GameStartCommand.ModelsStarted += OnModelsStarted;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance reachable and go on
        // counting starts made by later tests.
        GameStartCommand.ModelsStarted -= OnModelsStarted;
        _host.Dispose();
        ProcessState.EndServices();

        // The start-up loads the shipped configuration, whose client settings switch the debug lines.
        LogManager.Instance!.DebugLogInReleaseBuild = _previousDebugSwitch;
        ContextEntranceUtils.EntranceRoot = null;
        Directory.Delete(_dir, true);
    }

    private void OnModelsStarted() => _modelsStarted++;

    [Fact]
    public void With_the_shell_and_the_game_root_alive_sixty_frames_of_a_sixtieth_move_every_clock_by_one_second()
    {
        // Nobody answers: the shell waits behind its retry box while the game root starts.
        DownloadManager.AppInfoBaseUrl = $"http://127.0.0.1:{ClosedPort()}/haiwai";
        var shell = ShellScene.Build();
        Assert.True(_host.StepUntil(() => _modelsStarted == 1, maxFrames: 600), "the game context did not start");
        Assert.True(shell.IsAlive);
        Assert.NotNull(GameRoot.Instance);

        var common = CommonManager.Instance!;
        var serverClock = common.SystemTimeManager!;
        var secondClock = common.CentreServerSystemTimeManager!;
        var queued = 0f;
        common.TaskQueueManager!.TickAction(dt => queued += dt, null, 100f, "tick-test");
        var server0 = serverClock.GetCurrentRunTime();
        var second0 = secondClock.GetCurrentRunTime();
        try
        {
            // Sixty steps of 1/60 s make 1000 ms on both clocks. If the shell and the game root
            // both drove the ticks, the difference would be larger.
            _host.Step(60);

            Assert.Equal(1000, serverClock.GetCurrentRunTime() - server0);
            Assert.Equal(1000, secondClock.GetCurrentRunTime() - second0);
            Assert.Equal(1f, queued, 3);
            Assert.True(shell.IsAlive);
        }
        finally
        {
            common.TaskQueueManager.StopGroup("tick-test");
        }
    }

    [Fact]
    public void The_game_root_takes_the_one_tick_list_over_from_the_shell()
    {
        DownloadManager.AppInfoBaseUrl = $"http://127.0.0.1:{ClosedPort()}/haiwai";
        var shell = ShellScene.Build();
        var ticks = GameTicks.Of(_host.Engine);
        Assert.Same(shell.Events, ticks.Driver);
        Assert.Contains("GameTicks.Tick", shell.Events.UpdateHandlerNames);

        Assert.True(_host.StepUntil(() => _modelsStarted == 1, maxFrames: 600), "the game context did not start");

        Assert.Same(GameRoot.Instance!.Events, ticks.Driver);
        Assert.DoesNotContain("GameTicks.Tick", shell.Events.UpdateHandlerNames);
        // Exact equality matters here: a second handler would mean that part of the work runs
        // outside the shared list, whose order the next line fixes.
        Assert.Equal(new[] { "GameTicks.Tick" }, GameRoot.Instance.Events.UpdateHandlerNames);
        Assert.Equal(new[] { "CommonManager.Tick", "EngineSDKManager.Tick", "UIModel.Tick", "ContextUtils.TickModel" }, ticks.Order);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. The number is read while the listener is bound;
    /// after Stop nobody listens there, so a connection attempt fails.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
