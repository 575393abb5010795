/*
 * Exercises the peer over HTTP as a stand-alone account server, then the scripts that make its
 * endpoints misbehave. The HTTP tests start a peer on a free port, with options filled in
 * beforehand, and send forms through Post. The last two theories need no peer: they feed text to
 * TryAddScripts and inspect what the options hold afterwards, including that a refused text leaves
 * them unchanged.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

public sealed class PublisherProtocolTests
{
    /// <summary>
    /// Lower-case hex over UTF-8 bytes, the form in which the login sign is sent.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Reads the body before the reply is disposed and returns it with the status, so a test can
    /// compare both as one tuple.
    /// </summary>
    private static async Task<(HttpStatusCode Status, string Body)> Post(HttpClient client, string url, params (string, string)[] form)
    {
        using var reply = await client.PostAsync(url, new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_account_server_answers_data_start_registration_and_a_signed_login()
    {
        await using var peer = await PeerHost.StartAsync(0, new PeerOptions { OrvaneThirdRegKey = "login-key" });
        using var client = new HttpClient();
        var root = peer.AccountServerBaseUrl;
        Assert.EndsWith("/orvane/", root);

        Assert.Equal("OK:127.0.0.1", (await Post(client, root + "client.getdata.php", ("timestamp", "1"), ("type", "ip"))).Body);
        Assert.Equal("OK:1", (await Post(client, root + "client.starts.php", ("timestamp", "1"))).Body);
        // The reply has four parts split by colons; parts 2 and 3 become the user name and
        // password of the login below.
        var reg = (await Post(client, root + "client.thirdreg.php", ("thirdaccount", "100001"))).Body.Split(':');
        Assert.Equal(4, reg.Length);
        Assert.Equal(("OK", "tw100001"), (reg[0], reg[2]));

        // The order is fixed: time stamp, user name, ip, game id, server id, password, login type,
        // key, with no separators. With password P the text is "17tw1000011.2.3.4123P1login-key".
        // The appversion field is sent but not signed.
        var sign = Md5("17" + reg[2] + "1.2.3.4" + "12" + "3" + reg[3] + "1" + "login-key");
        (string, string)[] login = [("timestamp", "17"), ("gameid", "12"), ("serverid", "3"), ("username", reg[2]), ("password", reg[3]),
            ("logintype", "1"), ("ip", "1.2.3.4"), ("appversion", "1.0.0"), ("sign", sign)];
        Assert.Equal(6, (await Post(client, root + "local.login.php", login)).Body.Split(':').Length);
        // The sign is the last field, so ^1 replaces it alone; the new value is still a
        // well-formed digest, just of other text.
        login[^1] = ("sign", Md5("tampered"));
        Assert.StartsWith("NO:", (await Post(client, root + "local.login.php", login)).Body);
    }

    [Theory]
    [InlineData(PeerScript.Status500, HttpStatusCode.InternalServerError, "")]
    [InlineData(PeerScript.Empty200, HttpStatusCode.OK, "")]
    [InlineData(PeerScript.Status204, HttpStatusCode.NoContent, "")]
    [InlineData(PeerScript.NotJson, HttpStatusCode.OK, "<html>busy</html>")]
    public async Task Scripted_endpoints_misbehave_as_told(PeerScript script, HttpStatusCode status, string body)
    {
        var options = new PeerOptions();
        // Scripts are keyed by the bare endpoint name, both for a page under the account server's
        // path and for one at the peer's root.
        options.Scripts["client.getdata.php"] = script;
        options.Scripts["redPackInfo"] = script;
        await using var peer = await PeerHost.StartAsync(0, options);
        using var client = new HttpClient();

        Assert.Equal((status, body), await Post(client, peer.AccountServerBaseUrl + "client.getdata.php"));
        using var red = await client.PostAsync(peer.BaseAddress + "redPackInfo", new ByteArrayContent([]));
        Assert.Equal(status, red.StatusCode);
    }

    [Fact]
    public async Task A_silent_endpoint_never_answers_and_a_dropped_one_closes_the_connection()
    {
        var options = new PeerOptions();
        options.Scripts["client.getdata.php"] = PeerScript.Silent;
        options.Scripts["client.starts.php"] = PeerScript.Drop;
        await using var peer = await PeerHost.StartAsync(0, options);
        // The short timeout is what ends the silent request, as a TaskCanceledException; the
        // dropped connection surfaces as an HttpRequestException instead.
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };

        await Assert.ThrowsAnyAsync<TaskCanceledException>(() => Post(client, peer.AccountServerBaseUrl + "client.getdata.php"));
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Post(client, peer.AccountServerBaseUrl + "client.starts.php"));
    }

    /// <summary>
    /// Script names match in any case, as noOffer shows, but a number such as 7 is refused. In the
    /// fourth row the first pair is good, yet the empty name after it discards both.
    /// </summary>
    [Theory]
    [InlineData("client.getdata.php=Silent; redPackRand=noOffer", true, "Silent,NoOffer")]
    [InlineData("", true, "")]
    [InlineData("redPackRand=Sometimes", false, "")]
    [InlineData("redPackRand=NoOffer;=Silent", false, "")]
    [InlineData("redPackRand=7", false, "")]
    public void Scripts_are_read_from_their_text_form_and_a_bad_pair_adds_nothing(string text, bool ok, string scripts)
    {
        var options = new PeerOptions();

        Assert.Equal(ok, options.TryAddScripts(text, out _));
        Assert.Equal(scripts, string.Join(",", options.Scripts.Values));
    }

    /// <summary>
    /// Commas separate pairs as well as semicolons, and one endpoint may have both a code and a
    /// script. A pos is refused for PHONE_INIT. In the last row the valid pos:0 is dropped because
    /// of the bad script after it, so the draw stop stays null.
    /// </summary>
    [Theory]
    [InlineData("PHONE_SIGN=code:4; PHONE_DRAW=pos:9", true, "PHONE_SIGN:4", 9)]
    [InlineData("PHONE_DRAW=code:3,PHONE_DRAW=Delay", true, "PHONE_DRAW:3", null)]
    [InlineData("PHONE_INIT=pos:0", false, "", null)]
    [InlineData("PHONE_DRAW=code:x", false, "", null)]
    [InlineData("PHONE_DRAW=pos:0;redPackRand=Sometimes", false, "", null)]
    public void Activity_codes_and_the_draw_stop_are_read_with_the_scripts_and_a_bad_pair_adds_none_of_them(string text, bool ok, string codes, int? pos)
    {
        var options = new PeerOptions();

        Assert.Equal(ok, options.TryAddScripts(text, out _));
        Assert.Equal(codes, string.Join(",", options.ActivityCodes.Select(c => c.Key + ":" + c.Value)));
        Assert.Equal(pos, options.ActivityDrawPos);
    }
}
