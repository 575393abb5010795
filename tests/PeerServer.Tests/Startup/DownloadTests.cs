using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

public sealed class RoutineHost : Behaviour
{
}

[Collection(StartupCollection.Name)]
public sealed class DownloadTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-download-").FullName;
    private readonly HeadlessHost _host = new();

    public DownloadTests()
    {
        DownloadManager.ArchiveFolder = Path.Combine(_dir, "archive");
        DownloadManager.AppInfoFile = Path.Combine(_dir, "archive", "appinfo.json");
    }

    private string Target => DownloadManager.AppInfoFile;

    public void Dispose()
    {
        _host.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
        Directory.Delete(_dir, true);
    }

    private RHttpDownloader Download(string url, bool resume = false)
    {
        var downloader = RHttpDownloader.Load(url, Target, null, resume, 5);
        Driving.Until(_host, () => downloader.IsFinished, "the download");
        return downloader;
    }

    [Fact]
    public async Task A_download_lands_on_the_target_only_for_200_or_206()
    {
        await using var peer = await PeerHost.StartAsync();
        using var lines = new Lines();
        var url = peer.AppInfoBaseUrl.ToUpperInvariant() + "/APPINFO.JSON?t=20261227120000123";

        var whole = Download(url);
        Assert.False(whole.ErrorFlag);
        Assert.Equal(url.ToLowerInvariant(), whole.Url);
        var body = File.ReadAllBytes(Target);
        Assert.Contains("_appMap", System.Text.Encoding.UTF8.GetString(body));
        Assert.False(File.Exists(whole.TempDownloadPath));

        // A partial temporary file is resumed with a range request: 206, and the rest appended.
        File.Delete(Target);
        File.WriteAllBytes(RHttpDownloader.TempPathOf(Target), body[..100]);
        var resumed = Download(url, resume: true);
        Assert.False(resumed.ErrorFlag);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.True(lines.Any("Resume.... from 100"));

        // 404: the target keeps what it had.
        File.WriteAllText(Target, "previous");
        var missing = Download(peer.BaseAddress + "haiwai/nothing.json");
        Assert.True(missing.ErrorFlag);
        Assert.Equal("previous", File.ReadAllText(Target));
        Assert.True(lines.Any("code:404"));

        var waiter = new GameObject("waiter").AddComponent<RoutineHost>()!;
        var waited = waiter.StartRoutine(missing.WaitForCompleteAsync());
        Assert.True(waited.IsDone);
        Assert.True(lines.Any("Load fail : " + missing.Url));
    }

    [Fact]
    public async Task A_stalled_head_times_out_after_five_seconds_and_a_refused_connection_fails()
    {
        await using var slow = await PeerHost.StartAsync(0, new PeerOptions { AppInfoDelay = TimeSpan.FromMinutes(1) });
        using var lines = new Lines();

        var stalled = RHttpDownloader.Load(slow.AppInfoBaseUrl + "/appinfo.json", Target, null, false, 5);
        _host.StepSeconds(4.9);
        Assert.False(stalled.IsFinished);
        _host.StepSeconds(0.3);
        Assert.True(stalled.ErrorFlag);
        Assert.True(lines.Any("Request timeout"));

        var refused = Download($"http://127.0.0.1:{Driving.ClosedPort()}/haiwai/appinfo.json");
        Assert.True(refused.ErrorFlag);
        Assert.False(File.Exists(Target));
    }

    [Fact]
    public async Task A_download_that_cannot_be_moved_onto_its_target_ends_failed()
    {
        await using var peer = await PeerHost.StartAsync();
        using var lines = new Lines();
        Directory.CreateDirectory(Path.Combine(Target, "in-the-way"));

        var blocked = Download(peer.AppInfoBaseUrl + "/appinfo.json");
        Assert.True(blocked.ErrorFlag);
        Assert.True(Directory.Exists(Path.Combine(Target, "in-the-way")));
    }

    [Fact]
    public async Task Destroying_a_downloader_mid_download_fails_it()
    {
        await using var slow = await PeerHost.StartAsync(0, new PeerOptions { AppInfoDelay = TimeSpan.FromMinutes(1) });
        using var lines = new Lines();
        var downloader = RHttpDownloader.Load(slow.AppInfoBaseUrl + "/appinfo.json", Target, null, false, 5);
        _host.Step();

        downloader.Dispose();
        _host.Step();

        Assert.True(downloader.ErrorFlag);
        Assert.True(lines.Any("[HttpDownloader]Not finish but destroy: "));
    }
}
