/*
 * Tests HttpManager's log upload and its text download. Archives writes numbered files into a
 * temporary folder, Upload builds a manager whose address, file list and identity come from the
 * test, and Run steps the engine until the upload routine is done. The outcome is then read from
 * the files left in the folder, since an archive may disappear only after the server has confirmed
 * it, and from the log lines.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Startup;

[Collection(StartupCollection.Name)]
public sealed class LogUploadTests : IDisposable
{
    private static readonly byte[] s_lzma = [0x5D, 0, 0, 0x10, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3];

    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-logs-").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    private string Zips => Path.Combine(_dir, "logzip");

    /// <summary>Archives named 1..n, the higher the newer.</summary>
    private void Archives(int n)
    {
        Directory.CreateDirectory(Zips);
        for (var i = 1; i <= n; i++)
        {
            var path = Path.Combine(Zips, i + ".lzma");
            File.WriteAllBytes(path, s_lzma);
            // Files written in quick succession could share a timestamp, so the times are set one
            // minute apart: 1.lzma gets 00:01 and 7.lzma 00:07, which makes 7 the newest.
            File.SetLastWriteTimeUtc(path, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc).AddMinutes(i));
        }
    }

    /// <summary>
    /// A missing folder counts as empty. Names sort as text, so the expected order holds for single
    /// digits only; 10.lzma would come before 2.lzma.
    /// </summary>
    private string[] Left() => Directory.Exists(Zips) ? Directory.GetFiles(Zips).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    private void Run(HttpManager http)
    {
        var runner = new GameObject("upload").AddComponent<RoutineHost>()!;
        var routine = runner.StartRoutine(http.UploadRoutine());
        Driving.Until(_host, () => routine.IsDone, "the upload");
    }

    /// <summary>
    /// Compress returns null, so the run works only with the archives the test wrote. ZipFiles
    /// returns null, not an empty list, when the folder is missing, which is the case that logs
    /// "UploadLogFiles is null". The player name is distinctive so that a test can search the log
    /// for it.
    /// </summary>
    private HttpManager Upload(string address) => new()
    {
        UploadUrlSource = () => address,
        Compress = static () => null,
        ZipFiles = () => Directory.Exists(Zips) ? Directory.GetFiles(Zips).ToList() : null,
        Identity = static () => ("Linux", "1.0.0", "device-1", "player-secret-name"),
    };

    [Fact]
    public async Task The_newest_five_archives_reach_the_peer_and_the_two_oldest_stay()
    {
        var data = Path.Combine(_dir, "peer");
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { DataFolder = data });
        using var lines = new Lines();
        Archives(7);

        Run(Upload(peer.LogUploadUrl));

        // Seven archives minus the five newest leaves 1 and 2, so one run sends at most five and
        // prefers recent ones.
        Assert.Equal(["1.lzma", "2.lzma"], Left());
        Assert.Equal(["3.lzma", "4.lzma", "5.lzma", "6.lzma", "7.lzma"], Directory.GetFiles(Path.Combine(data, "logs")).Select(Path.GetFileName).Order());
        Assert.DoesNotContain(lines.All, l => l.Text.Contains("player-secret-name"));
    }

    /// <summary>
    /// The second value is how many of the two archives remain: 200 and 204 both count as success
    /// and leave 0, while a 500 or a dropped connection leaves both.
    /// </summary>
    [Theory]
    [InlineData(PeerScript.Normal, 0)]
    [InlineData(PeerScript.Status204, 0)]
    [InlineData(PeerScript.Status500, 2)]
    [InlineData(PeerScript.Drop, 2)]
    public async Task An_archive_is_deleted_only_after_a_success_answer(PeerScript script, int kept)
    {
        var options = new PeerOptions();
        // Scripts is keyed by endpoint, so only the log upload misbehaves. It is filled before the
        // peer starts.
        options.Scripts["logupload"] = script;
        await using var peer = await PeerHost.StartAsync(0, options);
        Archives(2);

        Run(Upload(peer.LogUploadUrl));

        Assert.Equal(kept, Left().Length);
    }

    [Theory]
    [InlineData("", "no log-upload address")]
    [InlineData("http://logs.example.com/logupload", "must be https")]
    public void No_request_goes_out_without_an_address_or_to_a_plain_http_address_off_this_machine(string address, string line)
    {
        using var lines = new Lines();
        Archives(1);

        Run(Upload(address));

        Assert.Single(Left());
        // An archive also survives a failed request, so the log line is what shows that the
        // address itself was rejected.
        Assert.Contains(lines.All, l => l.Text.Contains(line));
    }

    [Fact]
    public void A_refused_connection_keeps_the_archive_and_a_missing_folder_ends_with_one_line()
    {
        using var lines = new Lines();
        Archives(1);
        Run(Upload($"http://127.0.0.1:{Driving.ClosedPort()}/logupload"));
        Assert.Single(Left());

        Directory.Delete(Zips, true);
        // The refused upload may already have logged errors. Skipping that many isolates the
        // second run, which must add exactly one.
        var before = lines.All.Count(l => l.Type == LogType.Error);
        // An https address passes the address check, so the missing folder is what ends this run.
        Run(Upload("https://logs.example.com/logupload"));
        Assert.EndsWith("UploadLogFiles is null", Assert.Single(lines.All.Where(l => l.Type == LogType.Error).Skip(before)).Text);
    }

    [Fact]
    public async Task An_empty_download_calls_the_failure_callback_and_not_the_text_callback()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Serves one connection: it reads the request, then answers 200 with a zero-length body.
        // The status alone looks like success, so only the empty body can trigger the failure
        // callback.
        var answer = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            _ = await stream.ReadAsync(new byte[4096]);
            await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"u8.ToArray());
        });
        string? text = null;
        string? failure = null;
        var runner = new GameObject("download").AddComponent<RoutineHost>()!;
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/text";

        var routine = runner.StartRoutine(new HttpManager().DownloadRoutine(url, t => text = t, e => failure = e));
        Driving.Until(_host, () => routine.IsDone, "the download");
        // Awaited so that an exception in the server task fails the test instead of going
        // unnoticed.
        await answer;

        Assert.Null(text);
        Assert.NotNull(failure);
    }
}
