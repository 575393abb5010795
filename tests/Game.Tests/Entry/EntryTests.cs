/*
 * Checks the update offer at login: when a newer version is asked for, when its box opens, and
 * what its two buttons do. App builds the installed version and the offered entry as JSON, and
 * LoginModel compares them. The box cases run in an EntryScope, which adds the main screen, a
 * recording Java host for exit calls and a recording URL service. LoginModel is a shared instance,
 * so its debug-build check is replaced for a case and put back afterwards.
 */
using com.brenmoor.Common;
using Tarnwick.Engine.IoC;
using Tarnwick.Game.Tests.Config;
using Tarnwick.Game.Tests.MainLogic;
using Tarnwick.Game.Tests.Services;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

/// <summary>An open-URL service that records the addresses it is given and answers as told.</summary>
public sealed class RecordingUrlService(bool accepts = true) : IOpenUrlService
{
    public List<string> Opened { get; } = new();

    /// <summary>
    /// The address is recorded before it is judged, so a refused one also appears in Opened. Even
    /// an accepting service still applies the platform's own address check.
    /// </summary>
    public bool OpenURL(string url)
    {
        Opened.Add(url);
        return accepts && Tarnwick.Platform.Native.UrlOpener.IsAllowed(url, out _);
    }
}

[Collection(UI.UICollection.Name)]
public sealed class EntryTests
{
    private const string Package = "com.brenmoor.tarnwick";

    /// <summary>
    /// A null offered version gives an empty map, the case of an app without an entry. The forced
    /// flag is written as the text "1" or "0".
    /// </summary>
    private static AppEnvironment App(string installed, string? offered, bool forced = false, string url = "https://example.com/tarnwick") =>
        new(Package, installed, offered == null
            ? """{"_appMap":[]}"""
            : $$"""{"_appMap":[{"BundleID":"{{Package}}","Version":"{{offered}}","ForceUpdate":"{{(forced ? "1" : "0")}}","DownloadUrl":"{{url}}","DownloadInfo":"Update please"}]}""");

    /// <summary>
    /// Parts are compared as numbers from the left: 1.0.10 against 1.1.0 is decided by the second
    /// part, 0 below 1, so the 10 does not count. Equal versions, a missing entry and text that is
    /// no version on either side ask for nothing, and neither does a debug build.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.1.0", false, true)]
    [InlineData("1.0.9", "1.1.0", true, false)]
    [InlineData("1.0.10", "1.1.0", false, true)]
    [InlineData("1.1.0", "1.0.10", false, false)]
    [InlineData("1.1.0", "1.1.0", false, false)]
    [InlineData("1.0.0", null, false, false)]
    [InlineData("1.0.0", "x", false, false)]
    [InlineData("x", "9.0.0", false, false)]
    public void The_update_is_asked_for_only_when_the_offered_version_is_newer_part_by_part(string installed, string? offered, bool debugBuild, bool asks)
    {
        using var app = App(installed, offered);
        var login = LoginModel.Instance!;
        var before = login.IsDebugBuildSource;
        // The model outlives this case, so the finally block must restore the delegate even when
        // the assertion fails.
        login.IsDebugBuildSource = () => debugBuild;
        try
        {
            Assert.Equal(asks, login.IsRenewInstall());
        }
        finally
        {
            login.IsDebugBuildSource = before;
        }
    }

    [Fact]
    public void The_update_box_opens_two_seconds_after_the_main_screen_and_never_before()
    {
        using var scope = new EntryScope("1.0.9", "1.1.0");
        scope.Login.GotoLogin();
        scope.Main.Seconds(1.8f);
        Assert.True(UI.UIHost.Model.IsUIActive(UIDefine.Name.Main));
        Assert.False(UI.UIHost.Model.IsUIActive(UIDefine.Name.MessageBox3));

        // The total is now 2.2 seconds, past the two-second delay; the check before it was at 1.8.
        scope.Main.Seconds(0.4f);
        Assert.True(UI.UIHost.Model.IsUIActive(UIDefine.Name.MessageBox3));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Cancel_quits_only_a_forced_update_and_closes_the_box(bool forced, bool quits)
    {
        using var scope = new EntryScope("1.0.9", "1.1.0", forced);
        // Calling the check directly skips the two-second wait of the login path, so a short step
        // is enough for the box to open.
        scope.Login.CheckInstall();
        scope.Main.Seconds(0.2f);
        var box = scope.Main.UI.View<MessageBox3UIView>(UIDefine.Name.MessageBox3);

        scope.Main.UI.Tap(box.Cancel!);
        scope.Main.Seconds(0.5f);

        // Quitting is seen as an "exit" call on the recording Java host, so the test process
        // itself keeps running.
        Assert.Equal(quits, scope.Java.Calls.Any(c => c.Method == "exit"));
        Assert.False(UI.UIHost.Model.IsUIActive(UIDefine.Name.MessageBox3));
    }

    [Theory]
    [InlineData("https://example.com/tarnwick", true)]
    [InlineData("file:///etc/passwd", false)]
    public void Confirm_opens_the_download_page_and_a_refused_address_keeps_the_box(string url, bool closes)
    {
        using var scope = new EntryScope("1.0.9", "1.1.0", url: url);
        scope.Login.CheckInstall();
        scope.Main.Seconds(0.2f);
        var box = scope.Main.UI.View<MessageBox3UIView>(UIDefine.Name.MessageBox3);

        scope.Main.UI.Tap(box.Confirm!);
        scope.Main.Seconds(0.5f);

        // The address reaches the service in both cases. What differs is its answer: a refusal
        // leaves the box open so that the player can still act on it.
        Assert.Equal([url], scope.Urls.Opened);
        Assert.Equal(!closes, UI.UIHost.Model.IsUIActive(UIDefine.Name.MessageBox3));
        Assert.DoesNotContain(scope.Java.Calls, c => c.Method == "exit");
    }

    /// <summary>The main screen over the shipped data with app information, a recording host and open-URL service.</summary>
    private sealed class EntryScope : IDisposable
    {
        private readonly AppEnvironment _app;
        /// <summary>
        /// Holds the model's earlier check until Dispose gives it back.
        /// </summary>
        private readonly Func<bool> _debug;

        public EntryScope(string installed, string offered, bool forced = false, string url = "https://example.com/tarnwick")
        {
            // The shipped data's load resets the app information, so it is set afterwards.
            Main = new MainScreenHost(open: false);
            _app = App(installed, offered, forced, url);
            // The bindings go into the engine that MainScreenHost has just created, so they must
            // follow it and come before the login calls that use them.
            var binder = Context.CrossContextBinderOf(Main.UI.Host.Engine);
            binder.Bind<Tarnwick.Platform.Native.IJavaHost>().ToValue(Java).CrossContext();
            binder.Bind<IOpenUrlService>().ToValue(Urls).CrossContext();
            Login = LoginModel.Instance!;
            _debug = Login.IsDebugBuildSource;
            // A debug build is never asked to update, so the check is forced to false to let the
            // box appear.
            Login.IsDebugBuildSource = static () => false;
        }

        public MainScreenHost Main { get; }

        public LoginModel Login { get; }

        public RecordingJavaHost Java { get; } = new();

        public RecordingUrlService Urls { get; } = new();

        public void Dispose()
        {
            Login.IsDebugBuildSource = _debug;
            Main.Dispose();
            _app.Dispose();
        }
    }
}
