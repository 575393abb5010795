using com.brenmoor.Common;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.SDK.Activity;

/// <summary>The base of the activity feature's commands.</summary>
public abstract class ActivityBaseCommand : CommandBase
{
    [Inject]
    public ActivityModel? Model { get; set; }

    [Inject]
    public ActivitySignalManager? SignalManager { get; set; }

    [Inject]
    public IGSService? Service { get; set; }
}

/// <summary>An activity command that handles one server message.</summary>
public abstract class ActivityBaseMessageHandleCommand : ActivityBaseCommand
{
    public object? MessageContent { get; set; }
}

/// <summary>The base of the activity feature's screens.</summary>
public abstract class ActivityBaseUIView : UIView
{
    [Inject]
    public ActivityModel? Model { get; set; }

    [Inject]
    public ActivitySignalManager? SignalManager { get; set; }
}

/// <summary>The base of the activity feature's mediators.</summary>
public abstract class ActivityBaseUIMediator : UIMediator
{
    [Inject]
    public ActivityModel? Model { get; set; }

    [Inject]
    public ActivitySignalManager? SignalManager { get; set; }
}
