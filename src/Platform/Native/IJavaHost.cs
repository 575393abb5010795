namespace Tarnwick.Platform.Native;

/// <summary>
/// The bridge into the host application's helper classes: static methods and fields called by class and
/// member name, as the phone's Java bridge offers them. A class, method or field the host does not have, or
/// arguments of another signature, raise <see cref="JavaCallException"/>; the caller turns that into a log
/// line and a neutral result.
/// </summary>
public interface IJavaHost
{
    /// <summary>The platform's own unique identifier of this device (not a call into the helper classes).</summary>
    string DeviceUniqueIdentifier { get; }

    /// <summary>Calls a static method; <paramref name="returnType"/> is null for a void method.</summary>
    object? CallStatic(string className, string methodName, Type? returnType, object?[] args);

    /// <summary>Reads a static field.</summary>
    object? GetStatic(string className, string fieldName);
}

/// <summary>A failed call into the host: missing class or member, another signature, or a fault inside the host.</summary>
public sealed class JavaCallException : Exception
{
    public JavaCallException(string message)
        : base(message)
    {
    }

    public JavaCallException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
