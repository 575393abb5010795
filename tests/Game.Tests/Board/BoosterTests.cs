/*
 * Runs boosters on a simulated board, frame by frame, and checks blast geometry, growth, merging
 * and chained blasts. Apart from the blast-area checks, each test builds its own BoardFixture,
 * calls Start, places boosters through Drop and steps the board with Settle. A blast or a merge
 * plays out over later frames, so its result is read after more steps. The board's bombs queue,
 * combo, bombTime and boosters list are the state that ties the tests to the chain, and some tests
 * set it by hand.
 */
using Xunit;
using System.Numerics;
using com.brenmoor.MainLogic;

namespace Tarnwick.Game.Tests.Board;

/// <summary>Boosters: their blast areas, levels and sizes, merging, and the chain of queued blasts with its combo.</summary>
public sealed class BoosterTests
{
    /// <summary>
    /// The pairs sit on either side of an edge: a level 1 band takes x = 216 and refuses 217. The
    /// cross refuses (100, 100) because the point lies in neither arm, and a circle of level 7
    /// still has a reach instead of failing.
    /// </summary>
    [Theory]
    [InlineData("band", 1, 215f, 83f, true)]
    [InlineData("band", 1, 0f, 84f, false)]
    [InlineData("band", 1, 216f, 0f, true)]
    [InlineData("band", 1, 217f, 0f, false)]
    [InlineData("band", 3, 0f, 119f, true)]
    [InlineData("cross", 1, 0f, 210f, true)]
    [InlineData("cross", 1, 100f, 100f, false)]
    [InlineData("circle", 2, 290f, 0f, true)]
    [InlineData("circle", 2, 292f, 0f, false)]
    [InlineData("circle", 7, 366f, 0f, true)]
    public void A_blast_reaches_what_lies_in_its_area_grown_by_half_a_ball(string shape, int level, float x, float y, bool inside)
    {
        var p = new Vector3(x, y, 0f);
        var hit = shape switch
        {
            "band" => BlastArea.InBand(p, Vector3.Zero, level, false),
            "cross" => BlastArea.InCross(p, Vector3.Zero, level),
            _ => BlastArea.InCircle(p, Vector3.Zero, level),
        };
        Assert.Equal(inside, hit);
    }

    /// <summary>
    /// A Bomb of level 0 or -1 becomes a red packet shown at level 2, and a Red of level 5 is shown
    /// at level 3. Taps are refused until the booster has grown, which 15 frames cover.
    /// </summary>
    [Theory]
    [InlineData(Booster.Type.Bomb, 0, true, 2, 1.0f)]
    [InlineData(Booster.Type.Bomb, -1, true, 2, 1.0f)]
    [InlineData(Booster.Type.Red, 5, false, 3, 1.2f)]
    [InlineData(Booster.Type.Red, 1, false, 1, 0.85f)]
    public void A_booster_grows_from_its_start_size_to_its_levels_size_and_can_then_be_tapped(Booster.Type type, int level, bool redPacket, int shownLevel, float scale)
    {
        using var f = new BoardFixture();
        f.Start();
        var booster = Drop(f, type, level, -300f);
        Assert.Equal(Booster.StartScale, booster.Transform.LocalScale.X, 3);
        Assert.False(booster.clickable);
        f.Settle(15);
        Assert.Equal(redPacket, booster.isRedPackage);
        Assert.Equal(shownLevel, booster.level);
        Assert.Equal(scale, booster.Transform.LocalScale.X, 3);
        Assert.True(booster.clickable);

        // its circle follows the scale: it comes to rest one scaled radius above the floor
        f.Settle(60);
        var radius = booster.collider!.Radius * scale;
        Assert.InRange(booster.Transform.LocalPosition.Y - BoardFixture.FloorTop, radius - 3, radius + 3);
    }

    /// <summary>
    /// From a at -420, b is 212 away and c is 110 away, both within its blast. The queue puts the
    /// farther one first, so b fires before c, and c waits a second interval counted from b's
    /// blast.
    /// </summary>
    [Fact]
    public void A_blast_queues_the_far_and_the_near_booster_which_fire_800_ms_apart_with_a_rising_combo()
    {
        using var f = new BoardFixture();
        f.Start();
        // the tray's floor has a hole between x -90 and 90: the boosters rest left of it
        var a = Drop(f, Booster.Type.Red, 1, -420f);
        var c = Drop(f, Booster.Type.Red, 1, -310f);
        var b = Drop(f, Booster.Type.Red, 1, -208f);
        f.Settle(60);
        Assert.True(a.Bomb());

        var board = f.Board;
        Assert.True(f.Host.Host.StepUntil(() => !a.IsAlive, 60));
        var blastA = Now(f);
        Assert.Equal(new[] { b, c }, board.bombs);
        Assert.True(board.IsBombing);

        Assert.True(f.Host.Host.StepUntil(() => b.bombing, 120));
        AssertGap(Now(f) - blastA);
        Assert.Equal(2, board.combo);
        Assert.True(f.Host.Host.StepUntil(() => !b.IsAlive, 60));
        var blastB = Now(f);
        Assert.Contains(f.Logs.Lines, l => l.Message.Contains("board sound Good", StringComparison.Ordinal));

        Assert.True(f.Host.Host.StepUntil(() => c.bombing, 120));
        AssertGap(Now(f) - blastB);
        Assert.Equal(3, board.combo);
        Assert.True(f.Host.Host.StepUntil(() => !c.IsAlive, 60));
        Assert.Contains(f.Logs.Lines, l => l.Message.Contains("board sound great", StringComparison.Ordinal));
        // With the last queued booster gone the combo is back at 1, so a later chain counts
        // afresh.
        Assert.Equal(1, board.combo);
        Assert.False(board.IsBombing);
    }

