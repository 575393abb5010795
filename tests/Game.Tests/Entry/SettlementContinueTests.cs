/*
 * Tests what the continue button does after a level: show an interstitial first, go on at once, or
 * open the stamina offer. A fake ad gate sets whether an ad is ready, whether it shows and how
 * often its callback fires, while counters record how often the continue and offer actions run.
 * The shared rule is that one press continues at most once, however the callback and the return
 * value of Show combine.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

public sealed class SettlementContinueTests
{
    /// <summary>
    /// Show runs the callback the given number of times before it returns, and keeps it in Held so
    /// that a test can also fire it late.
    /// </summary>
    private sealed class Ads(bool ready, bool shows, int callbacks) : IInterstitialGate
    {
        public Action? Held;

        public int Shown;

        public bool Ready() => ready;

        public bool Show(Action end)
        {
            Shown++;
            Held = end;
            for (var i = 0; i < callbacks; i++)
            {
                end();
            }

            return shows;
        }
    }

    [Theory]
    [InlineData(8, true, 0, 1)] // no interstitial before stage 9
    [InlineData(9, false, 0, 1)] // none ready: at once
    [InlineData(9, true, 2, 1)] // the callback twice: once
    [InlineData(9, true, 0, 0)] // waits for the callback
    public void The_continue_runs_once_after_the_ad_or_at_once(int stage, bool ready, int callbacks, int continued)
    {
        var ads = new Ads(ready, shows: true, callbacks);
        var runs = 0;
        // The second argument of Press is the stamina; with 3 left the offer must not open, so its
        // action throws.
        new SettlementContinue(ads, () => runs++, () => throw new InvalidOperationException("no offer with stamina")).Press(stage, 3);
        Assert.Equal(continued, runs);
        Assert.Equal(stage > 8 && ready ? 1 : 0, ads.Shown);
        if (ads.Held != null)
        {
            // A late callback brings a waiting press from 0 to 1 and must leave a press that has
            // already continued at 1.
            ads.Held();
            Assert.Equal(1, runs);
        }
    }

    [Fact]
    public void An_ad_that_did_not_show_after_its_callback_still_continues_once_and_no_facade_continues_at_once()
    {
        // Both presses share the counter, so 2 means one run each. In the first, the callback and
        // the false result of Show are each a reason to continue, and together they must still
        // count once.
        var runs = 0;
        new SettlementContinue(new Ads(true, shows: false, callbacks: 1), () => runs++, () => { }).Press(9, 1);
        new SettlementContinue(null, () => runs++, () => { }).Press(9, 1);
        Assert.Equal(2, runs);
    }

    [Fact]
    public void Without_stamina_the_offer_opens_and_nothing_is_spent()
    {
        var (runs, offers) = (0, 0);
        // The ad is ready and would call back at once, so a zero run count shows that the stamina
        // test comes before the continue.
        new SettlementContinue(new Ads(true, true, 1), () => runs++, () => offers++).Press(9, 0);
        Assert.Equal((0, 1), (runs, offers));
    }
}
