using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Platform.Ads;

namespace com.brenmoor.Common;

/// <summary>
/// The one place through which the game asks for advertisements. Nothing happens before the ad SDK has
/// initialised: requests are answered as "no ad" (a video's failure runs, an interstitial's continuation runs).
/// A rewarded video falls back to a loaded interstitial; with neither, the player is told. Interstitials are
/// thinned out by the app information's rate and switched off in review mode. Every callback handed in runs at
/// most once. The ad-mediation SDK is the one bound to <see cref="IAdMediationSdk"/> for the engine.
/// </summary>
public static class IdiomSDKManager
{
    public const string TouTiao = "1";
    public const string TopOn = "2";
    public const float BannerCheckSeconds = 10f;

    public static readonly string platform = TopOn;

    /// <summary>Shared flag of the panels that keep the medium-rectangle ad up; the facade never reads it.</summary>
    public static bool isShowNative;

    private static readonly Action s_BannerCheck = CheckBanner;

    private static IADSDKManager? _manager;
    private static float _checkReloadRewardVideoTime = 30f;
    private static float _loadRewardVideoTime;

    /// <summary>Set once the ad SDK reports that it has initialised; never set back.</summary>
    public static bool isInit { get; private set; }

    public static bool canShowBanner { get; private set; } = true;

    /// <summary>Interstitial requests counted since the last interstitial that was shown.</summary>
    public static int interstitialCount { get; private set; }

    /// <summary>Show an interstitial on every <c>adRate</c>-th request; -1 until read from the app information.</summary>
    public static int adRate { get; private set; } = -1;

    /// <summary>The provider; none before <see cref="InitSDK"/> or without an SDK.</summary>
    public static IADSDKManager? Manager => _manager;

    private static float PlayTime => Time.ElapsedTime;

    /// <summary>Starts the ad SDK once per process; the provider reports back when it is ready.</summary>
    public static void InitSDK()
    {
        if (_manager != null)
        {
            return;
        }

        canShowBanner = platform != TouTiao;
        var binder = Context.CrossContextBinderOf(EngineCore.Current);
        var sdk = binder.GetBinding<IAdMediationSdk>() != null ? binder.GetInstance<IAdMediationSdk>() : null;
        if (sdk == null)
        {
            LogManager.LogError("IdiomSDKManager: no ad-mediation SDK is bound; ads stay off");
            return;
        }

        _manager = new MediationADManager(sdk, GameSettings.Current, static () => isInit = true);
        InitID();
        _manager.InitSDK();
    }

    /// <summary>Rewarded ad loaded, or else an interstitial in its place; with neither the player is told (prompt 10080).</summary>
    public static bool isVideoReady()
    {
        if (!isInit || _manager == null)
        {
            return false;
        }

        var ready = _manager.isVideoReady();
        LogManager.LogWarning("Developer isReady video....", ready ? "True" : "False");
        if (ready || _manager.readyInterstitialAd())
        {
            return true;
        }

        UISignalManager.Instance?.ShowPromptSignal.Dispatch(ManagerMediator.TextDict?.GetString(TextDictType.NoRewardedVideoAd) ?? "");
        return false;
    }

    /// <summary>
    /// Shows the rewarded video (or the loaded interstitial in its place, whose close counts as watched).
    /// Exactly one of the callbacks runs: <paramref name="failfunc"/> at once when nothing can be shown.
    /// </summary>
    public static void showVideo(Action? successfunc, Action? failfunc)
    {
        if (!isInit || _manager == null)
        {
            failfunc?.Invoke();
            return;
        }

        if (_manager.isVideoReady())
        {
            _manager.showVideo(successfunc, failfunc);
        }
        else if (_manager.readyInterstitialAd())
        {
            if (_manager.showInterstitialAd(successfunc, failfunc))
            {
                loadVideo();
            }
            else
            {
                failfunc?.Invoke();
            }
        }
        else
        {
            failfunc?.Invoke();
        }
    }

    public static void loadVideo()
    {
        if (!isInit || _manager == null)
        {
            return;
        }

        _manager.loadVideo();
        _loadRewardVideoTime = PlayTime;
    }

    /// <summary>Asks for a rewarded load when none is ready and the last one asked here is more than 30 s of play old.</summary>
    public static void reloadVideo()
    {
        if (!isInit)
        {
            return;
        }

        if (!isVideoReady() && PlayTime - _loadRewardVideoTime > _checkReloadRewardVideoTime)
        {
            loadVideo();
        }
    }

    public static void cleanVideoAD()
    {
        if (!isInit || _manager == null)
        {
            return;
        }

        LogManager.LogWarning("Developer cleanad ....");
        _manager.cleanVideoAD();
    }

    public static bool readyInterstitialAd() => isInit && _manager != null && _manager.readyInterstitialAd();

    public static void loadInterstitialAd(Action? loadsuccess)
    {
        if (isInit)
        {
            _manager?.loadInterstitialAd(loadsuccess);
        }
    }

