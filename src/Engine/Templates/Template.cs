using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwick.Engine.Templates;

/// <summary>
/// A scene-object tree stored as JSON (format in content/Resources/Templates/README.md): loaded and
/// checked once, then copied into the scene by <see cref="Instantiate(Transform?)"/> as often as asked.
/// References between nodes of the tree point into each copy; resources are shared.
/// </summary>
public sealed class Template : Asset
{
    /// <summary>File name ending of templates in the resource folder.</summary>
    public const string FileExtension = ".template.json";

    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };

    private readonly JsonElement root;
    private readonly IReadOnlyList<object?> objects;

    private Template(JsonElement root, string source, IReadOnlyList<object?> objects, ResourceStore? store)
    {
        this.root = root;
        this.objects = objects;
        Source = source;
        Store = store;
        Name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        RootTransformType = TransformTypeOf(root, source, "");
    }

    /// <summary>The file (or description) it was read from, for messages.</summary>
    public string Source { get; }

    /// <summary>The root node's transform type (<see cref="Transform"/> or a derived one such as the UI rectangle).</summary>
    public Type RootTransformType { get; }

    internal ResourceStore? Store { get; }

    /// <summary>Reads and checks a template; throws <see cref="TemplateException"/> naming the file and node.</summary>
    public static Template Parse(string json, string source, ResourceStore? store = null)
    {
        JsonElement element;
        try
        {
            using var doc = JsonDocument.Parse(json, ReadOptions);
            element = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new TemplateException($"template \"{source}\": not valid JSON: {e.Message}");
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"template \"{source}\": the root must be a node object");
        }

        var t = new Template(element, source, Array.Empty<object?>(), store);
        t.Check();
        return t;
    }

    /// <summary>The loader of the resource store: errors are logged and give no template.</summary>
    internal static Template? Load(ResourceLoadContext c)
    {
        try
        {
            using var reader = new StreamReader(new MemoryStream(c.ReadBytes()), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return Parse(reader.ReadToEnd(), c.Path + FileExtension, c.Store);
        }
        catch (TemplateException e)
        {
            EngineLog.LogError(e.Message);
            return null;
        }
    }

    /// <summary>True when the root node carries a component of the type (or a derived one).</summary>
    public bool RootHasComponent(Type type)
    {
        foreach (var (t, _, _, _) in Components(root, Source))
        {
            if (type.IsAssignableFrom(t))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A template of a live object tree, as it is now.</summary>
    public static Template FromObject(GameObject original, ResourceStore? store = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        var capture = new TemplateCapture(original, forFile: false);
        var node = capture.Capture();
        var element = JsonSerializer.SerializeToElement(node);
        return new Template(element, $"copy of \"{original.Name}\"", capture.Objects, store ?? ResourceStore.For(original.Engine)) { Name = original.Name };
    }

    /// <summary>A deep copy of a live object tree under <paramref name="parent"/>, keeping its local values; references inside the tree point into the copy.</summary>
    public static GameObject? Copy(GameObject original, Transform? parent = null) => FromObject(original).Instantiate(parent);

    /// <summary>A deep copy of a live object tree at a world position and rotation.</summary>
    public static GameObject? Copy(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        FromObject(original).Instantiate(position, rotation, parent);

    /// <summary>The JSON text of a live object tree (references to objects outside it and unnamed assets are written as null, with a warning).</summary>
    public static string Save(GameObject original)
    {
        ArgumentNullException.ThrowIfNull(original);
        return new TemplateCapture(original, forFile: true).Capture().ToJsonString(WriteOptions);
    }

    /// <summary>This template as JSON text.</summary>
    public string ToJson() => JsonSerializer.Serialize(root, WriteOptions);

    /// <summary>A copy under <paramref name="parent"/> (a root when null) keeping the template's local position, rotation and scale.</summary>
    public GameObject? Instantiate(Transform? parent = null) => Build(parent, null, null);

    /// <summary>A copy under <paramref name="parent"/> at a world position and rotation (local scale as in the template).</summary>
    public GameObject? Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) => Build(parent, position, rotation);

    private void Check()
    {
        var ctx = new TemplateBuild(this, null, objects, assigning: false);
        var paths = new HashSet<string>(StringComparer.Ordinal);
        CollectPaths(root, "", paths);
        ctx.KnownPaths = paths;
        CheckNode(root, "", ctx);
    }

    private void CheckNode(JsonElement node, string path, TemplateBuild ctx)
    {
        var where = Where(path);
        foreach (var p in node.EnumerateObject())
        {
            if (p.Name is not ("name" or "tag" or "layer" or "active" or "transform" or "components" or "children"))
            {
                throw new TemplateException($"{where}: unknown node entry \"{p.Name}\"");
            }
        }

        if (node.TryGetProperty("layer", out var layer) && !(layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var l) && l is >= 0 and < 32))
        {
            throw new TemplateException($"{where}: layer must be a whole number from 0 to 31");
        }

        var transformType = TransformTypeOf(node, Source, path);
        if (node.TryGetProperty("transform", out var tr))
        {
            var probe = (object)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(transformType);
            TemplateValues.ReadMembers(probe, tr, ctx, where + " transform", TransformKeys);
            ReadPose(tr, where, out _, out _, out _);
        }

        foreach (var (type, _, fields, cwhere) in Components(node, where))
        {
            if (fields.ValueKind == JsonValueKind.Object)
            {
                var probe = System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
                TemplateValues.ReadMembers(probe, fields, ctx, cwhere);
            }
        }

        var i = 0;
        foreach (var child in Children(node, where))
        {
            CheckNode(child, ChildPath(path, child, i++, node), ctx);
        }
    }

    private GameObject? Build(Transform? parent, Vector3? position, Quaternion? rotation)
    {
        var engine = parent?.Engine ?? EngineCore.RequireCurrent();
        engine.MakeCurrent();
        var ctx = new TemplateBuild(this, Store ?? ResourceStore.For(engine), objects, assigning: true);
        var made = new List<(GameObject Go, JsonElement Node, string Path)>();
        GameObject rootObject;
        try
        {
            rootObject = Create(root, "", null, made, ctx);
            foreach (var (go, node, path) in made)
            {
                ctx.Nodes[path] = go;
            }

            // Components first on every node, then their fields (references may point anywhere in the tree).
            var adds = new List<(Component C, JsonElement Fields, string Where)>();
            foreach (var (go, node, path) in made)
            {
                var claimed = new HashSet<Component>(ReferenceEqualityComparer.Instance);
                foreach (var (type, enabled, fields, cwhere) in Components(node, Where(path)))
                {
                    // A component that an earlier one added for itself (its constructor) is this entry's.
                    var c = go.GetComponents(type).FirstOrDefault(x => x.GetType() == type && !claimed.Contains(x))
                        ?? go.AddComponent(type) ?? throw new TemplateException($"{cwhere}: cannot be added");
                    claimed.Add(c);
                    if (c is Behaviour b && !enabled)
                    {
                        b.Enabled = false;
                    }

                    adds.Add((c, fields, cwhere));
                }
            }

            foreach (var (go, node, path) in made)
            {
                if (node.TryGetProperty("transform", out var tr))
                {
                    TemplateValues.ReadMembers(go.Transform, tr, ctx, Where(path) + " transform", TransformKeys);
                    ReadPose(tr, Where(path), out var lp, out var le, out var ls);
                    go.Transform.LocalPosition = lp ?? go.Transform.LocalPosition;
                    if (le is { } euler)
                    {
                        go.Transform.LocalEulerAngles = euler;
                    }

                    go.Transform.LocalScale = ls ?? go.Transform.LocalScale;
                }
            }

            foreach (var (c, fields, cwhere) in adds)
            {
                if (fields.ValueKind == JsonValueKind.Object)
                {
                    TemplateValues.ReadMembers(c, fields, ctx, cwhere);
                }
            }
        }
        catch (TemplateException e)
        {
            EngineLog.LogError(e.Message);
            foreach (var (go, _, _) in made)
            {
                if (go.Transform.Parent == null)
                {
                    EngineObject.DestroyImmediate(go);
                }
            }

            return null;
        }

        // Children take their own flags under the still inactive root; the root's flag comes last, once
        // the copy is where it belongs, so that creation and activation callbacks see the whole tree.
        foreach (var (go, node, path) in made)
        {
            if (path.Length > 0)
            {
                go.SetActive(ActiveOf(node));
            }
        }

        if (parent != null)
        {
            rootObject.Transform.SetParent(parent, worldPositionStays: false);
        }

        if (position is { } pos && rotation is { } rot)
        {
            rootObject.Transform.SetPositionAndRotation(pos, rot);
        }

        rootObject.SetActive(ActiveOf(root));
        return rootObject;
    }

    private GameObject Create(JsonElement node, string path, GameObject? parent, List<(GameObject, JsonElement, string)> made, TemplateBuild ctx)
    {
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";
        var go = GameObject.CreateInactive(name, TransformTypeOf(node, Source, path));
        if (node.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String)
        {
            go.Tag = tag.GetString()!;
        }

        if (node.TryGetProperty("layer", out var layer) && layer.TryGetInt32(out var l))
        {
            go.Layer = l;
        }

        if (parent != null)
        {
            go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        made.Add((go, node, path));
        var i = 0;
        foreach (var child in Children(node, Where(path)))
        {
            Create(child, ChildPath(path, child, i++, node), go, made, ctx);
        }

        return go;
    }

    // ---------------------------------------------------------------- node helpers

    internal static readonly HashSet<string> TransformKeys = new(StringComparer.Ordinal) { "type", "position", "rotation", "scale" };


    private string Where(string path) => $"template \"{Source}\", node \"{(path.Length == 0 ? Name : Name + "/" + path)}\"";

    private static bool ActiveOf(JsonElement node) =>
        !node.TryGetProperty("active", out var a) || a.ValueKind != JsonValueKind.False;

    private static void ReadPose(JsonElement tr, string where, out Vector3? position, out Vector3? euler, out Vector3? scale)
    {
        position = Vec(tr, "position", where);
        euler = Vec(tr, "rotation", where);
        scale = Vec(tr, "scale", where);
    }

    private static Vector3? Vec(JsonElement tr, string key, string where)
    {
        if (!tr.TryGetProperty(key, out var v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (2 or 3) || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new TemplateException($"{where}: transform \"{key}\" must be [x, y] or [x, y, z]");
        }

        var a = v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        return new Vector3(a[0], a[1], a.Length > 2 ? a[2] : key == "scale" ? 1f : 0f);
    }

    private static Type TransformTypeOf(JsonElement node, string source, string path)
    {
        if (!node.TryGetProperty("transform", out var tr))
        {
            return typeof(Transform);
        }

        if (tr.ValueKind != JsonValueKind.Object)
        {
            throw new TemplateException($"template \"{source}\", node \"{path}\": \"transform\" must be an object");
        }

        if (!tr.TryGetProperty("type", out var t))
        {
            return typeof(Transform);
        }

        var name = t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
        var type = FindComponentType(name);
        if (type == null || !typeof(Transform).IsAssignableFrom(type))
        {
            throw new TemplateException($"template \"{source}\", node \"{path}\": unknown transform type \"{name}\"");
        }

        return type;
    }

    private IEnumerable<(Type Type, bool Enabled, JsonElement Fields, string Where)> Components(JsonElement node, string where)
    {
        if (!node.TryGetProperty("components", out var list))
        {
            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            throw new TemplateException($"{where}: \"components\" must be a list");
        }

        var i = 0;
        foreach (var c in list.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            {
                throw new TemplateException($"{where}: component {i} needs a \"type\"");
            }

            foreach (var p in c.EnumerateObject())
            {
                if (p.Name is not ("type" or "enabled" or "fields"))
                {
                    throw new TemplateException($"{where}: component {i} has an unknown entry \"{p.Name}\"");
                }
            }

            var typeName = tn.GetString()!;
            var type = FindComponentType(typeName);
            if (type == null || type.IsAbstract || typeof(Transform).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null)
            {
                throw new TemplateException($"{where}: unknown component type \"{typeName}\"");
            }

            var enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
            var fields = c.TryGetProperty("fields", out var f) ? f : default;
            if (fields.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Object))
            {
                throw new TemplateException($"{where}: component \"{typeName}\": \"fields\" must be an object");
            }

            yield return (type, enabled, fields, $"{where}, component {type.Name}");
            i++;
        }
    }

    private static IEnumerable<JsonElement> Children(JsonElement node, string where)
    {
        if (!node.TryGetProperty("children", out var list))
        {
            return Array.Empty<JsonElement>();
        }

        if (list.ValueKind != JsonValueKind.Array || list.EnumerateArray().Any(c => c.ValueKind != JsonValueKind.Object))
        {
            throw new TemplateException($"{where}: \"children\" must be a list of nodes");
        }

        return list.EnumerateArray().ToArray();
    }

    /// <summary>
    /// Path of a child from the template root: names joined by "/"; a name used by an earlier sibling too
    /// gets "#n" (its place among the siblings of that name, from 0).
    /// </summary>
    private static string ChildPath(string parentPath, JsonElement child, int index, JsonElement parent)
    {
        var name = NameOf(child);
        var same = 0;
        var i = 0;
        foreach (var sibling in parent.GetProperty("children").EnumerateArray())
        {
            if (i++ == index)
            {
                break;
            }

            if (NameOf(sibling) == name)
            {
                same++;
            }
        }

        var segment = same == 0 ? name : $"{name}#{same}";
        return parentPath.Length == 0 ? segment : parentPath + "/" + segment;
    }

    private static string NameOf(JsonElement node) =>
        node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "GameObject";

    private void CollectPaths(JsonElement node, string path, HashSet<string> into)
    {
        into.Add(path);
        var i = 0;
        foreach (var child in Children(node, Where(path)))
        {
            CollectPaths(child, ChildPath(path, child, i++, node), into);
        }
    }

    /// <summary>A component type by full name, or by short name when that is unique among loaded assemblies.</summary>
    /// <summary>
    /// Indexes the component type names of the assemblies loaded now (otherwise done by the first template read).
    /// Thread-safe: a host can call it on a worker while other start-up work runs.
    /// </summary>
    public static void IndexComponentTypes() => ComponentTypes.Index();

    internal static Type? FindComponentType(string name) => string.IsNullOrEmpty(name) ? null : ComponentTypes.Find(name);

    internal static string TypeNameFor(Type t)
    {
        // The short name when it finds this very type, else the full name.
        return FindComponentType(t.Name) == t ? t.Name : t.FullName ?? t.Name;
    }
}
