/*
 * Tries the level checker on small levels built from JSON text, then runs it over the shipped
 * levels, themes and tables. The bad-level cases join node fragments with Level, and each must
 * raise its named problem from LevelValidator or CurveRules, while sound levels must raise none.
 * Other tests compare the curve's rows with each other and hold the shipped content to the same
 * rules. The played levels come from ShippedRuns, a lazy static that starts the worker processes
 * at first use and is then shared, so the tests that read it pay for the run once.
 */
using System.Text.Json;
using com.brenmoor.MainLogic;
using Tarnwick.Game.Tests.Core;
using Tarnwick.LevelCheck;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The level checker: its static rules on small levels, then the shipped levels played to their pass.</summary>
public sealed class LevelCheckTests : IDisposable
{
    /// <summary>
    /// Full-width slab with its top at y = -800. A ball centred at -790 reaches down to -826 and a
    /// 72-high block at -770 down to -806, so both overlap it.
    /// </summary>
    private const string Wall = """{ "name": "Wall", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[-540, -900], [540, -900], [540, -800], [-540, -800]], "Closed": true } } ] }""";
    /// <summary>
    /// Has no BoxCollider, unlike ShaftClear; the case of the missing sensor relies on that.
    /// </summary>
    private const string Clear = """{ "name": "ClearBoard", "transform": { "type": "RectTransform", "AnchoredPosition": [0, -950] }, "components": [ { "type": "ClearBoard" } ] }""";
    /// <summary>
    /// Cases add weights by replacing the exact text of the component, spaces included. If that
    /// text changes here, Replace finds nothing and the emitter silently keeps its default weights.
    /// </summary>
    private const string Emitter = """{ "name": "Emitter", "transform": { "type": "RectTransform", "AnchoredPosition": [0, 700] }, "components": [ { "type": "Emitter" } ] }""";

    // the shared shaft: side walls down to a funnel and the exit channel, the clear area below a fixed plug
    private const string ShaftWalls = """{ "name": "WallLeft", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[-560, 980], [-400, 980], [-400, -300], [-90, -720], [-90, -980], [-560, -980]], "Closed": true } } ] }, { "name": "WallRight", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[560, -980], [90, -980], [90, -720], [400, -300], [400, 980], [560, 980]], "Closed": true } } ] }""";
    /// <summary>
    /// The sensor is as wide as the exit channel, 180, and spans y -930 to -870, below the plug's
    /// lower edge at -792.
    /// </summary>
    private const string ShaftClear = """{ "name": "ClearBoard", "transform": { "type": "RectTransform", "AnchoredPosition": [0, -900] }, "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true, "Size": [180, 60] } }, { "type": "ClearBoard" } ] }""";
    /// <summary>
    /// Spans y -792 to -720 and x -88 to 88, so it closes the channel from its mouth down with 2 to
    /// spare on either side. Leaving it out is how the first bad level opens the way to the clear
    /// area.
    /// </summary>
    private const string Plug = """{ "name": "Plug", "transform": { "type": "RectTransform", "AnchoredPosition": [0, -756], "SizeDelta": [176, 72] }, "components": [ { "type": "PhysicsBody", "fields": { "BodyType": "Kinematic" } }, { "type": "BlockGlass" } ] }""";

    /// <summary>
    /// xunit makes a new instance for each test case and disposes it, so the services end after
    /// each one.
    /// </summary>
    public void Dispose() => ProcessState.EndServices();

