/*
 * Checks the activity model's daily draw count, red-packet offer and sign-in day, and how phone
 * requests are signed and replies handled. Each test that needs the model builds an
 * ActivityFixture, with stored role values passed in when they must exist before loading. It then
 * calls the model directly or sends a reply through the fixture's message manager or handler, and
 * reads the result from the model, the role and the recorded prompts. The model, its signals and
 * the clock are process-wide, so the class runs in the clock collection and each fixture is
 * disposed.
 */
using System.Text;
using com.brenmoor.Common;
using com.brenmoor.SDK.Activity;
using com.brenmoor.SDK.Http;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

[Collection(ClockCollection.Name)]
public sealed class ActivityModelTests
{
    [Fact]
    public void A_phone_request_signs_package_level_player_id_and_time_in_that_order_then_the_key()
    {
        var draw = new CGPhoneDraw(7, redPackId: "42", gamePackage: "p", timestamp: 9, md5Key: "KEY");

        // The signed text is "p" + "7" + "42" + "9" + "KEY". This order differs from that of the
        // JSON, where redPackId comes first, so reordering the fields must not reorder the
        // signature.
        Assert.Equal(StringUtils.GetMD5("p7429KEY"), draw.sign);
        Assert.Equal("{\"redPackId\":\"42\",\"gamePackage\":\"p\",\"level\":7,\"timestamp\":9,\"sign\":\"" + draw.sign + "\"}", draw.ToJson());
        Assert.Equal("PHONE_DRAW", draw.path);
    }

