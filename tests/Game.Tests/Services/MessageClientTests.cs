/*
 * Tests the message client from a request object down to the bytes on the wire and back to the
 * queued reply or the failure handler. A ServiceScope supplies the game services and a host whose
 * clock the tests step, while a RawListener plays the server. NetworkManager is static, so a test
 * that adds a failure handler takes it off again in a finally block. A player id has to be set
 * through TakeInfoReply first, or sending also triggers an information request.
 */
using System.Security.Cryptography;
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

public sealed class MessageClientTests
{
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Points the client at the listener, sends, and steps the host until a reply is queued. It
    /// also requires exactly one request, so the caller must have set a player id before.
    /// </summary>
    private static (string Head, byte[] Body) SendAndCapture(ServiceScope scope, RawListener listener, CGBase request)
    {
        ConfigManager.AppInfoConfig.DownloadServerBaseURL = listener.Url("");
        NetworkManager.Init();
        request.SendMessage();
        Assert.True(scope.StepUntil(() => NetworkManager.HasBufferedMessage()), "no reply was queued");
        return RawListener.Split(Assert.Single(listener.Requests));
    }

    [Fact]
    public void A_draw_request_goes_out_as_the_signed_json_body_with_four_zero_bytes_and_no_content_type()
    {
        using var scope = new ServiceScope();
        RedPacketPlayer.TakeInfoReply(new GCRedPackInfo { id = "100001" });
        using var listener = new RawListener(_ => RawListener.Response(200, "{\"success\":true}"));
        var key = GameSettings.Current.RedPacketSignKey;

        var (head, body) = SendAndCapture(scope, listener,
            new CGRedPackDraw(150, "a", "n", "1", id: "d-p", gamePackage: "p", timestamp: 5));

        var lines = head.Split("\r\n");
        Assert.Equal("POST /redPackDraw HTTP/1.1", lines[0]);
        Assert.Contains("gamePackage: " + ServiceScope.Package, lines);
        Assert.Contains("deviceudid: " + NetworkManager.GetUDID(), lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase));
        // The signature runs over the values in alphabetical order of their member names, with no
        // separators: account a, amount 150, package p, id d-p, phone 1, name n, time 5, then the
        // key. The JSON keeps a different order.
        var json = "{\"id\":\"d-p\",\"gamePackage\":\"p\",\"amount\":150,\"alipayAccount\":\"a\",\"realName\":\"n\",\"mobilePhone\":\"1\",\"timestamp\":5,\"sign\":\""
            + Md5("a150pd-p1n5" + key) + "\"}";
        // The four zero bytes follow the JSON and are part of the body, so they count towards the
        // length the listener reads.
        Assert.Equal([.. Encoding.UTF8.GetBytes(json), 0, 0, 0, 0], body);
        var reply = NetworkManager.GetBufferedMessage()!;
        // The reply's type is the path the request went to, not something read from the payload.
        Assert.Equal("redPackDraw", reply.Type);
        Assert.Equal("{\"success\":true}", Encoding.UTF8.GetString(reply.Payload));
    }

    [Fact]
    public void A_four_member_request_signs_package_id_and_time_and_the_path_is_not_signed()
    {
        using var scope = new ServiceScope();
        RedPacketPlayer.TakeInfoReply(new GCRedPackInfo { id = "100001" });
        using var listener = new RawListener(_ => RawListener.Response(200, "{}"));
        var key = GameSettings.Current.RedPacketSignKey;

        var gain = new CGRedPackGain(id: "u-1-p", gamePackage: "p", timestamp: 1700000000123);
        var (head, body) = SendAndCapture(scope, listener, gain);

        Assert.StartsWith("POST /redPackGain HTTP/1.1", head);
        // Package, id and time, again in alphabetical order of the names, followed by the key.
        var sign = Md5("pu-1-p1700000000123" + key);
        // Cuts off the four trailing zero bytes before the text is compared.
        Assert.Equal("{\"id\":\"u-1-p\",\"gamePackage\":\"p\",\"timestamp\":1700000000123,\"sign\":\"" + sign + "\"}",
            Encoding.UTF8.GetString(body[..^4]));
        // Another request type with the same three values has the same signature, which shows that
        // the path is not part of it.
        Assert.Equal(sign, new CGRedPackInfo(id: "u-1-p", gamePackage: "p", timestamp: 1700000000123).sign);
    }

    [Fact]
    public void Without_a_player_id_an_information_request_goes_out_ahead_of_the_others()
    {
        using var scope = new ServiceScope();
        using var listener = new RawListener(_ => RawListener.Response(200, "{}"));
        ConfigManager.AppInfoConfig.DownloadServerBaseURL = listener.Url("");

        new CGRedPackRand().SendMessage();
        Assert.True(scope.StepUntil(() => listener.Requests.Count == 2));

        // The listener serves each connection on its own task, so arrival order is not fixed; the
        // paths are sorted before comparing.
        var paths = listener.Requests.Select(r => RawListener.Split(r).Head.Split(' ')[1]).Order().ToArray();
        Assert.Equal(["/redPackInfo", "/redPackRand"], paths);
    }

    /// <summary>
    /// Only a 200 with a body becomes a message. An empty 200, a 204 and the error statuses go to
    /// the failure handler, even when a 500 carries JSON. A null answer keeps the listener silent,
    /// which leads to the timeout.
    /// </summary>
    public static TheoryData<string, byte[]?, bool> Outcomes => new()
    {
        { "200 with JSON", RawListener.Response(200, "{\"redPackExist\":true}"), true },
        { "200 empty", RawListener.Response(200, ""), false },
        { "204", RawListener.NoContent(), false },
        { "404", RawListener.Response(404, "missing"), false },
        { "500", RawListener.Response(500, "{\"error\":1}"), false },
        { "silent", null, false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Each_reply_is_either_one_message_or_one_handler_call(string name, byte[]? answer, bool queued)
    {
        using var scope = new ServiceScope();
        using var listener = new RawListener(_ => answer);
        var failures = 0;
        Action onFailure = () => failures++;
        NetworkManager.errorHandlerAction += onFailure;
        try
        {
            NetworkManager.Init();
            NetworkManager.SendMessage(listener.Url("redPackInfo"), "redPackInfo", Encoding.UTF8.GetBytes("{}"), 5000);
            if (answer == null)
            {
                // The request must have reached the listener before the clock is moved on. The
                // timeout is 5000 ms: after 4.0 seconds nothing has failed, and 1.1 more bring it
                // to 5.1.
                Assert.True(scope.StepUntil(() => listener.Requests.Count == 1));
                scope.Host.Step(4.0);
                Assert.Equal(0, failures);
                scope.Host.Step(1.1);
            }

            Assert.True(scope.StepUntil(() => failures > 0 || NetworkManager.HasBufferedMessage()), name);
            // Runs on after the first result so that a second handler call would show in the
            // count.
            scope.Host.Step(5);

            Assert.Equal(queued ? 0 : 1, failures);
            // The pattern also fails on null, so a failed request must leave no message of this
            // type at the head of the queue.
            Assert.Equal(queued, NetworkManager.GetBufferedMessage() is { Type: "redPackInfo" });
        }
        finally
        {
            NetworkManager.errorHandlerAction -= onFailure;
        }
    }

    [Fact]
    public void A_refused_connection_reaches_the_handler_once()
    {
        using var scope = new ServiceScope();
        var port = new RawListener(_ => null);
        // The address is taken while the listener still holds its port; after Dispose nobody
        // answers there.
        var url = port.Url("redPackInfo");
        port.Dispose();
        var failures = 0;
        Action onFailure = () => failures++;
        NetworkManager.errorHandlerAction += onFailure;
        try
        {
            NetworkManager.SendMessage(url, "redPackInfo", [], 5000);
            Assert.True(scope.StepUntil(() => failures > 0));
            scope.Host.Step(3);
            Assert.Equal(1, failures);
            Assert.False(NetworkManager.HasBufferedMessage());
        }
        finally
        {
            NetworkManager.errorHandlerAction -= onFailure;
        }
    }

    /// <summary>
    /// The scheme or the host decides: https passes for a remote host, while plain http passes just
    /// for loopback, given as an IPv4 or IPv6 address or as localhost. The port does not matter.
    /// </summary>
    [Theory]
    [InlineData("http://203.0.113.5/redPackDraw", false)]
    [InlineData("http://example.com/redPackDraw", false)]
    [InlineData("https://example.com/redPackDraw", true)]
    [InlineData("http://127.0.0.1:5080/redPackDraw", true)]
    [InlineData("http://[::1]:5080/redPackDraw", true)]
    [InlineData("http://localhost/redPackDraw", true)]
    public void Payee_data_goes_only_over_https_or_to_this_machine(string url, bool allowed)
    {
        Assert.Equal(allowed, NetworkManager.IsPrivateChannel(url));
    }

    [Fact]
    public void A_cash_out_to_a_plain_remote_address_fails_as_transport_without_sending()
    {
        using var scope = new ServiceScope();
        ConfigManager.AppInfoConfig.DownloadServerBaseURL = "http://203.0.113.5/";
        RedPacketPlayer.TakeInfoReply(new GCRedPackInfo { id = "100001" });
        var failures = 0;
        Action onFailure = () => failures++;
        NetworkManager.errorHandlerAction += onFailure;
        try
        {
            // The address is plain http to a remote host, so the request is turned down before it
            // is sent. The caller still learns of it through the same handler as a network
            // failure, once, and the pump has no active request.
            new CGRedPackDraw(10000, "acct", "name", "123").SendMessage();
            scope.Host.Step(3);
            Assert.Equal(1, failures);
            Assert.Equal(0, Tarnwick.Engine.Web.WebRequestPump.For(scope.Host.Engine).ActiveCount);
        }
        finally
        {
            NetworkManager.errorHandlerAction -= onFailure;
        }
    }

    [Fact]
    public void The_device_id_is_made_once_and_made_anew_after_its_key_is_deleted()
    {
        using var scope = new ServiceScope();
        var first = NetworkManager.GetUDID();

        Assert.Equal(first, NetworkManager.GetUDID());
        // The id is a lower-case GUID followed by a hyphen and digits.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}-[0-9]+$", first);
        // The id is kept in the player preferences under this key, so deleting it makes the next
        // call create another.
        PlayerPrefsSystem.Instance!.DeletePref(NetworkManager.CommonUtils_UDID);
        Assert.NotEqual(first, NetworkManager.GetUDID());
    }
}
