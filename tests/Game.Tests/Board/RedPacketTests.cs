/*
 * Drives RedPacketCountdown on a board with a fake red-packet service, a clock moved by hand and a
 * list of delayed actions. The cycle runs from a countdown to a drop decision, then to a bomb on
 * the board, and back to a countdown if the bomb is lost without its envelope. The tests enter
 * that loop at different points and look at the running countdown, the boosters on the board and
 * the service's counters. The last part also covers LocalRedPacketOffer, which needs no board.
 */
using Xunit;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The red-packet countdown, its drop decision, and a red-packet bomb that leaves without its envelope.</summary>
public sealed class RedPacketTests
{
    /// <summary>
    /// Holds the board and the cycle under test. Tutorial, Success, Failed and Now reach the cycle
    /// and its countdowns through lambdas, so a test can change them after construction and the
    /// next read sees the new value.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly BoardFixture F;
        public readonly FakeRedPacket Service = new();
        public readonly CountDownTimeManager Countdowns;
        public readonly List<Action> Delayed = new();
        public readonly RedPacketCountdown Cycle;
        public bool Tutorial;
        public int Success = 30;
        public int Failed = 20;
        public double Now;

        /// <summary>
        /// At the default of -300 a dropped bomb comes to rest on the tray; the fell-off case
        /// passes 0 so that it misses.
        /// </summary>
        public Rig(float emitterX = -300)
        {
            F = new BoardFixture(maxBalls: -1, emitters: BoardFixture.Emitter("E", emitterX, 100));
            F.Start();
            F.Settle(90);
            Countdowns = new CountDownTimeManager(() => Now);
            Cycle = new RedPacketCountdown(Service, () => F.Board, () => Success, () => Failed, () => Tutorial, Countdowns, (a, _) => Delayed.Add(a));
            Cycle.Watch();
        }

        public bool Counting => Countdowns.IsTimeCalcKeyExist(RedPacketCountdown.CountDownKey);

        /// <summary>
        /// Throws when no countdown runs, because Single needs exactly one match, so check Counting
        /// first.
        /// </summary>
        public float CountdownSeconds => Countdowns.TimeCalcList.Single(c => c.key == RedPacketCountdown.CountDownKey).OverTimeDuration;

        public Booster[] Boosters => F.Board.BoosterLayer!.GetComponentsInChildren<Booster>(false);

        /// <summary>
        /// Copies and clears the list before running it, so an action that schedules another one
        /// adds to the next round instead of changing the list being walked.
        /// </summary>
        public void RunDelayed()
        {
            var now = Delayed.ToList();
            Delayed.Clear();
            now.ForEach(a => a());
        }

