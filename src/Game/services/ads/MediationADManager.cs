using System.Text.RegularExpressions;
using Tarnwick.Platform.Ads;

namespace com.brenmoor.Common;

/// <summary>
/// The ad provider on the ad-mediation SDK: one ad unit of each kind (rewarded, interstitial, banner, medium
/// rectangle), set up once the SDK reports that it has initialised. Rewarded and interstitial units are kept
/// loaded: a close or a display failure loads again at once, a load failure after 2, 4, 8, 16, 32 and then 64 s
/// (one retry pending per unit). A reward is granted only on the SDK's reward event. One full-screen ad is up
/// at a time; every callback handed in runs at most once.
/// </summary>
public sealed partial class MediationADManager : IADSDKManager
{
    public const int MaxRetryExponent = 6;

    private readonly IAdMediationSdk _sdk;
    private readonly GameSettings _settings;
    private readonly Action _onInitialised;
    private bool _subscribed;
    private bool _fullScreenUp;
    private bool _rewardedRetryPending;
    private bool _interstitialRetryPending;

    private Action? videoSuccessFunc;
    private Action? videoFailFunc;
    private Action? interstitalSuccessFunc;
    private Action? interstitalFailFunc;
    private Action? loadInterstitialEnd;

    /// <param name="sdk">The SDK.</param>
    /// <param name="settings">Where the SDK key and the unit ids come from.</param>
    /// <param name="onInitialised">Runs once the units are set up (the facade sets its ready flag).</param>
    public MediationADManager(IAdMediationSdk sdk, GameSettings settings, Action onInitialised)
    {
        _sdk = sdk;
        _settings = settings;
        _onInitialised = onInitialised;
    }

    /// <summary>Rewarded load failures since the last successful rewarded load.</summary>
    public int retryAttemptVideo { get; private set; }

    /// <summary>Interstitial load failures since the last successful interstitial load.</summary>
    public int retryAttempt { get; private set; }

    private string RewardedAdUnitId => _settings.RewardedAdUnitId;

    private string InterstitialAdUnitId => _settings.InterstitialAdUnitId;

    private string BannerAdUnitId => _settings.BannerAdUnitId;

    private string MrecAdUnitId => _settings.MrecAdUnitId;

    /// <summary>Seconds before the load retry after the n-th failure in a row: 2^min(6, n).</summary>
    public static float RetryDelaySeconds(int failuresInARow) => MathF.Pow(2, Math.Clamp(failuresInARow, 1, MaxRetryExponent));

    public void InitSDK()
    {
        if (_subscribed)
        {
            return;
        }

        _subscribed = true;
        foreach (var (name, id) in new[]
                 {
                     (nameof(GameSettings.RewardedAdUnitId), RewardedAdUnitId), (nameof(GameSettings.InterstitialAdUnitId), InterstitialAdUnitId),
                     (nameof(GameSettings.BannerAdUnitId), BannerAdUnitId), (nameof(GameSettings.MrecAdUnitId), MrecAdUnitId),
                 })
        {
            if (!UnitIdPattern().IsMatch(id ?? ""))
            {
                LogManager.LogError("ad unit setting ", name, " is not 16 lower-case hexadecimal digits: \"", id, "\"");
            }
        }

        _sdk.Initialised += OnSdkInitialised;
        _sdk.SetSdkKey(_settings.AdSdkKey);
        _sdk.InitializeSdk();
    }

    public void loadVideo() => LoadRewardedAd();

    public void showVideo(Action? successfunc, Action? failfunc)
    {
        if (_fullScreenUp)
        {
            // The ad that is up keeps its callbacks; this caller fails at once.
            failfunc?.Invoke();
            return;
        }

        _fullScreenUp = true;
        videoSuccessFunc = successfunc;
        videoFailFunc = failfunc;
        _sdk.ShowRewardedAd(RewardedAdUnitId);
    }

    public bool isVideoReady() => _sdk.IsRewardedAdReady(RewardedAdUnitId);

    public void cleanVideoAD()
    {
    }

    public void loadBannerAd()
    {
    }

    public void showBannerAdRect() => _sdk.ShowBanner(BannerAdUnitId);

    public void showBannerAd() => _sdk.ShowBanner(BannerAdUnitId);

    public void removeBannerAd() => _sdk.HideBanner(BannerAdUnitId);

    public void hideBannerAd() => _sdk.HideBanner(BannerAdUnitId);

    public void reshowBannerAd() => _sdk.ShowBanner(BannerAdUnitId);

    public bool readyBannerAd() => true;

    public void loadInterstitialAd(Action? loadsuccess)
    {
        loadInterstitialEnd = loadsuccess;
        LoadInterstitial();
    }

    public bool showInterstitialAd(Action? showsuccess, Action? showfail)
    {
        if (_fullScreenUp)
        {
            return false;
        }

        _fullScreenUp = true;
        interstitalSuccessFunc = showsuccess;
        interstitalFailFunc = showfail;
        _sdk.ShowInterstitial(InterstitialAdUnitId);
        return true;
    }

