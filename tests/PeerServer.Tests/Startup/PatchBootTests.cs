/*
 * Drives the patch pipeline from the signed record to the restart question and checks what ends up
 * in the archive. A test publishes patches, starts the peer on that folder, binds the public key,
 * then calls StartPipeline, which builds the shell's views and starts the routine. Nothing
 * advances until the test steps the headless host, so each run is a loop of steps up to a visible
 * result. DownloadManager's folders and its Restart and Quit hooks are static, so the constructor
 * points them at a temporary folder and at counters.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.IoC;
using Tarnwick.PeerServer.Tests.Protocols;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

/// <summary>
/// The shell's patch pipeline switched on (the sequencer and the restart question the shell runs after the app
/// information), with the shell's bar, box and texts, against the in-process peer serving signed patches.
/// </summary>
[Collection(StartupCollection.Name)]
public sealed class PatchBootTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-patchboot-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly PatchPublisher _served = new();
    private static readonly Action s_restart = DownloadManager.Restart;
    private static readonly Action s_quit = DownloadManager.Quit;
    private int _restarts;
    private int _quits;

    public PatchBootTests()
    {
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
        DownloadManager.TempFolder = Path.Combine(_dir, "temp");
        // Counting in place of acting keeps the test process running, so a test can answer the box
        // and read how often each hook was called.
        DownloadManager.Restart = () => _restarts++;
        DownloadManager.Quit = () => _quits++;
        ContextEntranceUtils.EntranceRoot = null;
    }

    private static string AppVersion => com.brenmoor.Common.Version.GetAndroidAppVersion();

    private string VersionFolder => Path.Combine(_dir, "archive", AppVersion);

    public void Dispose()
    {
        DownloadManager.Restart = s_restart;
        DownloadManager.Quit = s_quit;
        _host.Dispose();
        _served.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
        ContextEntranceUtils.CanShellDestory = false;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The binding is what turns the pipeline on: without it IsPatchPipelineOn is false, as the
    /// last test checks. The tests bind before StartPipeline reads DownloadManager.Instance. The
    /// key is the base64 text of the public key that patch signatures are checked with.
    /// </summary>
    private void SwitchPipelineOn(string key) =>
        Context.CrossContextBinderOf(_host.Engine).Bind<PatchPipelineOptions>().ToValue(new PatchPipelineOptions(key)).CrossContext();

    /// <summary>
    /// The peer's app information has no record of the test package, so the shell's own client configuration names
    /// the content server (its fallback when the app information gives none).
    /// </summary>
    private static void UseContentServer(PeerHost peer) =>
        UIManager.Instance!.ShellData!.ConfigManager.ClientConfig.CDNServerBaseURL = peer.BaseAddress.ToString();

    /// <summary>The shell's bar and box with its registered texts, then the pipeline as the shell runs it after the app information.</summary>
    private (ShellLoadingUIView Loading, ShellMessageBoxUIView Box, DownloadManager Downloads) StartPipeline(PeerHost peer)
    {
        var loading = new GameObject("Loading").AddComponent<ShellLoadingUIView>()!;
        loading.Tip = new GameObject("Tip", typeof(Tarnwick.Engine.UI.RectTransform)).AddComponent<Tarnwick.Engine.UI.Text>();
        loading.Slider = new GameObject("Bar", typeof(Tarnwick.Engine.UI.RectTransform)).AddComponent<Tarnwick.Engine.UI.Slider>();
        var box = new GameObject("Box").AddComponent<ShellMessageBoxUIView>()!;
        box.Tip = new GameObject("BoxTip", typeof(Tarnwick.Engine.UI.RectTransform)).AddComponent<Tarnwick.Engine.UI.Text>();
        // Hidden at the start, so a later IsShown means that the pipeline opened the box.
        box.Hide();
        var store = new com.brenmoor.shell.Store.DataManager();
        store.Register();
        UIManager.Instance!.Init(null, loading, box);
        UIManager.Instance.ShellData = store;
        // Must follow the ShellData assignment, because the address is written through
        // UIManager.Instance.ShellData.
        UseContentServer(peer);

        var downloads = DownloadManager.Instance!;
        // The routine is still under way when this method returns; the caller has to step the host
        // to move it on.
        new GameObject("runner").AddComponent<RoutineHost>()!.StartRoutine(Run());
        return (loading, box, downloads);

        System.Collections.IEnumerator Run()
        {
            // The patch states run to their end first. CheckBytesPatch comes second because the
            // restart question depends on how they ended.
            yield return downloads.DispatchStateOneByOneAsync();
            yield return downloads.CheckBytesPatch();
        }
    }

    /// <summary>
    /// The peer gets the same AppVersion that the patches are published under, so the client's
    /// version finds them.
    /// </summary>
    private Task<PeerHost> ServePatches() => PeerHost.StartAsync(0, new PeerOptions { PatchFolder = _served.Served, AppVersion = AppVersion });

    [Fact]
    public async Task Two_signed_patches_download_unpack_with_the_bar_then_the_restart_box_asks()
    {
        // Both patches carry updatetable.bytes, with "one" and then "two", so the final content
        // shows whether they were unpacked in version order.
        _served.Publish(AppVersion, ("1.0.1", [("updatetable.bytes", "one"), ("Configs/c.json", "{}")], false), ("1.0.2", [("updatetable.bytes", "two")], true));
        await using var peer = await ServePatches();
        SwitchPipelineOn(_served.PublicKey);
        using var lines = new Lines();

        var (loading, box, downloads) = StartPipeline(peer);
        // The tip changes while the run goes on, so the texts are gathered at every step and
        // searched afterwards; a check at the end would see the last one alone.
        var tips = new HashSet<string>();
        var barSeen = false;
        var waited = DateTime.UtcNow.AddSeconds(20);
        // The time limit ends the loop if the box never opens, and the first assertion below then
        // reports it instead of the test hanging.
        while (!box.IsShown && DateTime.UtcNow < waited)
        {
            _host.Step();
            tips.Add(loading.Tip!.Value);
            barSeen |= loading.IsProgressShown;
            Thread.Sleep(1);
        }

        Assert.True(box.IsShown, "the restart box");
        Assert.True(barSeen);
        Assert.Contains("Downloading update 2/2", tips);
        Assert.Contains(tips, t => t.StartsWith("Installing update", StringComparison.Ordinal));
        Assert.StartsWith("The update is installed.", box.Tip!.Value, StringComparison.Ordinal);
        // 1.0.2 was unpacked over 1.0.1; "one" here would mean the older patch won.
        Assert.Equal("two", File.ReadAllText(Path.Combine(VersionFolder, "updatetable.bytes")));
        Assert.True(File.Exists(Path.Combine(_dir, "archive", "patchversion.json.sig")));
        Assert.True(DownloadManager.Instance!.IsUpdatePatchSuccessfully);

        // The installed record now vouches for the update files it brought, and for nothing changed afterwards.
        var reader = new PatchVersionReader(_served.PublicKey);
        var table = Path.Combine(VersionFolder, "updatetable.bytes");
        Assert.True(UpdateFileGuard.IsVouched(DownloadManager.ArchiveFolder, VersionFolder, reader, table, "two"u8));
        // "twO" has the same length as "two" and differs in one letter, so a check of name or size
        // alone would wrongly pass it.
        Assert.False(UpdateFileGuard.IsVouched(DownloadManager.ArchiveFolder, VersionFolder, reader, table, "twO"u8));

        // The server list stays unregistered, as in the shipped game: the sequencer names it once as a state
        // nobody handles, after the patch states, and no server list is asked for.
        Assert.Null(downloads.GetDispatcher(DownloadManager.DownloadState.DownloadingServerList));
        var unknown = Assert.Single(lines.All, l => l.Type == LogType.Error && l.Text.Contains("无效的状态", StringComparison.Ordinal));
        Assert.EndsWith("无效的状态DownloadingServerList", unknown.Text, StringComparison.Ordinal);

        // Refusing calls Quit and accepting calls Restart. As both hooks are counters, the same
        // box can be answered twice: first (0, 1), then one restart.
        box.Click(false);
        Assert.Equal((0, 1), (_restarts, _quits));
        box.Click(true);
        Assert.Equal(1, _restarts);
    }

    [Theory]
    [InlineData("record")]
    [InlineData("signature")]
    [InlineData("patch")]
    [InlineData("other key")]
    public async Task A_refused_patch_leaves_the_archive_as_it_was_and_the_start_goes_on(string fault)
    {
        _served.Publish(AppVersion, ("1.0.1", [("updatetable.bytes", "one")], true));
        // "other key" has no case here: the served files stay intact and the fault lies in the key
        // the client is given further down.
        switch (fault)
        {
            case "record": _served.Flip("patchversion.json", 3); break;
            case "signature": _served.Flip("patchversion.json.sig", 10); break;
            case "patch": _served.Flip("patches/1.0.1", -2); break;
        }

        await using var peer = await ServePatches();
        using var otherKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // A valid P-256 public key from an unrelated pair, so the key itself parses and the
        // refusal comes from the signature not matching it.
        SwitchPipelineOn(fault == "other key" ? Convert.ToBase64String(otherKey.ExportSubjectPublicKeyInfo()) : _served.PublicKey);
        using var lines = new Lines();

        var (_, box, downloads) = StartPipeline(peer);
        // HandlingPatch is awaited even though an earlier state fails, which shows that the
        // sequencer carries on after a failure. A dispatcher that is still null does not match the
        // pattern, so the wait continues.
        Driving.Until(_host, () => downloads.GetDispatcher(DownloadManager.DownloadState.HandlingPatch) is { IsFinished: true }, "the end of the patch run");
        // A few more steps let CheckBytesPatch run after the states; without them a hidden box
        // would prove little.
        _host.Step(5);

        Assert.False(box.IsShown);
        Assert.False(downloads.IsUpdatePatchSuccessfully);
        Assert.False(Directory.Exists(VersionFolder));
        // This holds for the "patch" fault too: the record itself passes there, yet it must not be
        // left in the archive when its patch was refused.
        Assert.False(File.Exists(Path.Combine(_dir, "archive", "patchversion.json")));
        // A damaged patch is found when the patch is downloaded. A changed record, a changed
        // signature or a wrong key already stops the run at the version record.
        var refusedAt = fault == "patch" ? DownloadManager.DownloadState.DownloadingPatch : DownloadManager.DownloadState.DownloadingPatchVersion;
        Assert.True(downloads.GetDispatcher(refusedAt)!.IsFailed);
        Assert.True(lines.Any("Fail to " + refusedAt));
    }

    [Fact]
    public void Without_the_switch_no_patch_state_is_registered()
    {
        // No options are bound in this test, so the manager is read in its default state.
        var downloads = DownloadManager.Instance!;

        Assert.False(downloads.IsPatchPipelineOn);
        Assert.Null(downloads.GetDispatcher(DownloadManager.DownloadState.DownloadingPatchVersion));
    }
}
