using com.brenmoor.Common;
using com.brenmoor.SDK.Http;
using com.brenmoor.SDK.RedPacket;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// The activity feature as the red-packet service sees it: the model's gate and opened-packet counter, and the
/// reply dispatcher the activity context binds. Both are looked up when used, so the link can be composed
/// before the activity context has started.
/// </summary>
public sealed class RedPacketActivityLink : IRedPacketActivity
{
    /// <summary>The model; by default the activity model of the process.</summary>
    public Func<ActivityModel?> ModelSource { get; set; } = static () => ActivityModel.Instance;

    /// <summary>The dispatcher; by default the one the activity context bound.</summary>
    public Func<MessageManager?> MessagesSource { get; set; } = static () => HostServices.Find<MessageManager>();

    public bool IsCanCheckRed() => ModelSource()?.IsCanCheckRed() ?? true;

    public void CountOpenedPacket() => ModelSource()?.AddOpenRedPacket();

    public void DispatchMessage(Message message)
    {
        if (MessagesSource() is { } messages)
        {
            messages.DispatchMessage(message);
        }
        else
        {
            LogManager.LogWarning("activity reply without a dispatcher, dropped: ", message.Type);
        }
    }
}