    public bool readyInterstitialAd() => _sdk.IsInterstitialReady(InterstitialAdUnitId);

    public void loadNative()
    {
    }

    public void loadNative(Action? loadsuccess) => loadsuccess?.Invoke();

    public void showNative() => _sdk.ShowMRec(MrecAdUnitId);

    public void showNative(int posy) => _sdk.ShowMRec(MrecAdUnitId);

    public void showNativeDown() => _sdk.ShowMRec(MrecAdUnitId);

    public void showNativeTop() => _sdk.ShowMRec(MrecAdUnitId);

    public void showNativeMiddle() => _sdk.ShowMRec(MrecAdUnitId);

    public bool readyNative() => true;

    public void cleanNative() => _sdk.HideMRec(MrecAdUnitId);

    private void OnSdkInitialised()
    {
        _sdk.Initialised -= OnSdkInitialised;

        var interstitial = _sdk.Interstitial;
        interstitial.Loaded += OnInterstitialLoaded;
        interstitial.LoadFailed += OnInterstitialLoadFailed;
        interstitial.DisplayFailed += OnInterstitialDisplayFailed;
        interstitial.Hidden += OnInterstitialHidden;
        LoadInterstitial();

        var rewarded = _sdk.Rewarded;
        rewarded.Loaded += OnRewardedLoaded;
        rewarded.LoadFailed += OnRewardedLoadFailed;
        rewarded.DisplayFailed += OnRewardedDisplayFailed;
        rewarded.Displayed += OnRewardedDisplayed;
        rewarded.Clicked += OnRewardedClicked;
        rewarded.Hidden += OnRewardedHidden;
        rewarded.RewardReceived += OnRewardedReward;
        LoadRewardedAd();

        _sdk.CreateBanner(BannerAdUnitId, AdViewPosition.BottomCenter);
        _sdk.CreateMRec(MrecAdUnitId, AdViewPosition.BottomCenter);
        _onInitialised();
    }

    private void LoadRewardedAd() => _sdk.LoadRewardedAd(RewardedAdUnitId);

    private void LoadInterstitial() => _sdk.LoadInterstitial(InterstitialAdUnitId);

    private void OnRewardedLoaded(string unit) => retryAttemptVideo = 0;

    private void OnRewardedLoadFailed(string unit, int errorCode)
    {
        retryAttemptVideo++;
        ScheduleRetry(ref _rewardedRetryPending, retryAttemptVideo, () =>
        {
            _rewardedRetryPending = false;
            LoadRewardedAd();
        });
    }

    private void OnRewardedDisplayFailed(string unit, int errorCode)
    {
        _fullScreenUp = false;
        RunVideoCallback(success: false);
        LoadRewardedAd();
    }

    private void OnRewardedDisplayed(string unit)
    {
    }

    private void OnRewardedClicked(string unit)
    {
    }

    private void OnRewardedHidden(string unit)
    {
        _fullScreenUp = false;

        // Still stored: closed before the reward.
        RunVideoCallback(success: false);
        LoadRewardedAd();
    }

    private void OnRewardedReward(string unit, string label, int amount) => RunVideoCallback(success: true);

    private void OnInterstitialLoaded(string unit)
    {
        retryAttempt = 0;

        // Once, at the next load: a load callback is not run again by the loads that keep the unit filled.
        var loaded = loadInterstitialEnd;
        loadInterstitialEnd = null;
        loaded?.Invoke();
    }

    private void OnInterstitialLoadFailed(string unit, int errorCode)
    {
        retryAttempt++;
        ScheduleRetry(ref _interstitialRetryPending, retryAttempt, () =>
        {
            _interstitialRetryPending = false;
            LoadInterstitial();
        });
    }

    private void OnInterstitialDisplayFailed(string unit, int errorCode)
    {
        _fullScreenUp = false;
        RunInterstitialCallback(closed: false);
        LoadInterstitial();
    }

    private void OnInterstitialHidden(string unit)
    {
        _fullScreenUp = false;
        RunInterstitialCallback(closed: true);
        LoadInterstitial();
    }

    /// <summary>Runs one of the two video callbacks; both are cleared first, so neither can run again.</summary>
    private void RunVideoCallback(bool success)
    {
        var run = success ? videoSuccessFunc : videoFailFunc;
        videoSuccessFunc = null;
        videoFailFunc = null;
        run?.Invoke();
    }

    private void RunInterstitialCallback(bool closed)
    {
        var run = closed ? interstitalSuccessFunc : interstitalFailFunc;
        interstitalSuccessFunc = null;
        interstitalFailFunc = null;
        run?.Invoke();
    }

    private static void ScheduleRetry(ref bool pending, int failuresInARow, Action retry)
    {
        if (pending)
        {
            return;
        }

        if (ManagerMediator.TaskQueueManager is not { } queues)
        {
            LogManager.LogError("MediationADManager: no task queues, the ad load is not retried");
            return;
        }

        pending = true;
        queues.DelayAction(retry, RetryDelaySeconds(failuresInARow));
    }

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex UnitIdPattern();
}
