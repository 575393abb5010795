/*
 * Starts real peer servers and asks them over HTTP for the package record, covering whole, HEAD
 * and ranged requests, the Host headers they accept and the addresses they write into the record.
 * URLs are built from the running peer's own properties, so the tests don't depend on a fixed
 * port. The last test needs no server: it parses command lines and checks the resulting address
 * and package.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Xunit;

namespace Tarnwick.PeerServer.Tests;

public class AppInfoProtocolTests
{
    [Fact]
    public async Task Serves_the_package_record_by_get_head_and_range()
    {
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { PackageId = "com.example.game", AppVersion = "2.3.4" });
        using var client = new HttpClient();
        // The query must not affect which file is found, since the same URL serves the GET, HEAD
        // and range requests below.
        var url = peer.AppInfoBaseUrl + "/appinfo.json?t=20261227120000123";
        Assert.StartsWith("http://127.0.0.1:", url);

        var body = await client.GetByteArrayAsync(url);
        using var json = JsonDocument.Parse(body);
        var record = json.RootElement.GetProperty("_appMap")[0];
        Assert.Equal("com.example.game", record.GetProperty("BundleID").GetString());
        Assert.Equal("2.3.4", record.GetProperty("Version").GetString());
        Assert.NotEqual("2.3.4", record.GetProperty("NextVersion").GetString());
        // The expected text ends in a slash, as Uri.ToString gives it for a bare host and port.
        Assert.Equal(peer.BaseAddress.ToString(), json.RootElement.GetProperty("ServerBaseURL").GetString());

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        // A HEAD answer has no body but must announce the length the GET delivered.
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);

        var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        // An open-ended range from offset 10: the answer leaves out the first ten bytes and runs
        // to the end.
        ranged.Headers.Range = new RangeHeaderValue(10, null);
        using var partial = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(body[10..], await partial.Content.ReadAsByteArrayAsync());

        // BaseAddress already ends in a slash, so the path is appended without one. Another name
        // in the same folder must not fall back to the record.
        using var missing = await client.GetAsync(peer.BaseAddress + "haiwai/other.json");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }

    /// <summary>
    /// A null host or range leaves that header as the client sets it. The nip.io row begins with a
    /// loopback address yet is a different host name, so comparing prefixes would not be enough. A
    /// range in a unit other than bytes is ignored and gives the whole file with 200, while
    /// bytes=0-5 gives 206.
    /// </summary>
    [Theory]
    [InlineData("evil.example", null, "/haiwai/appinfo.json", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1.nip.io", null, "/", HttpStatusCode.BadRequest)]
    [InlineData("localhost", null, "/haiwai/appinfo.json", HttpStatusCode.OK)]
    [InlineData("127.0.0.2", null, "/haiwai/appinfo.json", HttpStatusCode.OK)]
    [InlineData("[::1]", null, "/haiwai/appinfo.json", HttpStatusCode.OK)]
    [InlineData(null, "items=0-5", "/haiwai/appinfo.json", HttpStatusCode.OK)]
    [InlineData(null, "bytes=0-5", "/haiwai/appinfo.json", HttpStatusCode.PartialContent)]
    [InlineData(null, null, "/download/tarnwick", HttpStatusCode.OK)]
    public async Task Answers_only_its_own_loopback_host_with_its_own_addresses_and_ranges_only_of_bytes(string? host, string? range, string path, HttpStatusCode status)
    {
        await using var peer = await PeerHost.StartAsync();
        using var client = new HttpClient();
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(peer.BaseAddress, path));
        if (host != null)
        {
            // Only the header changes; the connection still goes to the peer's address. The port
            // is added because a Host header names any port that isn't the scheme's default.
            request.Headers.Host = host + ":" + peer.BaseAddress.Port;
        }

        if (range != null)
        {
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var answer = await client.SendAsync(request);
        Assert.Equal(status, answer.StatusCode);
        var body = await answer.Content.ReadAsStringAsync();
        // A 206 body is only a fragment and the download page isn't JSON, so neither can be parsed
        // here.
        if (status == HttpStatusCode.OK && path.EndsWith(".json", StringComparison.Ordinal))
        {
            // Whole, and every address is the server's own whatever the Host said.
            using var json = JsonDocument.Parse(body);
            // The trailing slash is cut so that joining a path doesn't double it.
            var own = peer.BaseAddress.ToString().TrimEnd('/');
            Assert.Equal(own + "/", json.RootElement.GetProperty("CDNServerBaseURL").GetString());
            Assert.Equal(own + "/download/tarnwick", json.RootElement.GetProperty("_appMap")[0].GetProperty("DownloadUrl").GetString());
        }
        else if (status == HttpStatusCode.BadRequest)
        {
            Assert.DoesNotContain("_appMap", body);
        }
    }

    /// <summary>
    /// A null address marks a line that must be refused: the ftp scheme, and --port on its own. The
    /// expected addresses end in a slash because Uri adds it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "http://127.0.0.1:5080/", "com.brenmoor.tarnwick")]
    [InlineData(new[] { "--urls", "http://127.0.0.1:6001", "--package", "com.example.game" }, "http://127.0.0.1:6001/", "com.example.game")]
    [InlineData(new[] { "--urls", "ftp://127.0.0.1:6001" }, null, null)]
    [InlineData(new[] { "--port" }, null, null)]
    public void The_standalone_server_listens_on_loopback_unless_the_command_line_names_an_address(string[] args, string? address, string? package)
    {
        var line = PeerCommandLine.Parse(args, out var error);
        // A refused line is null, so the null-conditional reads compare null with null, and the
        // last check then requires an error text exactly in those rows.
        Assert.Equal(address, line?.ListenAddress.ToString());
        Assert.Equal(package, line?.Options.PackageId);
        Assert.Equal(address == null, error.Length > 0);
    }
}
