/*
 * Decides by reflection which fields and properties of a type go into a template, and gives the
 * code that reads and writes templates one way to access them. For and Find answer from a per-type
 * cache that Build fills on first request; Build walks the inheritance chain, filters what each
 * class declares and asks CanStore about the member types. Both caches are static and nothing
 * removes their entries, so an answer must depend on the type alone. TemplateValues looks up
 * incoming names through Find and walks the array from For when writing.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Tarnwick.Engine.Json;

namespace Tarnwick.Engine.Templates;

/// <summary>A field or property that templates store: its name, type and accessors.</summary>
internal sealed class TemplateMember
{
    /// <summary>
    /// Exactly one of these two is set, depending on the constructor; Get and Set test this one for
    /// null and otherwise rely on the property.
    /// </summary>
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    public TemplateMember(FieldInfo f)
    {
        field = f;
        Name = f.Name;
        Type = f.FieldType;
    }

    public TemplateMember(PropertyInfo p)
    {
        property = p;
        Name = p.Name;
        Type = p.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);

    /// <summary>
    /// A struct target must arrive already boxed, because the change is made inside that box. An
    /// exception from a property setter comes out wrapped in TargetInvocationException.
    /// </summary>
    public void Set(object target, object? value)
    {
        if (field != null)
        {
            field.SetValue(target, value);
        }
        else
        {
            property!.SetValue(target, value);
        }
    }
}

/// <summary>
/// Which members of a type templates store, by reflection: public instance fields (not read-only), non-public
/// fields marked <see cref="StoredFieldAttribute"/>, and public properties with a public getter and setter;
/// never members marked [JsonIgnore] or [NonSerialized], nor those of the engine's own base classes.
/// Base-class members come first, then declaration order. Members whose type templates cannot hold
/// (delegates, dictionaries, interfaces...) are left out.
/// </summary>
internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, bool> Storable = new();

    /// <summary>
    /// Build stops climbing at the first of these, so nothing they or their ancestors declare is
    /// stored. ValueType ends the walk for structs.
    /// </summary>
    private static readonly HashSet<Type> EngineBases = new()
    {
        typeof(object), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform), typeof(ValueType),
    };

    /// <summary>
    /// Hands out the cached array itself, so callers must not modify it.
    /// </summary>
    public static TemplateMember[] For(Type type) => Cache.GetOrAdd(type, Build);

    public static TemplateMember? Find(Type type, string name)
    {
        foreach (var m in For(type))
        {
            if (m.Name == name)
            {
                return m;
            }
        }

        return null;
    }

    private static TemplateMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && !EngineBases.Contains(t); t = t.BaseType)
        {
            chain.Add(t);
        }

        chain.Reverse();
        var result = new List<TemplateMember>();
        // DeclaredOnly makes each class in the chain contribute its own members; without it
        // inherited ones would repeat at every level. NonPublic is needed to see private fields
        // that carry the marker.
        const BindingFlags declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var members = new List<(int Token, TemplateMember Member)>();
            foreach (var f in t.GetFields(declared))
            {
                // The backing field of an auto-property is compiler-generated and is skipped even
                // when marked, so the value is stored through its property.
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(CompilerGeneratedAttribute), false) ||
                    f.IsDefined(typeof(JsonIgnoreAttribute), true) || f.IsDefined(typeof(NonSerializedAttribute), false) ||
                    (!f.IsPublic && !f.IsDefined(typeof(StoredFieldAttribute), true)) || !CanStore(f.FieldType))
                {
                    continue;
                }

                members.Add((f.MetadataToken, new TemplateMember(f)));
            }

            foreach (var p in t.GetProperties(declared))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true } ||
                    p.IsDefined(typeof(JsonIgnoreAttribute), true) || !CanStore(p.PropertyType))
                {
                    continue;
                }

                members.Add((p.MetadataToken, new TemplateMember(p)));
            }

            // A metadata token has its table in the top byte, 0x04 for fields and 0x17 for
            // properties, so the fields of a class sort ahead of its properties.
            members.Sort((a, b) => a.Token.CompareTo(b.Token));
            result.AddRange(members.Select(m => m.Member));
        }

        return result.ToArray();
    }

    /// <summary>Types a template can hold.</summary>
    public static bool CanStore(Type t) => Storable.GetOrAdd(t, static type => CanStore(type, 0));

    /// <summary>
    /// Recurses through nullable, array and list wrappers: List&lt;int?&gt; goes list at depth 0,
    /// nullable at 1, int at 2, and is accepted. The members of plain data types are not examined
    /// here.
    /// </summary>
    private static bool CanStore(Type t, int depth)
    {
        if (depth > 8)
        {
            return false;
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return CanStore(inner, depth + 1);
        }

        if (t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) || t == typeof(Vector2) || t == typeof(Vector3) ||
            t == typeof(Vector4) || t == typeof(Quaternion))
        {
            // IntPtr and UIntPtr count as primitive in reflection, so they have to be turned away
            // here.
            return t != typeof(IntPtr) && t != typeof(UIntPtr);
        }

        // Must precede the abstract check below: these are stored as references, not constructed
        // from the template, so an abstract component type is fine as a member type.
        if (typeof(Asset).IsAssignableFrom(t) || typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
        {
            return true;
        }

        if (t.IsArray)
        {
            return t.GetArrayRank() == 1 && CanStore(t.GetElementType()!, depth + 1);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return CanStore(t.GetGenericArguments()[0], depth + 1);
        }

        // Strings, arrays and List<> are enumerable too, and pass because they were answered
        // above; other collections end here.
        if (typeof(Delegate).IsAssignableFrom(t) || t.IsInterface || t.IsAbstract || t.IsPointer || typeof(IEnumerable).IsAssignableFrom(t))
        {
            return false;
        }

        // Plain data: structs, and classes marked serialisable with a parameterless constructor.
        return t.IsValueType || (t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);
    }
}
