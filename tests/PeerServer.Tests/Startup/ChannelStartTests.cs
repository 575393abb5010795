/*
 * Boots the shell on a headless engine against a local peer and checks what start-up leaves in
 * LoginModel and LanguageManager. The constructor sends the download paths into a temporary
 * folder, binds the Java host and the publisher request, and clears the login state. The test then
 * points the base URLs at the peer, builds the shell and steps frames until an address arrives.
 * Much of this state is static, so Dispose resets settings, language and entrance state, and the
 * class belongs to the non-parallel start-up collection.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK;
using com.brenmoor.shell;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.IoC;
using Tarnwick.Platform.Native;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

[Collection(StartupCollection.Name)]
public sealed class ChannelStartTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-channel-").FullName;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings that Dispose
    /// has to put back.
    /// </summary>
    private readonly GameSettings _settingsBefore = GameSettings.Current;
    private readonly DesktopJavaHost _java = new();

    public ChannelStartTests()
    {
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
        ContextEntranceUtils.EntranceRoot = null;
        GameSettings.Current = new GameSettings { Language = "es" };
        // The lambda reads GameSettings.Current on each call, so it follows a replaced settings
        // object.
        _java.ChannelSdk.LanguageSetting = () => GameSettings.Current.Language;
        var binder = Context.CrossContextBinderOf(_host.Engine);
        binder.Bind<IJavaHost>().ToValue(_java).CrossContext();
        binder.Bind<IStartupPublisherRequest>().ToValue(new PublisherStartupRequest()).CrossContext();
        // Cleared because the test waits for a non-empty ip; a value left by an earlier test would
        // end that wait at once.
        LoginModel.Instance!.SDKData = null;
        LoginModel.Instance.ip = "";
    }

    public void Dispose()
    {
        _host.Dispose();
        GameSettings.Current = _settingsBefore;
        LanguageManager.SwitchLanguage(LanguageManager.StartLanguage);
        ContextEntranceUtils.EntranceRoot = null;
        ContextEntranceUtils.CanShellDestory = false;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public async Task The_shell_starts_the_channel_sdk_and_the_start_up_learns_the_language_and_the_public_address()
    {
        await using var peer = await PeerHost.StartAsync();
        // The peer's addresses exist only once it runs, and they must be set before the shell is
        // built.
        DownloadManager.AppInfoBaseUrl = peer.AppInfoBaseUrl;
        GameSettings.Current.AccountServerBaseUrl = peer.AccountServerBaseUrl;

        ShellScene.Build();
        // No frame has been stepped by the test yet, so initSDK must be the first SDK call and
        // must happen during Build.
        Assert.Equal(new SdkCall(DesktopJavaHost.EngineSdkClass, "initSDK", "{\"FValue\":\"123456\"}"), _java.ChannelSdk.Calls[0]);
        Driving.Until(_host, () => LoginModel.Instance!.ip.Length > 0, "the publisher's data reply");

        Assert.Equal("127.0.0.1", LoginModel.Instance!.ip);
        Assert.Equal("appVersion", LoginModel.Instance.SDKData?.action);
        // The "es" set in the constructor has travelled through the SDK's LanguageSetting to
        // become this language type.
        Assert.Equal(LanguageType.XiBanYa, LanguageManager.LanguageType);
    }
}