        /// <summary>A dropped red-packet bomb resting on the tray, tappable.</summary>
        public Booster DropAndLand()
        {
            F.Board.RedPackageBomb();
            F.Settle(120);
            return Boosters.Single();
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// What the drop decision finds: a bomb already there, an offer held back by the tutorial or an
    /// open dialog, an offer free to drop, or no offer at first.
    /// </summary>
    public enum Decision
    {
        BombPresent,
        OfferInTutorial,
        OfferWithDialog,
        Offer,
        NoOfferThenOffer,
        NoOfferStill,
    }

    /// <summary>
    /// The last value is compared only when a countdown is expected, so the zeros are fillers. A
    /// blocked offer waits the 30 of Success, while a second look without an offer waits 5.
    /// </summary>
    [Theory]
    [InlineData(Decision.BombPresent, 1, false, 0)]
    [InlineData(Decision.OfferInTutorial, 0, true, 30)]
    [InlineData(Decision.OfferWithDialog, 0, true, 30)]
    [InlineData(Decision.Offer, 1, false, 0)]
    [InlineData(Decision.NoOfferThenOffer, 1, false, 0)]
    [InlineData(Decision.NoOfferStill, 0, true, 5)]
    public void The_drop_decision_drops_at_most_one_bomb_and_otherwise_counts_down_again(Decision d, int bombs, bool counting, float seconds)
    {
        using var r = new Rig();
        r.Service.isHaveRedCash = d is not (Decision.NoOfferThenOffer or Decision.NoOfferStill);
        r.Tutorial = d == Decision.OfferInTutorial;
        r.Service.MaskShown = d == Decision.OfferWithDialog;
        if (d == Decision.BombPresent)
        {
            r.F.Board.RedPackageBomb();
        }

        r.Cycle.RedPackageBomb();
        // Without an offer the decision asks the service once and leaves a second look in Delayed;
        // with one in hand it asks nothing.
        Assert.Equal(d is Decision.NoOfferThenOffer or Decision.NoOfferStill ? 1 : 0, r.Service.Checks);
        // Lets the offer arrive between the request and the second look, which RunDelayed then
        // performs.
        r.Service.isHaveRedCash |= d == Decision.NoOfferThenOffer;
        r.RunDelayed();
        r.F.Settle(1);

        Assert.Equal(bombs, r.Boosters.Length);
        Assert.All(r.Boosters, b => Assert.True(b.isRedPackage));
        Assert.Equal(counting, r.Counting);
        if (counting)
        {
            Assert.Equal(seconds, r.CountdownSeconds);
        }
    }

    /// <summary>
    /// Times below one second are raised to one: 0 and -1 both give 1, while 30 stays 30.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(0, 1)]
    [InlineData(-1, 1)]
    public void A_countdown_lasts_at_least_a_second_so_the_tutorial_never_restarts_it_within_one_call(int time, float seconds)
    {
        using var r = new Rig();
        r.Service.isHaveRedCash = true;
        r.Tutorial = true;
        r.Success = time;

        r.Cycle.StartRedPackageCountDown();

        Assert.Equal(seconds, r.CountdownSeconds);
        Assert.Empty(r.Boosters);
        // Moves the clock 1.5 s past the end, to 2.5 for a one-second countdown. The tutorial
        // holds back the drop, so after a single tick a countdown must be running and no bomb may
        // exist.
        r.Now += seconds + 1.5;
        r.Countdowns.Tick(1.5f);
        Assert.True(r.Counting);
        Assert.Empty(r.Boosters);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    public void Review_mode_or_refused_red_packets_start_no_countdown(bool review, bool refused, bool hidden)
    {
        using var r = new Rig();
        r.Service.IsNextVersion = review;
        r.Service.IsCanCheckRed = !refused;

        r.Cycle.StartRedPackageCountDown();

        Assert.Equal(!review && !refused, r.Counting);
        // The button is hidden on refusal alone: the review row gives true && false, so false, and
        // the refused row gives true.
        Assert.Equal(hidden && refused, r.Service.HiddenGetAD);
    }

    public enum Loss
    {
        FellOff,
        BoardReset,
        BlastedPlain,
        BlastedUnderDialog,
        OpenFailed,
    }

    [Theory]
    [InlineData(Loss.FellOff)]
    [InlineData(Loss.BoardReset)]
    [InlineData(Loss.BlastedPlain)]
    [InlineData(Loss.BlastedUnderDialog)]
    [InlineData(Loss.OpenFailed)]
    public void A_red_packet_bomb_that_leaves_without_opening_its_envelope_starts_a_new_countdown(Loss loss)
    {
        // The fell-off case differs only in where the bomb drops, which is why its switch branch
        // does nothing.
        using var r = new Rig(loss == Loss.FellOff ? 0 : -300);
        r.Service.isHaveRedCash = true;
        r.F.Board.RedPackageBomb();
        r.F.Settle(1);
        // No countdown runs while the bomb is on the board, so one seen later must come from its
        // loss.
        Assert.False(r.Counting);
        var bomb = r.Boosters.Single();
        switch (loss)
        {
            case Loss.FellOff:
                break;
            case Loss.BoardReset:
                // Starting the board again takes the resting bomb away with the old stage.
                r.F.Start();
                break;
            case Loss.BlastedPlain:
                r.F.Settle(120);
                r.Service.isHaveRedCash = false;
                // With the offer gone, the refresh makes the bomb plain before it is blasted, so
                // no envelope is due.
                r.Cycle.Refresh(new RedPacketButtonParameter(true, true));
                Assert.False(bomb.isRedPackage);
                Assert.True(bomb.Bomb());
                break;
            case Loss.BlastedUnderDialog:
                r.F.Settle(120);
                r.Service.MaskShown = true;
                Assert.True(bomb.Bomb());
                break;
            case Loss.OpenFailed:
                r.F.Settle(120);
                r.Service.Throws = true;
                Assert.True(bomb.Bomb());
                break;
        }

        Assert.True(r.F.Host.Host.StepUntil(() => r.Counting, 600), "no new countdown");
        Assert.Equal(0, r.Service.Opened);
        // Errors that mention the envelope are let through, since the failed opening may log one;
        // any other error fails the test.
        Assert.DoesNotContain(r.F.Errors, e => !e.Contains("envelope", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opened_envelope_starts_nothing_until_it_closes_and_a_second_drop_waits_for_the_first_bomb()
    {
        using var r = new Rig();
        r.Service.isHaveRedCash = true;
        var bomb = r.DropAndLand();
        // The first bomb is still on the board, so this drop must add nothing.
        r.F.Board.RedPackageBomb();
        r.F.Settle(1);
        Assert.Single(r.Boosters);

        Assert.True(bomb.Bomb());
        r.F.Settle(120);

        Assert.Equal(1, r.Service.Opened);
        // The envelope opened and has not been closed here, so the next countdown has to wait.
        Assert.False(r.Counting);
        Assert.Empty(r.Boosters);
    }

    [Fact]
    public void An_offer_gone_turns_the_bomb_plain_and_one_returning_turns_it_back_leaving_plain_boosters_alone()
    {
        using var r = new Rig();
        r.Service.isHaveRedCash = true;
        var bomb = r.DropAndLand();
        // A control booster, announced to the board like any other, that must come through both
        // refreshes unchanged.
        var plain = Booster.Generate(1, Booster.Type.Bomb, new System.Numerics.Vector3(300, -500, 0), r.F.Board.BoosterLayer!.Transform)!;
        r.F.Board.OnBoosterGenerated(plain);

        r.Service.isHaveRedCash = false;
        // Both refreshes pass the same default argument and end differently, so the outcome
        // follows the service's isHaveRedCash.
        r.Cycle.Refresh(default);
        // The two flags swap: isCancelRedPackage marks a bomb that lost its offer and may regain
        // it. The plain booster has neither flag, which keeps it from being turned.
        Assert.Equal((false, true), (bomb.isRedPackage, bomb.isCancelRedPackage));
        Assert.False(r.F.Board.IsExistRedPackage());

        r.Service.isHaveRedCash = true;
        r.Cycle.Refresh(default);
        Assert.Equal((true, false), (bomb.isRedPackage, bomb.isCancelRedPackage));
        Assert.Equal((false, false), (plain.isRedPackage, plain.isCancelRedPackage));
    }

    [Fact]
    public void The_desktop_offer_appears_when_checked_and_its_placeholder_envelope_closes_at_once_ending_the_offer()
    {
        var offer = new LocalRedPacketOffer();
        var closed = 0;
        offer.EnvelopeClosed += () => closed++;
        Assert.False(offer.isHaveRedCash);

        offer.CheckRedPackage();
        Assert.True(offer.isHaveRedCash);
        // The placeholder opens and closes inside this call, so the closed event has already fired
        // once when it returns.
        Assert.True(offer.GetADHandler(1));

        Assert.Equal((1, false, false), (closed, offer.MaskShown, offer.isHaveRedCash));
        // Closing again with no envelope open must not raise the event a second time.
        offer.CloseRedEnvelope();
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_landed_red_packet_bomb_is_tapped_through_the_pointer_and_opens_its_envelope()
    {
        using var r = new Rig();
        r.Service.isHaveRedCash = true;
        var bomb = r.DropAndLand();

        // Goes through the host's pointer at the bomb's world position instead of calling Bomb
        // directly, so hit testing is covered too.
        r.F.Host.Tap(Tarnwick.LevelCheck.PlayfieldHost.WorldOf(bomb));
        r.F.Settle(60);

        Assert.False(bomb.IsAlive);
        Assert.Equal(1, r.Service.Opened);
    }
}
