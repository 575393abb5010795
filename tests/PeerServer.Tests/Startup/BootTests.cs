/*
 * Boots the game's first scene on a headless host and follows it from the app-information download
 * to the game context's start, including failures and retries. The constructor points the static
 * DownloadManager at a temporary folder and counts exits and model starts. A test sets the
 * download address, builds ShellScene, and then steps frames until a condition holds. Taps go
 * through the host's input, so the boxes are worked as a player would. Static state makes the
 * order matter: addresses and paths are set before the scene or a retry uses them.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

[Collection(StartupCollection.Name)]
public sealed class BootTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-boot-").FullName;
    private readonly HeadlessHost _host = new();
    private int _exits;
    private int _modelsStarted;

    /// <summary>
    /// Runs for each test, because xUnit creates a new instance every time. Exit is replaced by a
    /// counter, so the cancel button can be pressed without ending the test process.
    /// </summary>
    public BootTests()
    {
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
        DownloadManager.Exit = () => _exits++;
        GameStartCommand.ModelsStarted += OnModelsStarted;
        ContextEntranceUtils.EntranceRoot = null;
    }

    public void Dispose()
    {
        // The event is static: without this it would keep the instance alive and count the starts
        // of later tests.
        GameStartCommand.ModelsStarted -= OnModelsStarted;
        _host.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
        ContextEntranceUtils.CanShellDestory = false;
        Directory.Delete(_dir, true);
    }

    private void OnModelsStarted() => _modelsStarted++;

    /// <summary>
    /// Press and release each get their own frame, so the interface sees two separate changes. In
    /// these tests (170, 390) hits the cancel or exit button and (370, 390) the confirm or retry
    /// button.
    /// </summary>
    private void Tap(float x, float y)
    {
        _host.Input.PointerDown(x, y);
        _host.Step();
        _host.Input.PointerUp(x, y);
        _host.Step();
    }

    /// <summary>
    /// Counts live objects with exactly this name; it shows that a retry doesn't build a second
    /// game root.
    /// </summary>
    private int Count(string name)
    {
        var all = new List<GameObject>();
        _host.Engine.Scenes.CollectAll(all, true);
        return all.Count(g => g.IsAlive && g.Name == name);
    }

    [Fact]
    public async Task The_first_scene_boots_to_the_game_context_start_and_the_shell_closes_after_the_main_screen()
    {
        await using var peer = await PeerHost.StartAsync();
        DownloadManager.AppInfoBaseUrl = peer.AppInfoBaseUrl;
        // A folder left by an older version, which the start is expected to delete.
        Directory.CreateDirectory(Path.Combine(_dir, "archive", "0.9.0"));

        var shell = ShellScene.Build();
        var dispatcher = DownloadManager.Instance!.GetDispatcher(DownloadManager.DownloadState.DownLoadingAppInfo)!;
        // Waits for both conditions, since the counter alone doesn't tell whether the download
        // succeeded.
        Driving.Until(_host, () => _modelsStarted == 1 && !dispatcher.IsFailed, "the game context's start");
        Assert.True(File.Exists(DownloadManager.AppInfoFile));

        Assert.NotNull(GameRoot.Instance);
        Assert.IsType<GameContext>(GameRoot.Instance!.Context);
        Assert.Same(GameRoot.Instance, ContextEntranceUtils.EntranceRoot);
        Assert.Same(GameRoot.Instance.GameObject, GameRoot.UICanvasGo!.Transform.Parent!.GameObject);
        Assert.False(Directory.Exists(Path.Combine(_dir, "archive", "0.9.0")));
        Assert.False(shell.ShellMessageBoxView!.IsShown);
        Assert.True(shell.IsAlive);

        // The shell stays alive until this flag is set, as the check just above shows; here the
        // test sets it in place of the main screen.
        ContextEntranceUtils.CanShellDestory = true;
        _host.Step(3);
        Assert.False(shell.IsAlive);
        Assert.Equal(1f, shell.ShellLoadingView!.Value);
        Assert.Equal(1, _modelsStarted);
    }

    [Fact]
    public void A_trickling_peer_leads_to_the_retry_box_within_the_download_deadline()
    {
        using var peer = new HostilePeer("trickle");
        // Cuts the last path segment, so a/b/c becomes a/b, a base address without a trailing
        // slash.
        DownloadManager.AppInfoBaseUrl = peer.Url[..peer.Url.LastIndexOf('/')];
        var startedAt = _host.Engine.Clock.RealTimeSeconds;
        var box = ShellScene.Build().ShellMessageBoxView!;

        var pump = Tarnwick.Engine.Web.WebRequestPump.For(_host.Engine);
        // Each turn gives the trickling bytes up to 100 ms of real time to arrive and then
        // advances the engine. The 200-turn cap ends the loop if the box never appears, and the
        // assertion below reports it.
        for (var frame = 0; frame < 200 && !box.IsShown; frame++)
        {
            pump.WaitForWork(TimeSpan.FromMilliseconds(100));
            _host.Step(0.5);
        }

        Assert.True(box.IsShown);
        // Measured on the engine's clock from before the scene was built, with two seconds of
        // slack for the frames around the deadline.
        Assert.InRange(_host.Engine.Clock.RealTimeSeconds - startedAt, 0, DownloadManager.DownloadingAppInfoStateDispatcher.DeadlineSeconds + 2);
    }

    [Fact]
    public async Task A_failed_download_asks_cancel_exits_and_confirm_retries_in_the_same_start()
    {
        using var lines = new Lines();
        // Nothing listens on this port, so the first download fails.
        DownloadManager.AppInfoBaseUrl = $"http://127.0.0.1:{Driving.ClosedPort()}/haiwai";
        var shell = ShellScene.Build();
        var box = shell.ShellMessageBoxView!;
        Driving.Until(_host, () => box.IsShown, "the retry box");

        // The game root exists even though the download failed; the same count after the retry
        // shows it was reused.
        Assert.Equal(1, Count(Shell.GameRootName));
        Assert.True(lines.Any("Fail to DownLoadingAppInfo"));

        // The buttons take real clicks: the first scene's event system is off by now, the game's canvas tree has one.
        Tap(170, 390);
        // Exit only counts here, so the box stays open and the same start can go on to the retry.
        Assert.Equal(1, _exits);
        Assert.True(box.IsShown);

        await using var peer = await PeerHost.StartAsync();
        // The working address must be in place before the tap, because the tap starts the next
        // attempt.
        DownloadManager.AppInfoBaseUrl = peer.AppInfoBaseUrl;
        Tap(370, 390);
        Assert.False(box.IsShown);
        var dispatcher = (DownloadManager.DownloadingAppInfoStateDispatcher)DownloadManager.Instance!.GetDispatcher(DownloadManager.DownloadState.DownLoadingAppInfo)!;
        Driving.Until(_host, () => !dispatcher.IsFailed && _modelsStarted == 1, "the retried download");

        // The failed attempt and the retry are counted by the same dispatcher.
        Assert.Equal(2, dispatcher.Attempts);
        Assert.True(File.Exists(DownloadManager.AppInfoFile));
        Assert.Equal(1, Count(Shell.GameRootName));

        ContextEntranceUtils.CanShellDestory = true;
        _host.Step(3);
        Assert.False(shell.IsAlive);
        Assert.False(lines.Any("already running"));
    }

    [Theory]
    [InlineData("page")]
    [InlineData("empty")]
    public async Task An_answer_that_is_no_app_information_asks_for_a_retry_which_then_goes_on(string behaviour)
    {
        using var lines = new Lines();
        using var hostile = new HostilePeer(behaviour);
        DownloadManager.AppInfoBaseUrl = hostile.Url[..hostile.Url.LastIndexOf('/')];
        var box = ShellScene.Build().ShellMessageBoxView!;
        var dispatcher = (DownloadManager.DownloadingAppInfoStateDispatcher)DownloadManager.Instance!.GetDispatcher(DownloadManager.DownloadState.DownLoadingAppInfo)!;
        // Also stops if the download wrongly succeeds, so that case fails at once on the next
        // assertion instead of running out of frames.
        Driving.Until(_host, () => box.IsShown || (dispatcher.IsFinished && !dispatcher.IsFailed), "the end of the first download");

        Assert.True(box.IsShown);
        Assert.True(dispatcher.IsFailed);
        // A reply without usable content gets the same tip as an unreachable server.
        Assert.Equal(DownloadManager.NetworkFailedTip, box.Tip!.Value);
        Assert.True(lines.Any("is not app information"));

        await using var peer = await PeerHost.StartAsync();
        DownloadManager.AppInfoBaseUrl = peer.AppInfoBaseUrl;
        Tap(370, 390);
        Driving.Until(_host, () => !dispatcher.IsFailed && _modelsStarted == 1, "the retried download");
        Assert.Equal(2, dispatcher.Attempts);
        // Parses the saved file, since its mere existence wouldn't show that the good reply was
        // stored.
        Assert.NotNull(JsonUtil.ImportFromJsonFullPath<AppInfoConfig>(DownloadManager.AppInfoFile));
    }

    /// <summary>Each failed attempt in turn: "network" (nothing listens), "storage" (a file where the data folder goes).</summary>
    [Theory]
    [InlineData("network")]
    [InlineData("storage")]
    [InlineData("storage,network")]
    [InlineData("network,storage")]
    public async Task The_retry_box_names_the_cause_of_each_failed_download(string causes)
    {
        await using var peer = await PeerHost.StartAsync();
        // A regular file stands where a folder is needed, so the path below it can't be created.
        var blocked = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocked, "");
        ShellMessageBoxUIView? box = null;
        var attempts = 0;
        foreach (var cause in causes.Split(','))
        {
            var storage = cause == "storage";
            // Each cause breaks one thing only: "storage" has a live peer and a blocked path,
            // "network" a dead port and a usable path.
            DownloadManager.AppInfoBaseUrl = storage ? peer.AppInfoBaseUrl : $"http://127.0.0.1:{Driving.ClosedPort()}/haiwai";
            DownloadManager.AppInfoFile = storage ? Path.Combine(blocked, "appinfo.json") : Path.Combine(_dir, "archive", "appinfo.json");
            // Only the first cause builds the scene. Later ones press retry in the same box, so a
            // tip left over from the previous cause would be caught.
            if (box == null)
            {
                box = ShellScene.Build().ShellMessageBoxView!;
            }
            else
            {
                Tap(370, 390);
            }

            attempts++;
            var dispatcher = (DownloadManager.DownloadingAppInfoStateDispatcher)DownloadManager.Instance!.GetDispatcher(DownloadManager.DownloadState.DownLoadingAppInfo)!;
            // The attempt count keeps the wait from ending on the previous failure, whose box and
            // finished state look the same.
            Driving.Until(_host, () => box.IsShown && dispatcher.Attempts == attempts && dispatcher.IsFinished, "the retry box");
            Assert.Equal(storage ? DownloadManager.StorageFailedTip : DownloadManager.NetworkFailedTip, box.Tip!.Value);
        }
    }

    [Fact]
    public async Task Files_that_cannot_be_read_hold_the_start_in_a_box_whose_exit_leaves_and_whose_retry_reads_again()
    {
        await using var peer = await PeerHost.StartAsync();
        DownloadManager.AppInfoBaseUrl = peer.AppInfoBaseUrl;
        var box = ShellScene.Build().ShellMessageBoxView!;
        // The boot has to finish first, so that the box shown afterwards can come only from the
        // routine below.
        Driving.Until(_host, () => _modelsStarted == 1, "the game context's start");

        var rereads = 0;
        // The first function tells whether the files are readable, the second reads them again.
        // Here they become readable after two rereads, so the first retry must bring the box back.
        var routine = new GameObject("start").AddComponent<RoutineHost>()!.StartRoutine(DamagedFilesBox.WhileUnreadable(() => rereads >= 2, () => rereads++));
        _host.Step();
        Assert.True(box.IsShown);
        Assert.Equal(DamagedFilesBox.Tip, box.Tip!.Value);

        Tap(170, 390);
        Assert.Equal(1, _exits);
        // Leaving only calls the replaced Exit, so the start is still held and the box still waits
        // for an answer.
        Assert.True(box.IsShown);

        // A retry that still finds the files damaged asks again; one that reads them ends the stop.
        Tap(370, 390);
        _host.Step();
        Assert.Equal(1, rereads);
        Assert.True(box.IsShown);
        Tap(370, 390);
        _host.Step(2);
        Assert.Equal(2, rereads);
        Assert.False(box.IsShown);
        // With rereads at 2 the check passes, and the routine ends instead of asking a third time.
        Assert.True(routine.IsDone);
    }
}
