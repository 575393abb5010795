/*
 * Tests the prize wheel and the seven-day sign-in of the activity against an ActivityFixture,
 * which holds the model and records grants and prompts. The wheel tests pass a draw reply in, turn
 * its stop into a cell with CellOf and pay out with End. The sign-in tests set SignDay before the
 * rules are built, call SignEvent and read the day, the grants and the red packet counters back.
 * One of them drives the same rules through the screen's mediator.
 */
using com.brenmoor.Common;
using com.brenmoor.SDK.Activity;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Game.Tests.Time;
using Tarnwick.Game.Tests.UI;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

/// <summary>
/// Shares its collection with DailySignTests, so xUnit does not run the two classes in parallel
/// with each other.
/// </summary>
[Collection(ClockCollection.Name)]
public sealed class ChipLotteryTests
{
    /// <summary>
    /// Cell order of the wheel, counted from 0, while a reply's stop counts from 1: stop 3 is index
    /// 2, a RED_PACK_CHIP.
    /// </summary>
    private static readonly ItemType[] s_wheel =
        [ItemType.PHONE_CHIP, ItemType.Bomb, ItemType.RED_PACK_CHIP, ItemType.ShuaXin, ItemType.PHONE_CHIP, ItemType.Bomb, ItemType.RED_PACK_CHIP, ItemType.ShuaXin];

    /// <summary>
    /// Builds the rules over the fixture with a table of eight rows. An id outside 1 to 8 yields
    /// null, which is how the tests reach a stop off the wheel.
    /// </summary>
    private static ChipLottery Lottery(ActivityFixture f) => new(f.Model, f.Rewards, f.Messages)
    {
        WheelRow = static id => id is >= 1 and <= 8 ? new TableTemplatePhoneDrawShow(0) { ItemType = s_wheel[id - 1] } : null,
    };

    /// <summary>
    /// The cell is the stop less one, so 8 gives 7, and a stop with no row gives -1. The draw is
    /// counted in both cases, but a missing row also leaves one prompt. Nothing is granted yet,
    /// because the payout waits for End.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(8, 7)]
    [InlineData(0, -1)]
    [InlineData(9, -1)]
    public void A_draw_reply_spins_to_its_stop_and_a_stop_off_the_wheel_spins_nowhere(int pos, int cell)
    {
        using var f = new ActivityFixture();
        var lottery = Lottery(f);
        f.Handler.HandleMessage(new GCPhoneDraw { pos = pos, rewardNum = 10 });

        Assert.Equal(cell, lottery.CellOf(new GCPhoneDraw { pos = pos, rewardNum = 10 }));
        Assert.Equal(1, f.Model.phoneDrawCount);
        Assert.Equal(cell < 0 ? ["row 1"] : [], f.Prompts);
        Assert.Empty(f.Grants);
    }

    /// <summary>
    /// Chips take the amount sent: stop 3 with 20 adds 20 red chips to the model and grants no
    /// item. Tools ignore it: stop 2 sends 9 yet grants five of tool 1, and stop 4 five of tool 3.
    /// </summary>
    [Theory]
    [InlineData(3, 20, 0, 20, 0)]
    [InlineData(1, 10, 10, 0, 0)]
    [InlineData(2, 9, 0, 0, 1)]
    [InlineData(4, 9, 0, 0, 3)]
    public void A_stop_grants_its_own_kind_tools_always_five_chips_only_to_the_activity(int pos, int sent, int phone, int red, int toolId)
    {
        using var f = new ActivityFixture();
        var lottery = Lottery(f);
        var cell = lottery.CellOf(new GCPhoneDraw { pos = pos, rewardNum = sent });

        lottery.End(cell);

        Assert.Equal((phone, red), (f.Model.PhoneChip, f.Model.RedChip));
        Assert.Equal(toolId == 0 ? [] : new[] { (toolId, 5) }, f.Grants);
        Assert.Single(f.Prompts);
    }
}

[Collection(ClockCollection.Name)]
public sealed class DailySignTests
{
    /// <summary>
    /// Reads the week from the fixture and drops the report, so a test sees its effects through the
    /// model, the grants and the prompts. The button list, when given, collects each value passed
    /// to DailyButton.
    /// </summary>
    private static DailySign Sign(ActivityFixture f, List<bool>? button = null) => new(f.Model, f.Rewards)
    {
        Rows = static () => ActivityFixture.Week,
        Report = static (_, _) => { },
        DailyButton = b => button?.Add(b),
        Prompt = f.Prompts.Add,
    };

