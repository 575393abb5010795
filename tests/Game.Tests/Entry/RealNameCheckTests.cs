/*
 * Covers the real-name check from the query text to the stored result. The first test builds a
 * query from fixed inputs; the others send through EntryFixture, whose getter records the URL and
 * holds the request until the test answers it. After an answer they look at the callback, the
 * prompt, the running flag, the log and the record read back from the store. A check stays running
 * from Send until its reply, and that is what blocks a second one.
 */
using System.Security.Cryptography;
using System.Text;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other, so the tests here take
/// turns with the rest of the clock collection.
/// </summary>
[Collection(ClockCollection.Name)]
public sealed class RealNameCheckTests
{
    private const string Name = "张三";

    /// <summary>
    /// Recomputes the signature independently of the code under test: MD5 over the UTF-8 bytes, as
    /// lower-case hex.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void The_query_carries_whole_seconds_of_one_reading_in_order_with_the_name_encoded()
    {
        var number = EntryFixture.Number("19900101");
        var query = RealNameCheck.Query(1_700_000_123_456, 12, Name, number, "k");

        // The signed text joins timestamp, number, game id, user id and key with no separators, so
        // their order matters. The timestamp is the millisecond reading divided by 1000 and cut:
        // 1700000123456 gives 1700000123.
        var sign = Md5("1700000123" + number + "12" + "1700000123456" + "k");
        Assert.Equal("timestamp=1700000123&userid=1700000123456&gameid=12&name=%E5%BC%A0%E4%B8%89&idcard=" + number + "&sign=" + sign, query);
    }

    [Fact]
    public void The_request_goes_to_the_endpoint_with_the_clock_reading()
    {
        using var f = new EntryFixture();
        var number = EntryFixture.Number("19900101");
        f.Check.Send(Name, number, _ => { });

        var url = Assert.Single(f.Getter.Urls);
        // The values stay percent-encoded here, which does not matter because the name is not
        // looked at again.
        var query = new Uri(url).Query.TrimStart('?').Split('&').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.StartsWith(EntryFixture.Api + "local.faceid.php?", url);
        Assert.Equal(f.Time.GetUtcNow().ToUnixTimeMilliseconds().ToString(), query["userid"]);
        // Deriving the timestamp from the sent userid proves that both come from a single clock
        // reading; two readings could fall on either side of a second.
        Assert.Equal((long.Parse(query["userid"]) / 1000).ToString(), query["timestamp"]);
        Assert.Equal(Md5(query["timestamp"] + number + "12" + query["userid"] + EntryFixture.Key), query["sign"]);
    }

    /// <summary>
    /// The prompt depends on how far the reply gets: no answer, a status of 500 or an empty body is
    /// Unreachable, a body without a code is a system error, and an unlisted code such as 42 falls
    /// back to the general failure text.
    /// </summary>
    [Theory]
    [InlineData(true, 200, "ok:1", true, RealNameCheck.Verified)]
    [InlineData(true, 200, "ok:0", false, "Authentication failed")]
    [InlineData(true, 200, "fail:6", false, "Invalid signature")]
    [InlineData(true, 200, "fail:3", false, "Time stamp has expired")]
    [InlineData(true, 200, "fail:42", false, "Authentication failed")]
    [InlineData(true, 200, "ok", false, "The system is abnormal and the update operation failed")]
    [InlineData(true, 200, "", false, RealNameCheck.Unreachable)]
    [InlineData(true, 500, "ok:1", false, RealNameCheck.Unreachable)]
    [InlineData(false, 0, null, false, RealNameCheck.Unreachable)]
    public void Each_reply_is_answered_once_and_only_ok_1_stores_the_player(bool answered, long status, string? body, bool outcome, string prompt)
    {
        using var f = new EntryFixture();
        using var log = new LogLines();
        var number = EntryFixture.Number("19900101");
        var answers = new List<bool>();
        f.Check.Send(Name, number, answers.Add);
        Assert.True(f.Check.IsRunning);
        f.Getter.Answer(new TextReply(answered, status, body));

        Assert.Equal([outcome], answers);
        Assert.Equal([prompt], f.Screens.Prompts);
        Assert.False(f.Check.IsRunning);
        // The name, the id number and the endpoint must stay out of the log whatever the outcome.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(Name) || l.Text.Contains(number) || l.Text.Contains("faceid"));

        // Restarting the store and reading through a new GameRecord shows what was really
        // persisted, not what an earlier object still holds in memory.
        f.Store.Restart();
        var stored = new GameRecord().System;
        Assert.Equal(outcome ? (Name, number) : ("", ""), (stored.Name, stored.IdCard));
        if (outcome)
        {
            // The number reads back correctly above, yet must not appear as plain text in the raw
            // store; the next check does the same for the percent-encoded name.
            Assert.DoesNotContain(number, f.Store.StoreText);
            Assert.DoesNotContain("%E5%BC%A0", f.Store.StoreText);
        }
    }

    [Fact]
    public void A_second_check_while_one_runs_sends_nothing()
    {
        using var f = new EntryFixture();
        var answers = new List<bool>();
        f.Check.Send(Name, EntryFixture.Number("19900101"), answers.Add);
        f.Check.Send(Name, EntryFixture.Number("19900101"), answers.Add);
        Assert.Single(f.Getter.Urls);

        // The reply ends the first check, so the third Send goes out as the second URL. The
        // refused Send never calls its callback and the third is still unanswered, which leaves a
        // single false in the list.
        f.Getter.Answer(new TextReply(true, 200, "fail:1"));
        f.Check.Send(Name, EntryFixture.Number("19900101"), answers.Add);
        Assert.Equal(2, f.Getter.Urls.Count);
        Assert.Equal([false], answers);
    }
}
