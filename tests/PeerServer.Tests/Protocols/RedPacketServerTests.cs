/*
 * Drives RedPacketServer directly, without HTTP, using the game's own signed request classes.
 * Plain and Draw build requests, Body encodes them and Send passes them to Handle and parses the
 * reply. The clock stands still unless a test moves it, while _stamp grows with each request so
 * that none looks like a replay. Tests that give a data folder start a second server on it to see
 * what was saved.
 */
using System.Text;
using System.Text.Json;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.PeerServer.Protocols;
using Xunit;

namespace Tarnwick.PeerServer.Tests.Protocols;

/// <summary>
/// Time moves only when a test sets Now. Only the UTC reading is replaced; timers and elapsed-time
/// stamps keep the base class's behaviour.
/// </summary>
public sealed class FixedClock : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 12, 27, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

public sealed class RedPacketServerTests
{
    private const string Key = "PeerTestSignKey12345";
    private const string Id = "device-1-com.brenmoor.tarnwick";

    private readonly FixedClock _clock = new();
    /// <summary>
    /// The last time stamp issued, in milliseconds. It must differ between requests to one path,
    /// because a repeated one is refused.
    /// </summary>
    private long _stamp;

    /// <summary>
    /// Restarts _stamp from the clock, so a second server made in the same test is sent time stamps
    /// that an earlier one may have seen.
    /// </summary>
    private RedPacketServer NewServer(string? folder = null, PeerScript rand = PeerScript.Normal)
    {
        var options = new PeerOptions { RedPacketSignKey = Key, Clock = _clock, DataFolder = folder, DrawCompletedAfter = TimeSpan.FromSeconds(10) };
        options.Scripts["redPackRand"] = rand;
        _stamp = _clock.Now.ToUnixTimeMilliseconds();
        return new RedPacketServer(options);
    }

    /// <summary>
    /// Four zero bytes follow the JSON, as in the malformed body that is written by hand further
    /// down.
    /// </summary>
    private static byte[] Body(CGBase request) => [.. Encoding.UTF8.GetBytes(request.ToJson()), 0, 0, 0, 0];

    /// <summary>
    /// A refusal without text gives a default JsonElement, on which GetProperty throws, so tests of
    /// refusals should read only the status.
    /// </summary>
    private (int Status, JsonElement Reply) Send(RedPacketServer server, CGBase request)
    {
        var (status, text) = server.Handle(request.path, Body(request));
        return (status, text == null ? default : JsonDocument.Parse(text).RootElement.Clone());
    }

    /// <summary>
    /// An explicit stamp is used as it is and leaves _stamp alone. A path not listed becomes a
    /// draw-record request.
    /// </summary>
    private CGBase Plain(string path, string? key = null, long? stamp = null)
    {
        var ts = stamp ?? ++_stamp;
        return path switch
        {
            "redPackInfo" => new CGRedPackInfo(Id, "com.brenmoor.tarnwick", ts, key ?? Key),
            "redPackRand" => new CGRedPackRand(Id, "com.brenmoor.tarnwick", ts, key ?? Key),
            "redPackGain" => new CGRedPackGain(Id, "com.brenmoor.tarnwick", ts, key ?? Key),
            _ => new CGRedPackDrawRecord(Id, "com.brenmoor.tarnwick", ts, key ?? Key),
        };
    }

    private CGRedPackDraw Draw(int amount, string account = "acct") =>
        new(amount, account, "Ana Lima", "5511999999999", Id, "com.brenmoor.tarnwick", ++_stamp, Key);

    /// <summary>
    /// Repeats offer and opening until the balance in the reply reaches the target, and returns
    /// that balance, which may be higher. With openings of at most 9,999, reaching 10,000 from zero
    /// takes at least two rounds. The server must make offers: under NoOffer the total stays 0 and
    /// the loop would not end.
    /// </summary>
    private int EarnAtLeast(RedPacketServer server, int cents)
    {
        var total = 0;
        while (total < cents)
        {
            Send(server, Plain("redPackRand"));
            total = Send(server, Plain("redPackGain")).Reply.GetProperty("redPackTotal").GetInt32();
        }

        return total;
    }