    [Fact]
    public void An_item_day_grants_its_item_once_and_greys_the_button_until_the_next_day()
    {
        using var f = new ActivityFixture();
        var sign = Sign(f);

        sign.SignEvent();
        // The second call falls on the same day and must add neither a grant nor a signed day.
        sign.SignEvent();

        Assert.Equal([(1, 2)], f.Grants);
        Assert.Equal(1, f.Role.SignDay);
        Assert.False(sign.CanSign);
        // Thirteen hours are less than a full day, so signing opens again with the change of date
        // and not 24 hours after the last sign-in.
        f.Advance(TimeSpan.FromHours(13));
        Assert.True(sign.CanSign);
    }

    /// <summary>
    /// With two days signed the third is next, a red day. A packet on offer is opened without a
    /// request; otherwise one is requested, and a refusal leaves SignDay at 2 with one prompt. A
    /// null grant is not equal to false, so the first case expects no prompt.
    /// </summary>
    [Theory]
    [InlineData(true, null, 3, 1, 0)]
    [InlineData(false, true, 3, 0, 1)]
    [InlineData(false, false, 2, 0, 1)]
    public void A_red_day_is_taken_only_with_a_packet_on_offer_or_granted(bool onOffer, bool? granted, int signDay, int opened, int requests)
    {
        using var f = new ActivityFixture(role => role.SignDay = 2);
        f.RedPacket.isHaveRedCash = onOffer;
        f.RedPacket.Grants = granted;

        Sign(f).SignEvent();

        Assert.Equal(signDay, f.Model.SignDay);
        Assert.Equal((opened, requests), (f.RedPacket.Opened, f.RedPacket.Requests));
        Assert.Equal(granted == false ? 1 : 0, f.Prompts.Count);
        Assert.Empty(f.Grants);
    }

    [Fact]
    public void With_every_day_signed_signing_does_nothing_and_the_daily_button_goes()
    {
        var button = new List<bool>();
        // Six signed days leave the seventh, also a red day, so the first call opens a packet and
        // completes the week. The call a day later finds no day left, and the packet count stays
        // at 1.
        using var f = new ActivityFixture(role => role.SignDay = 6);
        var sign = Sign(f, button);
        f.RedPacket.isHaveRedCash = true;

        sign.SignEvent();
        f.Advance(TimeSpan.FromDays(1));
        sign.SignEvent();

        Assert.Equal(7, f.Model.SignDay);
        Assert.Equal([false], button);
        Assert.False(sign.CanSign);
        Assert.Equal(1, f.RedPacket.Opened);
    }

    /// <summary>
    /// The screen's sign button over the rules: a tap signs unless today is signed, also when the last sign-in was
    /// stamped later than the clock now reads (the clock went back), where the button shows as tappable.
    /// </summary>
    [Theory]
    [InlineData(-1, 3)]
    [InlineData(1, 3)]
    [InlineData(0, 2)]
    public void The_sign_button_signs_unless_today_is_signed(int lastSignDaysFromNow, int signDay)
    {
        using var ui = new UIHost();
        using var sounds = ProcessState.UseAudioRows(static _ => null);
        using var f = new ActivityFixture(role => role.SignDay = 2);
        // Sign times are in milliseconds, and 86,400,000 of them make one day, so the cases stamp
        // yesterday, tomorrow and today.
        f.Model.LastSignTime = f.Now + (lastSignDaysFromNow * 86_400_000L);
        var view = new GameObject("Daily", typeof(RectTransform)).AddComponent<DailyUIView>();
        view.Sign = new GameObject("Sign", typeof(RectTransform)).AddComponent<EventTriggerListener>();
        view.Daily = Sign(f);
        f.RedPacket.isHaveRedCash = true;
        var mediator = view.GameObject.AddComponent<DailyUIMediator>();
        mediator.View = view;
        // The mediator needs its View before it is registered, and it is removed again at the end
        // of the test.
        mediator.OnRegister();

        Assert.Equal(signDay == 3, view.Daily.CanSign);
        mediator.OnClick(view.Sign);

        Assert.Equal(signDay, f.Model.SignDay);
        mediator.OnRemove();
    }

    /// <summary>
    /// Red days are 3 and 7, and the tip is the next one less the days signed: 3 - 0 = 3 and 7 - 3
    /// = 4. After day 7 none is left and the result is null.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(3, 4)]
    [InlineData(7, null)]
    public void The_tip_counts_the_days_to_the_next_red_packet(int signDay, int? days)
    {
        using var f = new ActivityFixture(role => role.SignDay = signDay);

        Assert.Equal(days, Sign(f).DaysToNextRed());
    }
}
