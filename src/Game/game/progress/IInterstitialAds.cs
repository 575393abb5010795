namespace com.brenmoor.MainLogic;

/// <summary>The part of the ad facade the progress model uses: a full-screen ad between levels.</summary>
public interface IInterstitialAds
{
    /// <summary>Whether an interstitial is loaded and can be shown now.</summary>
    bool ReadyInterstitialAd();

    /// <summary>Shows the loaded interstitial; the facade applies its own rate rule.</summary>
    void ShowInterstitialAd();
}
