namespace com.brenmoor.Common;

/// <summary>The interstitial step of the settlement's continue button, as the ad facade offers it.</summary>
public interface IInterstitialGate
{
    bool Ready();

    /// <summary>Shows the interstitial; false when it did not show (its callback is then not to be waited for).</summary>
    bool Show(Action end);
}

/// <summary>
/// The settlement's continue: with stamina, past stage 8, it waits for a ready interstitial's callback; otherwise
/// (no ad ready, no ad facade, an ad that did not show) it goes on at once. The continue runs once per press
/// however often the callback comes. Without stamina the stamina offer opens instead.
/// </summary>
public sealed class SettlementContinue
{
    public const int AdAfterStage = 8;

    private readonly IInterstitialGate? _ads;
    private readonly Action _continue;
    private readonly Action _staminaOffer;

    public SettlementContinue(IInterstitialGate? ads, Action goOn, Action staminaOffer)
    {
        _ads = ads;
        _continue = goOn;
        _staminaOffer = staminaOffer;
    }

    public void Press(int stage, int stamina)
    {
        if (stamina <= 0)
        {
            _staminaOffer();
            return;
        }

        var done = false;
        void End()
        {
            if (!done)
            {
                done = true;
                _continue();
            }
        }

        if (stage > AdAfterStage)
        {
            if (_ads != null && _ads.Ready() && _ads.Show(End))
            {
                return;
            }

            LogManager.LogWarning("====没有全屏视频广告====");
        }

        End();
    }
}

/// <summary>The interstitial through the game's ad facade.</summary>
public sealed class IdiomInterstitialGate : IInterstitialGate
{
    public bool Ready() => IdiomSDKManager.readyInterstitialAd();

    public bool Show(Action end) => IdiomSDKManager.showInterstitialAd(end);
}
