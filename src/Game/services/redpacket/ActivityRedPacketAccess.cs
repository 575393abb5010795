using com.brenmoor.SDK.Activity;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The red-packet service as the activity feature sees it. The service is looked up on each use: the envelope
/// that carries it is loaded later in the start-up than the activity context starts.
/// </summary>
public sealed class ActivityRedPacketAccess : IActivityRedPacket
{
    public string? PlayerId => RedPacketPlayer.playerId;

    public bool isHaveRedCash => RedPacketManager.Instance?.isHaveRedCash == true;

    public long PlayerMoneyCents => RedPacketManager.Instance?.playerCents ?? 0;

    /// <summary>The sign-in screen's request: the packet that comes is opened at once and the callback told.</summary>
    public void RequestAD(Action<bool> callback)
    {
        if (RedPacketManager.Instance is not { IsStarted: true } service)
        {
            callback(false);
            return;
        }

        RedPacket.OpenRedIsByDailySign = true;
        service.RequestAD(callback);
    }

    public void OpenRedPacket() => RedPacketManager.Instance?.OpenRedPacket();
}
