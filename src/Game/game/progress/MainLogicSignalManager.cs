using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The main game's signals in their three groups. Every signal exists for the whole run; listeners are called
/// synchronously inside the dispatch, and a dispatch with no listener yet changes nothing on screen.
/// </summary>
public sealed class MainLogicSignalManager : com.brenmoor.Common.Singleton<MainLogicSignalManager>
{
    private MainLogicSignalManager()
    {
        CommandSignalManager = new CommandManager();
        ViewSignalManager = new ViewManager();
        ServiceSignalManager = new ServiceManager();
    }

    public CommandManager CommandSignalManager { get; }

    public ViewManager ViewSignalManager { get; }

    public ServiceManager ServiceSignalManager { get; }

    /// <summary>Signals bound to commands of the main-game context.</summary>
    public sealed class CommandManager
    {
        public CheckResultEffectSignal CheckResultEffectSignal { get; } = new();
    }

    /// <summary>Signals the screens listen to.</summary>
    public sealed class ViewManager
    {
        public MainInitSignal MainInitSignal { get; } = new();

        public Signal MainRefreshSignal { get; } = new();

        public Signal HallRefreshSignal { get; } = new();

        public Signal SettlementRefreshSignal { get; } = new();

        public Signal PlaySignal { get; } = new();

        public Signal RefreshScoreAndExpSignal { get; } = new();

        public Signal LevelUpSignal { get; } = new();

        public Signal RefreshStageSignal { get; } = new();

        public Signal RefreshToolSignal { get; } = new();

        public Signal SetThemeSignal { get; } = new();

        public Signal StartRedPackageCountDownSignal { get; } = new();

        public RedPacketRefreshSignal MainUIRedPacketRefreshSignal { get; } = new();

        public Signal MainUIRedPacketPlayAnimationSignal { get; } = new();

        public Signal MainUIClearRedPacketAnimationDaoJiShiSignal { get; } = new();

        public RedPacketRefreshSignal HallUIRedPacketRefreshSignal { get; } = new();

        public Signal<float> TiXianQianShuRefreshSignal { get; } = new();

        public Signal MainRefreshPhoneRedPointSignal { get; } = new();

        public Signal<bool> MainRefreshBannerAdSignal { get; } = new();

        public Signal MainShowBannerAdDaoJiSHiSignal { get; } = new();

        public Signal MainUIRefreshCashSignal { get; } = new();

        public Signal<bool> MainUIRefreshDailySignal { get; } = new();
    }

    /// <summary>Service signals; the main game has none.</summary>
    public sealed class ServiceManager
    {
    }
}

/// <summary>Restarts the board on the stored stage; the flag tells a reset after an ad from a plain restart.</summary>
public sealed class MainInitSignal : Signal<bool>
{
}

/// <summary>The red-packet button's state changed.</summary>
public sealed class RedPacketRefreshSignal : Signal<RedPacketButtonParameter>
{
}

/// <summary>Shows the answer-check effect under a parent.</summary>
public sealed class CheckResultEffectSignal : Signal<CheckResultType, RectTransform?>
{
}

/// <summary>The outcome an answer-check effect shows.</summary>
public enum CheckResultType
{
    Correct = 0,
    Incorrect = 1,
    CorrectSign = 2,
}

/// <summary>What a red-packet button refresh asks of the button.</summary>
public readonly record struct RedPacketButtonParameter(bool IsCanPlayRedPacketAnimation, bool IsRefreshButton);
