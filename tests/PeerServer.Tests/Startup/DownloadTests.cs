/*
 * Exercises RHttpDownloader against a well-behaved peer, a slow one, a hostile one, a closed port
 * and a file system that refuses the result. Each test starts a download towards Target and steps
 * the headless engine, because the download progresses with the engine's frames. It then checks
 * three things together: the error flags, the content of the target, and what remains under the
 * temporary name. The rule behind most cases is that a failed download leaves the previous target
 * file untouched.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

/// <summary>
/// Carries no behaviour of its own; tests attach it to a GameObject to have something on which
/// StartRoutine can run a routine.
/// </summary>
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

    /// <summary>
    /// Read from the static path on each use, so it is valid only after the constructor has set
    /// AppInfoFile.
    /// </summary>
    private string Target => DownloadManager.AppInfoFile;

    public void Dispose()
    {
        _host.Dispose();
        ContextEntranceUtils.EntranceRoot = null;
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Returns once the download has finished, which covers failure as well as success, so callers
    /// must check ErrorFlag. A download that never finishes fails the test inside Driving.Until.
    /// </summary>
    private RHttpDownloader Download(string url, bool resume = false)
    {
        var downloader = RHttpDownloader.Load(url, Target, null, resume, 5, 30, ConfigManager.AppInfoMaxBytes);
        Driving.Until(_host, () => downloader.IsFinished, "the download");
        return downloader;
    }

    [Fact]
    public async Task A_download_lands_on_the_target_only_for_200_or_206()
    {
        await using var peer = await PeerHost.StartAsync();
        using var lines = new Lines();
        // The upper-case address checks that the downloader lowers the whole URL, path and query
        // included, and that the peer still answers it.
        var url = peer.AppInfoBaseUrl.ToUpperInvariant() + "/APPINFO.JSON?t=20261227120000123";

        var whole = Download(url);
        Assert.False(whole.ErrorFlag);
        Assert.Equal(url.ToLowerInvariant(), whole.Url);
        var body = File.ReadAllBytes(Target);
        Assert.Contains("_appMap", System.Text.Encoding.UTF8.GetString(body));
        Assert.False(File.Exists(whole.TempDownloadPath));

        // A partial temporary file is resumed with a range request: 206, and the rest appended.
        File.Delete(Target);
        // Leaves the first 100 bytes of the real body as an interrupted download would. With the
        // old target deleted, equality with body can only come from the second download, and the
        // "from 100" log line proves that it resumed instead of starting over.
        File.WriteAllBytes(RHttpDownloader.TempPathOf(Target), body[..100]);
        var resumed = Download(url, resume: true);
        Assert.False(resumed.ErrorFlag);
        Assert.Equal(body, File.ReadAllBytes(Target));
        Assert.True(lines.Any("Resume.... from 100"));

        // 404: the target keeps what it had.
        File.WriteAllText(Target, "previous");
        var missing = Download(peer.BaseAddress + "haiwai/nothing.json");
        Assert.True(missing.ErrorFlag);
        // A bad answer from the server sets ErrorFlag alone; IsStorageError is kept for failures
        // on the disk side.
        Assert.False(missing.IsStorageError);
        Assert.Equal("previous", File.ReadAllText(Target));
        Assert.True(lines.Any("code:404"));

        var waiter = new GameObject("waiter").AddComponent<RoutineHost>()!;
        // The download is already over, so the wait must complete inside StartRoutine without a
        // single frame, and it still logs the failure.
        var waited = waiter.StartRoutine(missing.WaitForCompleteAsync());
        Assert.True(waited.IsDone);
        Assert.True(lines.Any("Load fail : " + missing.Url));
    }

    [Fact]
    public async Task A_stalled_head_times_out_after_five_seconds_and_a_refused_connection_fails()
    {
        await using var slow = await PeerHost.StartAsync(0, new PeerOptions { AppInfoDelay = TimeSpan.FromMinutes(1) });
        using var lines = new Lines();

        var stalled = RHttpDownloader.Load(slow.AppInfoBaseUrl + "/appinfo.json", Target, null, false, 5, 30, ConfigManager.AppInfoMaxBytes);
        // Engine time decides the timeout, so no real waiting is needed: 4.9 seconds is still
        // inside the five-second limit, and 0.3 more makes 5.2, which is past it. The peer's
        // one-minute delay keeps an answer from arriving first.
        _host.StepSeconds(4.9);
        Assert.False(stalled.IsFinished);
        _host.StepSeconds(0.3);
        Assert.True(stalled.ErrorFlag);
        Assert.True(lines.Any("Request timeout"));

        var refused = Download($"http://127.0.0.1:{Driving.ClosedPort()}/haiwai/appinfo.json");
        Assert.True(refused.ErrorFlag);
        Assert.False(refused.IsStorageError);
        Assert.False(File.Exists(Target));
    }

    [Theory]
    [InlineData("trickle")]
    [InlineData("endless")]
    [InlineData("too long")]
    public void A_trickling_or_oversized_body_fails_within_the_deadline_and_the_last_good_file_stays(string behaviour)
    {
        using var peer = new HostilePeer(behaviour);
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "previous");
        var startedAt = _host.Engine.Clock.RealTimeSeconds;

        var downloader = RHttpDownloader.Load(peer.Url, Target, null, false, 5, 30, ConfigManager.AppInfoMaxBytes);
        var pump = Tarnwick.Engine.Web.WebRequestPump.For(_host.Engine);
        // Each round waits up to 100 ms of real time for network work, then moves the engine on by
        // 0.5. The cap of 200 rounds allows 100 engine seconds, far beyond the limit asserted
        // below, so a downloader that ignores its deadline fails the assertions instead of hanging
        // the test.
        for (var frame = 0; frame < 200 && !downloader.IsFinished; frame++)
        {
            pump.WaitForWork(TimeSpan.FromMilliseconds(100));
            _host.Step(0.5);
        }

        Assert.True(downloader.ErrorFlag);
        // Measured on the engine clock: the 30 passed to Load plus one second of slack for the
        // coarse 0.5 steps.
        Assert.InRange(_host.Engine.Clock.RealTimeSeconds - startedAt, 0, 31);
        Assert.Equal("previous", File.ReadAllText(Target));
        Assert.False(File.Exists(downloader.TempDownloadPath));
        downloader.Dispose();
    }

    [Fact]
    public async Task A_download_that_cannot_be_moved_onto_its_target_ends_failed()
    {
        await using var peer = await PeerHost.StartAsync();
        using var lines = new Lines();
        // Puts a non-empty directory where the file should go. The transfer itself can succeed,
        // but the final move cannot replace the directory, which must count as a storage error.
        Directory.CreateDirectory(Path.Combine(Target, "in-the-way"));

        var blocked = Download(peer.AppInfoBaseUrl + "/appinfo.json");
        Assert.True(blocked.ErrorFlag);
        Assert.True(blocked.IsStorageError);
        Assert.True(Directory.Exists(Path.Combine(Target, "in-the-way")));
    }

    [Fact]
    public async Task A_download_onto_a_full_disk_ends_failed_and_the_last_good_file_stays()
    {
        // The device exists on Linux; where it is missing, the test returns early and passes
        // without checking anything.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        await using var peer = await PeerHost.StartAsync();
        using var lines = new Lines();
        Directory.CreateDirectory(Path.GetDirectoryName(Target)!);
        File.WriteAllText(Target, "previous");

        // Every write to this device fails with "no space left": the body's last bytes never reach the disk.
        var partial = RHttpDownloader.TempPathOf(Target);
        File.CreateSymbolicLink(partial, "/dev/full");

        // Resuming makes the downloader continue under the shared temporary name, which is the
        // link to the full device; a fresh download uses a different name and would miss it.
        var full = Download(peer.AppInfoBaseUrl + "/appinfo.json", resume: true);
        Assert.True(full.ErrorFlag);
        Assert.True(full.IsStorageError);
        Assert.Equal("previous", File.ReadAllText(Target));
        Assert.True(lines.Any("下载"));
        // The link itself must be gone too, so that a later resume does not pick it up again.
        Assert.Equal(SaveEntryKind.Missing, SaveFiles.KindOf(partial));
    }

    [Fact]
    public async Task Destroying_a_downloader_mid_download_fails_it()
    {
        await using var slow = await PeerHost.StartAsync(0, new PeerOptions { AppInfoDelay = TimeSpan.FromMinutes(1) });
        using var lines = new Lines();
        var downloader = RHttpDownloader.Load(slow.AppInfoBaseUrl + "/appinfo.json", Target, null, false, 5, 30, ConfigManager.AppInfoMaxBytes);
        // One frame lets the download get under way; the delayed answer guarantees it is still
        // unfinished when it is disposed.
        _host.Step();

        downloader.Dispose();
        _host.Step();

        Assert.True(downloader.ErrorFlag);
        Assert.True(lines.Any("[HttpDownloader]Not finish but destroy: "));
    }
    [Fact]
    public async Task Another_game_starting_the_same_download_meanwhile_leaves_this_one_whole()
    {
        await using var peer = await PeerHost.StartAsync();
        var url = peer.AppInfoBaseUrl + "/appinfo.json?t=20261227120000123";

        var first = RHttpDownloader.Load(url, Target, null, false, 5, 30, ConfigManager.AppInfoMaxBytes);

        // The other game shares the data folder: it clears the shared temporary name and opens it for its own body.
        var shared = RHttpDownloader.TempPathOf(Target);
        File.Delete(shared);
        File.WriteAllText(shared, "");
        Driving.Until(_host, () => first.IsFinished, "the download");

        Assert.False(first.ErrorFlag);
        Assert.Contains("_appMap", File.ReadAllText(Target));
        Assert.False(File.Exists(first.TempDownloadPath));
        // The other game's file is still there and still empty, so the first download wrote its
        // body under a temporary name of its own and cleaned up only that one.
        Assert.Equal("", File.ReadAllText(shared));
    }
}
