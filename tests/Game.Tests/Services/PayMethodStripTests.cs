/*
 * Checks the layout of the scrolling payment method strip, whose names are doubled from four
 * upwards.
 */
using com.brenmoor.SDK.RedPacket;
using Xunit;

namespace Tarnwick.Game.Tests.Services;

public sealed class PayMethodStripTests
{
    [Theory]
    [InlineData(2, 2, 800f, false)]
    [InlineData(3, 3, 800f, false)]
    [InlineData(4, 8, 1884f, true)]
    [InlineData(6, 12, 2836f, true)]
    public void Up_to_three_names_stand_still_and_more_are_doubled_to_loop(int names, int count, float width, bool scrolls)
    {
        var strip = PayMethodStrip.For(names);
        Assert.Equal(new PayMethodStrip(count, width, scrolls), strip);
    }

    /// <summary>
    /// Half the width of 1884 is 942, and 1190 units at 200 a second take 5.95 seconds. Index 4
    /// wraps round four names to the first.
    /// </summary>
    [Fact]
    public void Four_names_start_at_minus_1190_then_loop_from_half_the_strip_at_200_a_second()
    {
        var strip = PayMethodStrip.For(4);
        Assert.Equal(-1190f, strip.StartX(true));
        Assert.Equal(-942f, strip.StartX(false));
        Assert.Equal(5.95f, PayMethodStrip.Seconds(strip.StartX(true)), 3);
        Assert.Equal("Image_RedPacket_Bank", PayMethodStrip.Sprite(["Bank", "Card", "EWallet", "Coins"], 4));
    }
}
