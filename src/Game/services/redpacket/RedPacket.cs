using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// The facade gameplay and start-up call: it holds the service's settings, starts it, and filters offer
/// checks through the activity gate. Review mode switches every part of it off.
/// </summary>
public static class RedPacket
{
    public const int DefaultWaitOpenTriggerInterval = 40;
    public const int DefaultSuccessRedPacketInterval = 30;

    public static int WaitOpenTriggerInterval = DefaultWaitOpenTriggerInterval;
    public static int SuccessRedPacketInterval = DefaultSuccessRedPacketInterval;
    public static int FailedRedPacketInterval = 5;

    /// <summary>Cents the cash-out needs at least.</summary>
    public static long CashGetLimit = 10_000;

    public static bool IsShowLog = true;
    public static bool NextRedPackageIsHint = true;
    public static bool NewRedPackageIsPlayFace = true;
    public static bool OldRedPackageIsPlayFace = true;
    public static bool NextRedPackageIsHintAudio = true;
    public static bool OpenRedIsByDailySign;
    public const string RedPackDrawListener = "redPackDraw";
    public const string DailyGetRedListener = RedPacketManager.DailyGetRedListener;
    public static int Times;
    public static int CheckTimes;

    /// <summary>Review mode: the app information's next version is the installed one.</summary>
    public static bool IsNextVersion() => AppInfoConfig.IsNextVersion();

    /// <summary>Starts the service (once) or refreshes its settings from newly arrived app information.</summary>
    public static void Init()
    {
        if (IsNextVersion() || RedPacketManager.Instance is not { } service)
        {
            return;
        }

        // A red time that is absent or not positive keeps the built-in intervals.
        var redTime = ConfigManager.AppInfoConfig?.GetAppRedTime() ?? 0;
        WaitOpenTriggerInterval = redTime > 0 ? redTime : DefaultWaitOpenTriggerInterval;
        SuccessRedPacketInterval = redTime > 0 ? redTime : DefaultSuccessRedPacketInterval;
        service.Activity ??= HostServices.Find<IRedPacketActivity>();
        service.isOpenLog = IsShowLog;
        service.waitOpenTriggerInterval = WaitOpenTriggerInterval;
        service.SetMaxCashLimit(CashGetLimit);
        service.Init(new RedPacketListenerCustom(), SuccessRedPacketInterval, FailedRedPacketInterval);
        if (ManagerMediator.TextDict?.GetString(TextDictType.RedEnvelopTips) is { Length: > 0 } tips)
        {
            service.SetGetRedPacketTips(tips);
        }

        service.Show();
    }

    /// <summary>The gated offer check gameplay asks for.</summary>
    public static void CheckRedPackage()
    {
        if (IsNextVersion() || RedPacketManager.Instance is not { } service || !IsCanCheckRed())
        {
            return;
        }

        Times = 0;
        service.CheckRedPacket();
    }

    /// <summary>The activity gate; without the activity feature offers are always allowed.</summary>
    public static bool IsCanCheckRed() => RedPacketManager.Instance?.Activity?.IsCanCheckRed() ?? true;

    /// <summary>A packet is on offer.</summary>
    public static bool isHaveRedCash() => RedPacketManager.Instance?.isHaveRedCash == true;

    public static void OpenRedPacket() => RedPacketManager.Instance?.OpenRedPacket();

    public static void CloseRedEnvelope() => RedPacketManager.Instance?.CloseRedEnvelope();

    /// <summary>Puts the settings back (a new run, or a test).</summary>
    public static void ResetForTests()
    {
        WaitOpenTriggerInterval = DefaultWaitOpenTriggerInterval;
        SuccessRedPacketInterval = DefaultSuccessRedPacketInterval;
        NextRedPackageIsHint = NewRedPackageIsPlayFace = OldRedPackageIsPlayFace = true;
        OpenRedIsByDailySign = false;
        RedPacketManager.ResetForTests();
    }
}

/// <summary>The player's first packet opens free; every later one after a rewarded video.</summary>
public sealed class RedPacketListenerCustom : RedPacketListener
{
    public void onOpen()
    {
        var model = MainLogicModel.Instance;
        if (model != null && !model.Role.FirstRedPackageIsGet)
        {
            RedPacketManager.Instance?.OpenRedPacket();
            model.Role.FirstRedPackageIsGet = true;
            model.SaveData();
            return;
        }

        if (IdiomSDKManager.isVideoReady())
        {
            IdiomSDKManager.showVideo(showVideoSuccess, showVideoFail);
            return;
        }

        IdiomSDKManager.loadVideo();
        if (IsDebugBuild())
        {
            showVideoSuccess();
        }
    }

    public static void showVideoSuccess()
    {
        if (MainLogicModel.Instance is { } model)
        {
            model.LastShowInterstitalAdTime = model.ServerTime;
        }

        RedPacketManager.Instance?.Activity?.CountOpenedPacket();

        RedPacketManager.Instance?.OpenRedPacket();
        AllSDKManager.RewardReport("rewardSuccess", "openRedPacket");
    }

    public static void showVideoFail()
    {
    }

    public void onInitSuccess()
    {
        if (MainLogicSignalManager.Instance?.ViewSignalManager is { } signals)
        {
            signals.MainUIRedPacketRefreshSignal.Dispatch(new RedPacketButtonParameter(false, true));
            signals.HallUIRedPacketRefreshSignal.Dispatch(new RedPacketButtonParameter(false, true));
        }
    }


    private static bool IsDebugBuild() => NativeCodeGlobalInterface.IsDebug();
}
