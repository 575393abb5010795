/*
 * Checks the structure and geometry of one level template and returns its problems as messages.
 * The path overload parses the file, gathers the ornament ids common to the themes and calls the
 * overload that works on the root. That one collects the walls first, then walks the nodes,
 * judging each and filling lists of emitters, shut boxes and the clear area. The checks of the
 * whole level use those lists afterwards: the red packet's fall, the chains, and the ShaftFill
 * tests of where balls can get to. Positions are in the level's own coordinates, and StageY is
 * added only to compare them with the board's edges.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Tarnwick.LevelCheck;

/// <summary>
/// The static rules of a level template, read from its file: a <c>Stage</c> root with <c>maxBalls</c> of at least 1,
/// exactly one <c>ClearBoard</c>, no emitter whose weights add up to nothing, every placed ball and block inside the
/// board and clear of the walls, and every ornament id drawn in every theme.
/// </summary>
public static class LevelValidator
{
    /// <summary>Half the board's width and height in board units.</summary>
    public static readonly Vector2 BoardHalf = new(540, 960);

    /// <summary>Where a level sits under the board.</summary>
    public const float StageY = 60f;

    /// <summary>
    /// Used less Tolerance in the wall test, so a ball is tested as a circle of radius 34.
    /// </summary>
    public const float BallRadius = 36f;

    /// <summary>Overlap with a wall allowed for rounding, in board units.</summary>
    public const float Tolerance = 2f;

    /// <summary>
    /// The order carries meaning: the first five are the ball weights, which count as 1 when
    /// absent, and the rest count as 0. A field put among the first five would shift those
    /// defaults.
    /// </summary>
    private static readonly string[] WeightFields =
    {
        "redBallWeight", "yellowBallWeight", "blueBallWeight", "greenBallWeight", "purpleBallWeight", "redBlockGlassWeight",
        "yellowBlockGlassWeight", "blueBlockGlassWeight", "greenBlockGlassWeight", "purpleBlockGlassWeight", "blockGlassWeight", "blockRockWeight",
    };

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The problems of the level file at <paramref name="path"/>; none for a sound level.</summary>
    public static List<string> Validate(string path, string themesFolder)
    {
        var name = Path.GetFileName(path);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), Options);
            return Validate(name, doc.RootElement, ThemeOrnaments(themesFolder));
        }
        catch (JsonException e)
        {
            // Only malformed JSON becomes a problem in the list; a file that cannot be read still
            // throws.
            return new List<string> { name + ": not a template: " + e.Message };
        }
    }

    /// <summary>The ornament ids every theme folder draws.</summary>
    public static HashSet<int> ThemeOrnaments(string themesFolder)
    {
        // Null means no theme has been read yet. Starting from an empty set instead would leave
        // every intersection empty. Themes drawing {1, 2, 3} and {2, 3, 4} leave {2, 3}.
        HashSet<int>? common = null;
        foreach (var dir in Directory.GetDirectories(themesFolder, "Theme*"))
        {
            var ids = new HashSet<int>();
            foreach (var f in Directory.GetFiles(dir, "Image_ZhuTiZhuagnShi_TangGuo*.png"))
            {
                var digits = Path.GetFileNameWithoutExtension(f)["Image_ZhuTiZhuagnShi_TangGuo".Length..];
                // NumberStyles.None takes plain digits alone, so a file with any other text after
                // the prefix adds no id.
                if (int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    ids.Add(id);
                }
            }

            if (common == null)
            {
                common = ids;
            }
            else
            {
                common.IntersectWith(ids);
            }
        }

        return common ?? new HashSet<int>();
    }

    /// <summary>
    /// Works on an element whose document the caller keeps open; ornamentIds is the set that
    /// ThemeOrnaments returns.
    /// </summary>
    public static List<string> Validate(string name, JsonElement root, HashSet<int> ornamentIds)
    {
        var problems = new List<string>();
        // Only the root's own components are searched, so a Stage on a child does not count.
        // Without one the check ends here, and this is the single problem returned.
        var stage = LevelJson.Component(root, "Stage");
        if (stage == null)
        {
            problems.Add(name + ": the root has no Stage");
            return problems;
        }

        // An absent maxBalls counts as 20, here and in the capacity test further down.
        var maxBalls = LevelJson.Field(stage.Value, "maxBalls") is { } m ? m.GetDouble() : 20;
        if (maxBalls < 1)
        {
            problems.Add($"{name}: maxBalls {maxBalls} is below 1");
        }

        var nodes = LevelJson.Nodes(root);
        // Walls are gathered in a pass of their own, because a ball may stand before a wall in
        // node order and must still be tested against it.
        var walls = new List<Vector2[]>();
        foreach (var (_, node, at) in nodes)
        {
            if (LevelJson.Component(node, "PathTerrain") is { } terrain && LevelJson.Field(terrain, "Points") is { } pts)
            {
                // Points are relative to their node, so its place is added to bring them into the
                // same coordinates as the balls and blocks.
                walls.Add(pts.EnumerateArray().Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle()) + at).ToArray());
            }
        }

        var clearBoards = 0;
        var drops = new List<(Vector2, float)>();
        // Boxes that block the fill while the level is locked: the pass locks and the blocks that
        // are not dynamic.
        var shut = new List<ShaftFill.Box>();
        // Stays null when no clear area has a trigger box, and the fill tests are then left out.
        ShaftFill.Box? clearBox = null;
        var emitterNodes = new List<(string Path, Vector2 At, Vector2 Size)>();
        var placedBlocks = 0;
        foreach (var (path, node, at) in nodes)
        {
            if (LevelJson.Component(node, "ClearBoard") != null)
            {
                clearBoards++;
                if (LevelJson.Component(node, "BoxCollider") is { } box && LevelJson.Field(box, "IsTrigger") is { ValueKind: JsonValueKind.True })
                {
                    // A Box takes a centre and half its size; the collider's Size goes before the
                    // node's, so a collider of 200 by 80 gives (100, 40).
                    clearBox = new ShaftFill.Box(at, (LevelJson.Field(box, "Size") is { } sz ? new Vector2(sz[0].GetSingle(), sz[1].GetSingle()) : LevelJson.Size(node)) / 2);
                }
                else
                {
                    problems.Add($"{name}: clear area {path} has no box sensor (a trigger BoxCollider)");
                }
            }

            if (LevelJson.Component(node, "ColorLock") is { } colorLock && LevelJson.Field(colorLock, "IsPassLock") is { ValueKind: JsonValueKind.True })
            {
                var capsule = LevelJson.Component(node, "CapsuleCollider");
                // The capsule's own Size and Offset go before the node's size and a zero offset,
                // so the box covers the lock's collider and not its picture.
                var size = capsule is { } c && LevelJson.Field(c, "Size") is { } cs ? new Vector2(cs[0].GetSingle(), cs[1].GetSingle()) : LevelJson.Size(node);
                var offset = capsule is { } c2 && LevelJson.Field(c2, "Offset") is { } co ? new Vector2(co[0].GetSingle(), co[1].GetSingle()) : Vector2.Zero;
                shut.Add(new ShaftFill.Box(at + offset, size / 2));
            }

            // A block counts as a fixed plug only when its body names a type other than Dynamic;
            // one without a body or a BodyType is left out of the shut boxes.
            if ((LevelJson.Component(node, "BlockGlass") != null || LevelJson.Component(node, "BlockRock") != null)
                && LevelJson.Component(node, "PhysicsBody") is { } body && LevelJson.Field(body, "BodyType") is { } bodyType && bodyType.GetString() != "Dynamic")
            {
                shut.Add(new ShaftFill.Box(at, LevelJson.Size(node) / 2));
            }

            if (LevelJson.Component(node, "Emitter") != null)
            {
                // Each drop is the emitter's centre with half its width, the span over which the
                // fill lets balls in.
                drops.Add((at, LevelJson.Size(node).X / 2));
                emitterNodes.Add((path, at, LevelJson.Size(node)));
            }

            if (LevelJson.Component(node, "BlockGlass") != null || LevelJson.Component(node, "BlockRock") != null)
            {
                placedBlocks++;
            }

            if (LevelJson.Component(node, "Emitter") is { } emitter)
            {
                var total = 0;
                for (var i = 0; i < WeightFields.Length; i++)
                {
                    // An emitter that names no weight at all totals 5, from the five ball weights,
                    // and passes.
                    var w = LevelJson.Field(emitter, WeightFields[i]) is { } v ? v.GetDouble() : i < 5 ? 1 : 0;
                    // Each weight is cut to a whole number before it is added, so two weights of
                    // 0.6 total 0, not 1.
                    total += (int)w;
                }

                if (total <= 0)
                {
                    problems.Add($"{name}: emitter {path} has a total weight of 0");
                }
            }

            if (LevelJson.Component(node, "Ornament") is { } ornament)
            {
                // An ornament without an Id counts as id 1.
                var id = LevelJson.Field(ornament, "Id") is { } v ? v.GetInt32() : 1;
                if (!ornamentIds.Contains(id))
                {
                    problems.Add($"{name}: ornament {path} has id {id}, which not every theme draws");
                }
            }

            LockProblems(name, path, node, problems);
            var isBall = LevelJson.Component(node, "Ball") != null;
            var isBlock = LevelJson.Component(node, "BlockGlass") != null || LevelJson.Component(node, "BlockRock") != null;
            if (!isBall && !isBlock)
            {
                continue;
            }

            // Only the centre is held to the board. With StageY at 60, a piece at y 900 sits
            // exactly on the top edge and passes, and one at 901 is reported.
            var onBoard = at + new Vector2(0, StageY);
            if (MathF.Abs(onBoard.X) > BoardHalf.X || MathF.Abs(onBoard.Y) > BoardHalf.Y)
            {
                problems.Add($"{name}: {path} at ({at.X}, {at.Y}) lies outside the board");
                continue;
            }

            // Both shapes are shrunk by Tolerance, so a piece resting against a wall is not
            // reported: a block of 100 by 100 is tested with halves of 48.
            var hit = isBall
                ? walls.Any(w => CircleInWall(at, BallRadius - Tolerance, w))
                : walls.Any(w => BoxInWall(at, LevelJson.Size(node) / 2 - new Vector2(Tolerance), w));
            if (hit)
            {
                problems.Add($"{name}: {path} at ({at.X}, {at.Y}) lies in a wall");
            }
        }

        // The red packet test needs every emitter and wall, so it follows the loop.
        DropProblems(name, walls, emitterNodes, problems);
        ChainRules.Check(name, nodes, problems);
        if (clearBoards != 1)
        {
            problems.Add($"{name}: {clearBoards} clear areas; a level needs exactly one");
        }

        // Without a wall, an emitter or a clear box there is nothing to fill from or reach, and
        // these tests are passed over.
        if (walls.Count > 0 && drops.Count > 0 && clearBox is { } clear)
        {
            // with the pass locks and fixed plugs shut no ball reaches the clear area; with the walls alone one does, and leaves only by the shared mouths
            var shutFill = ShaftFill.Fill(walls, shut, drops);
            if (ShaftFill.Reaches(shutFill, clear))
            {
                problems.Add($"{name}: a ball reaches the clear area while the pass locks are shut");
            }

            // the board emits while no more than maxBalls are in play, so maxBalls + 1 balls and the placed blocks must settle below the drop lines
            var line = drops.Min(d => d.Item1.Y);
            // The line is the lowest emitter centre, so the room counted lies below all the drops.
            var capacity = ShaftFill.Capacity(shutFill, line);
            // Each placed block takes the room of one ball: maxBalls 20 and 3 blocks need room for
            // 24, so a capacity of 24 passes and 23 is reported.
            if (maxBalls + 1 + placedBlocks > capacity)
            {
                problems.Add($"{name}: maxBalls {maxBalls} is too big: with the locks shut {maxBalls + 1} balls and {placedBlocks} placed blocks do not settle below the drop line at y {line} (room for about {capacity})");
            }

            // The second fill has no shut boxes, so a failure here lies with the walls and not
            // with a lock or plug.
            var open = ShaftFill.Fill(walls, Array.Empty<ShaftFill.Box>(), drops);
            if (!ShaftFill.Reaches(open, clear))
            {
                problems.Add($"{name}: no ball reaches the clear area even with every lock open");
            }

            problems.AddRange(ShaftFill.MouthProblems(name, open));
        }

        return problems;
    }

    /// <summary>Radius of the red packet's bomb, which drops in above an emitter.</summary>
    public const float RedPacketRadius = 50f;

    /// <summary>The red packet drops at an emitter's centre + (0, 200): on the board, and falling into the emitter's area without meeting a wall.</summary>
    private static void DropProblems(string name, List<Vector2[]> walls, List<(string Path, Vector2 At, Vector2 Size)> emitters, List<string> problems)
    {
        foreach (var (path, at, size) in emitters)
        {
            var drop = at + new Vector2(0, com.brenmoor.MainLogic.GameContainer.RedPacketDropHeight);
            // The level's offset applies to the height alone. With a drop of 200, an emitter at y
            // 700 is the highest that passes, as 700 + 200 + 60 is 960.
            if (MathF.Abs(drop.X) > BoardHalf.X || drop.Y + StageY > BoardHalf.Y)
            {
                problems.Add($"{name}: the red packet of {path} drops at ({drop.X}, {drop.Y}), off the board");
                continue;
            }

            var bottom = at.Y - size.Y / 2;
            // Samples the fall every 4 units, from the drop point to the emitter's lower edge,
            // with a circle of radius 48. The first hit ends the fall, so an emitter gives at most
            // one such message.
            for (var y = drop.Y; y >= bottom; y -= 4)
            {
                if (walls.Any(w => CircleInWall(new Vector2(drop.X, y), RedPacketRadius - Tolerance, w)))
                {
                    problems.Add($"{name}: the red packet of {path} meets a wall at ({drop.X}, {y}) before it reaches the emitter's area");
                    break;
                }
            }
        }
    }

    /// <summary>
    /// True when the centre is inside the wall or an edge comes nearer than r. The inside test is
    /// needed for a circle deep in a thick wall, far from every edge; a distance of exactly r is
    /// not a hit.
    /// </summary>
    public static bool CircleInWall(Vector2 c, float r, Vector2[] wall)
    {
        if (Inside(c, wall))
        {
            return true;
        }

        for (var i = 0; i < wall.Length; i++)
        {
            // The modulo joins the last point to the first, so a wall is a closed outline whose
            // points need not repeat the start.
            if (SegmentDistance(c, wall[i], wall[(i + 1) % wall.Length]) < r)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Looks for the centre or a corner inside the wall, which finds a box wholly buried in it, and
    /// then for an edge that crosses the box.
    /// </summary>
    public static bool BoxInWall(Vector2 c, Vector2 half, Vector2[] wall)
    {
        var corners = new[] { c, c + half, c - half, c + new Vector2(half.X, -half.Y), c + new Vector2(-half.X, half.Y) };
        if (corners.Any(p => Inside(p, wall)))
        {
            return true;
        }

        // A thin wall can run through the box with no corner inside it, which only this edge test
        // finds.
        for (var i = 0; i < wall.Length; i++)
        {
            if (SegmentHitsBox(wall[i], wall[(i + 1) % wall.Length], c - half, c + half))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Casts a ray from p towards greater X and flips at each edge it crosses; an odd count is
    /// inside. For the square from (0, 0) to (10, 10), point (5, 5) crosses one edge and is inside,
    /// while (-5, 5) crosses two and is outside.
    /// </summary>
    private static bool Inside(Vector2 p, Vector2[] poly)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // The first test passes only when the edge's ends lie on different sides of p.Y, so
            // level edges are skipped and the division below never meets a zero.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        // The clamp keeps the nearest point on the segment: from (0, 0) to (10, 0), point (13, 4)
        // gives 1.3, cut to 1, and so a distance of 5. A segment of no length uses its single
        // point.
        var t = ab.LengthSquared() > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
        return Vector2.Distance(p, a + t * ab);
    }

    /// <summary>Liang–Barsky clipping of the segment against the box.</summary>
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        // The stretch of the segment, as fractions from a to b, that lies within the sides tested
        // so far.
        float t0 = 0, t1 = 1;
        var d = b - a;
        // Each pair stands for one side of the box, left, right, bottom and top, and allows the
        // fractions t where p * t <= q. From (-10, 0) to (10, 0) against a box of halves 5, the
        // left side raises t0 to 0.25 and the right lowers t1 to 0.75, so it hits.
        foreach (var (p, q) in new[] { (-d.X, a.X - min.X), (d.X, max.X - a.X), (-d.Y, a.Y - min.Y), (d.Y, max.Y - a.Y) })
        {
            // The segment runs parallel to this side: it is wholly outside when q is negative, and
            // otherwise the side sets no limit. Dividing by p must wait until this case is past.
            if (p == 0)
            {
                if (q < 0)
                {
                    return false;
                }

                continue;
            }

            var r = q / p;
            if (p < 0)
            {
                t0 = MathF.Max(t0, r);
            }
            else
            {
                t1 = MathF.Min(t1, r);
            }

            // Equal ends still count, so a segment that only touches a corner is a hit.
            if (t0 > t1)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A pass lock that can never open, a key kept elsewhere than beside its lock, a lock told to hang with no chain.</summary>
    private static void LockProblems(string name, string path, JsonElement node, List<string> problems)
    {
        var colour = LevelJson.Component(node, "ColorLock");
        var keyed = LevelJson.Component(node, "KeyLock");
        // A node with both locks is judged by its ColorLock, and a node with neither has nothing
        // to check.
        if ((colour ?? keyed) is not { } lockComponent)
        {
            return;
        }

        // An absent count is read as 0 and so reported; a colour lock that is not a pass lock is
        // not held to this.
        if (colour is { } c && LevelJson.Field(c, "IsPassLock") is { ValueKind: JsonValueKind.True } && (LevelJson.Field(c, "count") is { } n ? n.GetInt32() : 0) <= 0)
        {
            problems.Add($"{name}: pass lock {path} has a count of 0 or less and can never open");
        }

        var chains = LevelJson.Field(lockComponent, "chains");
        // A chains field that is absent, not an array or empty all count as having no chain.
        if (LevelJson.Field(lockComponent, "attachChain") is { ValueKind: JsonValueKind.True } && (chains is not { ValueKind: JsonValueKind.Array } list || list.GetArrayLength() == 0))
        {
            problems.Add($"{name}: {path} hangs from a chain but has none");
        }
    }
}
