/*
 * Supplies both directions of template conversion. While template JSON is checked or copied,
 * TemplateBuild answers three kinds of value: a resource path, a path to another node, and a slot
 * in a table of live objects. TemplateCapture goes the other way: its constructor gives every
 * object of a live tree a path, then Capture walks the tree and writes the JSON. The two meet in
 * the node paths, which must be formed as Template forms them, and in the slot numbers, since the
 * Objects list filled during a capture becomes the table that TemplateBuild reads. KnownPaths (for
 * a check) or Nodes (for a copy) must be complete before any references are read.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarnwick.Engine.Templates;

/// <summary>State of one check or copy of a template: the nodes made so far and where resources come from.</summary>
internal sealed class TemplateBuild
{
    private readonly Template template;
    private readonly ResourceStore? store;
    private readonly IReadOnlyList<object?> objects;

    public TemplateBuild(Template template, ResourceStore? store, IReadOnlyList<object?> objects, bool assigning)
    {
        this.template = template;
        this.store = store;
        this.objects = objects;
        Assigning = assigning;
    }

    /// <summary>False while checking at load: values are read and checked but nothing is made or loaded.</summary>
    public bool Assigning { get; }

    /// <summary>Node paths of the template (checking).</summary>
    public HashSet<string>? KnownPaths { get; set; }

    /// <summary>Node paths to the objects made (copying).</summary>
    public Dictionary<string, GameObject> Nodes { get; } = new(StringComparer.Ordinal);

    public object? LoadResource(string path, Type type, string? sprite, string where)
    {
        // Template.Check passes no store, so a check gets as far as the empty-path test and loads
        // nothing.
        if (!Assigning || store == null)
        {
            if (path.Length == 0)
            {
                throw new TemplateException($"{where}: empty resource path");
            }

            return null;
        }

        Asset? asset;
        if (sprite != null)
        {
            var atlas = store.Load<SpriteAtlas>(path);
            asset = atlas?.Find(sprite);
            if (asset == null)
            {
                // An atlas without its image was reported once by the store, not again for each sprite of it.
                if (atlas != null || !store.LacksImage(path))
                {
                    EngineLog.LogError($"{where}: sprite \"{sprite}\" of atlas \"{path}\" is missing");
                }

                return null;
            }
        }
        else
        {
            asset = store.Load(path, type);
            if (asset == null)
            {
                EngineLog.LogError($"{where}: resource \"{path}\" ({type.Name}) is missing");
                return null;
            }
        }

        // Covers both branches: the atlas lookup takes no account of the wanted type, so a sprite
        // meant for a member of another type is caught only here.
        if (!type.IsInstanceOfType(asset))
        {
            EngineLog.LogError($"{where}: resource \"{path}\" is a {asset.GetType().Name}, not a {type.Name}");
            return null;
        }

        return asset;
    }

    /// <summary>
    /// An unknown node throws, which makes Template.Build destroy the copy and return null; a node
    /// that lacks the component only logs an error and gives null, so the copy goes on. Outer
    /// slashes are trimmed, and the root's key is the empty string, so "/" means the root.
    /// </summary>
    public object? ResolveReference(string path, Type type, int index, string where)
    {
        var key = path.Trim('/');
        if (!Assigning)
        {
            // Only the node is checked here; whether it carries the wanted component shows when a
            // copy is made.
            if (KnownPaths != null && !KnownPaths.Contains(key))
            {
                throw new TemplateException($"{where}: no node \"{path}\" in the template");
            }

            return null;
        }

        if (!Nodes.TryGetValue(key, out var go))
        {
            throw new TemplateException($"{where}: no node \"{path}\" in the template");
        }

        if (type.IsInstanceOfType(go))
        {
            return go;
        }

        // The index counts from 0 among the components found for the type: with two of them, 1
        // gives the second and 2 logs an error.
        var found = go.GetComponents(type);
        if (index < found.Length)
        {
            return found[index];
        }

        EngineLog.LogError($"{where}: node \"{path}\" has no {type.Name}{(index > 0 ? " number " + index : "")}");
        return null;
    }

    /// <summary>
    /// Returns the stored object itself, so a copy shares it with the captured tree. Parsed
    /// templates have an empty table, so a "$obj" in their text already throws during the check. An
    /// object of the wrong type gives null without a message.
    /// </summary>
    public object? FromObjectTable(JsonElement slot, Type type, string where)
    {
        if (!(slot.ValueKind == JsonValueKind.Number && slot.TryGetInt32(out var i) && i >= 0 && i < objects.Count))
        {
            throw new TemplateException($"{where}: \"$obj\" only refers to objects of an in-memory copy");
        }

        var o = objects[i];
        return o == null || type.IsInstanceOfType(o) ? o : null;
    }

    public override string ToString() => template.Source;
}

/// <summary>Turns a live object tree into template JSON.</summary>
internal sealed class TemplateCapture
{
    private readonly GameObject root;
    private readonly bool forFile;
    /// <summary>
    /// Also decides what counts as inside the tree: an object without an entry is written through
    /// Slot. Filled once by the constructor, so children added before Capture runs would have no
    /// path.
    /// </summary>
    private readonly Dictionary<GameObject, string> paths = new();
    /// <summary>
    /// Keyed by identity, so two distinct objects that compare equal keep separate slots.
    /// </summary>
    private readonly Dictionary<object, int> objectSlots = new(ReferenceEqualityComparer.Instance);

    public TemplateCapture(GameObject root, bool forFile)
    {
        this.root = root;
        this.forFile = forFile;
        // All paths must exist before the first node is written, because a member may refer to a
        // node that comes later in the walk.
        AssignPaths(root, "");
    }

    /// <summary>Objects outside the tree and unnamed assets that an in-memory copy refers to by slot.</summary>
    public List<object?> Objects { get; } = new();

    public JsonObject Capture() => Node(root, "");

    private JsonObject Node(GameObject go, string path)
    {
        var where = $"\"{root.Name}{(path.Length > 0 ? "/" + path : "")}\"";
        var node = new JsonObject { ["name"] = go.Name };
        if (go.Tag != GameObject.DefaultTag)
        {
            node["tag"] = go.Tag;
        }

        if (go.Layer != 0)
        {
            node["layer"] = go.Layer;
        }

        if (!go.ActiveSelf)
        {
            node["active"] = false;
        }

        var t = go.Transform;
        var transform = new JsonObject();
        if (t.GetType() != typeof(Transform))
        {
            transform["type"] = Template.TypeNameFor(t.GetType());
        }

        // Runs before the pose is written, so position, rotation and scale set below replace any
        // entry of the same key.
        TemplateValues.WriteMembers(t, transform, this, where + " transform");
        if (t.LocalPosition != Vector3.Zero)
        {
            transform["position"] = Vec(t.LocalPosition);
        }

        if (t.LocalRotation != Quaternion.Identity)
        {
            // Degrees rounded to 1/1000: angles read back through a quaternion drift in the last float digits.
            var e = t.LocalEulerAngles;
            transform["rotation"] = Vec(new Vector3(Round(e.X), Round(e.Y), Round(e.Z)));
        }

        if (t.LocalScale != Vector3.One)
        {
            transform["scale"] = Vec(t.LocalScale);
        }

        if (transform.Count > 0)
        {
            node["transform"] = transform;
        }

        var components = new JsonArray();
        foreach (var c in go.GetComponents<Component>())
        {
            // The transform has its own entry in the node, and Template rejects transform types in
            // the component list.
            if (c is Transform || c.IsDestroyPending)
            {
                continue;
            }

            var entry = new JsonObject { ["type"] = Template.TypeNameFor(c.GetType()) };
            if (c is Behaviour { Enabled: false })
            {
                entry["enabled"] = false;
            }

            var fields = new JsonObject();
            TemplateValues.WriteMembers(c, fields, this, $"{where}, component {c.GetType().Name}");
            if (fields.Count > 0)
            {
                entry["fields"] = fields;
            }

            components.Add(entry);
        }

        if (components.Count > 0)
        {
            node["components"] = components;
        }

        if (t.ChildCount > 0)
        {
            var children = new JsonArray();
            foreach (var child in t.Children)
            {
                children.Add(Node(child.GameObject, paths[child.GameObject]));
            }

            node["children"] = children;
        }

        return node;
    }

    /// <summary>
    /// A sprite of an atlas is stored as atlas path plus sprite name, the pair LoadResource takes
    /// apart again; this test comes first, so it wins even when the sprite has a path of its own.
    /// </summary>
    public JsonNode? WriteResource(Asset asset, string where)
    {
        if (asset is Sprite { AtlasPath.Length: > 0 } sprite)
        {
            return new JsonObject { ["$res"] = sprite.AtlasPath, ["sprite"] = sprite.Name };
        }

        if (asset.Path.Length > 0)
        {
            return new JsonObject { ["$res"] = asset.Path };
        }

        return Slot(asset, where, "an asset made in code");
    }

    /// <summary>
    /// A null component means the reference is to the object itself. For a target outside the tree,
    /// the slot holds the component when there is one, not its object.
    /// </summary>
    public JsonNode? WriteReference(GameObject go, Component? component, string where)
    {
        if (!paths.TryGetValue(go, out var path))
        {
            return Slot((object?)component ?? go, where, $"\"{go.Name}\" outside the tree");
        }

        var r = new JsonObject { ["$ref"] = path };
        if (component != null && component is not Transform)
        {
            var same = go.GetComponents(component.GetType());
            var k = Array.IndexOf(same, component);
            // The first component of its type needs no index; the second is written with index 1.
            if (k > 0)
            {
                r["index"] = k;
            }
        }

        return r;
    }

    /// <summary>
    /// Gives a repeated value its earlier slot: A, B, A yield 0, 1, 0. The slot is the list
    /// position, so Objects must only ever be appended to.
    /// </summary>
    private JsonNode? Slot(object value, string where, string what)
    {
        if (forFile)
        {
            EngineLog.LogWarning($"saving {where}: {what} cannot be written to a file; saved as null");
            return null;
        }

        if (!objectSlots.TryGetValue(value, out var i))
        {
            i = Objects.Count;
            Objects.Add(value);
            objectSlots[value] = i;
        }

        return new JsonObject { ["$obj"] = i };
    }

    /// <summary>
    /// Follows the same naming as Template.ChildPath: siblings Arm, Arm, Leg become "Arm", "Arm#1",
    /// "Leg". If the two differed, written references would not be found when read.
    /// </summary>
    private void AssignPaths(GameObject go, string path)
    {
        paths[go] = path;
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var child in go.Transform.Children)
        {
            var name = child.GameObject.Name;
            seen.TryGetValue(name, out var n);
            seen[name] = n + 1;
            var segment = n == 0 ? name : $"{name}#{n}";
            AssignPaths(child.GameObject, path.Length == 0 ? segment : path + "/" + segment);
        }
    }

    private static JsonArray Vec(Vector3 v) => new(v.X, v.Y, v.Z);

    private static float Round(float degrees)
    {
        // Rounding can reach a full turn: 359.9996 becomes 360 and is written as 0.
        var r = MathF.Round(degrees, 3);
        return r >= 360f ? r - 360f : r;
    }
}
