/*
 * Checks when the ad facade asks the SDK for a full-screen ad again after a failure or a close.
 * Each test starts the facade on the fake SDK, raises SDK events by hand and reads the recorded
 * load calls. The waiting tests also step the headless engine's quarter-second frames, since a
 * retry is measured in play time.
 */
using com.brenmoor.Common;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class AdRetryTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoadFailuresInARowWaitLongerUpToAMinuteAndASuccessfulLoadStartsAgain(bool rewarded)
    {
        using var ads = new AdsHost();
        ads.Init();
        var callbacks = rewarded ? ads.Sdk.Rewarded : ads.Sdk.Interstitial;
        var load = rewarded ? "loadRewarded" : "loadInterstitial";

        // The fake never answers a load itself, so each round raises exactly one failure and the
        // waits double from 2 s until they stay at 64.
        var waits = Enumerable.Range(0, 8).Select(_ => SecondsToTheNextLoad(ads, () => callbacks.RaiseLoadFailed("unit", AdErrorCodes.NoFill), load)).ToList();
        Assert.Equal(new[] { 2, 4, 8, 16, 32, 64, 64, 64 }, waits);

        callbacks.RaiseLoaded("unit");
        Assert.Equal(2, SecondsToTheNextLoad(ads, () => callbacks.RaiseLoadFailed("unit", AdErrorCodes.NoFill), load));
    }

    [Fact]
    public void OneRetryIsPendingPerUnit()
    {
        using var ads = new AdsHost();
        ads.Init();
        // Drops the calls recorded during start-up, so the counts below hold retries alone.
        ads.Fake.Calls.Clear();

        ads.Sdk.Rewarded.RaiseLoadFailed("unit", AdErrorCodes.NoFill);
        ads.Sdk.Rewarded.RaiseLoadFailed("unit", AdErrorCodes.NoFill);
        ads.Sdk.Interstitial.RaiseLoadFailed("unit", AdErrorCodes.NoFill);
        // Ten seconds outlasts the first wait of 2 s, so a second pending rewarded load would show
        // up in the count.
        ads.Play(10);

        Assert.Equal(1, ads.Fake.CountOf("loadRewarded"));
        Assert.Equal(1, ads.Fake.CountOf("loadInterstitial"));
    }

    [Theory]
    [InlineData(true, "fail")]
    [InlineData(true, "hidden")]
    [InlineData(false, "fail")]
    [InlineData(false, "hidden")]
    public void AnAdClosedOrNotDisplayedIsLoadedAgainAtOnce(bool rewarded, string ending)
    {
        using var ads = new AdsHost();
        ads.Init();
        ads.Fake.Calls.Clear();
        var callbacks = rewarded ? ads.Sdk.Rewarded : ads.Sdk.Interstitial;

        if (ending == "fail")
        {
            callbacks.RaiseDisplayFailed("unit", AdErrorCodes.DisplayFailed);
        }
        else
        {
            callbacks.RaiseHidden("unit");
        }

        // No frame is stepped before this check: the load must be requested inside the event
        // itself, and be the sole call.
        Assert.Equal(new[] { rewarded ? "loadRewarded" : "loadInterstitial" }, ads.Fake.Calls);
    }

    /// <summary>Raises the failure, then plays until the unit is loaded again; the whole seconds waited.</summary>
    private static int SecondsToTheNextLoad(AdsHost ads, Action fail, string load)
    {
        // Counts are compared with this starting value because earlier rounds leave their loads in
        // the list.
        var before = ads.Fake.CountOf(load);
        fail();
        var start = ads.Host.Engine.Time.FrameElapsedTime;
        Assert.True(ads.Host.StepUntil(() => ads.Fake.CountOf(load) > before, 2000));
        Assert.Equal(before + 1, ads.Fake.CountOf(load));

        // The task queue runs the load in the first tick past the wait.
        return (int)Math.Floor(ads.Host.Engine.Time.FrameElapsedTime - start - 0.25);
    }
}
