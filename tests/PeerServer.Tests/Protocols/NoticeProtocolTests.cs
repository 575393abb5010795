/*
 * Checks the switches for notices and forced updates at both ends: a running peer shows what
 * NoticeMissing does to HTTP answers, and parsed command lines show that the switches reach the
 * options. The forced update is followed further, into the package record built from those
 * options.
 */
using System.Net;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

public sealed class NoticeProtocolTests
{
    /// <summary>
    /// HEAD must give the same status as GET, so a client that only probes for the file learns the
    /// same thing.
    /// </summary>
    [Theory]
    [InlineData(false, "GET", HttpStatusCode.OK)]
    [InlineData(false, "HEAD", HttpStatusCode.OK)]
    [InlineData(true, "GET", HttpStatusCode.NotFound)]
    [InlineData(true, "HEAD", HttpStatusCode.NotFound)]
    public async Task The_notice_file_answers_unless_told_it_is_missing(bool missing, string method, HttpStatusCode status)
    {
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { NoticeMissing = missing });
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(peer.BaseAddress, "notice/guangbo.json"));

        using var response = await client.SendAsync(request);

        Assert.Equal(status, response.StatusCode);
    }

    /// <summary>
    /// --version takes the argument after it, while the other two switches stand alone and may come
    /// before or after it. The last row shows that both are off unless given.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--version", "9.0.0", "--force-update" }, "9.0.0", true, false)]
    [InlineData(new[] { "--force-update", "--notice-missing", "--version", "2.0.0" }, "2.0.0", true, true)]
    [InlineData(new[] { "--version", "1.2.3" }, "1.2.3", false, false)]
    public void The_command_line_takes_the_update_and_notice_switches(string[] args, string version, bool forced, bool missing)
    {
        var line = PeerCommandLine.Parse(args, out var error);

        Assert.NotNull(line);
        Assert.Equal("", error);
        Assert.Equal(version, line.Options.AppVersion);
        Assert.Equal(forced, line.Options.ForceUpdate);
        Assert.Equal(missing, line.Options.NoticeMissing);
        // The record holds the flag as the string "1" or "0", not as a JSON boolean. The
        // comparison is on raw text, so it also depends on the space after the colon and would
        // fail if the record were written compactly.
        Assert.Contains(forced ? "\"ForceUpdate\": \"1\"" : "\"ForceUpdate\": \"0\"",
            System.Text.Encoding.UTF8.GetString(Tarnwick.PeerServer.Protocols.AppInfoProtocol.Build(line.Options, "http://127.0.0.1:1")), StringComparison.Ordinal);
    }
}
