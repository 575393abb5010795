using com.brenmoor.Common;
using com.brenmoor.MainLogic;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// A rewarded video of the activity screens: the reward runs once the video was watched and reported. Debug
/// builds of the app run the reward at once, without a video or a report.
/// </summary>
public static class ActivityVideo
{
    public static void Show(string place, Action reward)
    {
#if DEBUG
        _ = place;
        reward();
#else
        if (!IdiomSDKManager.isVideoReady())
        {
            IdiomSDKManager.loadVideo();
            return;
        }

        IdiomSDKManager.showVideo(() =>
        {
            AllSDKManager.RewardReport("rewardSuccess", place);
            if (MainLogicModel.Instance is { } main)
            {
                main.LastShowInterstitalAdTime = main.ServerTime;
            }

            reward();
        }, null);
#endif
    }
}
