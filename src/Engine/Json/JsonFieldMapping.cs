// The JSON field mapping of plain objects: how configurations, saved records and serialisable
// containers become JSON text and back.
//
//   string JsonFieldMapping.ToJson(object value)
//   T?     JsonFieldMapping.FromJson<T>(string json)          throws JsonException on bad text
//   object? JsonFieldMapping.FromJson(string json, Type type)  throws JsonException on bad text
//   bool   JsonFieldMapping.TryFromJson(string json, Type type, out object? value, out string error)
//
// Rules:
// - Only fields are mapped, never properties: the public instance fields and the non-public ones
//   marked [StoredField]. Static, const and readonly fields are not mapped.
// - A field marked [JsonIgnore] (System.Text.Json.Serialization) or [NonSerialized] is left out.
// - A field is mapped only when its type is serialisable: bool, the integer types, float, double,
//   decimal, char, string, enums, the System.Numerics vectors and quaternion, arrays and List<T> of
//   serialisable elements, and classes or structs marked [Serializable]. Dictionaries, interfaces, abstract types and object are left out
//   (store a dictionary as two lists). The root object's own type needs no [Serializable].
// - Output is compact, members in declaration order, base-class fields first.
// - Absent texts are written as "", absent lists and arrays as [], absent nested objects as a new
//   default object (which the field then keeps). Enums are written as numbers.
// - A nested object is read into the object its owner was constructed with (members the text lacks keep
//   the owner's defaults); lists and arrays are replaced.
// - On reading, members the type does not declare are ignored and members the text lacks keep the
//   values of a newly constructed object (its constructor runs; a non-public one is fine).
// - An object implementing IJsonFieldHooks gets OnBeforeWrite before it is written and OnAfterRead
//   after it was read.
// - A field marked [JsonConverter(typeof(C))] is written and read by the converter C (for values
//   that are stored in another form than they are held, such as sealed personal data).

using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tarnwick.Engine.Json;

/// <summary>Marks a non-public field that the JSON field mapping stores.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredFieldAttribute : Attribute
{
}

/// <summary>Hooks an object may implement to prepare its fields before writing and rebuild its state after reading.</summary>
public interface IJsonFieldHooks
{
    void OnBeforeWrite();

    void OnAfterRead();
}

/// <summary>The JSON field mapping of plain objects; the rules are at the top of this file.</summary>
public static class JsonFieldMapping
{
    private static readonly ConcurrentDictionary<Type, bool> SerialisableCache = new();
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>The serializer options that implement the mapping, for callers that need a reader or writer of their own.</summary>
    public static JsonSerializerOptions Options { get; } = CreateOptions();

