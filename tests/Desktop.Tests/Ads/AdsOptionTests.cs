/*
 * Checks how the --ads option's script names become the fill, load time and display failure of the
 * full-screen ad units. Parsing without the option gives AdScript.Default, and an unknown name
 * fails with an error that mentions the option.
 */
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Desktop.Tests.Ads;

public class AdsOptionTests
{
    [Theory]
    [InlineData("nofill", false, AdScript.DefaultLoadSeconds, false)]
    [InlineData("slow", true, AdScript.SlowLoadSeconds, false)]
    [InlineData("fail", true, AdScript.DefaultLoadSeconds, true)]
    [InlineData("fill", true, AdScript.DefaultLoadSeconds, false)]
    public void The_ads_option_picks_how_the_full_screen_units_behave(string name, bool fill, double loadSeconds, bool displayFails)
    {
        Assert.True(CommandLine.TryParse(["--scene", "ads", "--ads", name], out var cl, out var error), error);

        // Both units must carry the same behaviour, so a script applied to only one fails here:
        // slow still fills, but after SlowLoadSeconds.
        foreach (var unit in new[] { cl.Ads.Interstitial, cl.Ads.Rewarded })
        {
            Assert.Equal((fill, loadSeconds, displayFails), (unit.Fill, unit.LoadSeconds, unit.DisplayFails));
        }
    }

    [Fact]
    public void Without_the_option_ads_fill_and_an_unknown_script_is_refused()
    {
        Assert.True(CommandLine.TryParse([], out var cl, out _));
        Assert.Equal(AdScript.Default, cl.Ads);
        Assert.Equal((3.0, 5.0), (cl.Ads.Interstitial.AdSeconds, cl.Ads.Rewarded.AdSeconds));

        Assert.False(CommandLine.TryParse(["--ads", "sometimes"], out _, out var error));
        Assert.Contains("--ads", error, StringComparison.Ordinal);
    }
}
