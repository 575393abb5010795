using System.Numerics;
using System.Text.Json;

namespace Tarnwick.LevelCheck;

/// <summary>Reading a level template's JSON: its components, their fields, a node's place and size, node paths.</summary>
public static class LevelJson
{
    public static JsonElement? Component(JsonElement node, string type)
    {
        foreach (var c in Components(node, type))
        {
            return c;
        }

        return null;
    }

    /// <summary>The node's components of <paramref name="type"/> (by short or full type name), in order.</summary>
    public static IEnumerable<JsonElement> Components(JsonElement node, string type)
    {
        if (!node.TryGetProperty("components", out var list))
        {
            yield break;
        }

        foreach (var c in list.EnumerateArray())
        {
            var t = c.TryGetProperty("type", out var v) ? v.GetString() ?? "" : "";
            if (t == type || t.EndsWith("." + type, StringComparison.Ordinal))
            {
                yield return c;
            }
        }
    }

    public static JsonElement? Field(JsonElement component, string field) =>
        component.TryGetProperty("fields", out var f) && f.TryGetProperty(field, out var v) ? v : null;

    /// <summary>The path of a node's parent ("" for a child of the root).</summary>
    public static string Parent(string path)
    {
        var cut = path.Trim('/').LastIndexOf('/');
        return cut < 0 ? "" : path.Trim('/')[..cut];
    }

    public static Vector2 Position(JsonElement node)
    {
        if (!node.TryGetProperty("transform", out var t))
        {
            return Vector2.Zero;
        }

        if (t.TryGetProperty("AnchoredPosition", out var a))
        {
            return new Vector2(a[0].GetSingle(), a[1].GetSingle());
        }

        return t.TryGetProperty("position", out var p) ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : Vector2.Zero;
    }

    public static Vector2 Size(JsonElement node) =>
        node.TryGetProperty("transform", out var t) && t.TryGetProperty("SizeDelta", out var s)
            ? new Vector2(s[0].GetSingle(), s[1].GetSingle())
            : new Vector2(100, 100);

    /// <summary>Every node under the root (not the root) with its path and its place in the level.</summary>
    public static List<(string Path, JsonElement Node, Vector2 At)> Nodes(JsonElement root)
    {
        var nodes = new List<(string, JsonElement, Vector2)>();
        Walk(root, "", Vector2.Zero, nodes, isRoot: true);
        return nodes;
    }

    private static void Walk(JsonElement node, string parentPath, Vector2 parentAt, List<(string, JsonElement, Vector2)> nodes, bool isRoot = false)
    {
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "GameObject" : "GameObject";
        var path = isRoot ? "" : parentPath.Length == 0 ? name : parentPath + "/" + name;
        var at = isRoot ? Vector2.Zero : parentAt + Position(node);
        if (!isRoot)
        {
            nodes.Add((path, node, at));
        }

        if (node.TryGetProperty("children", out var children))
        {
            foreach (var child in children.EnumerateArray())
            {
                Walk(child, path, at, nodes);
            }
        }
    }
}
