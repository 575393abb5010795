namespace Tarnwick.Engine.IoC;

/// <summary>Marks a field or property to be filled from the injection binder; a name picks a named binding.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class InjectAttribute : Attribute
{
    public InjectAttribute()
    {
    }

    public InjectAttribute(string name)
    {
        Name = name;
    }

    /// <summary>The binding name; null for the type's unnamed binding.</summary>
    public string? Name { get; }
}

/// <summary>Marks a method without parameters that runs once its object has been injected.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class PostConstructAttribute : Attribute
{
}

/// <summary>The well-known binding names.</summary>
public static class ContextKeys
{
    /// <summary>The context's root scene object is bound under this name.</summary>
    public const string ContextView = "ContextView";
}

/// <summary>An injection that cannot be satisfied: a missing binding, a binding loop or a type that cannot be made.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message)
        : base(message)
    {
    }

    public InjectionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
