/*
 * Checks one level's nodes and adds a line of text to the caller's list for each problem, going on
 * after each so that one run can report several. Check first indexes the nodes by path, then in a
 * single pass gathers the hinges as a two-way graph, collects the chain links and tests each
 * chain's break position. Only when all hinges are known does ReachesAnchor search the graph from
 * every link. KeyProblems then makes its own pass over the key locks.
 */
using System.Text.Json;

namespace Tarnwick.LevelCheck;

/// <summary>
/// The rules of a level's chains and keys: a chain breaks within its links, every link hangs through hinges on a
/// fixed anchor, and every key lock has a key of its own under its own parent.
/// </summary>
public static class ChainRules
{
    public static void Check(string name, IReadOnlyList<(string Path, JsonElement Node, System.Numerics.Vector2 At)> nodes, List<string> problems)
    {
        var byPath = new Dictionary<string, JsonElement>();
        foreach (var (path, node, _) in nodes)
        {
            // When two nodes share a path the first one stands for it; Add would throw.
            byPath.TryAdd(path, node);
        }

        // hinges are two-way: a link and the body it names hang together
        var hinged = new Dictionary<string, List<string>>();
        // Each side's list is created on first use, so a body without hinges has no entry at all.
        void Join(string a, string b)
        {
            (hinged.TryGetValue(a, out var la) ? la : hinged[a] = new List<string>()).Add(b);
            (hinged.TryGetValue(b, out var lb) ? lb : hinged[b] = new List<string>()).Add(a);
        }

        var links = new List<string>();
        foreach (var (path, node, _) in nodes)
        {
            if (LevelJson.Component(node, "ChainPiece") != null)
            {
                links.Add(path);
            }

            foreach (var hinge in LevelJson.Components(node, "HingeJoint"))
            {
                // A hinge that names no body is passed over without a message; if nothing else
                // holds its link, the anchor search reports that link.
                if (LevelJson.Field(hinge, "ConnectedBody") is not { } body || !body.TryGetProperty("$ref", out var target))
                {
                    continue;
                }

                var to = target.GetString() ?? "";
                // Leaving unknown paths out of the graph matters later too: ReachesAnchor looks up
                // every path it visits with byPath[at], which would throw.
                if (!byPath.ContainsKey(to))
                {
                    problems.Add($"{name}: a hinge of {path} names {to}, which is not in the level");
                    continue;
                }

                Join(path, to);
            }

            if (LevelJson.Component(node, "Chain") is { } chain)
            {
                var count = LinkCount(path, nodes);
                // A chain without brokenPosition counts as 0. Both ends are allowed: with 5 links,
                // 0 to 5 pass and 6 is reported.
                var at = LevelJson.Field(chain, "brokenPosition") is { } bp ? bp.GetInt32() : 0;
                if (count == 0)
                {
                    problems.Add($"{name}: chain {path} has no links");
                }
                else if (at < 0 || at > count)
                {
                    problems.Add($"{name}: chain {path} breaks at {at}, outside its {count} links");
                }
            }
        }

        // This waits for the loop above to finish, because a later node's hinge may be what holds
        // an earlier link.
        foreach (var link in links)
        {
            if (!ReachesAnchor(link, hinged, byPath))
            {
                problems.Add($"{name}: chain link {link} is not hinged to an anchor");
            }
        }

        KeyProblems(name, nodes, byPath, problems);
    }

    /// <summary>
    /// Counts links at any depth below the chain. The slash keeps "a/chain" from counting those of
    /// "a/chain2".
    /// </summary>
    private static int LinkCount(string chainPath, IReadOnlyList<(string Path, JsonElement Node, System.Numerics.Vector2 At)> nodes) =>
        nodes.Count(n => n.Path.StartsWith(chainPath + "/", StringComparison.Ordinal) && LevelJson.Component(n.Node, "ChainPiece") != null);

    /// <summary>True when hinges lead from <paramref name="link"/> to a fixed body (static or kinematic) that is no link.</summary>
    private static bool ReachesAnchor(string link, Dictionary<string, List<string>> hinged, Dictionary<string, JsonElement> byPath)
    {
        // Since hinges lead both ways, the seen set is what ends the walk.
        var seen = new HashSet<string> { link };
        var stack = new Stack<string>();
        stack.Push(link);
        while (stack.Count > 0)
        {
            var at = stack.Pop();
            var node = byPath[at];
            // A link never counts as an anchor, even with a static body. The walk passes on
            // through links and moving bodies alike until it meets a fixed one.
            if (LevelJson.Component(node, "ChainPiece") == null && LevelJson.Component(node, "PhysicsBody") is { } body
                && LevelJson.Field(body, "BodyType") is { } type && type.GetString() is "Static" or "Kinematic")
            {
                return true;
            }

            foreach (var next in hinged.GetValueOrDefault(at) ?? new List<string>())
            {
                if (seen.Add(next))
                {
                    stack.Push(next);
                }
            }
        }

        return false;
    }

    /// <summary>Each key lock names a key: a node with a Key, under the lock's own parent, opening no other lock.</summary>
    private static void KeyProblems(string name, IReadOnlyList<(string Path, JsonElement Node, System.Numerics.Vector2 At)> nodes, Dictionary<string, JsonElement> byPath, List<string> problems)
    {
        // Maps a key's path to the first lock that named it; later locks with the same key are
        // reported against that one.
        var owner = new Dictionary<string, string>();
        foreach (var (path, node, _) in nodes)
        {
            if (LevelJson.Component(node, "KeyLock") is not { } keyLock)
            {
                continue;
            }

            // A missing field, a missing $ref and a null or empty path all count as having no key,
            // and the lock takes no part in the ownership test.
            if (LevelJson.Field(keyLock, "key") is not { } key || !key.TryGetProperty("$ref", out var keyRef) || keyRef.GetString() is not { Length: > 0 } keyPath)
            {
                problems.Add($"{name}: key lock {path} has no key");
                continue;
            }

            if (!byPath.TryGetValue(keyPath, out var keyNode) || LevelJson.Component(keyNode, "Key") == null)
            {
                problems.Add($"{name}: key {keyPath} of {path} is not a Key in the level");
            }
            else if (LevelJson.Parent(keyPath) != LevelJson.Parent(path))
            {
                problems.Add($"{name}: key {keyPath} of {path} is not under the lock's parent");
            }

            // Runs even when the key failed a test above, so one lock can give two messages.
            if (owner.TryGetValue(keyPath, out var other))
            {
                problems.Add($"{name}: key {keyPath} opens both {other} and {path}; each lock needs a key of its own");
            }
            else
            {
                owner[keyPath] = path;
            }
        }
    }
}
