using com.brenmoor.MainLogic;

namespace com.brenmoor.Common;

/// <summary>The progress model's interstitials, through the ad facade and its rate rule.</summary>
public sealed class IdiomInterstitialAds : IInterstitialAds
{
    public bool ReadyInterstitialAd() => IdiomSDKManager.readyInterstitialAd();

    public void ShowInterstitialAd() => IdiomSDKManager.showInterstitialAd(null);
}
