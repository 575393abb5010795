using com.brenmoor.Common;
using com.brenmoor.MainLogic;

namespace com.brenmoor.SDK.Activity;

/// <summary>
/// Sends the lottery's three requests and applies their replies to the model. A draw reply is counted at once;
/// its wheel stop is checked by the screen that spins to it.
/// </summary>
public sealed class ChipHandleMessage
{
    public const int Timeout = 5000;

    public ChipHandleMessage(ActivityModel model, ActivitySignalManager signals, ActivityRewards rewards)
    {
        Model = model;
        Signals = signals;
        Rewards = rewards;
    }

    public ActivityModel Model { get; }

    public ActivitySignalManager Signals { get; }

    public ActivityRewards Rewards { get; }

    /// <summary>Sets the server clock; by default the main clock.</summary>
    public Action<long> SetServerTime { get; set; } = static ms =>
    {
        if (SystemTimeManager.MainClockAccessor?.Invoke() is { } clock)
        {
            clock.ServerTime = ms;
        }
    };

    /// <summary>Sends a request; by default over the message client.</summary>
    public Action<CGCommonToolBase> Send { get; set; } = static request => request.SendMessage(Timeout);

    /// <summary>The player level the requests carry.</summary>
    public Func<int> PlayerLevel { get; set; } = static () => MainLogicModel.Instance?.Role.Level ?? 1;

    public void SendPhoneInitMsg() => Send(new CGPhoneInit(PlayerLevel(), redPackId: Model.RedPacket?.PlayerId));

    public void SendPhoneSignMsg() => Send(new CGPhoneSign(PlayerLevel(), redPackId: Model.RedPacket?.PlayerId));

    public void SendPhoneDrawMsg() => Send(new CGPhoneDraw(PlayerLevel(), redPackId: Model.RedPacket?.PlayerId));

    public void HandleMessage(GCPhoneInit reply)
    {
        if (reply.serverTime > 0)
        {
            SetServerTime(reply.serverTime);
        }

        Model.TakeServerState(reply, reply.serverTime > 0 ? reply.serverTime : SystemTimeManager.DeviceUnixMilliseconds);
        Model.RedPointChanged();
        Signals.ViewSignalManager.RefreshChipDailySignSignal.Dispatch(-1);
    }

    public void HandleMessage(GCPhoneSign reply)
    {
        Model.AddItem(ItemType.PHONE_CHIP, reply.rewardNum);
        Model.phoneSignMs = reply.signMs;
        Model.phoneSignDay = reply.signDay;
        Rewards.Show(Rewards.ItemIdOf(ItemType.PHONE_CHIP), reply.rewardNum);
        Signals.ViewSignalManager.RefreshChipDailySignSignal.Dispatch(reply.signDay - 1);
    }

    public void HandleMessage(GCPhoneDraw reply)
    {
        Model.AddDraw();
        Signals.ViewSignalManager.StartChipTurnSignal.Dispatch(reply);
    }
}
