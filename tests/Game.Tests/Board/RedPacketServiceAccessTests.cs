/*
 * Runs RedPacketServiceAccess, through which the board reaches red packets, against the service
 * that RedPacketFixture sets up. One test varies whether the service was started and holds an
 * offer; the other follows a check, an offer and an envelope from opening to closing. The hint
 * flags are static on RedPacket, so they are shared state and not part of the access object.
 */
using Xunit;
using com.brenmoor.MainLogic;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Game.Tests.Services;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The board's red packet through the real red-packet service.</summary>
public sealed class RedPacketServiceAccessTests
{
    /// <summary>
    /// In the middle row the service runs without an offer: isHaveRedCash is false, yet the
    /// envelope opens and raises the mask. Opening therefore hangs on the service being started,
    /// not on the cash.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(true, true, true, true)]
    public void The_offer_and_the_bomb_envelope_come_from_the_service_and_nothing_without_it(bool started, bool offer, bool cash, bool opens)
    {
        using var f = new RedPacketFixture(init: started);
        var access = new RedPacketServiceAccess();
        if (started)
        {
            f.Info();
            if (offer)
            {
                // The countdown asks without the hint, so the offer lights the button and opens nothing.
                RedPacket.NextRedPackageIsHint = false;
                f.Offer();
            }
        }

        Assert.Equal(cash, access.isHaveRedCash);
        Assert.False(access.MaskShown);
        Assert.Equal(opens, access.GetADHandler(RedPacketServiceAccess.BombEnvelope));
        Assert.Equal(opens, access.MaskShown);
    }

    [Fact]
    public void The_checks_go_through_the_gated_facade_and_closing_the_envelope_clears_the_mask()
    {
        using var f = new RedPacketFixture();
        f.Info();
        var access = new RedPacketServiceAccess();

        f.Clock.RealTimeSeconds += 5;
        access.ClearNextHint(true);
        access.CheckRedPackage();
        Assert.Equal(1, f.Count(CGRedPackRand.Path));
        Assert.False(RedPacket.NextRedPackageIsHint);
        Assert.False(RedPacket.NextRedPackageIsHintAudio);

        f.Offer();
        Assert.True(access.GetADHandler(RedPacketServiceAccess.BombEnvelope));
        access.CloseRedEnvelope();
        Assert.False(access.MaskShown);
        // Closing lowers the mask but does not use up the offer.
        Assert.True(access.isHaveRedCash);
    }
}
