/*
 * Compares one level template with its curve row and returns a message for each mismatch, or an
 * empty list when they agree. The path overload parses the file and hands the root to the other
 * overload, which takes every component from the recursive Components walk and sorts it by type.
 * Emitter weights are judged during the walk, since their limits hold for each emitter alone; the
 * other components only add to local tallies, which are compared with the row once the walk is
 * over.
 */
using System.Text.Json;

namespace Tarnwick.LevelCheck;

/// <summary>Holds a level to its curve row: colours and shares of its emitters, its pass locks, key locks and chains, and that each pass lock's colour is supplied.</summary>
public static class CurveRules
{
    /// <summary>
    /// Lower-cased, these are the prefixes of the weight fields (Red gives "redBallWeight"); as
    /// written, they must match the colour text of the locks, the placed pieces and the curve row.
    /// </summary>
    private static readonly string[] Colors = { "Red", "Yellow", "Blue", "Green", "Purple" };

    public static List<string> Check(string name, string path, CurveRow row)
    {
        // The elements read from this document, so it has to stay open until the check returns;
        // the result holds only strings and outlives it.
        using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return Check(name, doc.RootElement, row);
    }

    public static List<string> Check(string name, JsonElement root, CurveRow row)
    {
        var problems = new List<string>();
        var emitted = new HashSet<string>();
        var placed = new Dictionary<string, int>();
        var locks = new List<(string Node, string Color, int Count)>();
        int keyLocks = 0, chains = 0, glassPlaced = 0, rockPlaced = 0;
        // Stays -1 when no Stage gives a maxBalls, and the comparison below is then skipped.
        var maxBalls = -1;
        foreach (var (node, type, fields) in Components(root))
        {
            switch (type)
            {
                case "Emitter":
                    var balls = Colors.Sum(c => Weight(fields, c.ToLowerInvariant() + "BallWeight"));
                    var glass = Weight(fields, "blockGlassWeight") + Colors.Sum(c => Weight(fields, c.ToLowerInvariant() + "BlockGlassWeight"));
                    var rock = Weight(fields, "blockRockWeight");
                    foreach (var c in Colors)
                    {
                        // A colour counts as emitted whether it comes as a ball or inside glass,
                        // and the set counts it once however many emitters share it.
                        if (Weight(fields, c.ToLowerInvariant() + "BallWeight") > 0 || Weight(fields, c.ToLowerInvariant() + "BlockGlassWeight") > 0)
                        {
                            emitted.Add(c);
                        }
                    }

                    // Rock is a problem above the row's limit, and also at any weight when the
                    // emitter has no ball weight: rock 1 with balls 0 is reported even if the row
                    // allows 2.
                    if (rock > row.RockEmitted || (rock > 0 && balls == 0))
                    {
                        problems.Add($"{name}/{node}: rock weight {rock} against {balls} of balls is beyond its curve row ({row.RockEmitted})");
                    }

                    if (glass > row.GlassEmitted)
                    {
                        problems.Add($"{name}/{node}: glass weight {glass} is beyond its curve row ({row.GlassEmitted})");
                    }

                    break;
                case "BlockRock":
                    rockPlaced++;
                    break;
                // This case must stay ahead of the plain BlockGlass case, which would otherwise
                // take the block first. Only an explicit false is skipped; glass without the field
                // is counted.
                case "BlockGlass" when fields is { } g && g.TryGetProperty("hasBall", out var hb) && hb.ValueKind == JsonValueKind.False:
                    // an empty fixed shelf (a key's) is part of the key lock, not the level's glass
                    break;
                case "Ball":
                case "BlockGlass":
                    // Balls and glass both supply their colour to a lock, but only glass is held
                    // to the row's glass count.
                    glassPlaced += type == "BlockGlass" ? 1 : 0;
                    if (fields is { } f && f.TryGetProperty("color", out var col) && col.ValueKind == JsonValueKind.String)
                    {
                        placed[col.GetString()!] = placed.GetValueOrDefault(col.GetString()!) + 1;
                    }

                    break;
                case "ColorLock":
                    if (fields is { } lf && lf.TryGetProperty("IsPassLock", out var pl) && pl.ValueKind == JsonValueKind.True)
                    {
                        // A lock without a colour is read as Red, and one without a count as 0.
                        locks.Add((node, lf.TryGetProperty("color", out var lc) ? lc.ToString() : "Red", lf.TryGetProperty("count", out var n) && n.TryGetInt32(out var k) ? k : 0));
                    }

                    break;
                case "KeyLock":
                    keyLocks++;
                    break;
                case "Stage" when fields is { } sf && sf.TryGetProperty("maxBalls", out var mb) && mb.TryGetInt32(out var m):
                    maxBalls = m;
                    break;
                case "Chain":
                    chains++;
                    break;
            }
        }

        var ballColours = emitted.Count;
        if (ballColours != row.Colours)
        {
            problems.Add($"{name}: emits {ballColours} colours, its curve row {row.Colours}");
        }

        // The lists are compared as text, so order matters: locks met as "Red:5,Blue:3" do not
        // match a row of "Blue:3,Red:5".
        var want = string.Join(",", row.PassLocks.Select(l => l.Color + ":" + l.Count));
        var have = string.Join(",", locks.Select(l => l.Color + ":" + l.Count));
        if (want != have)
        {
            problems.Add($"{name}: pass locks {(have.Length == 0 ? "none" : have)}, its curve row {(want.Length == 0 ? "none" : want)}");
        }

        // An emitted colour is supplied without end, so only a colour that is never emitted needs
        // enough placed pieces: a lock of 5 with 4 placed is reported.
        foreach (var l in locks.Where(l => !emitted.Contains(l.Color) && placed.GetValueOrDefault(l.Color) < l.Count))
        {
            problems.Add($"{name}/{l.Node}: its colour {l.Color} is never emitted and placed only {placed.GetValueOrDefault(l.Color)} times");
        }

        // Placed pieces must equal the row exactly, while the emitted weights above are only upper
        // limits.
        if (glassPlaced != row.GlassPlaced || rockPlaced != row.RockPlaced)
        {
            problems.Add($"{name}: {glassPlaced} glass and {rockPlaced} rock placed, its curve row {row.GlassPlaced} and {row.RockPlaced}");
        }

        if (maxBalls >= 0 && maxBalls != row.MaxBalls)
        {
            problems.Add($"{name}: maxBalls {maxBalls}, its curve row {row.MaxBalls}");
        }

        if (keyLocks != row.KeyLocks)
        {
            problems.Add($"{name}: {keyLocks} key locks, its curve row {row.KeyLocks}");
        }

        // a key lock hangs on a chain of its own, so the row counts the chains of the pass locks
        if (chains - keyLocks != row.Chains)
        {
            problems.Add($"{name}: {chains - keyLocks} lock chains, its curve row {row.Chains}");
        }

        return problems;
    }

