using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// The base of every feature context: commands are driven by signals, and the context starts by dispatching its
/// start signal <typeparamref name="T"/>, bound run-once to the feature's start command. Constructing a context
/// starts it.
/// </summary>
public abstract class SignalMVCSContext<T> : Context
    where T : Signal, new()
{
    protected SignalMVCSContext(ContextView root)
        : base(root)
    {
    }

    /// <summary>The package's start, then the start signal's dispatch. A second start logs an error and does nothing.</summary>
    public override void Start()
    {
        if (IsStarted)
        {
            base.Start();
            return;
        }

        base.Start();
        InjectionBinder.GetInstance<T>().Dispatch();
    }

    protected override void AddCoreComponents()
    {
        base.AddCoreComponents();

        // The start signal is one instance for the whole context.
        if (InjectionBinder.GetBinding<T>() == null)
        {
            InjectionBinder.Bind<T>().ToSingleton();
        }
    }

    /// <summary>The launch of the package dispatches the start signal too; the run-once binding makes that harmless.</summary>
    protected override void Launch()
    {
        InjectionBinder.GetInstance<T>().Dispatch();
    }

    /// <summary>The feature's signal manager and model, visible to every context, and the start signal bound run-once to the start command.</summary>
    protected void MapBindings<TSignalManager, TModel, TCommand>(TSignalManager signalManager, TModel model)
        where TSignalManager : class
        where TModel : class
        where TCommand : Command, new()
    {
        InjectionBinder.Bind<TSignalManager>().ToValue(signalManager).CrossContext();
        InjectionBinder.Bind<TModel>().ToValue(model).CrossContext();
        CommandBinder.Bind<T>().To<TCommand>().Once();
    }

    /// <summary>
    /// Binds a screen's view type to its mediator type in this context and records this context's root object as
    /// the place the screen's objects are made under, so that the screen registers here. A view type without a
    /// UI name is an error line and records nothing.
    /// </summary>
    protected void BindUIView<TView, TMediator>()
        where TView : View
        where TMediator : Mediator
    {
        MediationBinder.Bind<TView>().To<TMediator>();
        UIDefine.RecordBinding(typeof(TView), RootObject);
    }
}