    [Fact]
    public void A_player_is_offered_a_packet_opens_it_once_cashes_out_and_sees_the_order_paid_later()
    {
        var server = NewServer();

        var info = Send(server, Plain("redPackInfo")).Reply;
        Assert.Equal("100001", info.GetProperty("id").GetString());
        Assert.Equal(0, info.GetProperty("redPackTotal").GetInt32());
        Assert.False(info.GetProperty("redPackExist").GetBoolean());

        var offer = Send(server, Plain("redPackRand")).Reply;
        Assert.True(offer.GetProperty("redPackExist").GetBoolean());
        var gain = Send(server, Plain("redPackGain")).Reply;
        var granted = gain.GetProperty("amount").GetInt32();
        Assert.InRange(granted, 1, 9999);
        Assert.Equal(granted, gain.GetProperty("redPackTotal").GetInt32());

        // Opening again without a new offer repeats the earlier answer and adds nothing: a grant
        // of 250 gives amount 250 and total 250 again, not 500.
        var again = Send(server, Plain("redPackGain")).Reply;
        Assert.Equal(granted, again.GetProperty("amount").GetInt32());
        Assert.Equal(granted, again.GetProperty("redPackTotal").GetInt32());

        var balance = EarnAtLeast(server, 10_000);
        var draw = Send(server, Draw(10_000)).Reply;
        Assert.True(draw.GetProperty("success").GetBoolean());
        // Compared with the balance EarnAtLeast returned, since the grants vary and only the
        // difference is known.
        Assert.Equal(balance - 10_000, draw.GetProperty("redPackTotal").GetInt32());
        var orderId = draw.GetProperty("orderId").GetString();

        var record = Send(server, Plain("redPackDrawRecord")).Reply;
        Assert.Equal((true, false, 10_000, orderId), (record.GetProperty("recordExist").GetBoolean(), record.GetProperty("completed").GetBoolean(),
            record.GetProperty("amount").GetInt32(), record.GetProperty("orderId").GetString()));
        // One second more than the DrawCompletedAfter of NewServer. The record just read was not
        // yet completed, so only the passing of time changes it.
        _clock.Now += TimeSpan.FromSeconds(11);
        Assert.True(Send(server, Plain("redPackDrawRecord", stamp: _clock.Now.ToUnixTimeMilliseconds())).Reply.GetProperty("completed").GetBoolean());
    }

    [Fact]
    public void Bad_signs_stale_or_future_times_and_replays_are_refused()
    {
        var server = NewServer();
        // Kept in a variable so that the very same request, with the same time stamp and sign, can
        // be sent twice.
        var first = Plain("redPackInfo");

        Assert.Equal(200, Send(server, first).Status);
        Assert.Equal(403, Send(server, first).Status);
        Assert.Equal(403, Send(server, Plain("redPackInfo", key: "SomeOtherKey00000000")).Status);
        // Six minutes off in either direction is refused, although the sign is correct.
        Assert.Equal(403, Send(server, Plain("redPackInfo", stamp: _clock.Now.AddMinutes(-6).ToUnixTimeMilliseconds())).Status);
        Assert.Equal(403, Send(server, Plain("redPackInfo", stamp: _clock.Now.AddMinutes(6).ToUnixTimeMilliseconds())).Status);

        // The same time stamp on another path is no replay.
        Assert.Equal(200, Send(server, Plain("redPackGain", stamp: ((CGPlainRequest)first).timestamp)).Status);
        // A body that can't be read is answered with 400, apart from the 403 for a readable
        // request that is refused.
        Assert.Equal(400, server.Handle("redPackInfo", Encoding.UTF8.GetBytes("not json\0\0\0\0")).Status);
    }

    [Fact]
    public void A_tampered_amount_breaks_the_sign()
    {
        var server = NewServer();
        // The amount changes after signing, so the sign still belongs to 10000. The replacement
        // depends on how ToJson writes the field: without a match the request would stay valid and
        // the test would fail.
        var text = Encoding.UTF8.GetString(Body(Draw(10_000))).Replace("\"amount\":10000", "\"amount\":99999", StringComparison.Ordinal);

        Assert.Equal(403, server.Handle("redPackDraw", Encoding.UTF8.GetBytes(text)).Status);
    }

