/*
 * Checks when the game takes a chance to show an interstitial: by stage number, by the facade's
 * show rate, and by the time since the last one. The model is a process-wide instance, so the
 * constructor saves the four values the tests alter and Dispose puts them back; xUnit does both
 * around every test case. Tests that reach the facade also start it on the fake SDK and count its
 * calls.
 */
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Xunit;

namespace Tarnwick.Game.Tests.Ads;

[Collection(AdsCollection.Name)]
public sealed class InterstitialChanceTests : IDisposable
{
    private readonly MainLogicModel _model = MainLogicModel.Instance!;
    private readonly IInterstitialAds? _previousAds;
    private readonly Func<long> _previousClock;
    private readonly long _previousStamp;
    private readonly int _previousSpacing;

    public InterstitialChanceTests()
    {
        _previousAds = _model.InterstitialAds;
        _previousClock = _model.ServerTimeSource;
        _previousStamp = _model.LastShowInterstitalAdTime;
        _previousSpacing = _model.ChaPingIntervalTime;
        _model.InterstitialAds = new IdiomInterstitialAds();
    }

    public void Dispose()
    {
        _model.InterstitialAds = _previousAds;
        _model.ServerTimeSource = _previousClock;
        _model.LastShowInterstitalAdTime = _previousStamp;
        _model.ChaPingIntervalTime = _previousSpacing;
    }

    /// <summary>
    /// The rows fit stages that leave 1 when divided by three up to 19 (4, 19), then odd stages
    /// from 21. Stage 20 offers nothing.
    /// </summary>
    [Theory]
    [InlineData(2, null)]
    [InlineData(4, InterstitialChances.StageUpEarly)]
    [InlineData(5, null)]
    [InlineData(19, InterstitialChances.StageUpEarly)]
    [InlineData(20, null)]
    [InlineData(21, InterstitialChances.StageUpLate)]
    [InlineData(22, null)]
    [InlineData(23, InterstitialChances.StageUpLate)]
    public void StagePassesOfferAChanceOnEveryThirdStageThenOnEveryOther(int stage, string? placement) =>
        Assert.Equal(placement, InterstitialChances.ForStagePass(stage));

    [Fact]
    public void WithRateThreeOnlyTheThirdChanceAmongThePassesShowsAnAd()
    {
        using var ads = new AdsHost(showRate: 3);
        ads.Init();
        ads.Fake.InterstitialReady = true;
        var shownAt = new List<int>();

        // Stages 4, 7 and 10 offer chances, so with a rate of 3 the ad comes at 10 and the count
        // returns to 0.
        for (var stage = 2; stage <= 10; stage++)
        {
            var before = ads.Fake.CountOf("showInterstitial");
            InterstitialChances.AtStagePass(_model, stage);
            if (ads.Fake.CountOf("showInterstitial") > before)
            {
                shownAt.Add(stage);
                ads.Sdk.Interstitial.RaiseHidden("unit");
            }
        }

        Assert.Equal(new[] { 10 }, shownAt);
        Assert.Equal(0, IdiomSDKManager.interstitialCount);
    }

    [Fact]
    public void APassWithoutALoadedInterstitialCountsNoChance()
    {
        using var ads = new AdsHost(showRate: 1);
        ads.Init();

        // Stage 4 offers a chance and a rate of 1 would show at once, so the missing ad alone
        // prevents it.
        InterstitialChances.AtStagePass(_model, 4);

        Assert.Equal(0, IdiomSDKManager.interstitialCount);
        Assert.Equal(0, ads.Fake.CountOf("showInterstitial"));
    }

    /// <summary>Seconds since the stamp, with the spacing of 10 s and an interstitial loaded or not.</summary>
    [Theory]
    [InlineData(10.0, true, false, false, 0)]
    [InlineData(10.001, true, true, true, 0)]
    [InlineData(10.001, false, false, false, 1)]
    public void ClosesShowAnInterstitialOnlyAfterTheSpacing(double seconds, bool ready, bool shown, bool restamped, int loads)
    {
        using var ads = new AdsHost(showRate: 1);
        ads.Init();
        ads.Fake.Calls.Clear();
        ads.Fake.InterstitialReady = ready;
        // The clock is in milliseconds: 10 s gives 1,010,000, which is not yet enough, and 10.001
        // s gives 1,010,001, which is.
        var now = 1_000_000L + (long)Math.Round(seconds * 1000);
        _model.ServerTimeSource = () => now;
        _model.LastShowInterstitalAdTime = 1_000_000L;
        _model.ChaPingIntervalTime = 10;

        Assert.Equal(shown, InterstitialChances.AfterSpacing(_model));

        // The stamp moves only when an ad is shown. With none loaded it stays, and one load is
        // requested instead.
        Assert.Equal(restamped ? now : 1_000_000L, _model.LastShowInterstitalAdTime);
        Assert.Equal(loads, ads.Fake.CountOf("loadInterstitial"));
        Assert.Equal(shown ? 1 : 0, ads.Fake.CountOf("showInterstitial"));
    }
}
