using System.Collections.Concurrent;
using System.Reflection;

namespace Tarnwick.Engine.IoC;

/// <summary>How a binding hands out its instance.</summary>
public enum BindingKind
{
    /// <summary>A new object of the bound type for every request.</summary>
    Type,

    /// <summary>One object of the bound type, made on the first request.</summary>
    Singleton,

    /// <summary>The given object.</summary>
    Value,
}

/// <summary>One binding: a key type (and optional name) to a value, an implementation type or a singleton.</summary>
public sealed class InjectionBinding
{
    private readonly InjectionBinder _owner;

    internal InjectionBinding(InjectionBinder owner, Type key)
    {
        _owner = owner;
        Key = key;
        ImplementationType = key;
    }

    public Type Key { get; }

    public string? Name { get; private set; }

    public BindingKind Kind { get; private set; } = BindingKind.Type;

    public Type ImplementationType { get; private set; }

    /// <summary>The bound value, or the singleton once made.</summary>
    public object? Value { get; internal set; }

    public bool IsCrossContext { get; private set; }

    /// <summary>Hands out this object for every request.</summary>
    public InjectionBinding ToValue(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!Key.IsInstanceOfType(value))
        {
            throw new InjectionException($"{value.GetType().FullName} cannot be bound to {Key.FullName}");
        }

        Kind = BindingKind.Value;
        Value = value;
        ImplementationType = value.GetType();
        return this;
    }

    /// <summary>Hands out objects of the implementation type.</summary>
    public InjectionBinding To<TImplementation>() => To(typeof(TImplementation));

    public InjectionBinding To(Type implementation)
    {
        if (!Key.IsAssignableFrom(implementation) || implementation.IsAbstract || implementation.IsInterface)
        {
            throw new InjectionException($"{implementation.FullName} cannot implement {Key.FullName}");
        }

        ImplementationType = implementation;
        if (Kind == BindingKind.Value)
        {
            Kind = BindingKind.Type;
            Value = null;
        }

        return this;
    }

    /// <summary>One object for every request, made on the first (a bound value stays as it is).</summary>
    public InjectionBinding ToSingleton()
    {
        if (Kind != BindingKind.Value)
        {
            Kind = BindingKind.Singleton;
        }

        return this;
    }

    /// <summary>Gives the binding a name; the unnamed binding of the type stays separate.</summary>
    public InjectionBinding ToName(string name)
    {
        _owner.Rename(this, name);
        return this;
    }

    /// <summary>Makes the binding visible to every context of the engine.</summary>
    public InjectionBinding CrossContext()
    {
        if (!IsCrossContext)
        {
            IsCrossContext = true;
            _owner.MoveToCrossContext(this);
        }

        return this;
    }

    internal void SetName(string? name) => Name = name;
}

/// <summary>
/// Maps types (optionally named) to instances and fills the members marked <see cref="InjectAttribute"/>.
/// A lookup asks this binder first, then the cross-context binder it was made with.
/// </summary>
public sealed class InjectionBinder
{
    private static readonly ConcurrentDictionary<Type, MemberPlan> s_Plans = new();

    private readonly Dictionary<(Type, string?), InjectionBinding> _bindings = new();
    private readonly HashSet<InjectionBinding> _making = new();

    public InjectionBinder(InjectionBinder? crossContextBinder = null)
    {
        CrossContextBinder = crossContextBinder;
    }

    /// <summary>The binder shared by every context of the engine; null for the shared binder itself.</summary>
    public InjectionBinder? CrossContextBinder { get; }

    /// <summary>A new binding of the type, replacing an existing unnamed one of this binder.</summary>
    public InjectionBinding Bind<T>() => Bind(typeof(T));

    public InjectionBinding Bind(Type key)
    {
        var binding = new InjectionBinding(this, key);
        _bindings[(key, null)] = binding;
        return binding;
    }

    /// <summary>Removes the type's binding (the unnamed one unless a name is given): this binder's, else the shared one.</summary>
    public void Unbind<T>(string? name = null) => Unbind(typeof(T), name);

    public void Unbind(Type key, string? name = null)
    {
        if (!_bindings.Remove((key, name)))
        {
            CrossContextBinder?._bindings.Remove((key, name));
        }
    }

    /// <summary>The binding of the type (and name) here, else in the shared binder; null when there is none.</summary>
    public InjectionBinding? GetBinding(Type key, string? name = null)
    {
        if (_bindings.TryGetValue((key, name), out var local))
        {
            return local;
        }

        return CrossContextBinder?.GetBinding(key, name);
    }

    public InjectionBinding? GetBinding<T>(string? name = null) => GetBinding(typeof(T), name);

    public T GetInstance<T>(string? name = null) => (T)GetInstance(typeof(T), name);

