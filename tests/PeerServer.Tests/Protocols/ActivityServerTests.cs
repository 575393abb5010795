/*
 * Exercises the daily sign-in and draw rules by calling ActivityServer directly, without HTTP.
 * Requests are built and signed by the client SDK's own classes, so the server's signature check
 * is tested against what the client computes. Time comes from a fixed clock shared with the
 * server; a test that moves it to another day must also move the request stamp, because the server
 * refuses stamps far from its clock.
 */
using System.Text;
using System.Text.Json;
using com.brenmoor.SDK.Activity;
using Tarnwick.PeerServer.Protocols;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

public sealed class ActivityServerTests
{
    private const string Key = "PeerTestSignKey12345";
    private const string Player = "100001";

    private readonly FixedClock _clock = new();
    /// <summary>
    /// Last stamp handed out, in milliseconds. Send raises it by one unless given an explicit
    /// stamp, which leaves it unchanged.
    /// </summary>
    private long _stamp;

    private ActivityServer NewServer(string? folder = null)
    {
        var options = new PeerOptions { RedPacketSignKey = Key, Clock = _clock, DataFolder = folder };
        _stamp = _clock.Now.ToUnixTimeMilliseconds();
        // Only Player is known to the server, and the cap of two draws lets a third one reach the
        // limit.
        return new ActivityServer(options, id => id == Player) { DrawsPerDay = 2 };
    }

    private JsonElement Send(ActivityServer server, string action, string id = Player, string key = Key, long? stamp = null)
    {
        CGCommonToolBase request = action switch
        {
            "PHONE_INIT" => new CGPhoneInit(3, id, "p", stamp ?? ++_stamp, key),
            "PHONE_SIGN" => new CGPhoneSign(3, id, "p", stamp ?? ++_stamp, key),
            _ => new CGPhoneDraw(3, id, "p", stamp ?? ++_stamp, key),
        };
        // The JSON is followed by four zero bytes, which the server has to tolerate. Refusals also
        // come back with status 200; the outcome is in errorCode.
        var (status, text) = server.Handle(action, [.. Encoding.UTF8.GetBytes(request.ToJson()), 0, 0, 0, 0]);
        Assert.Equal(200, status);
        // The clone doesn't depend on the parsed document, so it can be returned by itself.
        return JsonDocument.Parse(text!).RootElement.Clone();
    }

    private static int Code(JsonElement reply) => reply.GetProperty("errorCode").GetInt32();

    [Fact]
    public void One_sign_in_a_local_day_cycling_through_the_seven_days_with_their_chips()
    {
        var server = NewServer();
        var first = Send(server, "PHONE_SIGN");
        Assert.Equal((0, 1, 5), (Code(first), first.GetProperty("signDay").GetInt32(), first.GetProperty("rewardNum").GetInt32()));
        Assert.Equal(ActivityServer.SignedToday, Code(Send(server, "PHONE_SIGN")));

        var days = new List<int>();
        for (var i = 0; i < 7; i++)
        {
            _clock.Now = _clock.Now.AddDays(1);
            // Without this the stamp would still be a day behind the clock and the sign-in would
            // be refused as stale.
            _stamp = _clock.Now.ToUnixTimeMilliseconds();
            days.Add(Send(server, "PHONE_SIGN").GetProperty("signDay").GetInt32());
        }

        // Day 1 was signed before the loop, so seven more days give 2 to 7 and then wrap round to
        // 1.
        Assert.Equal([2, 3, 4, 5, 6, 7, 1], days);
    }

    [Fact]
    public void Draws_past_the_days_cap_are_refused_and_start_again_the_next_day()
    {
        var server = NewServer();
        Assert.Equal([0, 0, ActivityServer.NoDrawsLeft], new[] { Send(server, "PHONE_DRAW"), Send(server, "PHONE_DRAW"), Send(server, "PHONE_DRAW") }.Select(Code));

        _clock.Now = _clock.Now.AddDays(1);
        _stamp = _clock.Now.ToUnixTimeMilliseconds();
        var next = Send(server, "PHONE_DRAW");
        Assert.Equal(0, Code(next));
        // The prize is not fixed, so only the range of its position is checked.
        Assert.InRange(next.GetProperty("pos").GetInt32(), 1, 8);
        // Yesterday's two draws no longer count; the 1 is the draw just made.
        Assert.Equal(1, Send(server, "PHONE_INIT").GetProperty("drawCount").GetInt32());
    }

    [Fact]
    public void Bad_sign_stale_or_repeated_stamp_and_unknown_player_get_their_codes()
    {
        var server = NewServer();
        Assert.Equal(ActivityServer.BadSign, Code(Send(server, "PHONE_INIT", key: "another-key-12345678")));
        // Ten minutes before the last stamp, which is too old even though the signature is right.
        Assert.Equal(ActivityServer.BadRequest, Code(Send(server, "PHONE_INIT", stamp: _stamp - 600_000)));
        Assert.Equal(0, Code(Send(server, "PHONE_INIT", stamp: _stamp + 1)));
        Assert.Equal(ActivityServer.BadRequest, Code(Send(server, "PHONE_INIT", stamp: _stamp + 1)));
        // The counter was not moved by the explicit stamps, so this request carries the stamp just
        // used by the known player; the unknown id must still be what is reported.
        Assert.Equal(ActivityServer.UnknownPlayer, Code(Send(server, "PHONE_INIT", id: "999")));
    }

    [Fact]
    public void Chips_from_draws_and_sign_ins_are_kept_across_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "activity-" + Guid.NewGuid().ToString("N"));
        try
        {
            var server = NewServer(folder);
            var sign = Send(server, "PHONE_SIGN");
            var draw = Send(server, "PHONE_DRAW");
            // The drawn prize varies, so the expected totals are worked out from the replies: a
            // PHONE_CHIP prize is added to the sign-in chips, a RED_PACK_CHIP prize counts as red,
            // and another type adds to neither.
            var phone = sign.GetProperty("rewardNum").GetInt32() + (draw.GetProperty("rewardType").GetString() == "PHONE_CHIP" ? draw.GetProperty("rewardNum").GetInt32() : 0);
            var red = draw.GetProperty("rewardType").GetString() == "RED_PACK_CHIP" ? draw.GetProperty("rewardNum").GetInt32() : 0;

            // A second server on the same folder stands for the restart. NewServer sets the stamp
            // back to the clock, so this request repeats the stamp of the first sign-in and must
            // be answered all the same.
            var init = Send(NewServer(folder), "PHONE_INIT");

            Assert.Equal((phone, red, 1, 1), (init.GetProperty("phoneChip").GetInt32(), init.GetProperty("redPackChip").GetInt32(),
                init.GetProperty("signDay").GetInt32(), init.GetProperty("drawCount").GetInt32()));
        }
        finally
        {
            // The folder is made by the server, not the test; deleting a missing one would throw
            // and hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }
}
