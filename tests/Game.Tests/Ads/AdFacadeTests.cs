/*
 * Tests the static ad facade IdiomSDKManager against a fake ad SDK. AdsHost supplies the fake,
 * which records its calls, along with the player's prompts and the configuration. A test sets
 * which ads are loaded, calls the facade, then raises ad events through ads.Sdk as the SDK would.
 * The show tests check that the caller gets to go on: a video ends in one success or failure, and
 * an interstitial's continuation runs at once, at the close or at a display failure.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Config;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Game.Tests.Ads;

/// <summary>
/// The facade and GameSettings.Current are static, so these tests share state; xUnit runs the tests
/// of one collection one after another.
/// </summary>
[Collection(AdsCollection.Name)]
public sealed class AdFacadeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BeforeTheSdkIsReadyNothingIsShownAndEveryCallerGoesOn(bool started)
    {
        using var ads = new AdsHost();
        if (started)
        {
            // This only asks the SDK to start. The initialised event is not raised, so the facade
            // stays closed in both rows.
            IdiomSDKManager.InitSDK();
        }

        // Both kinds report ready, so the refusals below come from the facade's own state and not
        // from a missing ad.
        ads.Fake.RewardedReady = true;
        ads.Fake.InterstitialReady = true;
        var video = new CallbackCount();
        var continued = 0;

        Assert.False(IdiomSDKManager.isVideoReady());
        IdiomSDKManager.showVideo(video.Success, video.Failure);
        Assert.False(IdiomSDKManager.showInterstitialAd(() => continued++));
        IdiomSDKManager.reloadVideo();
        IdiomSDKManager.showBannerAd();

        Assert.Empty(ads.Prompts);
        Assert.Equal((0, 1), (video.Successes, video.Failures));
        Assert.Equal(1, continued);
        Assert.False(IdiomSDKManager.readyBannerAd());
        Assert.False(IdiomSDKManager.readyInterstitialAd());
        Assert.Equal(started ? new[] { "init" } : Array.Empty<string>(), ads.Fake.Calls);
    }

    [Fact]
    public void OnceTheSdkIsReadyEveryKindIsSetUpBeforeTheFacadeOpens()
    {
        using var ads = new AdsHost();
        IdiomSDKManager.InitSDK();
        Assert.False(IdiomSDKManager.isInit);

        ads.Fake.RaiseInitialised();

        Assert.True(IdiomSDKManager.isInit);
        Assert.Equal(GameSettings.Current.AdSdkKey, ads.Fake.Key);
        Assert.Equal(new[] { "init", "loadInterstitial", "loadRewarded", "createBanner BottomCenter", "createMRec BottomCenter" }, ads.Fake.Calls);

        // Whatever the operation, both views stay where they were made.
        IdiomSDKManager.showBannerAd();
        IdiomSDKManager.showNative(600);
        IdiomSDKManager.cleanNative();
        // Skip(5) leaves out the five set-up calls checked above; the 600 given to showNative
        // leads to no positioning call.
        Assert.Equal(new[] { "showBanner", "showMRec", "hideMRec" }, ads.Fake.Calls.Skip(5));
        Assert.True(IdiomSDKManager.readyBannerAd());
        Assert.True(IdiomSDKManager.readyNative());
    }

    /// <summary>
    /// Each value departs in one way from 16 lowercase hexadecimal digits: capitals, only 15
    /// characters, and a final g.
    /// </summary>
    [Theory]
    [InlineData("7D3F0A52C91E4B68")]
    [InlineData("7d3f0a52c91e4b6")]
    [InlineData("7d3f0a52c91e4b6g")]
    public void AMalformedUnitSettingIsNamedInAnErrorLine(string unit)
    {
        var previous = GameSettings.Current;
        // The settings are replaced before AdsHost is created, and ads is disposed inside the try,
        // so the old settings come back only after it is gone.
        GameSettings.Current = new GameSettings { RewardedAdUnitId = unit };
        try
        {
            using var ads = new AdsHost();
            ads.Init();

            var error = Assert.Single(ads.Logs.Lines, l => l.Type == Tarnwick.Engine.LogType.Error);
            Assert.Contains(nameof(GameSettings.RewardedAdUnitId), error.Message, StringComparison.Ordinal);
        }
        finally
        {
            GameSettings.Current = previous;
        }
    }

    /// <summary>
    /// Events: R or I (rewarded or interstitial) with reward, hidden or fail (failed to display), raised in order
    /// after the show.
    /// </summary>
    [Theory]
    [InlineData("watched to its end", true, false, "R:reward R:hidden", "showRewarded", 1, 0)]
    [InlineData("closed before the end", true, false, "R:hidden", "showRewarded", 0, 1)]
    [InlineData("rewarded fails to display", true, false, "R:fail", "showRewarded", 0, 1)]
    [InlineData("a second reward event", true, false, "R:reward R:reward R:hidden", "showRewarded", 1, 0)]
    [InlineData("a reward after the close", true, false, "R:hidden R:reward", "showRewarded", 0, 1)]
    [InlineData("interstitial in its place, closed", false, true, "I:hidden I:hidden", "showInterstitial", 1, 0)]
    [InlineData("interstitial in its place fails to display", false, true, "I:fail", "showInterstitial", 0, 1)]
    [InlineData("nothing loaded", false, false, "", "", 0, 1)]
    public void AVideoRunsExactlyOneOfItsCallbacks(string _, bool rewarded, bool interstitial, string events, string shown, int successes, int failures)
    {
        using var ads = new AdsHost();
        ads.Init();
        // Set-up has already called loadRewarded; without clearing it, the check at the end would
        // pass whether or not this video asked for a load.
        ads.Fake.Calls.Clear();
        ads.Fake.RewardedReady = rewarded;
        ads.Fake.InterstitialReady = interstitial;
        var video = new CallbackCount();

        IdiomSDKManager.showVideo(video.Success, video.Failure);
        Assert.Equal(shown, string.Join(" ", ads.Fake.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal))));
        foreach (var e in events.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "R:reward" splits into the ad kind at index 0 and the event name from index 2. An
            // empty event string yields no entries, so the row with nothing loaded raises nothing.
            var callbacks = e[0] == 'R' ? ads.Sdk.Rewarded : ads.Sdk.Interstitial;
            switch (e[2..])
            {
                case "reward":
                    callbacks.RaiseRewardReceived("unit", "coins", 1);
                    break;
                case "hidden":
                    callbacks.RaiseHidden("unit");
                    break;
                default:
                    callbacks.RaiseDisplayFailed("unit", AdErrorCodes.DisplayFailed);
                    break;
            }
        }

        // A reward counts only before the close, and a repeat changes nothing: reward, reward,
        // hidden gives (1, 0), while hidden, reward gives (0, 1). An interstitial in the video's
        // place has no reward event, so its close alone is the success.
        Assert.Equal((successes, failures), (video.Successes, video.Failures));
        if (interstitial && !rewarded)
        {
            // The interstitial stood in: a rewarded load is asked for.
            Assert.Contains("loadRewarded", ads.Fake.Calls);
        }
    }

    [Theory]
    [InlineData(false, false, 3)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void WithNothingLoadedEveryReadinessQuestionTellsThePlayer(bool rewarded, bool interstitial, int prompts)
    {
        using var ads = new AdsHost();
        ads.Init();
        ads.Fake.RewardedReady = rewarded;
        ads.Fake.InterstitialReady = interstitial;

        // ToList makes the three calls here, before the prompts are counted; a lazy query would
        // not have asked yet.
        var answers = Enumerable.Range(0, 3).Select(_ => IdiomSDKManager.isVideoReady()).ToList();

        Assert.All(answers, a => Assert.Equal(rewarded || interstitial, a));
        Assert.Equal(prompts, ads.Prompts.Count);
    }

    [Fact]
    public void AShowWhileAnAdIsUpFailsAtOnceAndTheFirstKeepsItsCallbacks()
    {
        // Rate 1 lets each interstitial request through, so the refusal below comes from the ad
        // already up and not from thinning.
        using var ads = new AdsHost(showRate: 1);
        ads.Init();
        ads.Fake.RewardedReady = true;
        ads.Fake.InterstitialReady = true;
        var first = new CallbackCount();
        var second = new CallbackCount();
        var continued = 0;

        IdiomSDKManager.showVideo(first.Success, first.Failure);
        IdiomSDKManager.showVideo(second.Success, second.Failure);
        Assert.False(IdiomSDKManager.showInterstitialAd(() => continued++));
        Assert.Equal((0, 1), (second.Successes, second.Failures));
        Assert.Equal(1, continued);

        ads.Sdk.Rewarded.RaiseRewardReceived("unit", "coins", 1);
        ads.Sdk.Rewarded.RaiseHidden("unit");
        Assert.Equal((1, 0), (first.Successes, first.Failures));
        Assert.Equal(1, ads.Fake.CountOf("showRewarded"));
        Assert.Equal(0, ads.Fake.CountOf("showInterstitial"));

        // Closed: the next one may show.
        Assert.True(IdiomSDKManager.showInterstitialAd(null));
    }

    [Theory]
    [InlineData(29, 0)]
    [InlineData(31, 1)]
    public void AReloadIsAskedForOnlyWhenTheLastLoadIsMoreThanThirtySecondsOld(double seconds, int loads)
    {
        using var ads = new AdsHost();
        ads.Init();
        // Sets the moment from which the thirty seconds count. Its own load is then cleared from
        // the record, leaving only what reloadVideo asks for.
        IdiomSDKManager.loadVideo();
        ads.Fake.Calls.Clear();

        ads.Play(seconds);
        IdiomSDKManager.reloadVideo();

        Assert.Equal(loads, ads.Fake.CountOf("loadRewarded"));
        // One prompt in both rows, whether or not a load was asked for.
        Assert.Single(ads.Prompts);
    }

    /// <summary>Requests 1 to 6, each with a loaded interstitial; X: shown (its continuation runs at its close), .: continued at once.</summary>
    [Theory]
    [InlineData(3, false, "..X..X")]
    [InlineData(0, false, "XXXXXX")]
    [InlineData(1, false, "XXXXXX")]
    [InlineData(3, true, "......")]
    [InlineData(null, false, "......")]
    public void InterstitialsAreThinnedOutByTheRate(int? rate, bool review, string expected)
    {
        // Equal installed and next versions make the review case, in which nothing is shown
        // although rate 3 would let requests 3 and 6 through.
        using var ads = new AdsHost(showRate: rate, installed: "1.0.0", nextVersion: review ? "1.0.0" : "2.0.0");
        ads.Init();
        ads.Fake.InterstitialReady = true;
        var seen = "";
        for (var i = 0; i < 6; i++)
        {
            var continued = 0;
            var shown = IdiomSDKManager.showInterstitialAd(() => continued++);
            Assert.Equal(shown ? 0 : 1, continued);
            if (shown)
            {
                // The ad has to be closed before the next round, since a request made while one is
                // up is refused.
                ads.Sdk.Interstitial.RaiseHidden("unit");
                Assert.Equal(1, continued);
            }

            seen += shown ? "X" : ".";
        }

        Assert.Equal(expected, seen);
        Assert.Equal(expected.Count(c => c == 'X'), ads.Fake.CountOf("showInterstitial"));
        // Without an entry the rate reads -1 and nothing is shown, unlike 0, which shows each
        // request just as 1 does.
        Assert.Equal(rate ?? -1, IdiomSDKManager.adRate);
        if (review)
        {
            // Requests are counted in the review case too, though none is shown.
            Assert.Equal(6, IdiomSDKManager.interstitialCount);
        }
    }

    [Fact]
    public void WithoutAnEntryTheRateIsReadAgainAtTheNextRequest()
    {
        using var ads = new AdsHost(showRate: null);
        ads.Init();
        ads.Fake.InterstitialReady = true;
        Assert.False(IdiomSDKManager.showInterstitialAd(null));

        // The entry carries the test host's package name as its bundle id. The refused request
        // above must not have settled the rate for good.
        ConfigManager.AppInfoConfig = AppEnvironment.AppInfo($$"""{"_appMap":[{"BundleID":"{{AdsHost.Package}}","ShowRate":1}]}""");

        Assert.True(IdiomSDKManager.showInterstitialAd(null));
        Assert.Equal(1, IdiomSDKManager.adRate);
    }

    [Fact]
    public void AnInterstitialRunsItsCallbackOnceAtItsCloseAndALaterOneWithoutACallbackRunsNothing()
    {
        using var ads = new AdsHost(showRate: 1);
        ads.Init();
        ads.Fake.InterstitialReady = true;
        var runs = 0;

        Assert.True(IdiomSDKManager.showInterstitialAd(() => runs++));
        Assert.Equal(0, runs);
        ads.Sdk.Interstitial.RaiseHidden("unit");
        ads.Sdk.Interstitial.RaiseHidden("unit");
        Assert.Equal(1, runs);

        // A null callback must not leave the earlier one in place, or closing this ad would raise
        // runs to 2.
        Assert.True(IdiomSDKManager.showInterstitialAd(null));
        ads.Sdk.Interstitial.RaiseHidden("unit");
        Assert.Equal(1, runs);
        // Each of the three hidden events, the repeated one included, asks for another
        // interstitial; the 1 taken off is the load made at set-up.
        Assert.Equal(3, ads.Fake.CountOf("loadInterstitial") - 1);
    }

    [Fact]
    public void ALoadCallbackRunsOnceAtTheNextLoadAndALaterRequestReplacesIt()
    {
        using var ads = new AdsHost();
        ads.Init();
        var first = 0;
        var second = 0;

        // One load callback is held at a time: the second request drops the first, and the first
        // loaded event uses it up, so the repeated event runs nothing.
        IdiomSDKManager.loadInterstitialAd(() => first++);
        IdiomSDKManager.loadInterstitialAd(() => second++);
        ads.Sdk.Interstitial.RaiseLoaded("unit");
        ads.Sdk.Interstitial.RaiseLoaded("unit");

        Assert.Equal((0, 1), (first, second));
    }

    [Fact]
    public void AnInterstitialThatCannotBeShownLetsTheCallerGoOnAtOnce()
    {
        using var ads = new AdsHost(showRate: 1);
        ads.Init();
        var runs = 0;

        Assert.False(IdiomSDKManager.showInterstitialAd(() => runs++));
        Assert.Equal(1, runs);

        ads.Fake.InterstitialReady = true;
        Assert.True(IdiomSDKManager.showInterstitialAd(() => runs++));
        // The show was accepted, so the continuation was still pending; a display failure has to
        // run it, as no close will follow in this test.
        ads.Sdk.Interstitial.RaiseDisplayFailed("unit", AdErrorCodes.DisplayFailed);
        Assert.Equal(2, runs);
    }
}