    /// <summary>
    /// Red and Red make Chuck, and Chuck and Chuck make Bomb. Bomb and Boom do not merge, and
    /// unlike kinds stay apart. A level 1 under a level 3 makes a level 3.
    /// </summary>
    [Theory]
    [InlineData(Booster.Type.Red, 1, Booster.Type.Red, 1, Booster.Type.Chuck, 1)]
    [InlineData(Booster.Type.Red, 1, Booster.Type.Red, 3, Booster.Type.Chuck, 3)]
    [InlineData(Booster.Type.Chuck, 1, Booster.Type.Chuck, 1, Booster.Type.Bomb, 1)]
    [InlineData(Booster.Type.Bomb, 1, Booster.Type.Bomb, 1, null, 0)]
    [InlineData(Booster.Type.Boom, 1, Booster.Type.Boom, 1, null, 0)]
    [InlineData(Booster.Type.Bomb, 1, Booster.Type.Boom, 1, null, 0)]
    [InlineData(Booster.Type.Red, 1, Booster.Type.Chuck, 1, null, 0)]
    public void Two_touching_boosters_of_one_mergeable_kind_become_one_of_the_next_kind(Booster.Type lower, int lowerLevel, Booster.Type upper, int upperLevel, Booster.Type? merged, int mergedLevel)
    {
        using var f = new BoardFixture();
        f.Start();
        var resting = Drop(f, lower, lowerLevel, -300f);
        f.Settle(60);
        // Falls from 200 above the floor, 10 to the right of the resting one, so that it lands on
        // it and the contact can start the merge.
        var falling = Drop(f, upper, upperLevel, -290f, BoardFixture.FloorTop + 200);
        f.Settle(120);
        if (merged is not { } kind)
        {
            Assert.True(resting.IsAlive && falling.IsAlive);
            Assert.Equal(2, f.Board.boosters.Count);
            return;
        }

        Assert.False(resting.IsAlive || falling.IsAlive);
        var made = Assert.Single(f.Board.boosters);
        Assert.Equal(kind, made.type);
        Assert.Equal(mergedLevel, made.level);
        Assert.DoesNotContain(f.Errors, e => e.Length > 0);
    }

    [Fact]
    public void A_queued_booster_does_not_merge_and_a_merging_one_is_dropped_from_the_chain_without_a_blast()
    {
        using var f = new BoardFixture();
        f.Start();
        var a = Drop(f, Booster.Type.Red, 1, -420f);
        var b = Drop(f, Booster.Type.Red, 1, -300f);
        var other = Drop(f, Booster.Type.Red, 1, 300f);
        f.Settle(60);
        f.Board.bombs.Add(a);
        f.Board.CombineBooster(a, b);
        // Both bodies still being dynamic shows that CombineBooster refused the pair, since a is
        // in the queue.
        Assert.True(a.body!.IsDynamic && b.body!.IsDynamic);
        f.Board.bombs.Clear();

        // b merges with other; a blast queues b meanwhile; the chain drops it and the merge completes
        f.Board.CombineBooster(b, other);
        f.Board.bombs.Add(b);
        // An infinitely old last blast makes the interval count as elapsed, so the chain handles b
        // on the very next step.
        f.Board.bombTime = double.NegativeInfinity;
        f.Host.Host.Step();
        Assert.False(f.Board.IsBombing);
        Assert.False(b.bombing);
        Assert.Equal(1, f.Board.combo);
        f.Settle(60);
        Assert.Contains(f.Board.boosters, x => x.type == Booster.Type.Chuck);
    }

    [Fact]
    public void A_reset_in_the_middle_of_a_merge_leaves_no_booster_behind()
    {
        using var f = new BoardFixture();
        f.Start();
        var a = Drop(f, Booster.Type.Red, 1, -400f);
        var b = Drop(f, Booster.Type.Red, 1, -250f);
        f.Settle(30);
        f.Board.CombineBooster(a, b);
        f.Settle(20);
        // A second Start resets the board while the merge is under way; the 90 frames after it
        // give the rest of the merge time to show itself.
        f.Start();
        f.Settle(90);
        Assert.Empty(f.Board.boosters);
        // Also finds a booster that sits in the layer without being in the board's list.
        Assert.Empty(f.Board.BoosterLayer!.GetComponentsInChildren<Booster>(true));
    }

    private static Booster Drop(BoardFixture f, Booster.Type type, int level, float x, float y = BoardFixture.FloorTop + 50)
    {
        var booster = Booster.Generate(level, type, new Vector3(x, y, 0f), f.Board.BoosterLayer!.Transform)!;
        f.Board.OnBoosterGenerated(booster);
        return booster;
    }

    private static double Now(BoardFixture f) => BoardClock.NowMs;

    /// <summary>
    /// The 20 ms above the interval leave room for the blast being seen only at a frame step.
    /// </summary>
    private static void AssertGap(double ms) => Assert.InRange(ms, GameContainer.BombIntervalMs, GameContainer.BombIntervalMs + 20);
}
