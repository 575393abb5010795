using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The start signal of the game context.</summary>
public sealed class GameStartSignal : Signal
{
}

/// <summary>The game context: the first context; its start runs <see cref="GameStartCommand"/> once.</summary>
public sealed class GameContext : SignalMVCSContext<GameStartSignal>
{
    public GameContext(GameRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        var signals = GameSignalManager.Instance!;
        MapBindings<GameSignalManager, GameModel, GameStartCommand>(signals, GameModel.Instance!);
        InjectionBinder.Bind<IGSService>().To<GSService>().ToSingleton().CrossContext();
        CommandBinder.Bind(signals.ServiceManager.SendCGMessageSignal).To<SendCGMessageCommand>();
    }
}

/// <summary>The game context's signals in their three groups.</summary>
public sealed class GameSignalManager : Singleton<GameSignalManager>
{
    private GameSignalManager()
    {
    }

    public CommandSignalManager CommandManager { get; } = new();

    public ViewSignalManager ViewManager { get; } = new();

    public ServiceSignalManager ServiceManager { get; } = new();

    public sealed class CommandSignalManager
    {
    }

    public sealed class ViewSignalManager
    {
    }

    public sealed class ServiceSignalManager
    {
        public SendCGMessageSignal SendCGMessageSignal { get; } = new();
    }
}

/// <summary>The game context's model; it has no state.</summary>
public sealed class GameModel : Singleton<GameModel>
{
    private GameModel()
    {
    }
}

/// <summary>The game context's service; it offers nothing.</summary>
public interface IGSService
{
}

public sealed class GSService : IGSService
{
}

public sealed class SendCGMessageSignal : Signal<SendCGMessageCommand.CommandParam>
{
}

/// <summary>The base of the game context's commands.</summary>
public abstract class GameBaseCommand : CommandBase
{
    [Inject]
    public GameModel? Model { get; set; }

    [Inject]
    public IGSService? Service { get; set; }
}

/// <summary>Bound to <see cref="SendCGMessageSignal"/>; nothing is sent in this game.</summary>
public sealed class SendCGMessageCommand : GameBaseCommand
{
    [Inject]
    public CommandParam? Param { get; set; }

    public override void Execute()
    {
    }

    public sealed class CommandParam
    {
        public object? Message;
        public Action? ResponseCallback;
        public bool IgnoreMinSendMessageInterval;
        public bool IgnoreReconnect;
    }
}

/// <summary>The base of the game context's mediators (nothing derives from it in this game).</summary>
public abstract class GameBaseUIMediator : UIMediator
{
    [Inject]
    public GameModel? Model { get; set; }
}

/// <summary>The base of the game context's views (nothing derives from it in this game).</summary>
public abstract class GameBaseUIView : UIView
{
    [Inject]
    public GameSignalManager? SignalManager { get; set; }
}
