using com.brenmoor.MainLogic;

namespace com.brenmoor.Common;

/// <summary>
/// The moments of play that offer an interstitial: the stage passes that count as a chance, and the closes of
/// the level-up panel and the red envelope, which wait for the progress model's interstitial spacing.
/// </summary>
public static class InterstitialChances
{
    public const string StageUpEarly = "stageUp<=18";
    public const string StageUpLate = "stageUp>18";

    /// <summary>
    /// The placement of the chance at the pass that raised the stage to <paramref name="stage"/>: every third
    /// stage up to 19, then every other one; none otherwise.
    /// </summary>
    public static string? ForStagePass(int stage)
    {
        var passed = stage - 1;
        if (passed <= 18)
        {
            return passed % 3 == 0 ? StageUpEarly : null;
        }

        return stage % 2 != 0 ? StageUpLate : null;
    }

    /// <summary>The pass that raised the stage to <paramref name="stage"/>: the model's interstitial when the pass is a chance.</summary>
    public static void AtStagePass(MainLogicModel model, int stage)
    {
        if (ForStagePass(stage) is { } placement)
        {
            model.ShowInterstitialAd(placement);
        }
    }

    /// <summary>
    /// A close that may show an interstitial: only once more than the model's spacing has passed since its stamp.
    /// A ready interstitial goes through the rate rule and restamps; with none ready one is loaded and the stamp
    /// stays. True when an interstitial was shown.
    /// </summary>
    public static bool AfterSpacing(MainLogicModel model)
    {
        if ((model.ServerTime - model.LastShowInterstitalAdTime) * 0.001 <= model.ChaPingIntervalTime)
        {
            return false;
        }

        if (!IdiomSDKManager.readyInterstitialAd())
        {
            IdiomSDKManager.loadInterstitialAd(null);
            return false;
        }

        var shown = IdiomSDKManager.showInterstitialAd(null);
        model.LastShowInterstitalAdTime = model.ServerTime;
        return shown;
    }
}
