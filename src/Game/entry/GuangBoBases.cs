using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>A notice command that handles one server message; none in this build.</summary>
public abstract class GuangBoBaseMessageHandleCommand : GuangBoBaseCommand
{
    public object? MessageContent { get; set; }
}

/// <summary>The base of the notice context's mediators; no screen of this build uses it.</summary>
public abstract class GuangBoBaseUIMediator : UIMediator
{
    [Inject]
    public GuangBoModel? Model { get; set; }

    [Inject]
    public GuangBoSignalManager? SignalManager { get; set; }
}

/// <summary>The base of the notice context's screens; no screen of this build derives from it.</summary>
public abstract class GuangBoBaseUIView : UIView
{
    [Inject]
    public GuangBoModel? Model { get; set; }

    [Inject]
    public GuangBoSignalManager? SignalManager { get; set; }
}
