using com.brenmoor.SDK.Http;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// What the red-packet service needs of the activity feature: its gate on offers, its count of packets opened
/// after a video, and its dispatcher for the replies that are not red-packet ones. Without one, offers are
/// always allowed, nothing is counted and other replies are dropped.
/// </summary>
public interface IRedPacketActivity
{
    /// <summary>Red packets may be offered now.</summary>
    bool IsCanCheckRed();

    /// <summary>A packet was opened after a rewarded video (the day's opened-packet counter and its draws).</summary>
    void CountOpenedPacket();

    /// <summary>Takes a reply of the activity server.</summary>
    void DispatchMessage(Message message);
}
