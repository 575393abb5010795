using System.Reflection;

namespace com.brenmoor.Common;

/// <summary>
/// Marks a static method that <see cref="ReflectionUtils.CallStaticFunction"/> may call by name. Only marked
/// methods can be reached that way, so a name that comes from outside can never pick an arbitrary method.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StaticCallableAttribute : Attribute
{
}

/// <summary>Run-time creation of objects, calls of marked static methods, and the attribute-marked member scan with its cache.</summary>
public static class ReflectionUtils
{
    private const BindingFlags AllMembers =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>(type inspected, attribute type) → the (member, attribute) pairs found; only grows.</summary>
    private static readonly PairKeyDictionary<Type, Type, List<KeyValuePair<MemberInfo, Attribute>>> s_ReflectionCache = new();

    /// <summary>A new instance of the type through the constructor that fits the arguments; null (with a fault line) on any failure.</summary>
    public static object? New(Type type, params object?[]? args)
    {
        try
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            return args == null || args.Length == 0
                ? Activator.CreateInstance(type, nonPublic: true)
                : Activator.CreateInstance(type, flags, null, args, null);
        }
        catch (Exception e)
        {
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            LogManager.LogException(type.FullName, " could not be created: ", cause);
            return null;
        }
    }

    /// <summary>
    /// Calls the static method of that name, public or not, when it is marked <see cref="StaticCallableAttribute"/>;
    /// otherwise logs an error and calls nothing.
    /// </summary>
    public static object? CallStaticFunction(Type type, string methodName, params object?[]? args)
    {
        MethodInfo? method = null;
        foreach (var candidate in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (candidate.Name == methodName && candidate.IsDefined(typeof(StaticCallableAttribute), false)
                && candidate.GetParameters().Length == (args?.Length ?? 0))
            {
                method = candidate;
                break;
            }
        }

        if (method == null)
        {
            LogManager.LogError(type, "中找不到静态函数：", methodName);
            return null;
        }

        return method.Invoke(null, args);
    }

    /// <summary>Every (member, attribute) pair of the type carrying attribute T; the cached list when one exists.</summary>
    public static List<KeyValuePair<MemberInfo, Attribute>> GetMemberInfoAndAttributePairs<T>(Type type, bool needCache)
        where T : Attribute
    {
        lock (s_ReflectionCache)
        {
            if (s_ReflectionCache.TryGetValue(type, typeof(T), out var cached))
            {
                return cached;
            }
        }

        var list = new List<KeyValuePair<MemberInfo, Attribute>>(16);
        foreach (var member in type.GetMembers(AllMembers))
        {
            if (!member.IsDefined(typeof(T), true))
            {
                continue;
            }

            foreach (var attribute in member.GetCustomAttributes(typeof(T), true))
            {
                list.Add(new KeyValuePair<MemberInfo, Attribute>(member, (Attribute)attribute));
            }
        }

        if (needCache)
        {
            lock (s_ReflectionCache)
            {
                // Another thread may have stored its scan meanwhile: every caller then shares that one.
                if (s_ReflectionCache.TryGetValue(type, typeof(T), out var stored))
                {
                    return stored;
                }

                s_ReflectionCache.Add(type, typeof(T), list);
            }
        }

        return list;
    }

    /// <summary>Calls <paramref name="pro"/> for each pair whose member and attribute are of the given kinds; others are skipped.</summary>
    public static void HandleList<MemberType, AttributeType>(object? instance, Action<object?, MemberType, AttributeType> pro, List<KeyValuePair<MemberInfo, Attribute>> list)
        where MemberType : MemberInfo
        where AttributeType : Attribute
    {
        foreach (var pair in list)
        {
            if (pair.Key is MemberType member && pair.Value is AttributeType attribute)
            {
                pro(instance, member, attribute);
            }
        }
    }

    public static void ProcessMemberWithCustomAttribute<T, TMember>(object instance, Action<object?, TMember, T> pro, bool needCache)
        where T : Attribute
        where TMember : MemberInfo =>
        HandleList(instance, pro, GetMemberInfoAndAttributePairs<T>(instance.GetType(), needCache));

    public static void ProcessStaticFieldWithCustomAttributes<T>(Type type, Action<object?, FieldInfo, T> pro)
        where T : Attribute =>
        HandleList(null, pro, GetMemberInfoAndAttributePairs<T>(type, false));
}
