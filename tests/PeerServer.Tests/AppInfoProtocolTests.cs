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
        var url = peer.AppInfoBaseUrl + "/appinfo.json?t=20261227120000123";
        Assert.StartsWith("http://127.0.0.1:", url);

        var body = await client.GetByteArrayAsync(url);
        using var json = JsonDocument.Parse(body);
        var record = json.RootElement.GetProperty("_appMap")[0];
        Assert.Equal("com.example.game", record.GetProperty("BundleID").GetString());
        Assert.Equal("2.3.4", record.GetProperty("Version").GetString());
        Assert.NotEqual("2.3.4", record.GetProperty("NextVersion").GetString());
        Assert.Equal(peer.BaseAddress.ToString(), json.RootElement.GetProperty("ServerBaseURL").GetString());

        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(body.Length, head.Content.Headers.ContentLength);

        var ranged = new HttpRequestMessage(HttpMethod.Get, url);
        ranged.Headers.Range = new RangeHeaderValue(10, null);
        using var partial = await client.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(body[10..], await partial.Content.ReadAsByteArrayAsync());

        using var missing = await client.GetAsync(peer.BaseAddress + "haiwai/other.json");
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
    }
}
