using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Desktop.Boot;
using Tarnwick.Desktop.Composition;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Web;
using Tarnwick.Platform.HotPatch;
using Tarnwick.Platform.Native;
using Tarnwick.Platform.Screen;
using Xunit;

namespace Tarnwick.Desktop.Tests.Composition;

public sealed class CompositionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-composition-").FullName;
    private readonly HeadlessHost _host;
    private readonly List<string> _log = new();
    private readonly GameSettings _settingsBefore = GameSettings.Current;
    private int _modelsStarted;

    public CompositionTests()
    {
        // A boot fills the addresses of its own peer into settings that name none, so each test boots on settings
        // of its own: those an earlier test left would name that test's server, which has stopped.
        GameSettings.Current = new GameSettings();
        var paths = AppPaths.UnderRoot(_dir);
        var game = GameIdentity.Paths();
        paths.PackageId = game.PackageId;
        paths.AppVersion = game.AppVersion;
        paths.ResourcesPath = game.ResourcesPath; // the packed tables and templates beside the tests
        _host = new HeadlessHost(paths: paths);
        PathUtils.Folders = paths;
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
        DownloadManager.Exit = static () => { };
        ContextEntranceUtils.EntranceRoot = null;
        ContextEntranceUtils.CanShellDestory = false;
        GameStartCommand.ModelsStarted += OnModelsStarted;
        EngineLog.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        EngineLog.MessageReceived -= OnLog;
        GameStartCommand.ModelsStarted -= OnModelsStarted;
        _host.Dispose();
        GameSettings.Current = _settingsBefore;
        ContextEntranceUtils.EntranceRoot = null;
        Directory.Delete(_dir, true);
    }

    private void OnModelsStarted() => _modelsStarted++;

    private void OnLog(string message, string stack, LogType type)
    {
        lock (_log)
        {
            _log.Add(message);
        }
    }

    /// <summary>The executable's composition without a window, booted to the game context's start against the in-process peer.</summary>
    private DesktopServices Boot()
    {
        var services = DesktopComposition.Compose(_host.Engine, new Vector2(540, 960), DesktopBoot.PeerFor(_host.Engine, null, null), null);
        DesktopBoot.Run(_host.Engine);

        // Headless frames run far faster than the peer answers on a busy machine, and time-outs count on the engine's
        // clock: from the second frame on (the peer starts after the first), a frame waits up to a frame's length of
        // real time for the web requests still running, so the engine's clock does not run ahead of the peer.
        var pump = WebRequestPump.For(_host.Engine);
        var looks = 0;
        var booted = _host.StepUntil(
            () =>
            {
                if (looks++ > 0)
                {
                    pump.RunUntilIdle(TimeSpan.FromMilliseconds(16));
                }

                // The publisher's data request of the start-up has its reply from this boot's peer.
                return _modelsStarted == 1 && File.Exists(DownloadManager.AppInfoFile) && Logged("getdata OK:");
            },
            maxFrames: 3000);
        Assert.True(booted, "the game did not start against its peer: " + string.Join("\n", _log.TakeLast(20)));
        return services;
    }

    private bool Logged(string text)
    {
        lock (_log)
        {
            return _log.Exists(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_booted_game_reads_the_composed_host_services_and_every_built_hook_is_set()
    {
        var services = Boot();

        Assert.True(ReferenceEquals(EngineCore.Current, _host.Engine), $"the current engine is not the test's: {EngineCore.Current?.GetHashCode()} vs {_host.Engine.GetHashCode()}, shut down {EngineCore.Current?.IsShutDown}");
        Assert.Same(services.JavaHost, NativeCodeGlobalInterface.Host);
        Assert.Same(services.Screen, EngineSDKManager.Instance!.ScreenDevice!.Platform);
        Assert.Same(services.HotPatchMachine, HotPatchLoader.Machine);
        Assert.Equal(services.Peer!.AppInfoBaseUrl, DownloadManager.AppInfoBaseUrl);
        Assert.Equal(GameIdentity.PackageId, NativeCodeGlobalInterface.GetPackageName());

        var unset = GameHooks.Report().Where(h => !h.IsSet).Select(h => h.Name).ToList();
        Assert.Equal(GameHooks.NotBuilt.Keys.Order(), unset.Order());

        // The filled hooks answer from the loaded game: the time-ago unit names come from the language tables.
        Assert.NotEqual("", SystemTimeManager.TextSource!(5200));
        Assert.True(LogManager.IsUIRegistered!(nameof(UIDefine.Name.MessageBox3)));
        Assert.False(LogManager.IsUIRegistered!("NoSuchScreen"));
    }

    [Fact]
    public void The_start_moves_the_log_folder_aside_into_a_readable_archive()
    {
        // The log service keeps the folders of its first entry for the whole process, so the archives of earlier boots
        // in this process lie beside this one's, in no particular order: this boot's is the one that was not there.
        var earlier = LogManager.Instance?.GetLogZipFiles() ?? [];
        Boot();
        string? archive = null;
        Assert.True(_host.StepUntil(() => (archive = LogManager.Instance!.GetLogZipFiles()?.Except(earlier).FirstOrDefault()) != null, maxFrames: 120));

        var text = System.Text.Encoding.UTF8.GetString(Tarnwick.Engine.Compression.LzmaCodec.Decompress(File.ReadAllBytes(archive!)));
        Assert.True(text.Contains("===== Log.log =====") && text.Contains("peer server in this process"), text);
    }

    [Fact]
    public void A_window_resize_refits_the_screen_device_and_logs_its_new_size()
    {
        var services = Boot();
        var device = EngineSDKManager.Instance!.ScreenDevice!;

        services.Screen.Resize(960, 600);

        Assert.Equal(new Vector2(960, 600), device.OriginalResolution);
        Assert.True(_log.Any(l => l.Contains("ScreenDevice: the screen is now 960x600")), string.Join("\n", _log.TakeLast(8)));
    }
}
