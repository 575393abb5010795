using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>The base of the features' commands: the context's root object and the shared services.</summary>
public abstract class CommandBase : Command
{
    /// <summary>The root scene object of the command's context.</summary>
    [Inject(ContextKeys.ContextView)]
    public virtual GameObject? ContextView { get; set; }

    [Inject]
    public CommonManager? CommonManager { get; set; }

    [Inject]
    public EngineSDKManager? EngineSDKManager { get; set; }

    [Inject]
    public UISignalManager? UISignalManager { get; set; }

    [Inject]
    public UIModel? UIModel { get; set; }

    /// <summary>The table store of the injected service holder.</summary>
    public DataManager? DataManager => CommonManager?.DataManager;
}

/// <summary>The base of the features' mediators.</summary>
public abstract class MediatorBase : Mediator
{
    [Inject(ContextKeys.ContextView)]
    public virtual GameObject? ContextView { get; set; }

    [Inject]
    public CommonManager? CommonManager { get; set; }

    [Inject]
    public EngineSDKManager? EngineSDKManager { get; set; }

    [Inject]
    public UISignalManager? UISignalManager { get; set; }

    [Inject]
    public UIModel? UIModel { get; set; }
}

/// <summary>The base of the features' views: registers with its context in its start step.</summary>
public abstract class ViewBase : View
{
    [Inject(ContextKeys.ContextView)]
    public virtual GameObject? ContextView { get; set; }
}

/// <summary>The base of the screens' views.</summary>
public abstract class UIViewBase : ViewBase
{
}

/// <summary>A plain element view base; nothing derives from it.</summary>
public abstract class UIElementViewBase : UIViewBase
{
}

/// <summary>Seconds since the last frame; each screen owns one, fired by the UI model's tick.</summary>
public sealed class TickSignal : Signal<float>
{
}
