namespace com.brenmoor.MainLogic;

/// <summary>The rewarded video as the gameplay panels use it: ready check (which tells the player when not), show, load.</summary>
public interface IRewardVideo
{
    bool IsReady();

    /// <summary>Shows the video; exactly one of the two runs (failure also when it is cancelled).</summary>
    void Show(Action success, Action failure);

    void Load();
}

/// <summary>The red-packet service as the level-up panel and the wheel see it.</summary>
public interface IRedPacketOffers
{
    /// <summary>A packet is on offer.</summary>
    bool IsHaveRedCash { get; }

    /// <summary>The red-packet overlay is showing.</summary>
    bool IsMaskShowing { get; }

    /// <summary>Asks the service for a packet (answered later), the next offer coming without its hint animation and sound.</summary>
    void CheckRedPackage();

    /// <summary>Opens the packet on offer; the server decides the amount.</summary>
    void OpenRedPacket();

    /// <summary>Opens the envelope with the packet on offer (kind 1: shown as if its button were pressed).</summary>
    void GetADHandler(int kind);
}

/// <summary>The panels' view of the host's red-packet service, through the access the board and the main screen use.</summary>
public sealed class RedPacketAccessOffers : IRedPacketOffers
{
    private readonly IRedPacketAccess _access;

    public RedPacketAccessOffers(IRedPacketAccess access) => _access = access;

    public bool IsHaveRedCash => _access.isHaveRedCash;

    public bool IsMaskShowing => _access.MaskShown;

    public void CheckRedPackage()
    {
        _access.ClearNextHint(true);
        _access.CheckRedPackage();
    }

    public void OpenRedPacket() => _access.OpenRedPacket();

    public void GetADHandler(int kind) => _access.GetADHandler(kind);
}

/// <summary>The rewarded video of the ads facade; before the ad SDK is up the player is told there is none, as after.</summary>
public sealed class FacadeRewardVideo : IRewardVideo
{
    public static readonly FacadeRewardVideo Instance = new();

    public bool IsReady()
    {
        if (!com.brenmoor.Common.IdiomSDKManager.isInit || com.brenmoor.Common.IdiomSDKManager.Manager == null)
        {
            com.brenmoor.Common.UISignalManager.Instance?.ShowPromptSignal.Dispatch(PanelKit.Text(com.brenmoor.Common.TextDictType.NoRewardedVideoAd));
            return false;
        }

        return com.brenmoor.Common.IdiomSDKManager.isVideoReady();
    }

    public void Show(Action success, Action failure) => com.brenmoor.Common.IdiomSDKManager.showVideo(success, failure);

    public void Load() => com.brenmoor.Common.IdiomSDKManager.loadVideo();
}

/// <summary>
/// A rewarded video whose success is taken once: a success reported twice, or after a failure, grants nothing more.
/// </summary>
internal static class RewardOnce
{
    public static void Show(IRewardVideo video, Action success, Action? failure = null)
    {
        var done = false;
        video.Show(() =>
        {
            if (!done)
            {
                done = true;
                success();
            }
        }, () =>
        {
            if (!done)
            {
                done = true;
                failure?.Invoke();
            }
        });
    }
}
