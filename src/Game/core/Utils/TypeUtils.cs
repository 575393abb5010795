using System.Runtime.CompilerServices;

namespace com.brenmoor.Common;

/// <summary>Run-time type questions: enumeration members and type names.</summary>
public static class TypeUtils
{
    public static string GetTypeNameWithoutNamespace(Type type) =>
        StringUtils.GetLastSplitString(type.FullName ?? type.Name, '.');

    public static string GetTypeNameWithoutNamespace<T>() => GetTypeNameWithoutNamespace(typeof(T));

    public static int GetEnumCount<T>()
        where T : struct, Enum => Enum.GetNames<T>().Length;

    /// <summary>The framework's "invalid" enum value, -1, whether or not T names it.</summary>
    public static T GetEnumInvalid<T>()
        where T : struct, Enum => FromInt64<T>(-1);

    /// <summary>The first member of T in value order.</summary>
    public static T GetEnumHead<T>()
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        return values.Length == 0 ? default : values[0];
    }

    public static bool IsEnumDefined<T>(T value)
        where T : struct, Enum => Enum.IsDefined(value);

    /// <summary>Calls the action with every member of T in value order.</summary>
    public static void ForeachEnum<T>(Action<T> doAction)
        where T : struct, Enum
    {
        foreach (var value in Enum.GetValues<T>())
        {
            doAction(value);
        }
    }

    /// <summary>A new name-ordered map from each member name of T to its value.</summary>
    public static SortedDictionary<string, T> GetEnumSortedDictionary<T>()
        where T : struct, Enum
    {
        var names = Enum.GetNames<T>();
        var values = Enum.GetValues<T>();
        var map = new SortedDictionary<string, T>(StringComparer.Ordinal);
        var count = Math.Min(names.Length, values.Length);
        for (var i = 0; i < count; i++)
        {
            map[names[i]] = values[i];
        }

        return map;
    }

    /// <summary>The enum value with the given number, wrapped into T's underlying width.</summary>
    public static T FromInt64<T>(long value)
        where T : struct, Enum
    {
        // The narrowing cast keeps the low bits, which are the value in T's width.
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = unchecked((byte)value);
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = unchecked((ushort)value);
                return Unsafe.As<ushort, T>(ref s);
            case 4:
                var i = unchecked((uint)value);
                return Unsafe.As<uint, T>(ref i);
            default:
                return Unsafe.As<long, T>(ref value);
        }
    }

    /// <summary>A new map from each member name of the enum type to its number (the value's bits, sign-extended for signed enums).</summary>
    public static Dictionary<string, long> GetEnumNumbers(Type enumType)
    {
        var names = Enum.GetNames(enumType);
        var values = Enum.GetValuesAsUnderlyingType(enumType);
        var map = new Dictionary<string, long>(names.Length, StringComparer.Ordinal);
        for (var i = 0; i < names.Length && i < values.Length; i++)
        {
            map[names[i]] = values.GetValue(i) switch
            {
                ulong u => unchecked((long)u),
                var v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture),
            };
        }

        return map;
    }
}
