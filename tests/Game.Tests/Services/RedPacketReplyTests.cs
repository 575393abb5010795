/*
 * Tests how reply bodies become typed objects and how amounts and order times become text.
 * GCBase.Decode fills fields from JSON and flags a body it cannot read, RedPacketMoney formats
 * cents, and CashRecord turns a draw-record reply into display values. None of it needs the engine
 * or the service fixture.
 */
using System.Globalization;
using System.Text;
using com.brenmoor.SDK.RedPacket;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

public sealed class RedPacketReplyTests
{
    private static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void Members_are_read_by_name_missing_ones_keep_defaults_and_extra_ones_are_ignored()
    {
        var info = GCBase.Decode<GCRedPackInfo>(Bytes("{\"redPackTotal\":1234,\"redPackExist\":true,\"unknown\":[1,2],\"id\":\"100001\"}"));
        var bare = GCBase.Decode<GCRedPackInfo>(Bytes("{\"redPackTotal\":7}"));
        // Two values have the wrong JSON type and zero bytes trail the object. Neither spoils the
        // rest: redPackTotal is still read as 99.
        var gain = GCBase.Decode<GCRedPackGain>(Bytes("{\"amount\":\"12\",\"redPackTotal\":99,\"success\":1}\0\0\0\0"));

        Assert.True(info.redPackExist);
        Assert.Equal(1234, info.redPackTotal);
        Assert.Equal("100001", info.id);
        Assert.Null(bare.id);
        Assert.False(bare.IsUnreadable);
        Assert.False(bare.redPackExist);
        Assert.Equal(0, gain.amount);        // a text where a number belongs stays at its default
        Assert.False(gain.success);
        Assert.Equal(99, gain.redPackTotal);
    }

    /// <summary>
    /// The bodies are plain markup, valid JSON of another kind, and an object cut off inside a
    /// literal; IsUnreadable tells them from an object that merely lacks members.
    /// </summary>
    [Theory]
    [InlineData("<html>busy</html>")]
    [InlineData("[1,2,3]")]
    [InlineData("\"text\"")]
    [InlineData("{\"redPackExist\":tru")]
    public void A_body_that_is_not_a_json_object_leaves_every_default(string body)
    {
        var reply = GCBase.Decode<GCRedPackDrawRecord>(Bytes(body));

        Assert.True(reply.IsUnreadable);
        Assert.False(reply.recordExist);
        Assert.False(reply.completed);
        Assert.Equal(0, reply.amount);
        Assert.Null(reply.orderId);
        Assert.Equal(0, reply.createTime);
    }

    [Theory]
    [InlineData(150, "$1.5")]
    [InlineData(1000, "$10")]
    [InlineData(1, "$0.01")]
    [InlineData(0, "$0")]
    [InlineData(10001, "$100.01")]
    [InlineData(2147483647, "$21474836.47")]
    public void Cents_are_shown_as_dollars_without_trailing_zeros_and_without_rounding(long cents, string shown)
    {
        // German formatting writes a decimal comma, so the expected point shows that Format does
        // not follow the current culture.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        Assert.Equal(shown, RedPacketMoney.Format(cents));
    }

    /// <summary>
    /// A createTime of 0 is the Unix epoch in UTC. The zone's offset is added to it, so -5 hours
    /// lands on the previous day at 19:00.
    /// </summary>
    [Theory]
    [InlineData(8, "01/01/1970 08:00:00")]
    [InlineData(0, "01/01/1970 00:00:00")]
    [InlineData(-5, "12/31/1969 19:00:00")]
    public void The_order_time_is_shown_in_the_machines_time_zone(int offsetHours, string shown)
    {
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(offsetHours), "test", "test");
        var record = CashRecord.From(
            new GCRedPackDrawRecord { recordExist = true, completed = true, amount = 10000, orderId = "o-1", createTime = 0 },
            zone,
            CultureInfo.InvariantCulture);

        Assert.Equal(shown, record.cashDate);
        Assert.Equal(("o-1", 10000, true), (record.cashID, record.cashNum, record.isShenHe));
    }

    [Fact]
    public void An_order_time_outside_the_calendar_does_not_fail()
    {
        // No date can hold this value, so the text falls back to the epoch instead of an
        // exception.
        Assert.Equal("01/01/1970 00:00:00", CashRecord.FormatCreateTime(long.MaxValue, TimeZoneInfo.Utc, CultureInfo.InvariantCulture));
    }
}