    /// <summary>The instance bound to the type; <see cref="InjectionException"/> when there is no binding.</summary>
    public object GetInstance(Type key, string? name = null)
    {
        var binding = GetBinding(key, name)
            ?? throw new InjectionException($"No binding for {key.FullName}{(name == null ? "" : " named " + name)}");
        return Resolve(binding);
    }

    /// <summary>Fills the object's marked members, then runs its post-construct methods.</summary>
    public void Inject(object target) => Inject(target, null);

    /// <summary>As <see cref="Inject(object)"/>, with values that win over the bindings for their exact member types.</summary>
    public void Inject(object target, IReadOnlyDictionary<Type, object?>? overrides)
    {
        ArgumentNullException.ThrowIfNull(target);
        var plan = s_Plans.GetOrAdd(target.GetType(), static t => new MemberPlan(t));
        foreach (var member in plan.Members)
        {
            object? value;
            if (member.Name == null && overrides != null && overrides.TryGetValue(member.Type, out var given))
            {
                value = given;
            }
            else
            {
                var binding = GetBinding(member.Type, member.Name)
                    ?? throw new InjectionException(
                        $"{target.GetType().FullName}.{member.MemberName}: no binding for {member.Type.FullName}{(member.Name == null ? "" : " named " + member.Name)}");
                value = Resolve(binding);
            }

            member.Set(target, value);
        }

        foreach (var method in plan.PostConstructs)
        {
            try
            {
                method.Invoke(target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    internal void Rename(InjectionBinding binding, string name)
    {
        var binder = binding.IsCrossContext ? CrossContextBinder ?? this : this;
        binder._bindings.Remove((binding.Key, binding.Name));
        binding.SetName(name);
        binder._bindings[(binding.Key, name)] = binding;
    }

    internal void MoveToCrossContext(InjectionBinding binding)
    {
        if (CrossContextBinder == null)
        {
            return;
        }

        _bindings.Remove((binding.Key, binding.Name));
        CrossContextBinder._bindings[(binding.Key, binding.Name)] = binding;
    }

    private object Resolve(InjectionBinding binding)
    {
        switch (binding.Kind)
        {
            case BindingKind.Value:
                return binding.Value!;
            case BindingKind.Singleton when binding.Value != null:
                return binding.Value;
        }

        if (!_making.Add(binding))
        {
            throw new InjectionException($"Binding loop while making {binding.ImplementationType.FullName}");
        }

        try
        {
            object made;
            try
            {
                made = Activator.CreateInstance(binding.ImplementationType, nonPublic: true)
                    ?? throw new InjectionException($"Cannot make {binding.ImplementationType.FullName}");
            }
            catch (Exception e) when (e is MissingMethodException or MemberAccessException or TargetInvocationException)
            {
                throw new InjectionException($"Cannot make {binding.ImplementationType.FullName}: {e.InnerException?.Message ?? e.Message}", e);
            }

            if (binding.Kind == BindingKind.Singleton)
            {
                // Stored before its own injection, so members that point back at it see the same object.
                binding.Value = made;
            }

            Inject(made);
            return made;
        }
        finally
        {
            _making.Remove(binding);
        }
    }

    private sealed class MemberPlan
    {
        public MemberPlan(Type type)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            var chain = new List<Type>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                chain.Add(t);
            }

            // Base classes first, so a base's members are filled before a subclass's.
            chain.Reverse();
            var seen = new HashSet<string>();
            foreach (var t in chain)
            {
                foreach (var field in t.GetFields(flags))
                {
                    if (field.GetCustomAttribute<InjectAttribute>() is { } a)
                    {
                        Members.Add(new Member(field.Name, field.FieldType, a.Name, field.SetValue));
                    }
                }

                foreach (var property in t.GetProperties(flags))
                {
                    if (property.GetCustomAttribute<InjectAttribute>() is { } a && seen.Add(property.Name))
                    {
                        var setter = property.GetSetMethod(nonPublic: true)
                            ?? throw new InjectionException($"{t.FullName}.{property.Name} is marked for injection but has no setter");
                        Members.Add(new Member(property.Name, property.PropertyType, a.Name, (o, v) => setter.Invoke(o, [v])));
                    }
                }

                foreach (var method in t.GetMethods(flags))
                {
                    if (method.GetCustomAttribute<PostConstructAttribute>() != null && method.GetParameters().Length == 0)
                    {
                        PostConstructs.Add(method);
                    }
                }
            }
        }

        public List<Member> Members { get; } = new();

        public List<MethodInfo> PostConstructs { get; } = new();
    }

    private sealed record Member(string MemberName, Type Type, string? Name, Action<object, object?> Set);
}
