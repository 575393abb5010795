using com.brenmoor.Common;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Player;

/// <summary>The root object of the player context: its creation makes and starts the context.</summary>
public sealed class PlayerRoot : ContextRoot<PlayerRoot, PlayerContext>
{
    protected override void OnCreated() => Context = new PlayerContext(this);
}

/// <summary>The player context's start signal.</summary>
public sealed class PlayerStartSignal : Signal
{
}

/// <summary>The player context's start command; there is nothing to do at its start.</summary>
public sealed class PlayerStartCommand : CommandBase
{
    public override void Execute()
    {
    }
}

/// <summary>The player context: its empty model and signals, and the two play-time-limit dialogs bound to their mediators.</summary>
public sealed class PlayerContext : SignalMVCSContext<PlayerStartSignal>
{
    public PlayerContext(PlayerRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        MapBindings<PlayerSignalManager, PlayerModel, PlayerStartCommand>(PlayerSignalManager.Instance!, PlayerModel.Instance!);

        // The limits are made here, not started: nothing in this game arms them.
        if (InjectionBinder.GetBinding<AntiAddictionManager>() == null && AntiAddictionManager.OfRunningGame() is { } limits)
        {
            InjectionBinder.Bind<AntiAddictionManager>().ToValue(limits);
        }

        BindUIView<AntiAddictionUIView, AntiAddictionUIMediator>();
        BindUIView<RealNameAuthenticationUIView, RealNameAuthenticationUIMediator>();
    }
}

/// <summary>The player context's signals: none yet in any group.</summary>
public sealed class PlayerSignalManager : Singleton<PlayerSignalManager>
{
    public readonly CommandSignalManager CommandSignals = new();
    public readonly ViewSignalManager ViewSignals = new();
    public readonly ServiceSignalManager ServiceSignals = new();

    private PlayerSignalManager()
    {
    }

    public sealed class CommandSignalManager
    {
    }

    public sealed class ViewSignalManager
    {
    }

    public sealed class ServiceSignalManager
    {
    }
}

/// <summary>The player's model: it holds nothing yet.</summary>
public sealed class PlayerModel : Singleton<PlayerModel>, IModelSingleton
{
    private PlayerModel()
    {
    }

    public void Init()
    {
    }

    public void Clear()
    {
    }

    public void OnLoadData()
    {
    }

    public void OnHumanLoginBefore()
    {
    }

    public void OnHumanLogin()
    {
    }

    public void OnHumanLoginAfter()
    {
    }

    public void AfterEnterHallScene()
    {
    }

    public void Tick(float deltaTimeInSecond)
    {
    }
}

/// <summary>The base of the player context's commands.</summary>
public abstract class PlayerBaseCommand : CommandBase
{
    [Inject]
    public PlayerModel? Model { get; set; }

    [Inject]
    public PlayerSignalManager? SignalManager { get; set; }

    [Inject]
    public IGSService? Service { get; set; }
}

/// <summary>The base of the player context's screens.</summary>
public abstract class PlayerBaseUIView : UIView
{
    [Inject]
    public PlayerModel? Model { get; set; }

    [Inject]
    public PlayerSignalManager? SignalManager { get; set; }
}

/// <summary>
/// The base of the player context's mediators: listens to the view's clicks while registered, with the map of
/// buttons the concrete mediator gives.
/// </summary>
public abstract class PlayerBaseUIMediator<TView> : UIMediator
    where TView : UIView
{
    [Inject]
    public PlayerModel? Model { get; set; }

    [Inject]
    public PlayerSignalManager? SignalManager { get; set; }

    [Inject]
    public TView? View { get; set; }

    public override void OnRegister()
    {
        View?.OnClickSignal.AddListener(OnClick);
        ViewEventTriggerActions = View == null ? new() : MapButtons(View);
        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }

    protected abstract Dictionary<EventTriggerListener, Action> MapButtons(TView view);
}
