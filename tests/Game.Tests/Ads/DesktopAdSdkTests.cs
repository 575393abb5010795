/*
 * Runs the desktop ad SDK in a headless engine, partly through the facade and partly by calling it
 * directly. Start builds the host and starts the facade, then tests play time forward, click or
 * press keys, and check the SDK's state, the advert canvas and the callbacks the game receives.
 * Systems added in the Step phase stand for the game's own input reading, which shows whether a
 * press got past the advert. SDK events come in later frames, so frames must be stepped before a
 * result is checked.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Platform.Ads;
using Xunit;

namespace Tarnwick.Game.Tests.Ads;

/// <summary>The desktop SDK behind the facade, in a headless engine: its timing, its events, its advert and views.</summary>
[Collection(AdsCollection.Name)]
public sealed class DesktopAdSdkTests
{
    /// <summary>The close button's centre: 360 units below the middle of the 540 × 960 screen (origin bottom left).</summary>
    private static readonly Vector2 CloseButton = new(270, 120);

    /// <summary>The facade started on a desktop SDK; with the default script, stepped until both full-screen ads are loaded.</summary>
    private static (AdsHost Ads, DesktopAdMediationSdk Sdk) Start(AdScript? script = null, int showRate = 1)
    {
        var ads = new AdsHost(engine => new DesktopAdMediationSdk(engine, script), showRate: showRate);
        var sdk = (DesktopAdMediationSdk)ads.Sdk;
        // AdsHost.Init cannot be used here: it raises the ready event through Fake, a cast that
        // throws for the desktop SDK. The SDK has to report ready by itself while frames are
        // stepped.
        IdiomSDKManager.InitSDK();
        // A given script may keep ads from ever loading, so its caller gets the host back before a
        // frame has run after InitSDK and steps it as needed.
        if (script == null)
        {
            Assert.True(ads.Host.StepUntil(() => IdiomSDKManager.isInit && sdk.IsRewardedAdReady(GameSettings.Current.RewardedAdUnitId)
                && sdk.IsInterstitialReady(GameSettings.Current.InterstitialAdUnitId), 40));
        }

        return (ads, sdk);
    }

    [Theory]
    [InlineData("")]
    [InlineData("short-key")]
    [InlineData("Tarnwick_Local_Ad_Mediation_SDK_Key-ahovCJQX4bipwDKRY5cjqxELSZ6dkryFMT07elszGNU18fmtA!")]
    public void AMalformedKeyLeavesAdsOffWithOneErrorLineAndTheGameGoesOn(string key)
    {
        using var ads = new AdsHost(engine => new DesktopAdMediationSdk(engine));
        var sdk = (DesktopAdMediationSdk)ads.Sdk;
        var initialised = 0;
        sdk.Initialised += () => initialised++;

        sdk.SetSdkKey(key);
        sdk.InitializeSdk();
        // Time is played before checking because an initialised event would arrive in a later
        // frame, not during InitializeSdk.
        ads.Play(3);

        Assert.Equal(0, initialised);
        var errors = ads.Logs.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Message).ToList();
        Assert.Single(errors);
        // The empty key is exempt because Contains is true for an empty argument, whatever the
        // message says.
        Assert.True(key.Length == 0 || !errors[0].Contains(key, StringComparison.Ordinal), "the key must not be logged");
    }

    [Fact]
    public void EventsArriveInALaterFrameNeverInsideTheCall()
    {
        using var ads = new AdsHost(engine => new DesktopAdMediationSdk(engine));
        var sdk = (DesktopAdMediationSdk)ads.Sdk;
        var seen = new List<(string Event, int Frame, double At)>();
        // Keeps the frame number as well as the time: the display failure is checked to the exact
        // frame, the load by elapsed seconds.
        void Note(string e) => seen.Add((e, ads.Host.Engine.Time.FrameCount, ads.Host.Clock.RealTimeSeconds));
        sdk.Initialised += () => Note("initialised");
        sdk.Rewarded.Loaded += _ => Note("loaded");
        sdk.Interstitial.DisplayFailed += (_, code) => Note("failed " + code);

        sdk.SetSdkKey(GameSettings.Current.AdSdkKey);
        sdk.InitializeSdk();
        // Nothing may be noted before a frame has been stepped, even though InitializeSdk has
        // returned.
        Assert.Empty(seen);
        Assert.True(ads.Host.StepUntil(() => sdk.IsInitialised, 10));

        var asked = (Frame: ads.Host.Engine.Time.FrameCount, At: ads.Host.Clock.RealTimeSeconds);
        sdk.LoadRewardedAd("unit");
        // No load was asked for this unit, so the show must fail with NotReady while the rewarded
        // load is still under way.
        sdk.ShowInterstitial("other");
        Assert.Equal(new[] { "initialised" }, seen.Select(s => s.Event));

        // The three events are the start, the failed show and the finished load.
        Assert.True(ads.Host.StepUntil(() => seen.Count == 3, 20));
        var failed = seen.Single(s => s.Event.StartsWith("failed", StringComparison.Ordinal));
        Assert.Equal("failed " + AdErrorCodes.NotReady, failed.Event);
        // The failure has no delay of its own and so comes exactly one frame after the call.
        Assert.Equal(asked.Frame + 1, failed.Frame);
        var loaded = seen.Single(s => s.Event == "loaded");
        // The upper bound allows two quarter-second frames, because an event can only be seen on a
        // frame boundary.
        Assert.InRange(loaded.At - asked.At, AdScript.DefaultLoadSeconds, AdScript.DefaultLoadSeconds + 0.5);
    }

    [Fact]
    public void ARewardedAdWatchedToItsEndGrantsOnceAndItsCloseButtonClosesIt()
    {
        var (ads, sdk) = Start();
        // Start returns the host inside a tuple, so this second variable is what disposes it when
        // the test ends.
        using var _ = ads;
        var video = new CallbackCount();

        Assert.True(IdiomSDKManager.isVideoReady());
        IdiomSDKManager.showVideo(video.Success, video.Failure);
        Assert.True(sdk.IsRewardedShowing);
        // At 4.5 s the countdown still shows 1 and neither callback has run; closing now would
        // forfeit the reward, as the label says.
        ads.Play(4.5);
        Assert.Equal((0, 0), (video.Successes, video.Failures));
        Assert.Equal(1, sdk.SecondsLeft);
        Assert.Equal("Close without reward", sdk.Canvas.CloseLabel);

        // By 5.5 s the reward is granted while the advert is still open, so the success callback
        // depends on the countdown and not on the close.
        ads.Play(1);
        Assert.Equal((1, 0), (video.Successes, video.Failures));
        Assert.Equal("Reward granted", sdk.Canvas.Status);

        Click(ads, CloseButton);
        Assert.False(sdk.IsAdvertShowing);
        // A further second gives the close time to be reported; it must add neither a second
        // success nor a failure.
        ads.Play(1);
        Assert.Equal((1, 0), (video.Successes, video.Failures));
    }

    [Fact]
    public void TheBackKeyClosesTheAdvertAndNeverReachesTheGame()
    {
        var (ads, sdk) = Start();
        using var _ = ads;
        var backKeys = 0;
        // Counts frames in which the game would see Escape go down or up, or the pointer go down.
        // It must stay at zero for the whole time the advert is open and for the key release that
        // follows.
        using var watch = ads.Host.Engine.Systems.Add(FramePhase.Step, "game keys", () =>
            backKeys += Input.GetKeyDown(Key.Escape) || Input.GetKeyUp(Key.Escape) || Input.GetMouseButtonDown(0) ? 1 : 0);
        var video = new CallbackCount();

        IdiomSDKManager.showVideo(video.Success, video.Failure);
        ads.Play(1);
        // A press away from the close button neither closes the advert nor reaches the game.
        Click(ads, new Vector2(100, 700));
        Assert.True(sdk.IsAdvertShowing);

        // Press and release fall in different frames, so the release may come when the advert has
        // already gone; it too must be kept from the game.
        ads.Host.Input.KeyDown(Key.Escape);
        ads.Host.Step();
        ads.Host.Input.KeyUp(Key.Escape);
        ads.Play(1);

        Assert.False(sdk.IsAdvertShowing);
        // Closing after about 1.5 s, before the reward, runs the failure callback once.
        Assert.Equal((0, 1), (video.Successes, video.Failures));
        Assert.Equal(0, backKeys);
    }

    [Fact]
    public void AnInterstitialCanBeClosedByItsButtonOnlyOnceItsCountdownHasEnded()
    {
        var (ads, sdk) = Start();
        using var _ = ads;
        var continued = 0;

        Assert.True(IdiomSDKManager.showInterstitialAd(() => continued++));
        ads.Play(1);
        Assert.False(sdk.Canvas.IsCloseShown);
        // The button is hidden at this point, so a click where it will appear must do nothing.
        Click(ads, CloseButton);
        Assert.True(sdk.IsAdvertShowing);

        // With the first second and the two frames of the click, 1 + 0.5 + 2.5 = 4 s have passed,
        // and the countdown is over.
        ads.Play(2.5);
        Assert.True(sdk.Canvas.IsCloseShown);
        Click(ads, CloseButton);
        ads.Host.Step();
        Assert.False(sdk.IsAdvertShowing);
        Assert.Equal(1, continued);
    }

    [Theory]
    [InlineData("nofill", false, 1, 0)]
    [InlineData("fail", true, 0, 1)]
    public void ScriptedUnitsFailAsTheScriptSays(string name, bool ready, int prompts, int failures)
    {
        Assert.True(AdScript.TryNamed(name, out var script));
        var (ads, sdk) = Start(script);
        using var _ = ads;
        var loadFailures = new List<int>();
        // Subscribing after Start is early enough: with a script given, Start steps no frame once
        // the facade has begun, so no load failure has been delivered yet.
        sdk.Rewarded.LoadFailed += (_, code) => loadFailures.Add(code);
        ads.Play(3);

        var video = new CallbackCount();
        // In the nofill case showVideo is never called, so the single prompt expected below comes
        // without it, and no callback can run.
        Assert.Equal(ready, IdiomSDKManager.isVideoReady());
        if (ready)
        {
            IdiomSDKManager.showVideo(video.Success, video.Failure);
            // The display failure is delivered in the next frame, and the failure callback with
            // it.
            ads.Host.Step();
        }

        Assert.Equal(prompts, ads.Prompts.Count);
        Assert.Equal((0, failures), (video.Successes, video.Failures));
        Assert.False(sdk.IsAdvertShowing);
        // Distinct is needed because a failed load is retried after 2 s, so the same code can be
        // noted more than once within the 3 s played.
        Assert.Equal(ready ? Array.Empty<int>() : new[] { AdErrorCodes.NoFill }, loadFailures.Distinct());
    }

    [Fact]
    public void BannerAndMediumRectangleSitAtTheBottomCentreAndCatchThePointer()
    {
        var (ads, sdk) = Start();
        using var _ = ads;
        var presses = 0;
        using var watch = ads.Host.Engine.Systems.Add(FramePhase.Step, "game pointer", () => presses += Input.GetMouseButtonDown(0) ? 1 : 0);

        // Each row pairs a view's show and hide calls with its expected kind and size, so both
        // views go through the same checks.
        foreach (var (show, hide, kind, size) in new (Action, Action, AdViewKind, Vector2)[]
                 {
                     (IdiomSDKManager.showBannerAd, IdiomSDKManager.hideBannerAd, AdViewKind.Banner, PlaceholderAdvertCanvas.BannerSize),
                     (IdiomSDKManager.showNative, IdiomSDKManager.cleanNative, AdViewKind.MediumRectangle, PlaceholderAdvertCanvas.MediumRectangleSize),
                 })
        {
            show();
            ads.Host.Step();
            var unit = kind == AdViewKind.Banner ? GameSettings.Current.BannerAdUnitId : GameSettings.Current.MrecAdUnitId;
            var view = sdk.Canvas.ViewOf(unit, kind)!;
            var corners = new Vector3[4];
            view.GetWorldCorners(corners);
            // Corner 0 is the bottom left and corner 2 the top right. The screen is 540 wide, so a
            // centred view of width w runs from 270 - w/2 to 270 + w/2 and stands on y = 0.
            Assert.Equal(new Vector2(270 - size.X / 2, 0), new Vector2(corners[0].X, corners[0].Y));
            Assert.Equal(new Vector2(270 + size.X / 2, size.Y), new Vector2(corners[2].X, corners[2].Y));

            Click(ads, new Vector2(270, size.Y / 2));
            Assert.Equal(0, presses);
            hide();
            // The same click after hiding must reach the game, which proves that the view had held
            // the first one back.
            Click(ads, new Vector2(270, size.Y / 2));
            Assert.Equal(1, presses);
            // Starts the second view's pass from zero, as its checks expect counts of 0 and then
            // 1.
            presses = 0;
        }
    }

    [Fact]
    public void WithNoFillTheBannerAndMediumRectangleStayEmptyAndThePointerReachesTheGame()
    {
        var (ads, sdk) = Start();
        using var _ = ads;
        AdScript.TryNamed("nofill", out var noFill);
        // The script is swapped after a normal start but before either view is shown, so only the
        // views meet the lack of fill.
        sdk.Script = noFill;
        var presses = 0;
        using var watch = ads.Host.Engine.Systems.Add(FramePhase.Step, "game pointer", () => presses += Input.GetMouseButtonDown(0) ? 1 : 0);

        IdiomSDKManager.showBannerAd();
        IdiomSDKManager.showNative();
        ads.Host.Step();
        Click(ads, new Vector2(270, PlaceholderAdvertCanvas.BannerSize.Y / 2));

        Assert.Equal(1, presses);
    }

    [Fact]
    public void EveryCharacterTheAdvertAndViewsShowIsPrintableAsciiOrAskedForAhead()
    {
        var (ads, sdk) = Start();
        using var _ = ads;
        // The banner view's parent serves as the root of the search. Passing true below includes
        // inactive objects, so texts not on screen at that moment are collected too.
        var root = sdk.Canvas.ViewOf(GameSettings.Current.BannerAdUnitId, AdViewKind.Banner)!.Parent!;
        var shown = new HashSet<int>();
        void Collect()
        {
            foreach (var text in root.GetComponentsInChildren<Tarnwick.Engine.UI.Text>(true))
            {
                // Runes keep a character outside the basic plane whole, where chars would split it
                // into two surrogates.
                foreach (var r in text.Value.EnumerateRunes())
                {
                    shown.Add(r.Value);
                }
            }
        }

        // The set only grows, and is filled at each stage whose texts may differ: before an
        // advert, at the start and end of a rewarded one, and at the start and end of an
        // interstitial.
        Collect();
        IdiomSDKManager.showVideo(null, null);
        Collect();
        ads.Play(6);
        Collect();
        // The rewarded advert is closed first, so that the interstitial can be shown.
        Click(ads, CloseButton);
        ads.Play(1);
        Assert.True(IdiomSDKManager.showInterstitalAdNow());
        Collect();
        ads.Play(4);
        Collect();

        var asked = PlaceholderAdvertCanvas.TextsBeyondAscii.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).ToHashSet();
        // Shows that the search reached a character beyond ASCII; without it the next check could
        // pass on plain texts alone.
        Assert.Contains('×', shown);
        Assert.All(shown, c => Assert.True(c is >= 0x20 and < 0x7F || asked.Contains(c), "U+" + c.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " is not asked for ahead"));
    }

    /// <summary>
    /// Presses and releases in separate frames, so that each change is seen by one frame's input. A
    /// click therefore takes two frames, half a second of play time, which counts towards an
    /// advert's countdown.
    /// </summary>
    private static void Click(AdsHost ads, Vector2 at)
    {
        ads.Host.Input.PointerDown(at.X, at.Y);
        ads.Host.Step();
        ads.Host.Input.PointerUp(at.X, at.Y);
        ads.Host.Step();
    }
}
