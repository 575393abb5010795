namespace Tarnwick.Engine.IoC;

/// <summary>
/// A view: registers with the nearest context up its parent scene objects (or, when there is none, with the
/// first context of the engine) in its start step, and leaves it in its destruction step. Registration injects
/// the view and adds its bound mediator.
/// </summary>
public abstract class View : Behaviour
{
    /// <summary>The context this view registered with; null before its start step.</summary>
    public Context? RegisteredContext { get; private set; }

    public bool IsRegistered => RegisteredContext != null;

    protected internal sealed override void OnStart()
    {
        RegisterWithContext();
        OnViewStart();
    }

    protected internal sealed override void OnDestroy()
    {
        try
        {
            OnViewDestroy();
        }
        finally
        {
            RegisteredContext?.RemoveView(this);
            RegisteredContext = null;
        }
    }

    /// <summary>The start step, after registration.</summary>
    protected virtual void OnViewStart()
    {
    }

    /// <summary>The destruction step, before the view leaves its context.</summary>
    protected virtual void OnViewDestroy()
    {
    }

    /// <summary>Registers now rather than in the start step; a second call does nothing.</summary>
    public void RegisterWithContext()
    {
        if (RegisteredContext != null || IsDestroyed)
        {
            return;
        }

        var context = Context.FindFor(this);
        if (context == null)
        {
            EngineLog.LogWarning($"View {GetType().Name} on '{GameObject.Name}' found no context to register with");
            return;
        }

        RegisteredContext = context;
        context.AddView(this);
    }
}

/// <summary>A mediator: added to a view's object when the view registers; injected with the view.</summary>
public abstract class Mediator : Behaviour
{
    /// <summary>Before injection.</summary>
    public virtual void PreRegister()
    {
    }

    /// <summary>After injection: the view and the bindings are there.</summary>
    public virtual void OnRegister()
    {
    }

    /// <summary>When the view leaves its context (its object is destroyed).</summary>
    public virtual void OnRemove()
    {
    }
}

/// <summary>Binds view types to mediator types and carries out registration and removal.</summary>
public sealed class MediationBinder
{
    private readonly InjectionBinder _injectionBinder;
    private readonly Dictionary<Type, List<Type>> _bindings = new();
    private readonly Dictionary<View, List<Mediator>> _mediators = new(ReferenceEqualityComparer.Instance);

    public MediationBinder(InjectionBinder injectionBinder)
    {
        _injectionBinder = injectionBinder;
    }

    public MediationBinding Bind<TView>()
        where TView : View => new(this, typeof(TView));

    public void Unbind<TView>()
        where TView : View => _bindings.Remove(typeof(TView));

    /// <summary>The mediator types bound to exactly this view type.</summary>
    public IReadOnlyList<Type> GetMediatorTypes(Type viewType) =>
        _bindings.TryGetValue(viewType, out var list) ? list : [];

    /// <summary>The mediators added to a registered view.</summary>
    public IReadOnlyList<Mediator> GetMediators(View view) =>
        _mediators.TryGetValue(view, out var list) ? list : [];

    internal void Add(Type view, Type mediator)
    {
        if (!typeof(Mediator).IsAssignableFrom(mediator) || mediator.IsAbstract)
        {
            throw new InjectionException($"{mediator.FullName} is not a mediator");
        }

        if (!_bindings.TryGetValue(view, out var list))
        {
            _bindings[view] = list = new List<Type>();
        }

        if (!list.Contains(mediator))
        {
            list.Add(mediator);
        }
    }

    internal void Register(View view)
    {
        _injectionBinder.Inject(view);
        if (!_bindings.TryGetValue(view.GetType(), out var types))
        {
            return;
        }

        var overrides = new Dictionary<Type, object?>();
        for (var t = view.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            overrides[t] = view;
        }

        var made = new List<Mediator>();
        _mediators[view] = made;
        foreach (var type in types)
        {
            if (view.GameObject.AddComponent(type) is not Mediator mediator)
            {
                EngineLog.LogError($"Could not add the mediator {type.Name} to '{view.GameObject.Name}'");
                continue;
            }

            made.Add(mediator);
            mediator.PreRegister();
            _injectionBinder.Inject(mediator, overrides);
            mediator.OnRegister();
        }
    }

    internal void Remove(View view)
    {
        if (!_mediators.Remove(view, out var list))
        {
            return;
        }

        foreach (var mediator in list)
        {
            mediator.OnRemove();
        }
    }
}

/// <summary>The fluent end of <see cref="MediationBinder.Bind{TView}"/>.</summary>
public readonly struct MediationBinding
{
    private readonly MediationBinder _binder;
    private readonly Type _view;

    internal MediationBinding(MediationBinder binder, Type view)
    {
        _binder = binder;
        _view = view;
    }

    public MediationBinding To<TMediator>()
        where TMediator : Mediator
    {
        _binder.Add(_view, typeof(TMediator));
        return this;
    }
}