    /// <summary>
    /// The RENT row shows that a code of 0 prompts nothing and that only a PHONE_DRAW reply reaches
    /// the draw handler.
    /// </summary>
    public static TheoryData<string, string, string?, bool> Replies => new()
    {
        // type, body, prompt shown, draw handled
        { "PHONE_DRAW", "{\"errorCode\":3,\"pos\":2}", "row 3", false },
        { "PHONE_DRAW", "{\"errorCode\":99}", "not exist code:99", false },
        { "RENT", "{\"errorCode\":0}", null, false },
        { "PHONE_DRAW", "{\"errorCode\":0,\"pos\":2,\"rewardNum\":5}", null, true },

        // An answer that cannot be read (an error page, a cut-off text) is a failed request, not a draw.
        { "PHONE_DRAW", "<html>busy</html>", "Network connection failed!", false },
        { "PHONE_DRAW", "{\"errorCode\":0,\"pos\":2,\"rew", "Network connection failed!", false },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void A_reply_with_an_error_code_prompts_the_table_text_and_reaches_no_handler(string type, string body, string? prompt, bool handled)
    {
        using var f = new ActivityFixture();
        var spins = new List<GCPhoneDraw>();
        Action<GCPhoneDraw> listener = spins.Add;
        // The signal belongs to a singleton, so the listener is removed in the finally block;
        // otherwise it would stay attached for later tests.
        ActivitySignalManager.Instance!.ViewSignalManager.StartChipTurnSignal.AddListener(listener);
        try
        {
            f.Messages.DispatchMessage(new Message(type, Encoding.UTF8.GetBytes(body)));
        }
        finally
        {
            ActivitySignalManager.Instance!.ViewSignalManager.StartChipTurnSignal.RemoveListener(listener);
        }

        Assert.Equal(prompt == null ? [] : new[] { prompt }, f.Prompts);
        Assert.Equal(handled ? 1 : 0, spins.Count);
        // The model's own draw count must rise with the signal, so a refused or unreadable reply
        // costs the player no draw.
        Assert.Equal(handled ? 1 : 0, f.Model.phoneDrawCount);
    }

    [Fact]
    public void Draws_left_count_capped_videos_and_packet_draws_plus_the_free_ones_less_the_draws_made()
    {
        using var f = new ActivityFixture(role =>
        {
            role.ShowVideoCount = 3;
            role.OpenRedPacketCount = 7;
        });
        // Stored counts hold only for the day of this time, so it is set to now before the role is
        // loaded again.
        f.Role.LastGetChouJiangTime = f.Now;
        f.Model.LoadData();
        f.Model.AddDraw();

        // Three videos are capped at 2. Seven packets at 2 per draw give 3, which is also the cap.
        // Adding 1 free draw and taking off the 1 made leaves 5.
        Assert.Equal(2 + 3 + 1 - 1, f.Model.HaveChouJiangTimes);
    }

    [Fact]
    public void The_day_counters_start_again_when_read_on_the_next_local_day()
    {
        using var f = new ActivityFixture();
        f.Model.AddShowVideo();
        f.Model.AddOpenRedPacket();
        f.Model.AddDraw();
        f.Model.AddDraw();
        f.Model.AddDraw();
        // One opened packet is half of what a draw needs and counts as 0. The result is -1: the
        // count is not held at zero when more draws are made than earned.
        Assert.Equal(1 + 0 + 1 - 3, f.Model.HaveChouJiangTimes);

        // The clock starts at noon UTC, so twelve hours reach midnight exactly, the first moment
        // of the next day. Nothing is reloaded; reading the counters is enough to reset them.
        f.Advance(TimeSpan.FromHours(12));

        Assert.Equal((0, 0, 0), (f.Model.ShowVideoCount, f.Model.OpenRedPacketCount, f.Model.phoneDrawCount));
        Assert.Equal(1, f.Model.HaveChouJiangTimes);
        f.Model.AddShowVideo();
        // The role gets 1 and not 2, so the new day's count does not build on yesterday's stored
        // one.
        Assert.Equal(1, f.Role.ShowVideoCount);
    }

    [Fact]
    public void Started_on_a_new_day_the_model_has_no_videos_or_packets_and_the_free_draws()
    {
        using var f = new ActivityFixture(role =>
        {
            role.ShowVideoCount = 2;
            role.OpenRedPacketCount = 4;
            // A time from a day long before the fixture's clock, so the stored 2 videos and 4
            // packets no longer count and only the free draw is left.
            role.LastGetChouJiangTime = 1_700_000_000_000;
        });

        Assert.Equal((0, 0, 1), (f.Model.ShowVideoCount, f.Model.OpenRedPacketCount, f.Model.HaveChouJiangTimes));
    }

    [Fact]
    public void After_a_restart_the_servers_lottery_state_replaces_the_local_zeros()
    {
        using var f = new ActivityFixture();
        var serverNow = f.Now + 60_000;
        f.Handler.HandleMessage(new GCPhoneInit { drawCount = 1, phoneChip = 30, redPackChip = 20, signDay = 2, signMs = f.Now, serverTime = serverNow });

        // The server's one draw uses up the one free draw, so 0 are left.
        Assert.Equal((0, 30, 20, 2), (f.Model.HaveChouJiangTimes, f.Model.PhoneChip, f.Model.RedChip, f.Model.phoneSignDay));
        // The range allows up to a second, as the server clock may run on between being set and
        // being read.
        Assert.InRange(f.Time.ServerTime, serverNow, serverNow + 1000);
        Assert.Equal(1, f.RedPoints);
    }

    [Theory]
    [InlineData(297, 0, true)]
    [InlineData(298, 0, false)]
    [InlineData(10_000, 7, true)]
    public void Red_packets_are_offered_below_the_sign_in_money_less_a_cent_per_red_day_to_come(long balance, int signDay, bool offered)
    {
        // Three red days (2, 3, 7), day 2 taken: two still to come, so the line is 300 - 2 = 298 cents.
        using var f = new ActivityFixture();
        f.Model.SevenDaySource = () => (7, [2, 3, 7]);
        // A signDay of 0 in the data stands for day 2. With day 7 taken no red day is left, and
        // packets are offered even at 10,000 cents, so the money line no longer applies.
        f.Model.SignDay = signDay == 0 ? 2 : signDay;
        f.RedPacket.PlayerMoneyCents = balance;

        Assert.Equal(offered, f.Model.IsCanCheckRed());
    }

    [Fact]
    public void Without_a_positive_packets_per_draw_opened_packets_give_no_draws()
    {
        using var f = new ActivityFixture();
        using var log = new LogLines();
        // Zero packets per draw would be a division by zero. The model must instead count no draws
        // from packets, leaving the 1 free draw, and log an error that names the constant.
        f.Constants.PHONE_EVERYDAY_OPEN_RED_PACKET_NUM = 0;
        f.Model.AddOpenRedPacket();

        Assert.Equal(1, f.Model.HaveChouJiangTimes);
        Assert.Contains(log.Lines, l => l.Type == Tarnwick.Engine.LogType.Error && l.Text.Contains("PHONE_EVERYDAY_OPEN_RED_PACKET_NUM"));
    }

    [Theory]
    [InlineData(-3, 0)]
    [InlineData(4, 4)]
    [InlineData(12, 7)]
    public void The_sign_in_day_is_kept_within_the_table_at_load(int stored, int loaded)
    {
        // The day is clamped to 0 through 7, the length of the fixture's week: -3 becomes 0, 12
        // becomes 7 and 4 is kept.
        using var f = new ActivityFixture(role => role.SignDay = stored);

        Assert.Equal(loaded, f.Model.SignDay);
    }
}
