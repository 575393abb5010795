using System.Runtime.CompilerServices;

namespace Tarnwick.Engine.IoC;

/// <summary>The root scene component of a context: it holds the context, and views below it register with it.</summary>
public abstract class ContextView : Behaviour
{
    /// <summary>The context this root carries; set by the context's constructor.</summary>
    public Context? Context { get; set; }
}

/// <summary>
/// A context: one feature's bindings around a root scene component. Construction adds the core components
/// (injection, command and mediation binders) and, unless told otherwise, starts the context at once:
/// <see cref="InstantiateCoreComponents"/>, <see cref="MapBindings"/>, <see cref="PostBindings"/>, <see cref="Launch"/>.
/// Every context of an engine shares one cross-context binder; the first context made is the one a view
/// without a context above it registers with.
/// </summary>
public abstract class Context
{
    private static readonly ConditionalWeakTable<EngineCore, Registry> s_Registries = new();
    private static readonly Registry s_Detached = new();

    private readonly HashSet<View> _views = new(ReferenceEqualityComparer.Instance);
    private readonly Registry _registry;

    protected Context(ContextView root, bool autoStart = true)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        _registry = RegistryOf(EngineCore.Current);
        _registry.First ??= this;
        root.Context = this;
        InjectionBinder = new InjectionBinder(_registry.CrossContextBinder);
        CommandBinder = new CommandBinder(InjectionBinder);
        MediationBinder = new MediationBinder(InjectionBinder);
        AddCoreComponents();
        if (autoStart)
        {
            Start();
        }
    }

    /// <summary>The root component.</summary>
    public ContextView Root { get; }

    /// <summary>The root scene object, bound for injection under <see cref="ContextKeys.ContextView"/>.</summary>
    public GameObject RootObject => Root.GameObject;

    public InjectionBinder InjectionBinder { get; protected set; }

    public CommandBinder CommandBinder { get; protected set; }

    public MediationBinder MediationBinder { get; protected set; }

    public bool IsStarted { get; private set; }

    /// <summary>The views registered with this context.</summary>
    public IReadOnlyCollection<View> Views => _views;

    /// <summary>The first context made under the engine (the fallback of views without a context above them).</summary>
    public static Context? FirstContext(EngineCore? engine) => RegistryOf(engine).First;

    /// <summary>The cross-context binder shared by the engine's contexts.</summary>
    public static InjectionBinder CrossContextBinderOf(EngineCore? engine) => RegistryOf(engine).CrossContextBinder;

    /// <summary>Starts the context; a second start logs an error and does nothing.</summary>
    public virtual void Start()
    {
        if (IsStarted)
        {
            EngineLog.LogError($"{GetType().Name} has already been started");
            return;
        }

        IsStarted = true;
        InstantiateCoreComponents();
        MapBindings();
        PostBindings();
        Launch();
    }

    /// <summary>The nearest context up the view's parent scene objects, else the engine's first context.</summary>
    public static Context? FindFor(Component view)
    {
        for (var t = view.Transform; t != null; t = t.Parent)
        {
            foreach (var root in t.GameObject.GetComponents<ContextView>())
            {
                if (root.Context != null)
                {
                    return root.Context;
                }
            }
        }

        return FirstContext(EngineCore.Current);
    }

    /// <summary>Injects the view and adds its mediators.</summary>
    public void AddView(View view)
    {
        if (_views.Add(view))
        {
            MediationBinder.Register(view);
        }
    }

    /// <summary>Sends the view's mediators their removal; a view not registered here is ignored.</summary>
    public void RemoveView(View view)
    {
        if (_views.Remove(view))
        {
            MediationBinder.Remove(view);
        }
    }

    /// <summary>Binds the binders and the root object for injection.</summary>
    protected virtual void AddCoreComponents()
    {
        InjectionBinder.Bind<InjectionBinder>().ToValue(InjectionBinder);
        InjectionBinder.Bind<CommandBinder>().ToValue(CommandBinder);
        InjectionBinder.Bind<MediationBinder>().ToValue(MediationBinder);
        InjectionBinder.Bind<GameObject>().ToValue(RootObject).ToName(ContextKeys.ContextView);
    }

    /// <summary>The step before the mappings; nothing in the base.</summary>
    protected virtual void InstantiateCoreComponents()
    {
    }

    /// <summary>The context's bindings.</summary>
    protected virtual void MapBindings()
    {
    }

    /// <summary>The step after the mappings; nothing in the base.</summary>
    protected virtual void PostBindings()
    {
    }

    /// <summary>The last step of the start; nothing in the base.</summary>
    protected virtual void Launch()
    {
    }

    private static Registry RegistryOf(EngineCore? engine) =>
        engine == null ? s_Detached : s_Registries.GetValue(engine, static _ => new Registry());

    private sealed class Registry
    {
        public Context? First;

        public InjectionBinder CrossContextBinder { get; } = new();
    }
}
