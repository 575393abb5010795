using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>The rewarded video the tool buttons offer when no tool is left.</summary>
public interface IToolVideo
{
    bool IsVideoReady();

    /// <summary>Shows the video; exactly one of the callbacks is expected, possibly late, possibly more than once.</summary>
    void ShowVideo(Action success, Action failure);

    void ReloadVideo();
}

/// <summary>The rewarded video of the ads facade.</summary>
public sealed class FacadeToolVideo : IToolVideo
{
    public static readonly FacadeToolVideo Instance = new();

    public bool IsVideoReady() => IdiomSDKManager.isVideoReady();

    public void ShowVideo(Action success, Action failure) => IdiomSDKManager.showVideo(success, failure);

    public void ReloadVideo() => IdiomSDKManager.reloadVideo();
}