    /// <summary>
    /// An interstitial chance under the rate rule: every <see cref="adRate"/>-th request shows one (none in
    /// review mode). <paramref name="showsuccess"/> runs once: when the shown ad closes or fails to display, at
    /// once otherwise. True when an interstitial was shown.
    /// </summary>
    public static bool showInterstitialAd(Action? showsuccess)
    {
        if (!isInit || _manager == null)
        {
            showsuccess?.Invoke();
            return false;
        }

        if (adRate < 0)
        {
            var package = (AppInfoConfig.PackageNameSource() ?? "").Trim();
            var info = ConfigManager.AppInfoConfig;
            if (info == null || !info.ExistBundleID(package))
            {
                // Without an entry there is no rate to apply: no ad, and the rate is read again next time.
                LogManager.LogWarning("IdiomSDKManager: no app information for ", package, "; no interstitial");
                showsuccess?.Invoke();
                return false;
            }

            adRate = info.GetAppAdRate();
        }

        EngineLog.Log("插屏显示频率关卡数" + adRate);
        interstitialCount++;
        if (interstitialCount >= adRate && !AppInfoConfig.IsNextVersion() && _manager.readyInterstitialAd()
            && _manager.showInterstitialAd(showsuccess, showsuccess))
        {
            interstitialCount = 0;
            return true;
        }

        showsuccess?.Invoke();
        return false;
    }

    /// <summary>Shows a loaded interstitial without the rate rule.</summary>
    public static bool showInterstitalAdNow() => isInit && _manager != null && _manager.showInterstitialAd(null, null);

    public static bool readyBannerAd() => canShowBanner && isInit && _manager != null && _manager.readyBannerAd();

    /// <summary>Loads the banner and checks 10 s later that it is ready, reloading it when not.</summary>
    public static void loadBannerAd()
    {
        if (!canShowBanner || !isInit || _manager == null)
        {
            return;
        }

        _manager.loadBannerAd();
        ManagerMediator.TaskQueueManager?.DelayAction(s_BannerCheck, BannerCheckSeconds);
    }

    public static void reloadBnner()
    {
        removeBannerAd();
        loadBannerAd();
    }

    public static void showBannerAd() => BannerCall(static m => m.showBannerAd());

    public static void showBannerAdRect() => BannerCall(static m => m.showBannerAdRect());

    public static void hideBannerAd() => BannerCall(static m => m.hideBannerAd());

    public static void removeBannerAd() => BannerCall(static m => m.removeBannerAd());

    public static void reshowBannerAd() => BannerCall(static m => m.reshowBannerAd());

    public static bool readyNative() => isInit && _manager != null && _manager.readyNative();

    public static void loadNative() => Call(static m => m.loadNative());

    public static void loadNative(Action? loadsuccess)
    {
        if (isInit)
        {
            _manager?.loadNative(loadsuccess);
        }
    }

    public static void showNative() => NativeCall("Developer show native....", static m => m.showNative());

    public static void showNative(int posy)
    {
        if (isInit && _manager != null)
        {
            EngineLog.Log("Developer show native....");
            _manager.showNative(posy);
        }
    }

    public static void showNativeDown() => NativeCall("Developer show native down....", static m => m.showNativeDown());

    public static void showNativeTop() => NativeCall("Developer show native top....", static m => m.showNativeTop());

    public static void cleanNative() => NativeCall("Developer cleanView native....", static m => m.cleanNative());

    /// <summary>Loads each kind the provider reports as not ready: rewarded, interstitial, native, banner.</summary>
    public static void initLoad()
    {
        if (!isInit || _manager == null)
        {
            return;
        }

        if (!_manager.isVideoReady())
        {
            loadVideo();
        }

        if (!_manager.readyInterstitialAd())
        {
            loadInterstitialAd(null);
        }

        if (!_manager.readyNative())
        {
            loadNative();
        }

        if (!_manager.readyBannerAd())
        {
            loadBannerAd();
        }
    }

    public static string GetRedPackageName() => SDKConfig.GetRedPackageName();

    public static int GetRedValue() => 100;

    /// <summary>Back to the state before <see cref="InitSDK"/>: for a new engine in the same process, as tests make.</summary>
    internal static void Reset()
    {
        _manager = null;
        isInit = false;
        canShowBanner = true;
        interstitialCount = 0;
        adRate = -1;
        _loadRewardVideoTime = 0;
        isShowNative = false;
    }

    private static void InitID() => SDKConfig.InitID();

    private static void CheckBanner()
    {
        if (!readyBannerAd())
        {
            reloadBnner();
        }
    }

    private static void Call(Action<IADSDKManager> call)
    {
        if (isInit && _manager != null)
        {
            call(_manager);
        }
    }

    private static void BannerCall(Action<IADSDKManager> call)
    {
        if (canShowBanner)
        {
            Call(call);
        }
    }

    private static void NativeCall(string line, Action<IADSDKManager> call)
    {
        if (isInit && _manager != null)
        {
            EngineLog.Log(line);
            call(_manager);
        }
    }
}
