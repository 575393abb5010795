/*
 * Follows the forced-update question from the offered app information to the call or the quit it
 * leads to. The constructor builds a small loading bar and message box, hands them to the
 * UIManager singleton and replaces the static hooks of the download service; Dispose undoes this.
 * A test publishes an offer with Offer, calls CheckRenewInstall, clicks the box, then reads the
 * recorded Java calls and the quit counter.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Services;
using Xunit;

namespace Tarnwick.Game.Tests.Patch;

/// <summary>The download service's forced-update question: the shell's bar and box, and where each answer leads.</summary>
public sealed class ForcedUpdateBoxTests : IDisposable
{
    private readonly ServiceScope _scope = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these three hold the hooks as they
    /// were before the constructor replaces them.
    /// </summary>
    private readonly Func<string> _installedBefore = com.brenmoor.Common.Version.InstalledVersionSource;
    private readonly Func<bool> _debugBefore = DownloadManager.IsDebugBuild;
    private readonly Action _quitBefore = DownloadManager.Quit;
    private readonly ShellLoadingUIView _loading;
    private readonly ShellMessageBoxUIView _box;
    private int _quits;

    public ForcedUpdateBoxTests()
    {
        com.brenmoor.Common.Version.InstalledVersionSource = () => "1.0.9";
        DownloadManager.IsDebugBuild = () => false;
        // Counting replaces the real quit, which would otherwise be called in the middle of the
        // test run.
        DownloadManager.Quit = () => _quits++;
        _loading = new GameObject("Loading").AddComponent<ShellLoadingUIView>()!;
        _loading.Slider = new GameObject("Bar", typeof(RectTransform)).AddComponent<Slider>();
        _box = new GameObject("Box").AddComponent<ShellMessageBoxUIView>()!;
        _box.Tip = new GameObject("BoxTip", typeof(RectTransform)).AddComponent<Text>();
        // The box starts hidden, so IsShown later proves that the question itself opened it.
        _box.Hide();
        UIManager.Instance!.Init(null, _loading, _box);
    }

    public void Dispose()
    {
        // The singleton lets go of the views before the scope they were created in is disposed.
        UIManager.Instance!.Init(null, null, null);
        com.brenmoor.Common.Version.InstalledVersionSource = _installedBefore;
        DownloadManager.IsDebugBuild = _debugBefore;
        DownloadManager.Quit = _quitBefore;
        _scope.Dispose();
    }

    private static void Offer(bool force, bool byBrowser, string url)
    {
        // The offered 1.0.10 is newer than the installed 1.0.9, so force alone decides whether the
        // question comes up. The double dollar sign lets single braces stand as JSON, while double
        // braces insert values.
        ConfigManager.AppInfoConfig = (AppInfoConfig)JsonUtil.ImportFromJsonContent(
            $$"""{"_appMap":[{"BundleID":"{{ServiceScope.Package}}","Version":"1.0.10","ForceUpdate":"{{(force ? "1" : "0")}}","IsQuick":"{{(byBrowser ? "1" : "0")}}","DownloadUrl":"{{url}}","DownloadInfo":"A new version is out."}]}""",
            typeof(AppInfoConfig))!;
        ConfigManager.AppInfoConfig.Init();
    }

    /// <summary>
    /// Evaluated anew at each reading, so it must be read after the click. Other calls to the Java
    /// host are filtered out and cannot disturb the counts.
    /// </summary>
    private IEnumerable<(string Method, object?[] Args)> HostCalls =>
        _scope.Java.Calls.Where(c => c.Method is "toUpdate" or "updateByBrowser").Select(c => (c.Method, c.Args));

    [Fact]
    public void Without_a_forced_update_nothing_is_asked()
    {
        Offer(force: false, byBrowser: false, "");
        // The bar is switched on first, so that finding it still shown means the check left it
        // alone.
        _loading.Slider!.GameObject.SetActive(true);

        Assert.False(DownloadManager.CheckRenewInstall());
        Assert.False(_box.IsShown);
        Assert.True(_loading.IsProgressShown);
    }

    /// <summary>
    /// Confirming goes to toUpdate, or to the browser if the offer asks for that and its address is
    /// https. A plain http address ends in quit even when confirmed, and so does declining,
    /// whichever way was offered.
    /// </summary>
    [Theory]
    [InlineData(false, "", true, "toUpdate")]
    [InlineData(true, "https://example.org/tarnwick.apk", true, "updateByBrowser")]
    [InlineData(true, "http://example.org/tarnwick.apk", true, "quit")]
    [InlineData(true, "", true, "quit")]
    [InlineData(false, "", false, "quit")]
    [InlineData(true, "https://example.org/tarnwick.apk", false, "quit")]
    public void A_forced_update_hides_the_bar_asks_with_the_download_text_and_each_answer_leads_on(bool byBrowser, string url, bool confirm, string outcome)
    {
        Offer(force: true, byBrowser, url);
        _loading.Slider!.GameObject.SetActive(true);

        Assert.True(DownloadManager.CheckRenewInstall());
        Assert.True(_box.IsShown);
        Assert.Equal("A new version is out.", _box.Tip!.Value);
        // The bar was switched on above, so it is the check that has hidden it behind the box.
        Assert.False(_loading.IsProgressShown);

        _box.Click(confirm);

        var calls = HostCalls.ToList();
        switch (outcome)
        {
            case "quit":
                Assert.Equal(1, _quits);
                Assert.Empty(calls);
                break;
            case "toUpdate":
                Assert.Equal(0, _quits);
                Assert.Equal("toUpdate", Assert.Single(calls).Method);
                break;
            default:
                Assert.Equal(0, _quits);
                var call = Assert.Single(calls);
                // The browser call must receive the offered address unchanged as its first
                // argument.
                Assert.Equal(("updateByBrowser", url), (call.Method, (string?)call.Args[0]));
                break;
        }
    }
}
