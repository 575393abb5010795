/*
 * Converts between JSON and the values of stored members, in both directions. Read picks a form
 * from the wanted type and calls itself for list elements and, through ReadMembers, for the
 * members of plain data objects; Write mirrors it from the runtime type of the value, with
 * WriteMembers for nested objects. Assets, object references and shared table entries are handed
 * to the TemplateBuild or TemplateCapture context. The where path grows with each level, as in
 * ".items[2].speed", so that a TemplateException can point at the exact value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwick.Engine.Templates;

/// <summary>A template that cannot be read: the message names the file and the node.</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message)
        : base(message)
    {
    }
}

/// <summary>How values are written in templates and read back into fields by type.</summary>
internal static class TemplateValues
{
    /// <summary>
    /// The error texts in ReadReference and ReadResource spell out "$ref" and "$res" literally, so
    /// a changed key must be changed there as well.
    /// </summary>
    public const string RefKey = "$ref";
    public const string ResourceKey = "$res";
    public const string ObjectKey = "$obj";

    // ---------------------------------------------------------------- reading

    public static object? Read(JsonElement e, Type t, TemplateBuild ctx, string where)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // JSON null gives a plain value type its default, 0 for an int, and gives null for
            // int? and reference types.
            return t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;
        }

        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            // A boxed int? is simply a boxed int, so the inner value can be returned and assigned
            // as it is.
            return Read(e, inner, ctx, where);
        }

        // The catch below turns conversion failures into a TemplateException. One thrown by a
        // nested Read is not in its filter and passes through, keeping the deeper and more precise
        // path.
        try
        {
            if (t == typeof(string))
            {
                return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Bad(where, t, e);
            }

            if (t == typeof(bool))
            {
                return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : throw Bad(where, t, e);
            }

            if (t.IsEnum)
            {
                return ReadEnum(e, t, where);
            }

            if (t.IsPrimitive || t == typeof(decimal))
            {
                if (e.ValueKind != JsonValueKind.Number)
                {
                    throw Bad(where, t, e);
                }

                if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
                {
                    return Convert.ChangeType(e.GetDecimalOrDouble(), t, CultureInfo.InvariantCulture);
                }

                // Whole-number fields take whole numbers only (7.5 is an error, not 8).
                if (e.TryGetInt64(out var whole))
                {
                    // A char is stored as its code, 65 for 'A', matching Write. Out-of-range
                    // numbers, such as 70000 for a char or 300 for a byte, raise
                    // OverflowException, which the catch reports.
                    return t == typeof(char) ? checked((char)whole) : Convert.ChangeType(whole, t, CultureInfo.InvariantCulture);
                }

                // Reached by whole numbers above 9223372036854775807, which a ulong can hold;
                // narrower types overflow in the conversion and are reported.
                if (e.TryGetUInt64(out var big))
                {
                    return Convert.ChangeType(big, t, CultureInfo.InvariantCulture);
                }

                throw Bad(where, t, e);
            }

            if (t == typeof(Vector2))
            {
                var v = Floats(e, 2, where, t);
                return new Vector2(v[0], v[1]);
            }

            if (t == typeof(Vector3))
            {
                var v = Floats(e, 3, where, t);
                return new Vector3(v[0], v[1], v[2]);
            }

            if (t == typeof(Vector4))
            {
                var v = Floats(e, 4, where, t);
                return new Vector4(v[0], v[1], v[2], v[3]);
            }

            if (t == typeof(Quaternion))
            {
                var v = Floats(e, 4, where, t);
                return new Quaternion(v[0], v[1], v[2], v[3]);
            }

            // Comes before the asset, reference, list and plain data branches, so each of those
            // can be given as a table entry instead. The kind test must come first because
            // TryGetProperty throws on anything but an object.
            if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(ObjectKey, out var slot))
            {
                return ctx.FromObjectTable(slot, t, where);
            }

            if (typeof(Asset).IsAssignableFrom(t))
            {
                return ReadResource(e, t, ctx, where);
            }

            if (typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t))
            {
                return ReadReference(e, t, ctx, where);
            }

            if (t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
            {
                if (e.ValueKind != JsonValueKind.Array)
                {
                    throw Bad(where, t, e);
                }

                var elementType = t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];
                // Elements are gathered in a List of the element type even for arrays, since an
                // array cannot grow; the array is made once the count is known.
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
                var i = 0;
                foreach (var item in e.EnumerateArray())
                {
                    list.Add(Read(item, elementType, ctx, $"{where}[{i++}]"));
                }

                if (!t.IsArray)
                {
                    return list;
                }

                var array = Array.CreateInstance(elementType, list.Count);
                list.CopyTo(array, 0);
                return array;
            }

            // Plain data object: its members by name.
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Bad(where, t, e);
            }

            // The parameterless constructor may be private, as CanStore allows. A struct comes
            // back boxed, and ReadMembers fills that same box.
            var obj = Activator.CreateInstance(t, nonPublic: true)!;
            ReadMembers(obj, e, ctx, where);
            return obj;
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or InvalidCastException or InvalidOperationException)
        {
            throw new TemplateException($"{where}: value {Short(e)} is not a {t.Name} ({ex.Message})");
        }
    }

    /// <summary>Sets every member named in <paramref name="e"/> on <paramref name="target"/>; an unknown name is an error.</summary>
    public static void ReadMembers(object target, JsonElement e, TemplateBuild ctx, string where, ISet<string>? skip = null)
    {
        // Works from the names in the JSON, so a member that is not mentioned keeps the value it
        // already had. Names in skip are passed over before the lookup and need not be stored
        // members.
        var type = target.GetType();
        foreach (var p in e.EnumerateObject())
        {
            if (skip != null && skip.Contains(p.Name))
            {
                continue;
            }

            var member = TemplateMembers.Find(type, p.Name)
                ?? throw new TemplateException($"{where}: {type.Name} has no stored field \"{p.Name}\"");
            var value = Read(p.Value, member.Type, ctx, $"{where}.{p.Name}");
            // With Assigning off, the value has still been looked up and read, so unknown names
            // and bad values are reported without the target being changed.
            if (ctx.Assigning)
            {
                try
                {
                    member.Set(target, value);
                }
                catch (TargetInvocationException ex) when (ex.InnerException != null)
                {
                    throw new TemplateException($"{where}.{p.Name}: setting it failed: {ex.InnerException.Message}");
                }
            }
        }
    }

    /// <summary>
    /// Takes a number or a name: for Ease, both 6 and "OutQuad" give OutQuad. Names must match in
    /// case. Enum.TryParse also reads the comma-separated form that ToString gives for combined
    /// flags.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type t, string where)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n))
        {
            return Enum.ToObject(t, n);
        }

        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), ignoreCase: false, out var v) && v != null)
        {
            return v;
        }

        throw Bad(where, t, e);
    }

    private static float[] Floats(JsonElement e, int n, string where, Type t)
    {
        // The count must match exactly: [1, 2] for a Vector3 is an error and is not padded with 0.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
        {
            throw Bad(where, t, e);
        }

        var r = new float[n];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            r[i++] = x.ValueKind == JsonValueKind.Number ? x.GetSingle() : throw Bad(where, t, e);
        }

        return r;
    }

    private static object? ReadResource(JsonElement e, Type t, TemplateBuild ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(ResourceKey, out var p) || p.ValueKind != JsonValueKind.String)
        {
            throw new TemplateException($"{where}: a {t.Name} is written {{\"$res\": \"path\"}}");
        }

        string? sprite = null;
        if (e.TryGetProperty("sprite", out var s))
        {
            // Leaving "sprite" out passes null on, but if it is present it must be a string; even
            // an explicit null is refused.
            sprite = s.ValueKind == JsonValueKind.String ? s.GetString() : throw new TemplateException($"{where}: \"sprite\" must be a name");
        }

        return ctx.LoadResource(p.GetString()!, t, sprite, where);
    }

    private static object? ReadReference(JsonElement e, Type t, TemplateBuild ctx, string where)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(RefKey, out var p) || p.ValueKind != JsonValueKind.String)
        {
            throw new TemplateException($"{where}: a {t.Name} is written {{\"$ref\": \"node/path\"}}");
        }

        var index = 0;
        // A missing "index" leaves 0. When present it must be a whole number that fits an int and
        // is not negative, so -1 and 1.5 are both errors.
        if (e.TryGetProperty("index", out var ix) && !(ix.ValueKind == JsonValueKind.Number && ix.TryGetInt32(out index) && index >= 0))
        {
            throw new TemplateException($"{where}: \"index\" must be a whole number from 0");
        }

        return ctx.ResolveReference(p.GetString()!, t, index, where);
    }

    private static TemplateException Bad(string where, Type t, JsonElement e) =>
        new($"{where}: value {Short(e)} is not a {t.Name}");

    private static string Short(JsonElement e)
    {
        var s = e.GetRawText();
        // Keeps messages to 60 characters: longer text is cut to 57 plus three dots.
        return s.Length > 60 ? s[..57] + "..." : s;
    }

    /// <summary>
    /// Boxes the number as the first of long, decimal and double that can take it. 0.1 becomes a
    /// decimal, which keeps it exact for decimal fields, while 1e40 is beyond decimal and becomes a
    /// double.
    /// </summary>
    private static object GetDecimalOrDouble(this JsonElement e) =>
        e.TryGetInt64(out var l) ? l : e.TryGetDecimal(out var d) ? d : e.GetDouble();

    // ---------------------------------------------------------------- writing

    public static JsonNode? Write(object? value, Type t, TemplateCapture ctx, string where)
    {
        if (value == null)
        {
            return null;
        }

        // These cases must come before the general steps below: an enum is not primitive and would
        // be written as an object, and a bool would become 0 or 1.
        switch (value)
        {
            case string s:
                return JsonValue.Create(s);
            case bool b:
                return JsonValue.Create(b);
            case Enum en:
                return JsonValue.Create(en.ToString());
            // float and double skip the decimal conversion below, which would overflow on 1e30 and
            // round a float to about seven digits.
            case float f:
                return JsonValue.Create(f);
            case double d:
                return JsonValue.Create(d);
            case Vector2 v2:
                return new JsonArray(v2.X, v2.Y);
            case Vector3 v3:
                return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4:
                return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Quaternion q:
                return new JsonArray(q.X, q.Y, q.Z, q.W);
            // Written as its code because Convert.ToDecimal throws for a char.
            case char c:
                return JsonValue.Create((int)c);
            case Asset asset:
                return ctx.WriteResource(asset, where);
            case GameObject go:
                return ctx.WriteReference(go, null, where);
            case Component comp:
                return ctx.WriteReference(comp.GameObject, comp, where);
        }

        var vt = value.GetType();
        // Takes the remaining number types; decimal holds the full range of each integer type,
        // ulong included.
        if (vt.IsPrimitive || vt == typeof(decimal))
        {
            return JsonValue.Create(Convert.ToDecimal(value, CultureInfo.InvariantCulture));
        }

        if (value is IList list)
        {
            // The generic argument is the element type because, apart from arrays, List<> is the
            // one collection CanStore accepts.
            var elementType = vt.IsArray ? vt.GetElementType()! : vt.GetGenericArguments()[0];
            var array = new JsonArray();
            for (var i = 0; i < list.Count; i++)
            {
                array.Add(Write(list[i], elementType, ctx, $"{where}[{i}]"));
            }

            return array;
        }

        var obj = new JsonObject();
        WriteMembers(value, obj, ctx, where);
        return obj;
    }

    /// <summary>
    /// Writes members in the order of TemplateMembers.For, including those that are null or at
    /// their default.
    /// </summary>
    public static void WriteMembers(object source, JsonObject into, TemplateCapture ctx, string where)
    {
        foreach (var m in TemplateMembers.For(source.GetType()))
        {
            object? v;
            try
            {
                v = m.Get(source);
            }
            catch (TargetInvocationException)
            {
                // A property whose getter throws is left out, so one failing member does not stop
                // the capture; on reading, that member keeps whatever value it has.
                continue;
            }

            into[m.Name] = Write(v, m.Type, ctx, $"{where}.{m.Name}");
        }
    }
}
