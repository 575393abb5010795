using com.brenmoor.Common;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.MainLogic;

/// <summary>The root object of the main-game context: its creation makes and starts the context.</summary>
public sealed class MainLogicRoot : ContextRoot<MainLogicRoot, MainLogicContext>
{
    protected override void OnCreated() => Context = new MainLogicContext(this);

    /// <summary>A destroyed root's context stops answering the signals (the signals outlive it).</summary>
    protected override void OnDestroyed() => (Context as MainLogicContext)?.UnbindCommands();
}

/// <summary>The main-game context's start signal.</summary>
public sealed class MainLogicStartSignal : Signal
{
}

/// <summary>The main-game context's start command; there is nothing to do at its start.</summary>
public sealed class MainLogicStartCommand : CommandBase
{
    public override void Execute()
    {
    }
}

/// <summary>
/// The main-game context: the progress model and the main-game signals injectable in every context, and the
/// screens of the main game bound to their mediators under this context's root object.
/// </summary>
public sealed class MainLogicContext : SignalMVCSContext<MainLogicStartSignal>
{
    public MainLogicContext(MainLogicRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        BindSharedServices();
        MapBindings<MainLogicSignalManager, MainLogicModel, MainLogicStartCommand>(MainLogicSignalManager.Instance!, MainLogicModel.Instance!);

        // The other screens of the main game (level select, settlement, rewards, stamina, cash-out, phone chips,
        // grades) join here, in this order after Main, as they are built.
        BindView<MainUIView, MainUIMediator>();
        BindView<GetSomethingSuccessUIView, GetSomethingSuccessUIMediator>();
        BindView<GetTiLiUIView, GetTiLiUIMediator>();
        BindView<GetItemUIView, GetItemUIMediator>();
        BindView<GradeUIView, GradeUIMediator>();
        BindView<HintUIView, HintUIMediator>();
        BindQuizScreens();
        BindView<com.brenmoor.SDK.RedPacket.RedPacketTiXianUIView, com.brenmoor.SDK.RedPacket.RedPacketTiXianUIMediator>();
        BindView<com.brenmoor.SDK.RedPacket.RedPacketTiXianJiLuUIView, com.brenmoor.SDK.RedPacket.RedPacketTiXianJiLuUIMediator>();
    }

    /// <summary>The screens of the earlier quiz layout: bound, reached by no path of this game.</summary>
    private void BindQuizScreens()
    {
        if (InjectionBinder.GetBinding<IInterstitialGate>() == null)
        {
            InjectionBinder.Bind<IInterstitialGate>().ToValue(new IdiomInterstitialGate());
        }

        BindCommand(MainLogicSignalManager.Instance!.CommandSignalManager.CheckResultEffectSignal).To<CheckResultEffectCommand>();
        BindView<HallUIView, HallUIMediator>();
        BindView<LevelSelectUIView, LevelSelectUIMediator>();
        BindView<SettlementUIView, SettlementUIMediator>();
        BindView<RoleTuJianUIView, RoleTuJianUIMediator>();
        BindView<RoleUIView, RoleUIMediator>();
    }

    private void BindView<TView, TMediator>()
        where TView : UIView
        where TMediator : UIMediator
    {
        BindUIView<TView, TMediator>();
        UIDefine.RecordBinding(typeof(TView), RootObject);
    }
}

/// <summary>The base of the main game's commands.</summary>
public abstract class MainLogicBaseCommand : CommandBase
{
    [Inject]
    public MainLogicModel? Model { get; set; }

    [Inject]
    public MainLogicSignalManager? SignalManager { get; set; }

    [Inject]
    public IGSService? Service { get; set; }
}

/// <summary>A main-game command that carries a message.</summary>
public abstract class MainLogicBaseMessageHandleCommand : MainLogicBaseCommand
{
    public object? MessageContent { get; set; }
}

/// <summary>The base of the main game's screens.</summary>
public abstract class MainLogicBaseUIView : UIView
{
    [Inject]
    public MainLogicModel? Model { get; set; }

    [Inject]
    public MainLogicSignalManager? SignalManager { get; set; }
}

/// <summary>The base of the main game's mediators.</summary>
public abstract class MainLogicBaseUIMediator : UIMediator
{
    [Inject]
    public MainLogicModel? Model { get; set; }

    [Inject]
    public MainLogicSignalManager? SignalManager { get; set; }
}