    /// <summary>
    /// A row holds a label, a level and a fragment of the expected problem. Keep this a property:
    /// RedEmitter is a static field initialised further down, and a field initialiser up here would
    /// run first and read it as null, which joins as empty text.
    /// </summary>
    public static TheoryData<string, string, string> BadLevels => new()
    {
        { "clear area reachable with the locks shut", Level(ShaftWalls + "," + ShaftClear + "," + Emitter), "while the pass locks are shut" },
        { "a gap in a wall", Level(ShaftWalls.Replace("[[-560, 980], [-400, 980], [-400, -300]", "[[-560, 100], [-400, 100], [-400, -300]") + "," + ShaftClear + "," + Emitter + "," + Plug), "the walls have a gap" },
        { "an exit other than the shared mouth", Level(ShaftWalls.Replace("[-90, -720], [-90, -980]", "[-140, -720], [-140, -980]") + "," + ShaftClear + "," + Emitter + "," + Plug), "bottom mouth is not the shared exit" },
        { "clear area without its sensor", Level(ShaftWalls + "," + Clear + "," + Emitter + "," + Plug), "has no box sensor" },
        { "no Stage root", Level(Wall + "," + Clear, stage: false), "has no Stage" },
        { "no clear area", Level(Wall), "0 clear areas" },
        { "two clear areas", Level(Clear + "," + Clear.Replace("ClearBoard\", \"transform", "ClearBoard2\", \"transform")), "2 clear areas" },
        { "weightless emitter", Level(Clear + "," + Emitter.Replace("\"type\": \"Emitter\" }", "\"type\": \"Emitter\", \"fields\": { \"redBallWeight\": 0.5, \"yellowBallWeight\": 0, \"blueBallWeight\": 0, \"greenBallWeight\": 0, \"purpleBallWeight\": 0 } }")), "total weight of 0" },
        { "maxBalls 0", Level(Clear, maxBalls: 0), "maxBalls 0 is below 1" },
        { "ball outside", Level(Clear + "," + Piece("Ball", 0, 960)), "outside the board" },
        { "ball in a wall", Level(Wall + "," + Clear + "," + Piece("Ball", 0, -790)), "lies in a wall" },
        { "block in a wall", Level(Wall + "," + Clear + "," + Piece("BlockRock", 500, -770)), "lies in a wall" },
        { "pass lock of count 0", Level(Clear + ", " + LockNode("ColorLock", "\"IsPassLock\": true, \"count\": 0")), "can never open" },
        { "key away from its lock", Level(Clear + ", " + LockNode("KeyLock", "\"key\": { \"$ref\": \"Box/Key\" }") + """, { "name": "Box", "transform": { "type": "RectTransform" }, "children": [ { "name": "Key", "transform": { "type": "RectTransform" }, "components": [ { "type": "Key" } ] } ] }"""), "not under the lock's parent" },
        { "hanging lock without chains", Level(Clear + ", " + LockNode("ColorLock", "\"count\": 3, \"attachChain\": true")), "has none" },
        { "pass lock colour never supplied", Level(Clear + "," + RedEmitter + ", " + LockNode("ColorLock", "\"IsPassLock\": true, \"color\": \"Blue\", \"count\": 3")), "never emitted" },
        { "rock-only emitter", Level(Clear + "," + Emitter.Replace("\"type\": \"Emitter\" }", "\"type\": \"Emitter\", \"fields\": { \"blockRockWeight\": 1 } }")), "rock weight 1 against 0" },
        { "more colours than the curve row", Level(Clear + "," + Emitter.Replace("\"type\": \"Emitter\" }", "\"type\": \"Emitter\", \"fields\": { \"redBallWeight\": 3, \"blueBallWeight\": 3 } }")), "emits 2 colours" },
        { "a pass lock the curve row lacks", Level(Clear + "," + RedEmitter + ", " + LockNode("ColorLock", "\"IsPassLock\": true, \"color\": \"Red\", \"count\": 4")), "pass locks Red:4, its curve row none" },
        { "a key lock the curve row lacks", Level(Clear + "," + RedEmitter + ", " + LockNode("KeyLock", "\"key\": { \"$ref\": \"Key\" }") + """, { "name": "Key", "transform": { "type": "RectTransform" }, "components": [ { "type": "Key" } ] }"""), "1 key locks, its curve row 0" },
        { "maxBalls too big for the shaft", Level(ShaftWalls + "," + ShaftClear + "," + Emitter + "," + Plug, maxBalls: 400), "maxBalls 400 is too big" },
        { "red packet dropping into a wall", Level(Clear + "," + Ceiling + "," + Emitter.Replace("[0, 700]", "[0, 500]")), "red packet of Emitter meets a wall" },
        { "red packet dropping off the board", Level(Clear + "," + Emitter.Replace("[0, 700]", "[0, 760]")), "off the board" },
        { "chain breaking beyond its links", Level(Clear + "," + Anchor + "," + ChainNode(7, "Anchor")), "breaks at 7, outside its 2 links" },
        { "chain hung on nothing fixed", Level(Clear + "," + ChainNode(1, "Chain/Link0")), "Chain/Link0 is not hinged to an anchor" },
        { "hinge naming a body not in the level", Level(Clear + "," + Anchor + "," + ChainNode(1, "Nowhere")), "names Nowhere, which is not in the level" },
        { "two key locks on one key", Level(Clear + ", " + LockNode("KeyLock", "\"key\": { \"$ref\": \"Key\" }") + ", " + LockNode("KeyLock", "\"key\": { \"$ref\": \"Key\" }").Replace("\"Lock\"", "\"Lock2\"") + ", " + KeyNode), "opens both Lock and Lock2" },
        { "key lock without a key", Level(Clear + ", " + LockNode("KeyLock", "\"IsPassLock\": false")), "key lock Lock has no key" },
        { "key that is no Key", Level(Clear + ", " + LockNode("KeyLock", "\"key\": { \"$ref\": \"Emitter\" }") + "," + Emitter), "key Emitter of Lock is not a Key" },
        { "placed glass the curve row lacks", Level(Clear + "," + RedEmitter + "," + Piece("BlockGlass", 0, 0)), "1 glass and 0 rock placed, its curve row 0 and 0" },
        { "maxBalls other than the curve row's", Level(Clear + "," + RedEmitter, maxBalls: 30), "maxBalls 30, its curve row 20" },
        { "ornament without a sprite", Level(Clear + """, { "name": "O", "transform": { "type": "RectTransform" }, "components": [ { "type": "Ornament", "fields": { "Id": 9 } } ] }"""), "id 9" },
    };

