using com.brenmoor.Common;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.SDK.Activity;

/// <summary>The activity feature's signals.</summary>
public sealed class ActivitySignalManager : Singleton<ActivitySignalManager>
{
    private ActivitySignalManager()
    {
    }

    public CommandManager CommandSignalManager { get; } = new();

    public ViewManager ViewSignalManager { get; } = new();

    public ServiceManager ServiceSignalManager { get; } = new();

    public sealed class CommandManager
    {
    }

    public sealed class ViewManager
    {
        /// <summary>Redraws a lottery sign-in slot; -1 all of them.</summary>
        public Signal<int> RefreshChipDailySignSignal { get; } = new();

        /// <summary>A draw reply: the lottery spins to its stop.</summary>
        public Signal<GCPhoneDraw> StartChipTurnSignal { get; } = new();
    }

    public sealed class ServiceManager
    {
    }
}

/// <summary>The root object of the activity context: its creation makes and starts the context.</summary>
public sealed class ActivityRoot : ContextRoot<ActivityRoot, ActivityContext>
{
    protected override void OnCreated() => Context = new ActivityContext(this);
}

public sealed class ActivityStartSignal : Signal
{
}

/// <summary>The activity context's start command; nothing to do at its start.</summary>
public sealed class ActivityStartCommand : CommandBase
{
    public override void Execute()
    {
    }
}

/// <summary>
/// The activity context: the model, the signals and the reply dispatcher injectable in every context, and the
/// lottery and sign-in screens bound to their mediators under this context's root.
/// </summary>
public sealed class ActivityContext : SignalMVCSContext<ActivityStartSignal>
{
    public ActivityContext(ActivityRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        MapBindings<ActivitySignalManager, ActivityModel, ActivityStartCommand>(ActivitySignalManager.Instance!, ActivityModel.Instance!);
        if (InjectionBinder.GetBinding<MessageManager>() == null)
        {
            var rewards = new ActivityRewards();
            var handler = new ChipHandleMessage(ActivityModel.Instance!, ActivitySignalManager.Instance!, rewards);
            InjectionBinder.Bind<ChipHandleMessage>().ToValue(handler).CrossContext();
            var messages = new MessageManager(handler);
            InjectionBinder.Bind<MessageManager>().ToValue(messages).CrossContext();
            InjectionBinder.Bind<ChipLottery>().ToValue(new ChipLottery(ActivityModel.Instance!, rewards, messages)).CrossContext();
            InjectionBinder.Bind<DailySign>().ToValue(new DailySign(ActivityModel.Instance!, rewards)).CrossContext();
        }

        BindUIView<ChipMainUIView, ChipMainUIMediator>();
        BindUIView<DailyUIView, DailyUIMediator>();
    }
}
