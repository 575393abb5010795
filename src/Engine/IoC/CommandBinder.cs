namespace Tarnwick.Engine.IoC;

/// <summary>A command: made, injected and executed for one dispatch of the signal it is bound to, then dropped.</summary>
public abstract class Command
{
    public abstract void Execute();
}

/// <summary>The commands one signal triggers, in binding order.</summary>
public sealed class CommandBinding
{
    private readonly List<Type> _commands = new();

    internal CommandBinding(BaseSignal signal)
    {
        Signal = signal;
    }

    public BaseSignal Signal { get; }

    /// <summary>Whether the binding is removed once its commands have run.</summary>
    public bool IsOnce { get; private set; }

    public IReadOnlyList<Type> Commands => _commands;

    public CommandBinding To<TCommand>()
        where TCommand : Command, new() => To(typeof(TCommand));

    public CommandBinding To(Type command)
    {
        if (!typeof(Command).IsAssignableFrom(command) || command.IsAbstract)
        {
            throw new InjectionException($"{command.FullName} is not a command");
        }

        _commands.Add(command);
        return this;
    }

    /// <summary>Run once: the first dispatch removes the binding before its commands execute.</summary>
    public CommandBinding Once()
    {
        IsOnce = true;
        return this;
    }
}

/// <summary>
/// Binds signals to commands. A dispatch of a bound signal makes each bound command anew, injects it (the
/// signal's arguments are injectable by their declared types for that command), executes it and lets it go.
/// </summary>
public sealed class CommandBinder
{
    private readonly InjectionBinder _injectionBinder;
    private readonly Dictionary<BaseSignal, CommandBinding> _bindings = new(ReferenceEqualityComparer.Instance);

    public CommandBinder(InjectionBinder injectionBinder)
    {
        _injectionBinder = injectionBinder;
    }

    /// <summary>
    /// The binding of the signal type's instance from the injection binder; a signal type without a binding is
    /// first bound there as a singleton, so every injection of it gets the same instance.
    /// </summary>
    public CommandBinding Bind<TSignal>()
        where TSignal : BaseSignal, new()
    {
        if (_injectionBinder.GetBinding<TSignal>() == null)
        {
            _injectionBinder.Bind<TSignal>().ToSingleton();
        }

        return Bind(_injectionBinder.GetInstance<TSignal>());
    }

    /// <summary>The binding of this signal instance, made when there is none yet.</summary>
    public CommandBinding Bind(BaseSignal signal)
    {
        ArgumentNullException.ThrowIfNull(signal);
        if (_bindings.TryGetValue(signal, out var existing))
        {
            return existing;
        }

        var binding = new CommandBinding(signal);
        _bindings[signal] = binding;
        signal.AddRawListener(OnDispatch);
        return binding;
    }

    public CommandBinding? GetBinding(BaseSignal signal) => _bindings.GetValueOrDefault(signal);

    public void Unbind(BaseSignal signal)
    {
        if (_bindings.Remove(signal))
        {
            signal.RemoveRawListener(OnDispatch);
        }
    }

    public void Unbind<TSignal>()
        where TSignal : BaseSignal
    {
        if (_injectionBinder.GetBinding<TSignal>() != null)
        {
            Unbind(_injectionBinder.GetInstance<TSignal>());
        }
    }

    private void OnDispatch(BaseSignal signal, object?[] args)
    {
        if (!_bindings.TryGetValue(signal, out var binding))
        {
            return;
        }

        if (binding.IsOnce)
        {
            Unbind(signal);
        }

        var overrides = new Dictionary<Type, object?>();
        var types = signal.GetTypes();
        for (var i = 0; i < types.Length; i++)
        {
            overrides.TryAdd(types[i], args[i]);
        }

        foreach (var type in binding.Commands.ToArray())
        {
            Command command;
            try
            {
                command = (Command)Activator.CreateInstance(type, nonPublic: true)!;
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or System.Reflection.TargetInvocationException)
            {
                throw new InjectionException($"Cannot make the command {type.FullName}", e);
            }

            _injectionBinder.Inject(command, overrides);
            command.Execute();
        }
    }
}
