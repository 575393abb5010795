using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The root object of the login context: its creation makes and starts the context.</summary>
public sealed class LoginRoot : ContextRoot<LoginRoot, LoginContext>
{
    protected override void OnCreated() => Context = new LoginContext(this);

    /// <summary>A destroyed root's context stops answering the signals (the signals outlive it).</summary>
    protected override void OnDestroyed() => (Context as LoginContext)?.UnbindCommands();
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
        BindCommand(commands.CreateHumanSignal).To<CreateHumanCommand>();
        BindCommand(commands.LoginEnterSignal).To<LoginEnterCommand>();
        BindCommand(commands.ShowReloginMessageBoxSignal).To<ShowReloginMessageBoxCommand>();
        BindCommand(commands.ReloginSignal).To<ReloginCommand>();
        BindCommand(commands.LoginQuitGameSignal).To<LoginQuitGameCommand>();
        if (InjectionBinder.GetBinding<ILoginCameraShot>() == null)
        {
            InjectionBinder.Bind<ILoginCameraShot>().ToValue(new NoLoginCameraShot());
        }

        BindUIView<LoginUIView, LoginUIMediator>();
    }
}

public sealed class CreateHumanSignal : Signal<int, string>
{
}

public sealed class LoginEnterSignal : Signal<bool>
{
}

public sealed class ShowReloginMessageBoxSignal : Signal
{
}

public sealed class ReloginSignal : Signal
{
}

public sealed class LoginQuitGameSignal : Signal
{
}

public sealed class ShowTankInLoginSignal : Signal<bool>
{
}

public sealed class LoginRefreshChooseServerSignal : Signal<int>
{
}

public sealed class LoginShowServerInfoSignal : Signal<bool>
{
}

public sealed class LoginYYBSignal : Signal
{
}

public sealed class LoginJintTouState : Signal<bool>
{
}

public sealed class LoginSetUIState : Signal
{
}

public sealed class LoginChoseHumanWaitSignal : Signal
{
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
        public readonly CreateHumanSignal CreateHumanSignal = new();
        public readonly LoginEnterSignal LoginEnterSignal = new();
        public readonly ShowReloginMessageBoxSignal ShowReloginMessageBoxSignal = new();
        public readonly ReloginSignal ReloginSignal = new();
        public readonly LoginQuitGameSignal LoginQuitGameSignal = new();
        public readonly ShowTankInLoginSignal ShowTankInLoginSignal = new();
    }

    public sealed class ViewManager
    {
        public readonly LoginRefreshChooseServerSignal LoginRefreshChooseServerSignal = new();
        public readonly LoginShowServerInfoSignal LoginShowServerInfoSignal = new();
        public readonly LoginYYBSignal LoginYYBSignal = new();
        public readonly LoginJintTouState LoginJintTouState = new();
        public readonly LoginSetUIState LoginSetUIState = new();
        public readonly LoginChoseHumanWaitSignal LoginChoseHumanWaitSignal = new();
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
