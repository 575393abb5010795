namespace Tarnwick.Platform.Ads;

/// <summary>Where a banner or medium-rectangle view sits on the screen.</summary>
public enum AdViewPosition
{
    BottomCenter,
    TopCenter,
    Centered,
}

/// <summary>
/// The events of one kind of full-screen ad (interstitial or rewarded), each with the ad unit id. The SDK that
/// owns them raises them on the main thread, never inside the call that caused them.
/// </summary>
public sealed class FullScreenAdCallbacks
{
    public event Action<string>? Loaded;

    /// <summary>The unit could not be loaded; the SDK's error code.</summary>
    public event Action<string, int>? LoadFailed;

    /// <summary>A show was asked for but nothing was displayed; the SDK's error code.</summary>
    public event Action<string, int>? DisplayFailed;

    public event Action<string>? Displayed;

    public event Action<string>? Clicked;

    /// <summary>The ad was closed.</summary>
    public event Action<string>? Hidden;

    /// <summary>A rewarded ad was watched to its end: the unit, the reward label and amount.</summary>
    public event Action<string, string, int>? RewardReceived;

    public void RaiseLoaded(string unit) => Loaded?.Invoke(unit);

    public void RaiseLoadFailed(string unit, int errorCode) => LoadFailed?.Invoke(unit, errorCode);

    public void RaiseDisplayFailed(string unit, int errorCode) => DisplayFailed?.Invoke(unit, errorCode);

    public void RaiseDisplayed(string unit) => Displayed?.Invoke(unit);

    public void RaiseClicked(string unit) => Clicked?.Invoke(unit);

    public void RaiseHidden(string unit) => Hidden?.Invoke(unit);

    public void RaiseRewardReceived(string unit, string label, int amount) => RewardReceived?.Invoke(unit, label, amount);
}

/// <summary>
/// The ad-mediation SDK as the game sees it: the account's SDK key, an initialisation that reports back with
/// <see cref="Initialised"/>, per ad unit load, show and is-ready for interstitial and rewarded ads, and create,
/// show and hide for the banner and the medium rectangle. Every event arrives on the main thread in a later frame.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>The SDK is ready: ads may be set up and loaded.</summary>
    event Action? Initialised;

    FullScreenAdCallbacks Interstitial { get; }

    FullScreenAdCallbacks Rewarded { get; }

    void SetSdkKey(string sdkKey);

    /// <summary>Starts the initialisation and returns at once.</summary>
    void InitializeSdk();

    void LoadInterstitial(string adUnitId);

    void ShowInterstitial(string adUnitId);

    bool IsInterstitialReady(string adUnitId);

    void LoadRewardedAd(string adUnitId);

    void ShowRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Creates the banner view of the unit at the position, hidden until shown.</summary>
    void CreateBanner(string adUnitId, AdViewPosition position);

    void ShowBanner(string adUnitId);

    void HideBanner(string adUnitId);

    /// <summary>Creates the medium-rectangle view of the unit at the position, hidden until shown.</summary>
    void CreateMRec(string adUnitId, AdViewPosition position);

    void ShowMRec(string adUnitId);

    void HideMRec(string adUnitId);
}