    /// <summary>
    /// Runs both checkers and looks for the named problem among their findings. A small level may
    /// lack other parts too, so further problems are allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadLevels))]
    public void The_validator_rejects_a_broken_level(string what, string json, string problem)
    {
        using var doc = JsonDocument.Parse(json);
        // The set holds the ornament ids that count as having a sprite; the ornament case uses 9,
        // which is not in it.
        var problems = LevelValidator.Validate(what, doc.RootElement, new HashSet<int> { 1, 2, 3, 4 });
        problems.AddRange(CurveRules.Check(what, doc.RootElement, Row));
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each set is the expected numbers with one left out or one added; -1 is the mark of a file
    /// name without a number.
    /// </summary>
    public static TheoryData<string, int[], string> BadTemplateSets => new()
    {
        { "a number missing", LevelCheckRun.ExpectedLevelNumbers().Where(n => n != 50).ToArray(), "Level50 is missing" },
        { "a hundred missing", LevelCheckRun.ExpectedLevelNumbers().Where(n => n != 900).ToArray(), "Level900 is missing" },
        { "a number no stage loads", LevelCheckRun.ExpectedLevelNumbers().Append(75).ToArray(), "Level75 is extra" },
        { "a file name without a number", LevelCheckRun.ExpectedLevelNumbers().Append(-1).ToArray(), "not Level<number>" },
    };

    [Theory]
    [MemberData(nameof(BadTemplateSets))]
    public void The_template_set_must_be_what_the_numbering_loads(string what, int[] shipped, string problem)
    {
        Assert.True(LevelCheckRun.CheckNumbers(shipped).Any(p => p.Contains(problem, StringComparison.Ordinal)), what);
        // The unchanged set must pass, or the problem above could come from the expected numbers
        // themselves.
        Assert.Empty(LevelCheckRun.CheckNumbers(LevelCheckRun.ExpectedLevelNumbers()));
    }

    /// <summary>
    /// The label is also input: the test leaves out the part that the label names, so rewording it
    /// changes the case. The int is how many theme folders to make; two rows against one folder
    /// leave Theme2 without one.
    /// </summary>
    public static TheoryData<string, string[], int, string> BadThemeFolders => new()
    {
        { "a theme row without its folder", new[] { "1", "2" }, 1, "Theme2: no theme folder" },
        { "a theme folder without its thumbnail", new[] { "1" }, 1, "Theme1: has no Thumb" },
        { "a theme folder without its light", new[] { "1" }, 1, "Theme1: has no light" },
    };

    [Theory]
    [MemberData(nameof(BadThemeFolders))]
    public void Every_theme_row_needs_a_folder_with_its_four_parts(string what, string[] rows, int folders, string problem)
    {
        var root = Directory.CreateTempSubdirectory("tarnwick-themes-").FullName;
        try
        {
            for (var i = 1; i <= folders; i++)
            {
                var dir = Directory.CreateDirectory(Path.Combine(root, "Theme" + i)).FullName;
                // Thumb is looked for in the label as "thumbnail", the other parts by their own
                // names. For "a theme folder without its light", light.png is not written and the
                // other parts are.
                foreach (var part in ContentRules.ThemeParts.Where(p => !what.Contains(p == "Thumb" ? "thumbnail" : p, StringComparison.Ordinal)))
                {
                    File.WriteAllBytes(Path.Combine(dir, part + ".png"), Array.Empty<byte>());
                }
            }

            Assert.Contains(ContentRules.CheckThemes(root, rows), p => p.Contains(problem, StringComparison.Ordinal));
            Assert.Empty(ContentRules.CheckThemes(LevelCheckRun.ThemesFolder, ContentRules.Rows(ContentRules.SubjectTable).Select(r => r[0])));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// The numbers are the row count and the row to spoil; 0 spoils none, as rows count from 1.
    /// </summary>
    public static TheoryData<string, int, int, string> BadLevelIndexes => new()
    {
        { "a row short", 73, 0, "73 rows; the cycle has 74" },
        { "a row too many", 75, 0, "75 rows; the cycle has 74" },
        { "a row out of order", 74, 40, "row 40 is \"41 41\"" },
    };

    [Theory]
    [MemberData(nameof(BadLevelIndexes))]
    public void The_level_index_table_has_one_row_per_template_of_the_cycle(string what, int rows, int swapped, string problem)
    {
        // Row i holds i in both columns. A swapped value of 40 makes row 40 read 41 41, the same
        // as row 41, so the count stays right and only the order is wrong.
        var table = Enumerable.Range(1, rows).Select(i => new[] { (i == swapped ? i + 1 : i).ToString(System.Globalization.CultureInfo.InvariantCulture), (i == swapped ? i + 1 : i).ToString(System.Globalization.CultureInfo.InvariantCulture) }).ToList();
        Assert.True(ContentRules.CheckLevelIndexes(table, 74).Any(p => p.Contains(problem, StringComparison.Ordinal)), what);
        Assert.Empty(ContentRules.CheckLevelIndexes(ContentRules.Rows(ContentRules.LevelIndexTable), 74));
    }

    /// <summary>
    /// A row gives the first level that must have the element and the test for it on a curve row.
    /// </summary>
    public static TheoryData<string, int, Func<CurveRow, bool>> CurveElements => new()
    {
        { "placed glass", 6, r => r.GlassPlaced > 0 },
        { "emitted glass", 8, r => r.GlassEmitted > 0 },
        { "placed rock", 11, r => r.RockPlaced > 0 },
        { "emitted rock", 13, r => r.RockEmitted > 0 },
        { "four colours", 16, r => r.Colours >= 4 },
        { "lock chains", 21, r => r.Chains > 0 },
        { "two pass locks", 26, r => r.PassLocks.Count >= 2 },
        { "key locks", 36, r => r.KeyLocks > 0 },
        { "five colours", 46, r => r.Colours >= 5 },
        { "three pass locks", 56, r => r.PassLocks.Count >= 3 },
    };

    [Theory]
    [MemberData(nameof(CurveElements))]
    public void The_curve_brings_in_each_element_at_its_level(string element, int first, Func<CurveRow, bool> has)
    {
        // the tutorial's hand-tuned Level 1 is left out: its lock hangs on a chain
        var rows = Curve.Load(Curve.DefaultPath).Values.Where(r => r.Template <= 74 && !r.Hand).OrderBy(r => r.Template).ToList();
        // Taking the first match in template order pins the exact level: an element that comes
        // early fails just as one that comes late.
        Assert.Equal(first, rows.First(has).Template);
        // From that level on the rows must have it, multiples of ten excepted. Key locks come at
        // 36, so Level 40 may lack them and Level 41 may not.
        Assert.True(rows.Where(r => r.Template % 10 != 0).SkipWhile(r => r.Template < first).All(has), element + " stays once it came, breathers aside");
    }

    [Fact]
    public void The_curve_rises_and_every_tenth_level_is_a_breather()
    {
        var rows = Curve.Load(Curve.DefaultPath);
        for (var n = 2; n <= 74; n++)
        {
            var (row, before) = (rows[n], rows[n - 1]);
            // The budget may stay level but not fall, and the least is at most a quarter of it: a
            // budget of 3600 allows a least of 900.
            Assert.True(row.Budget >= before.Budget && row.Least <= row.Budget / 4, $"Level {n}: budget {row.Budget}, least {row.Least}");
            if (n % 10 == 0)
            {
                // A breather has one pass lock, no glass or rock, placed or emitted, and a smaller
                // sum of pass lock counts than the level before it.
                Assert.True(row.PassLocks.Count == 1 && row.GlassPlaced + row.GlassEmitted + row.RockPlaced + row.RockEmitted == 0 && row.PassLocks.Sum(l => l.Count) < before.PassLocks.Sum(l => l.Count), $"Level {n} is no breather");
            }
        }

        // The levels listed in StageNumbering.Stages are held to exact numbers, three pass locks
        // and one key lock, and to a budget of at most 10800.
        Assert.All(StageNumbering.Stages, n => Assert.True(rows[n].PassLocks.Count == 3 && rows[n].KeyLocks == 1 && rows[n].Budget <= 3 * 60 * 60, $"Level {n} is no showpiece"));
    }

    /// <summary>
    /// Counterpart to the curve cases in BadLevels: one colour, no locks and the default maxBalls
    /// of 20 agree with Row.
    /// </summary>
    [Fact]
    public void A_level_that_matches_its_curve_row_has_no_curve_problems()
    {
        using var doc = JsonDocument.Parse(Level(Clear + "," + RedEmitter));
        Assert.Empty(CurveRules.Check("sound", doc.RootElement, Row));
    }

    /// <summary>
    /// Only LevelValidator runs here; the placed glass would fail CurveRules, as Row has none.
    /// </summary>
    [Fact]
    public void A_sound_level_has_no_problems()
    {
        using var doc = JsonDocument.Parse(Level(ShaftWalls + "," + ShaftClear + "," + Emitter + "," + Plug + "," + Piece("Ball", 0, 0) + "," + Piece("BlockGlass", 200, 0)));
        Assert.Empty(LevelValidator.Validate("sound", doc.RootElement, new HashSet<int> { 1 }));
    }

    /// <summary>
    /// ValidateAll comes first, so a rule broken in a shipped level is reported before this test
    /// waits for the played runs.
    /// </summary>
    [Fact]
    public void The_shipped_levels_pass_the_rules_and_the_scripted_player_within_their_budgets()
    {
        Assert.Empty(LevelCheckRun.ValidateAll());
        var fresh = ShippedRuns.Value.Fresh;
        // A shipped level must have been played exactly once; a lost or doubled run breaks the
        // equality.
        Assert.Equal(LevelCheckRun.ShippedLevelNumbers(), fresh.Select(r => r.Stage).Order());
        foreach (var run in fresh)
        {
            // in budget, not before the row's least frames, and only once every pass lock has opened
            Assert.True(run.Sound, run.ToString());

            // Level 1's blue group leaves a booster on the lock, and the player fires it
            Assert.True(run.Stage != 1 || run.BoosterTaps > 0, run.ToString());
        }
    }

    [Fact]
    public void Level_1_settles_with_a_group_of_four_on_its_red_pass_lock_emits_red_and_keeps_the_tutorial_on_the_board()
    {
        using var host = new PlayfieldHost(1, LevelCheckRun.Seed);
        host.Reset();
        Assert.True(host.StepUntilReady());

        // the balls on the board as the level comes into play are its placed ones: the tutorial copies these
        var placed = host.Board.balls.Values.SelectMany(b => b).ToList();
        // The emitter can add balls during these steps, so the placed ones had to be read before.
        host.Host.Step(120);
        var stage = host.Board.currentStage!;
        var passLock = Assert.Single(stage.locks, l => l.IsPassLock);
        Assert.Equal(com.brenmoor.MainLogic.Ball.Color.Red, passLock.color);
        // Grows a group from each ball in turn, seeded with the ball itself, and keeps the largest
        // size; glass is not asked for.
        var largest = host.Board.balls.Values.SelectMany(b => b).Max(b =>
        {
            var group = new HashSet<com.brenmoor.MainLogic.Ball> { b };
            host.Board.GetConnectedBallsAndBlockGlasses(b, group, null);
            return group.Count;
        });
        Assert.True(largest >= 4, $"largest settled group {largest}");
        Assert.Contains(stage.GetComponentsInChildren<com.brenmoor.MainLogic.Emitter>(true), e => e.redBallWeight > 0);

        // the tutorial copies the placed balls onto its layer; its hand stands 130 above the copies' top and its panel 150 above the hand, both on the board
        var layer = (Tarnwick.Engine.UI.RectTransform)host.Board.GuideLayer!.Transform;
        Assert.Equal(5, placed.Count);
        // Positions are brought into the layer's own space, since the limits below are half the
        // layer's size to either side of its centre.
        var copies = placed.Select(b => layer.InverseTransformPoint(b.Transform.Position)).ToList();
        // The x is the middle between the outermost copies; the y adds a ball's radius to the
        // highest centre to get its top edge, then 130.
        var hand = new System.Numerics.Vector2((copies.Min(c => c.X) + copies.Max(c => c.X)) / 2, copies.Max(c => c.Y) + LevelValidator.BallRadius + 130);
        var panelY = hand.Y + 150;
        var half = layer.SizeDelta / 2;
        Assert.True(MathF.Abs(hand.X) < half.X && MathF.Abs(hand.Y) < half.Y, $"hand at {hand} on a layer of {layer.SizeDelta}");
        Assert.True(MathF.Abs(panelY) < half.Y, $"panel at y {panelY} on a layer of {layer.SizeDelta}");
    }

    /// <summary>
    /// A run plays its stages one after another. Each first here must be the First of an entry in
    /// LevelCheckRun.Seams, the key under which ShippedRuns stores the run; another value throws at
    /// the lookup.
    /// </summary>
    [Theory]
    [InlineData(72, 77)]
    [InlineData(98, 102)]
    [InlineData(146, 149)]
    public void Chained_runs_over_the_numbering_seams_pass_every_stage(int first, int last)
    {
        var runs = ShippedRuns.Value.Straight[first];
        Assert.Equal(Enumerable.Range(first, last - first + 1), runs.Select(r => r.Stage));
        Assert.All(runs, r => Assert.True(r.Passed && !r.PassedShut, r.ToString()));
    }

    /// <summary>Every shipped level from a fresh board and the chained runs, played once for all the checks above in worker processes side by side.</summary>
    private static readonly Lazy<(List<LevelRun> Fresh, Dictionary<int, List<LevelRun>> Straight)> ShippedRuns = new(() =>
    {
        // Drops -1, the mark of a file name without a number, as it names no level to play.
        var levels = LevelCheckRun.ShippedLevelNumbers().Where(n => n > 0).ToArray();
        var fresh = Workers.FreshJobs(levels, LevelCheckRun.Seed, Workers.DefaultCount).ToList();
        var seams = LevelCheckRun.Seams.Select(s => Workers.Straight(s.First, s.Last)).ToList();
        // Fresh jobs and seam runs go in as one list, so they share the same workers; the results
        // are taken apart by position below.
        var results = Workers.Run(fresh.Concat(seams).ToList(), Workers.DefaultCount);
        var straight = new Dictionary<int, List<LevelRun>>();
        for (var i = 0; i < seams.Count; i++)
        {
            // This relies on results in job order, the fresh jobs first and then the seams. With 8
            // fresh jobs, the seam at index 1 is result 9.
            straight[LevelCheckRun.Seams[i].First] = results[fresh.Count + i];
        }

        return (results.Take(fresh.Count).SelectMany(r => r).ToList(), straight);
    });

    // a full-width slab 200 above the emitter at 500: the red packet's fall from 700 meets it
    private const string Ceiling = """{ "name": "Ceiling", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[-540, 560], [540, 560], [540, 620], [-540, 620]], "Closed": true } } ] }""";

    /// <summary>
    /// A static body, so a chain hinged to it hangs on something fixed, and the chain cases that
    /// use it fail for another reason.
    /// </summary>
    private const string Anchor = """{ "name": "Anchor", "transform": { "type": "RectTransform", "AnchoredPosition": [-200, 0] }, "components": [ { "type": "PhysicsBody", "fields": { "BodyType": "Static" } } ] }""";

    private const string KeyNode = """{ "name": "Key", "transform": { "type": "RectTransform" }, "components": [ { "type": "Key" } ] }""";

    // a chain of two links: the first hinged to the second and to <paramref name="hungOn"/>
    private static string ChainNode(int brokenPosition, string hungOn) =>
        "{ \"name\": \"Chain\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [ { \"type\": \"Chain\", \"fields\": { \"brokenPosition\": " + brokenPosition + " } } ], \"children\": [" +
        Link("Link0", "{ \"type\": \"HingeJoint\", \"fields\": { \"ConnectedBody\": { \"$ref\": \"Chain/Link1\" } } }, { \"type\": \"HingeJoint\", \"fields\": { \"ConnectedBody\": { \"$ref\": \"" + hungOn + "\" } } }") + "," +
        Link("Link1", "{ \"type\": \"HingeJoint\", \"fields\": { \"ConnectedBody\": { \"$ref\": \"Chain/Link0\" } } }") + "] }";

    /// <summary>
    /// The hinges are set between two commas, so at least one must be given or the JSON is invalid.
    /// </summary>
    private static string Link(string name, string hinges) =>
        "{ \"name\": \"" + name + "\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [ { \"type\": \"PhysicsBody\" }, " + hinges + ", { \"type\": \"ChainPiece\" } ] }";

    // one colour, no locks, no glass or rock
    private static readonly CurveRow Row = new(1, 1, Array.Empty<(string, int)>(), 0, 0, 0, 0, 0, 0, 20, 3600, false);

    private static readonly string RedEmitter = Emitter.Replace("\"type\": \"Emitter\" }", "\"type\": \"Emitter\", \"fields\": { \"redBallWeight\": 3 } }");

    /// <summary>
    /// Without a Stage an Image takes its place, so the component list stays filled while the root
    /// lacks its Stage. The default maxBalls of 20 matches Row.
    /// </summary>
    private static string Level(string children, bool stage = true, int maxBalls = 20) =>
        "{ \"name\": \"L\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [" +
        (stage ? "{ \"type\": \"Stage\", \"fields\": { \"maxBalls\": " + maxBalls + " } }" : "{ \"type\": \"Image\" }") +
        "], \"children\": [" + children + "] }";

    /// <summary>
    /// The node is named Lock each time; the case with two locks renames the second, as the problem
    /// text tells them apart by name.
    /// </summary>
    private static string LockNode(string type, string fields) =>
        "{ \"name\": \"Lock\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [ { \"type\": \"" + type + "\", \"fields\": { " + fields + " } } ] }";

    /// <summary>
    /// The node takes its component's type as its name. At 72 by 72 a piece reaches 36 from its
    /// centre along each axis.
    /// </summary>
    private static string Piece(string type, float x, float y) =>
        $$"""{ "name": "{{type}}", "transform": { "type": "RectTransform", "AnchoredPosition": [{{x}}, {{y}}], "SizeDelta": [72, 72] }, "components": [ { "type": "{{type}}" } ] }""";
}
