using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

[Collection(StartupCollection.Name)]
public sealed class MainScreenBootTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-main-boot-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly bool _debugLog = LogManager.Instance!.DebugLogInReleaseBuild;

    public MainScreenBootTests()
    {
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
        DownloadManager.Exit = static () => { };
        PlayerPrefsSystem.Store = new KeyValueStore(_dir, "prefs");
        ContextEntranceUtils.EntranceRoot = null;

        // A player of an earlier run: two days of the seven-day sign-in taken.
        GameRecord.Save(GameStartCommand.RoleId.ToString(System.Globalization.CultureInfo.InvariantCulture), JsonUtil.ToJson(new RoleSetting { SignDay = 2 }));
    }

    public void Dispose()
    {
        // The boot reads the client configuration, which switches the debug lines; later tests listen to them.
        LogManager.Instance!.DebugLogInReleaseBuild = _debugLog;
        MainLogicModel.Instance!.Saver.Detach();
        UITitleElementView.ProgressSource = static () => null;
        _host.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
        ContextEntranceUtils.CanShellDestory = false;
        PathUtils.NoticeServerBaseUrl = "";
        Directory.Delete(_dir, true);
    }

    private MainUIView? Main => UIModel.Instance!.GetActiveUI(UIDefine.Name.Main) as MainUIView;

    // One boot per process: the UI model and the context registry are process-wide.
    [Fact]
    public async Task A_boot_with_a_silent_publisher_and_no_red_packet_service_reaches_the_main_screen_and_the_shell_closes()
    {
        await using var peer = await PeerHost.StartAsync();
        DownloadManager.AppInfoBaseUrl = peer.AppInfoBaseUrl;
        PathUtils.NoticeServerBaseUrl = peer.BaseAddress.ToString().TrimEnd('/') + Tarnwick.PeerServer.Protocols.NoticeProtocol.Folder;
        var publisher = new SilentPublisher();
        Tarnwick.Engine.IoC.Context.CrossContextBinderOf(_host.Engine).Bind<IStartupPublisherRequest>().ToValue(publisher);

        var shell = ShellScene.Build();
        Driving.Until(_host, () => Main is { IsFirstShowDone: true }, "the main screen's first show");

        Driving.Until(_host, () => !shell.IsAlive, "the shell to close");

        _host.Step();
        var all = new List<GameObject>();
        _host.Engine.Scenes.CollectAll(all, true);
        Assert.DoesNotContain(all, g => g.IsAlive && g.Name == "ShellUICanvas");
        var main = Main!;
        Assert.Same(MainLogicRoot.Instance!.Transform, main.Transform.Parent!.Parent);

        // The activity model starts before the progress model, and still reads the saved record, not an empty one.
        var activity = com.brenmoor.SDK.Activity.ActivityModel.Instance!;
        Assert.Equal(2, activity.SignDay);
        Assert.Equal(2, MainLogicModel.Instance!.Role.SignDay);
        Assert.True(main.StartPanel!.GameObject.ActiveInHierarchy);
        Assert.Same(MainLogicModel.Instance, UITitleElementView.ProgressSource());
        Assert.Equal(1, publisher.Asked);
        Assert.True(com.brenmoor.SDK.AllSDKManager.isInit, "the main screen's first show starts the channel SDK");
        Assert.True(_host.Engine.Time.RealtimeSinceStartup >= GameStartCommand.PublisherWaitSeconds);

        // The notice probe was answered, the scene table's first row gives the music, and no scene is loaded.
        Assert.True(LoginModel.Instance!.IsGuangBoShow);
        var music = SceneModel.FindRow(GameStartCommand.StartSceneId)!.NormalBgmAudioId;
        Assert.True(EngineSDKManager.Existing!.AudioManager!.IsPlayAudio(music));
        Assert.Equal(-1, (int)SceneModel.Instance!.CurrentSceneId);
        Assert.False(SceneModel.Instance.IsPreloadComplete);

        // The downloaded app information reaches the model a moment after the download and is applied once.
        Driving.Until(_host, () => !MainLogicModel.Instance!.isLoadAppInfo && _host.Engine.Time.FrameCount > 30, "the app information");
        Assert.Equal(30, MainLogicModel.Instance!.SuccessNextRedPacketBombTime);

        // A credit is on the disk after the frame ends.
        MainLogicModel.Instance.AddScoreAndExp(5, 0);
        _host.Step();
        Assert.False(MainLogicModel.Instance.Saver.IsDirty);
    }

    private sealed class SilentPublisher : IStartupPublisherRequest
    {
        public int Asked;

        public System.Collections.IEnumerator RequestData()
        {
            Asked++;
            while (true)
            {
                yield return null;
            }
        }
    }
}