    /// <summary>
    /// Rounds down, so 2.7 counts as 2 and 0.9 as 0; absent fields or an absent weight give 0.
    /// </summary>
    private static float Weight(JsonElement? fields, string field) =>
        fields is { } f && f.TryGetProperty(field, out var w) && w.TryGetSingle(out var v) ? MathF.Floor(v) : 0;

    /// <summary>
    /// Walks depth first, a node's own components before its children's. Paths begin with the
    /// root's name, so child B of root A is "A/B", unlike the paths of LevelJson.Nodes, which leave
    /// the root out.
    /// </summary>
    private static IEnumerable<(string Node, string Type, JsonElement? Fields)> Components(JsonElement node, string path = "")
    {
        var name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        var here = path.Length == 0 ? name : path + "/" + name;
        if (node.TryGetProperty("components", out var comps))
        {
            foreach (var c in comps.EnumerateArray())
            {
                // The type is required, while missing fields are passed on as null, so callers
                // must test for them.
                yield return (here, c.GetProperty("type").GetString() ?? "", c.TryGetProperty("fields", out var f) ? f : null);
            }
        }

        if (node.TryGetProperty("children", out var kids))
        {
            foreach (var k in kids.EnumerateArray())
            {
                foreach (var x in Components(k, here))
                {
                    yield return x;
                }
            }
        }
    }
}
