namespace com.brenmoor.Common;

/// <summary>
/// The ad provider behind <see cref="IdiomSDKManager"/>: rewarded videos, interstitials, the banner and the
/// medium-rectangle ("native") ad. Each callback handed to it runs at most once.
/// </summary>
public interface IADSDKManager
{
    void InitSDK();

    void loadVideo();

    /// <summary>Shows the rewarded video: <paramref name="successfunc"/> on the reward, else <paramref name="failfunc"/>; exactly one of them.</summary>
    void showVideo(Action? successfunc, Action? failfunc);

    bool isVideoReady();

    void cleanVideoAD();

    void loadBannerAd();

    void showBannerAdRect();

    void showBannerAd();

    void removeBannerAd();

    void hideBannerAd();

    void reshowBannerAd();

    bool readyBannerAd();

    /// <summary>Loads the interstitial; <paramref name="loadsuccess"/> runs once, at the next load (a later request replaces it).</summary>
    void loadInterstitialAd(Action? loadsuccess);

    /// <summary>
    /// Shows the interstitial: <paramref name="showsuccess"/> when it closes, <paramref name="showfail"/> when it
    /// cannot be displayed (never both). False when it was refused at once (another full-screen ad is up); then
    /// neither callback runs.
    /// </summary>
    bool showInterstitialAd(Action? showsuccess, Action? showfail);

    bool readyInterstitialAd();

    void loadNative();

    void loadNative(Action? loadsuccess);

    void showNative();

    void showNative(int posy);

    void showNativeDown();

    void showNativeTop();

    void showNativeMiddle();

    bool readyNative();

    void cleanNative();
}
