using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The root object of the login context: its creation makes and starts the context.</summary>
public sealed class LoginRoot : ContextRoot<LoginRoot, LoginContext>
{
    protected override void OnCreated() => Context = new LoginContext(this);
}

public sealed class LoginStartSignal : Signal
{
}

/// <summary>The login context's start; there is nothing to do at its start.</summary>
public sealed class LoginStartCommand : CommandBase
{
    public override void Execute()
    {
    }
}

/// <summary>
/// The login context: the login model and signals injectable everywhere, and the login commands. No path of this
/// game opens the login screen, so most commands have nothing to do.
/// </summary>
public sealed class LoginContext : SignalMVCSContext<LoginStartSignal>
{
    public LoginContext(LoginRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        BindSharedServices();
        var signals = LoginSignalManager.Instance!;
        MapBindings<LoginSignalManager, LoginModel, LoginStartCommand>(signals, LoginModel.Instance!);
        var commands = signals.CommandSignalManager;
        CommandBinder.Bind(commands.CreateHumanSignal).To<CreateHumanCommand>();
        CommandBinder.Bind(commands.LoginEnterSignal).To<LoginEnterCommand>();
        CommandBinder.Bind(commands.ShowReloginMessageBoxSignal).To<ShowReloginMessageBoxCommand>();
        CommandBinder.Bind(commands.ReloginSignal).To<ReloginCommand>();
        CommandBinder.Bind(commands.LoginQuitGameSignal).To<LoginQuitGameCommand>();
    }
}

/// <summary>The login signals; the service group is empty.</summary>
public sealed class LoginSignalManager : Singleton<LoginSignalManager>
{
    private LoginSignalManager()
    {
    }

    public CommandManager CommandSignalManager { get; } = new();

    public ViewManager ViewSignalManager { get; } = new();

    public sealed class CommandManager
    {
        public readonly Signal<int, string> CreateHumanSignal = new();
        public readonly Signal<bool> LoginEnterSignal = new();
        public readonly Signal ShowReloginMessageBoxSignal = new();
        public readonly Signal ReloginSignal = new();
        public readonly Signal LoginQuitGameSignal = new();
        public readonly Signal<bool> ShowTankInLoginSignal = new();
    }

    public sealed class ViewManager
    {
        public readonly Signal<int> LoginRefreshChooseServerSignal = new();
        public readonly Signal<bool> LoginShowServerInfoSignal = new();
        public readonly Signal LoginYYBSignal = new();
        public readonly Signal<bool> LoginJintTouState = new();
        public readonly Signal LoginSetUIState = new();
        public readonly Signal LoginChoseHumanWaitSignal = new();
    }
}

/// <summary>The base of the login commands.</summary>
public abstract class LoginBaseCommand : CommandBase
{
    [Inject]
    public LoginModel? Model { get; set; }

    [Inject]
    public LoginSignalManager? SignalManager { get; set; }
}

/// <summary>A new role's name without blanks; the role itself is made by nothing in this game.</summary>
public sealed class CreateHumanCommand : LoginBaseCommand
{
    [Inject]
    public int TemplateId { get; set; }

    [Inject]
    public string? Name { get; set; }

    public override void Execute()
    {
        if (!string.IsNullOrEmpty(Name))
        {
            Name = string.Concat(Name.Where(c => !char.IsWhiteSpace(c)));
        }
    }
}

public sealed class LoginEnterCommand : LoginBaseCommand
{
    [Inject]
    public bool isDefault { get; set; }

    public override void Execute()
    {
    }
}

public sealed class ShowReloginMessageBoxCommand : LoginBaseCommand
{
    public override void Execute()
    {
    }
}

public sealed class ReloginCommand : LoginBaseCommand
{
    public static bool IsCanUse { get; set; } = true;

    public override void Execute()
    {
    }
}

/// <summary>Leaving the account: relogin allowed again, the relogin signal, the channel SDK's logout.</summary>
public sealed class LoginQuitGameCommand : LoginBaseCommand
{
    public override void Execute()
    {
        ReloginCommand.IsCanUse = true;
        SignalManager?.CommandSignalManager.ReloginSignal.Dispatch();
        com.brenmoor.SDK.AllSDKManager.Logout();
    }
}
