using com.brenmoor.SDK.RedPacket;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The board's red packet through the red-packet service and its facade: the offer, the review and activity gates,
/// the envelope's dialogs. A service that is not there (review mode, or not started yet) offers nothing and shows
/// no envelope. The red-packet button is the main screen's own widget, so the button operations are its.
/// </summary>
public sealed class RedPacketServiceAccess : IRedPacketAccess
{
    public const int BombEnvelope = 1;

    private static RedPacketManager? Service => RedPacketManager.Instance is { IsStarted: true } service ? service : null;

    public bool IsNextVersion => RedPacket.IsNextVersion();

    public bool IsCanCheckRed => RedPacket.IsCanCheckRed();

    public bool isHaveRedCash => Service is { isHaveRedCash: true };

    /// <summary>One of the envelope's dialogs is open (its mask shows).</summary>
    public bool MaskShown => Service is { } s && (s.IsWaitOpenShown || s.IsHaveOpenShown || s.IsFillInfoShown || s.IsSubInfoShown || s.IsCashRecordShown);

    public void CheckRedPackage() => RedPacket.CheckRedPackage();

    public void ClearNextHint(bool audio)
    {
        RedPacket.NextRedPackageIsHint = false;
        if (audio)
        {
            RedPacket.NextRedPackageIsHintAudio = false;
        }
    }

    /// <summary>The blasted bomb's envelope: the offer dialog opens; false when the service is not there or did not open it.</summary>
    public bool GetADHandler(int kind)
    {
        if (Service is not { } s || RedPacket.IsNextVersion())
        {
            return false;
        }

        s.GetADHandler(kind == BombEnvelope);
        return s.IsWaitOpenShown;
    }

    public void OpenRedPacket() => RedPacket.OpenRedPacket();

    public void CloseRedEnvelope() => RedPacket.CloseRedEnvelope();

    public void RefreshButton(RedPacketButtonParameter parameter)
    {
    }

    public void PlayRedPacketAnimation()
    {
    }

    public void HideGetAD()
    {
    }
}