    /// <summary>
    /// The first row is one below the minimum and the second lacks only the account. In the third
    /// the amount exceeds any balance reached here: EarnAtLeast stops at 9,999 + 9,999 = 19,998 at
    /// the latest.
    /// </summary>
    [Theory]
    [InlineData(9_999, "acct")]
    [InlineData(10_000, "")]
    [InlineData(1_000_000, "acct")]
    public void A_cash_out_below_the_minimum_over_the_balance_or_without_a_payee_fails_and_keeps_the_balance(int amount, string account)
    {
        var server = NewServer();
        var balance = EarnAtLeast(server, 10_000);

        var draw = Send(server, Draw(amount, account)).Reply;

        Assert.False(draw.GetProperty("success").GetBoolean());
        Assert.Equal(balance, draw.GetProperty("redPackTotal").GetInt32());
        // A failed cash-out must not leave an order behind either.
        Assert.False(Send(server, Plain("redPackDrawRecord")).Reply.GetProperty("recordExist").GetBoolean());
    }

    [Fact]
    public void Without_an_offer_an_opening_grants_nothing()
    {
        var server = NewServer(rand: PeerScript.NoOffer);

        Assert.False(Send(server, Plain("redPackRand")).Reply.GetProperty("redPackExist").GetBoolean());
        var gain = Send(server, Plain("redPackGain")).Reply;

        // The opening is still answered with a full reply; the failure shows in its fields and not
        // as a refusal.
        Assert.Equal((false, 0, 0), (gain.GetProperty("success").GetBoolean(), gain.GetProperty("amount").GetInt32(), gain.GetProperty("redPackTotal").GetInt32()));
    }

    /// <summary>
    /// The rows are cut-off JSON, JSON that isn't an object, and an empty file. "fifo" is not
    /// content but asks for a named pipe in place of the file.
    /// </summary>
    [Theory]
    [InlineData("{\"broken")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("fifo")]
    public void A_damaged_accounts_file_is_kept_aside_and_the_accounts_start_afresh(string damaged)
    {
        var folder = Path.Combine(Path.GetTempPath(), "peer-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, RedPacketProtocol.StateFileName);
            if (damaged == "fifo" && !OperatingSystem.IsLinux())
            {
                return; // FIFOs as Linux has them
            }

            if (damaged == "fifo")
            {
                // Nobody writes into it: opening it to read would wait for good.
                using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path])!;
                // The pipe must exist before the server looks for its file.
                mkfifo.WaitForExit();
            }
            else
            {
                File.WriteAllText(path, damaged);
            }

            var server = NewServer(folder);
            // An offer and an opening give the new server an account to save under the usual file
            // name, beside the damaged one.
            Send(server, Plain("redPackRand"));
            Send(server, Plain("redPackGain"));

            // Lists entries of any kind and not just regular files, and requires exactly one, so
            // the damage is set aside once.
            var aside = Assert.Single(Directory.GetFileSystemEntries(folder, RedPacketProtocol.StateFileName + ".corrupt-*"));
            if (damaged != "fifo")
            {
                Assert.Equal(damaged, File.ReadAllText(aside));
            }

            Assert.Equal("100001", Send(NewServer(folder), Plain("redPackInfo")).Reply.GetProperty("id").GetString());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Accounts_survive_a_restart_in_the_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "peer-" + Guid.NewGuid().ToString("N"));
        try
        {
            var server = NewServer(folder);
            Send(server, Plain("redPackRand"));
            var total = Send(server, Plain("redPackGain")).Reply.GetProperty("redPackTotal").GetInt32();

            var info = Send(NewServer(folder), Plain("redPackInfo")).Reply;

            // The balance is what proves the reload: a fresh account is also numbered 100001 but
            // has a total of 0, while an opening grants at least 1.
            Assert.Equal(total, info.GetProperty("redPackTotal").GetInt32());
            Assert.Equal("100001", info.GetProperty("id").GetString());
            Assert.DoesNotContain(Key, File.ReadAllText(Path.Combine(folder, RedPacketProtocol.StateFileName)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
