using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>A login command that handles one server message; none in this build.</summary>
public abstract class LoginBaseMessageHandleCommand : LoginBaseCommand
{
    public object? MessageContent { get; set; }
}

/// <summary>The base of the login screen's mediators.</summary>
public abstract class LoginBaseUIMediator : UIMediator
{
    [Inject]
    public LoginModel? Model { get; set; }

    [Inject]
    public LoginSignalManager? SignalManager { get; set; }
}

/// <summary>Refreshes the server choice; bound to nothing, and it does nothing.</summary>
public sealed class LoginRefreshChooseServerCommand : LoginBaseCommand
{
    public override void Execute()
    {
    }
}
