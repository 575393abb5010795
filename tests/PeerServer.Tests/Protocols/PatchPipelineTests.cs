/*
 * Runs the patch installer end to end: PatchPublisher writes signed packs and their record to a
 * temporary folder, an in-process peer serves it over HTTP, and PatchInstaller downloads into an
 * archive folder beside it. Each test publishes first, damages the served files if it needs to,
 * starts the peer, and then calls Run. The checks look at the result and at what reached the
 * archive. The class owns the publisher, so disposing it deletes the served and installed files
 * together.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using com.brenmoor.Common;
using Tarnwick.Engine.Compression;
using Tarnwick.PeerServer;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

/// <summary>The patch pipeline against the in-process peer serving a folder of signed patches.</summary>
public sealed class PatchPipelineTests : IDisposable
{
    private readonly PatchPublisher _served = new();

    public void Dispose() => _served.Dispose();

    private string Served => _served.Served;

    /// <summary>
    /// Nothing here creates this folder, so its presence on disk shows that an install wrote to it.
    /// </summary>
    private string Archive => Path.Combine(_served.Root, "archive");

    private string PublicKey => _served.PublicKey;

    /// <summary>
    /// The app version 1.0.0 must agree with the URL in Run, the version given to the installer,
    /// and the folder Installed reads.
    /// </summary>
    private void Publish(params (string Name, (string Path, string Text)[] Files, bool Restart)[] patches) => _served.Publish("1.0.0", patches);

    /// <summary>
    /// Builds a new installer each time, so a second run can learn what is installed only from
    /// disk.
    /// </summary>
    private async Task<PatchInstaller.Result> Run(PeerHost peer, TimeSpan? timeout = null, string? key = null) =>
        await Installer(new Uri(peer.BaseAddress, "patch/desktop/1.0.0/").ToString(), timeout, key).RunAsync();

    private PatchInstaller Installer(string url, TimeSpan? timeout = null, string? key = null) =>
        new(new HttpPatchSource(new HttpClient(), url, timeout ?? TimeSpan.FromSeconds(10)), new PatchVersionReader(key ?? PublicKey),
            Archive, Path.Combine(_served.Root, "temp"), "1.0.0");

    private string Installed(string path) => File.ReadAllText(Path.Combine(Archive, "1.0.0", path));

    [Fact]
    public async Task Two_patches_install_in_order_then_the_device_is_up_to_date()
    {
        // Both patches carry a.bytes, which makes the order visible: "two" remains only if 1.0.2
        // is unpacked last, while c.json must survive from 1.0.1.
        Publish(("1.0.1", [("Bytes/a.bytes", "one"), ("Configs/c.json", "{}")], false), ("1.0.2", [("Bytes/a.bytes", "two")], true));
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { PatchFolder = Served });

        var first = await Run(peer);
        Assert.True(first.IsOk, first.Error);
        Assert.Equal(["1.0.1", "1.0.2"], first.Installed);
        Assert.True(first.IsNeedRestart);
        Assert.Equal(("two", "{}"), (Installed("Bytes/a.bytes"), Installed("Configs/c.json")));

        var again = await Run(peer);
        Assert.True(again.IsOk, again.Error);
        Assert.Empty(again.Installed);
        Assert.False(again.IsNeedRestart);
    }

    [Theory]
    [InlineData("bad signature")]
    [InlineData("other key")]
    [InlineData("size")]
    [InlineData("hash")]
    [InlineData("404")]
    public async Task A_bad_download_ends_the_run_with_nothing_unpacked(string fault)
    {
        Publish(("1.0.1", [("Bytes/a.bytes", "one")], false));
        var patch = Path.Combine(Served, "patches", "1.0.1");
        switch (fault)
        {
            case "bad signature":
                _served.Flip("patchversion.json.sig", 8);
                break;
            case "size":
                // Four extra bytes make the pack longer than when its record was signed.
                File.AppendAllText(patch, "more");
                break;
            case "hash":
                // Index -1 flips the last byte and keeps the length, so a size comparison alone
                // can't notice it.
                _served.Flip("patches/1.0.1", -1);
                break;
            case "404":
                File.Delete(patch);
                break;
        }

        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { PatchFolder = Served });
        // The served signature stays intact in this case; the reader gets the public half of an
        // unrelated key.
        var result = await Run(peer, key: fault == "other key" ? Convert.ToBase64String(ECDsa.Create(ECCurve.NamedCurves.nistP256).ExportSubjectPublicKeyInfo()) : null);

        Assert.False(result.IsOk);
        Assert.NotEqual("", result.Error);
        Assert.False(Directory.Exists(Path.Combine(Archive, "1.0.0")));
        Assert.False(File.Exists(Path.Combine(Archive, "patchversion.json")));
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes connections to a listening socket even though nothing accepts them,
        // so the request waits for a reply until the 300 ms limit.
        silent.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/patch/desktop/1.0.0/";

        var result = await Installer(url, TimeSpan.FromMilliseconds(300)).RunAsync();

        Assert.False(result.IsOk);
        Assert.False(Directory.Exists(Archive));
    }
}