    public static string ToJson(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, value.GetType(), Options);
    }

    public static T? FromJson<T>(string json) => (T?)FromJson(json, typeof(T));

    /// <summary>Reads a new object of <paramref name="type"/>; a text "null" gives null. Bad text throws <see cref="JsonException"/>.</summary>
    public static object? FromJson(string json, Type type)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(type);
        try
        {
            return JsonSerializer.Deserialize(json, type, Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or MissingMethodException)
        {
            throw new JsonException("cannot read " + type.Name + ": " + e.Message, e);
        }
    }

    public static bool TryFromJson(string json, Type type, out object? value, out string error)
    {
        try
        {
            value = FromJson(json, type);
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Whether the mapping stores a field of this type.</summary>
    public static bool IsSerialisable(Type type) => SerialisableCache.GetOrAdd(type, ComputeSerialisable);

    /// <summary>The fields of <paramref name="type"/> that the mapping stores, in the order it writes them.</summary>
    public static IReadOnlyList<FieldInfo> StoredFields(Type type) => FieldCache.GetOrAdd(type, ComputeFields);

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(MapFields);
        var options = new JsonSerializerOptions
        {
            TypeInfoResolver = resolver,
            WriteIndented = false,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            PreferredObjectCreationHandling = JsonObjectCreationHandling.Replace,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void MapFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object || info.Type.IsPrimitive)
        {
            return;
        }

        var type = info.Type;
        info.Properties.Clear();
        if (!type.IsValueType)
        {
            info.CreateObject = () => CreateDefault(type)!;
        }

        foreach (var field in StoredFields(type))
        {
            var property = info.CreateJsonPropertyInfo(field.FieldType, field.Name);
            var f = field;
            var fieldType = field.FieldType;
            if (IsPlainObject(fieldType) && !fieldType.IsValueType)
            {
                // An absent nested object is made (and kept) so that reading can fill it in place.
                property.Get = owner =>
                {
                    var value = f.GetValue(owner);
                    if (value == null)
                    {
                        value = CreateDefault(fieldType);
                        f.SetValue(owner, value);
                    }

                    return value;
                };
            }
            else
            {
                property.Get = owner => f.GetValue(owner) ?? DefaultForAbsent(fieldType);
            }

            property.Set = (owner, value) => f.SetValue(owner, value);
            if (IsPlainObject(fieldType))
            {
                // A nested object is read into the one its owner was constructed with, so members the text
                // lacks keep the owner's defaults; lists and arrays are replaced.
                property.ObjectCreationHandling = JsonObjectCreationHandling.Populate;
            }

            if (f.GetCustomAttribute<JsonConverterAttribute>(true) is { } converterAttribute)
            {
                property.CustomConverter = converterAttribute.CreateConverter(fieldType)
                    ?? (converterAttribute.ConverterType != null ? (JsonConverter?)Activator.CreateInstance(converterAttribute.ConverterType) : null);
            }

            info.Properties.Add(property);
        }

        if (typeof(IJsonFieldHooks).IsAssignableFrom(type))
        {
            info.OnSerializing = o => ((IJsonFieldHooks)o).OnBeforeWrite();
            info.OnDeserialized = o => ((IJsonFieldHooks)o).OnAfterRead();
        }
    }

    private static bool IsPlainObject(Type type) =>
        !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type != typeof(decimal) && !type.IsArray
        && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type);

    private static object? DefaultForAbsent(Type type)
    {
        if (type == typeof(string))
        {
            return "";
        }

        if (type.IsArray)
        {
            return Array.CreateInstance(type.GetElementType()!, 0);
        }

        return CreateDefault(type);
    }

    private static object? CreateDefault(Type type)
    {
        try
        {
            return Activator.CreateInstance(type, nonPublic: true);
        }
        catch (MissingMethodException)
        {
            return RuntimeHelpers.GetUninitializedObject(type);
        }
    }

    private static FieldInfo[] ComputeFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in fields)
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute), false))
                {
                    continue;
                }

                if (!f.IsPublic && !f.IsDefined(typeof(StoredFieldAttribute), true))
                {
                    continue;
                }

                if (f.IsDefined(typeof(JsonIgnoreAttribute), true) || f.IsDefined(typeof(NonSerializedAttribute), false))
                {
                    continue;
                }

                if (!IsSerialisable(f.FieldType) || !seen.Add(f.Name))
                {
                    continue;
                }

                result.Add(f);
            }
        }

        return result.ToArray();
    }

    private static bool ComputeSerialisable(Type type)
    {
        if (type.IsPrimitive)
        {
            return type != typeof(IntPtr) && type != typeof(UIntPtr);
        }

        if (type == typeof(string) || type == typeof(decimal) || type.IsEnum)
        {
            return true;
        }

        // The engine's math values: written by their public fields (X, Y, Z, W).
        if (type == typeof(System.Numerics.Vector2) || type == typeof(System.Numerics.Vector3)
            || type == typeof(System.Numerics.Vector4) || type == typeof(System.Numerics.Quaternion))
        {
            return true;
        }

        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && IsSerialisable(type.GetElementType()!);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return IsSerialisable(type.GetGenericArguments()[0]);
        }

        if (type.IsInterface || type.IsAbstract || type == typeof(object) || type.IsPointer || type.IsByRef)
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(type) != null || typeof(Delegate).IsAssignableFrom(type)
            || (typeof(System.Collections.IEnumerable).IsAssignableFrom(type) && (type.Namespace ?? "").StartsWith("System", StringComparison.Ordinal)))
        {
            // Dictionaries, sets and other collections are marked serialisable by the runtime, not by us.
            return false;
        }

        return type.IsDefined(typeof(SerializableAttribute), false);
    }
}
