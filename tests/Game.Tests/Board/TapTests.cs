/*
 * Checks what a press and release on a ball does to the board and to the credits recorded by the
 * fixture's progress. Most tests lay out balls, let them settle, tap one and compare which objects
 * are still alive. A cleared group records two credits, the first for its balls and the second for
 * the glass broken beside it. One test swaps in a recording booster maker to see what a larger
 * group asks for.
 */
using Xunit;
using com.brenmoor.MainLogic;

namespace Tarnwick.Game.Tests.Board;

/// <summary>A tap through the pointer: the 200 ms window, one tap per press, the busy flags, groups with their glass and credits.</summary>
public sealed class TapTests
{
    /// <summary>
    /// The limit is inclusive: 200 ms still counts as a tap and 201 ms does not.
    /// </summary>
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    [InlineData(16, true)]
    public void A_release_within_two_hundred_ms_of_its_press_clears_the_group(double heldMs, bool cleared)
    {
        using var f = new BoardFixture();
        f.Start();
        var row = f.AddRow(Ball.Color.Red, 3, -400);
        f.Settle();
        f.PressAndRelease(row[0], heldMs);
        f.Host.Host.Step();
        Assert.Equal(cleared, row.All(b => !b.IsAlive));
        // Three balls give (3, 3), and the second credit is (0, 0) because no glass stood beside
        // them. A release that comes too late records no credit at all.
        Assert.Equal(cleared ? new[] { (3, 3), (0, 0) } : Array.Empty<(int, int)>(), f.Progress.Credits);
    }

    [Fact]
    public void A_second_release_of_one_press_taps_nothing_more()
    {
        using var f = new BoardFixture();
        f.Start();
        var reds = f.AddRow(Ball.Color.Red, 2, -400);
        f.Settle();
        // Sits 72 above the reds, one ball higher, and gives the test a second group that is never
        // pressed.
        var blues = f.AddRow(Ball.Color.Blue, 2, -400, BoardFixture.FloorTop + 36 + 72);
        f.Settle();
        var ball = reds[0];
        ball.OnPress();
        ball.OnRelease();
        ball.OnRelease();
        f.Host.Host.Step();
        // Counts credits with a score, since the glass credit of zero follows the first one.
        Assert.Single(f.Progress.Credits, c => c.Score > 0);

        // This ball had no press of its own, so its release must not clear the blue pair.
        blues[0].OnRelease();
        Assert.Single(f.Progress.Credits, c => c.Score > 0);
    }

    /// <summary>
    /// Either flag alone is enough to block a tap on a group that would otherwise clear.
    /// </summary>
    [Theory]
    [InlineData("change")]
    [InlineData("random")]
    public void A_busy_board_ignores_taps(string flag)
    {
        using var f = new BoardFixture();
        f.Start();
        var row = f.AddRow(Ball.Color.Green, 3, -400);
        f.Settle();
        if (flag == "change")
        {
            f.Board.IsChangeStage = true;
        }
        else
        {
            f.Board.IsUseRandomProp = true;
        }

        f.PressAndRelease(row[0], 50);
        Assert.All(row, b => Assert.True(b.IsAlive));
        Assert.Empty(f.Progress.Credits);
    }

    [Fact]
    public void A_lone_ball_is_no_group_and_leaves_the_glass_beside_it()
    {
        using var f = new BoardFixture();
        f.Start();
        var ball = f.AddBall(Ball.Color.Yellow, -400, BoardFixture.FloorTop + 36);
        // Stands 72 to the right of the ball, the distance between touching neighbours, so the
        // glass survives for want of a group and not because it is out of reach.
        var glass = f.AddGlass(false, Ball.Color.Red, -328, BoardFixture.FloorTop + 36);
        f.Settle();
        f.PressAndRelease(ball, 30);
        f.Host.Host.Step();
        Assert.True(ball.IsAlive && glass.IsAlive);
        Assert.Empty(f.Progress.Credits);
    }

    [Fact]
    public void A_pair_breaks_the_glass_beside_it_and_a_held_ball_joins_its_colour()
    {
        using var f = new BoardFixture();
        f.Start();
        // The pair lies at -300 and -228, with a glass 72 beyond each end.
        var pair = f.AddRow(Ball.Color.Blue, 2, -300);
        var empty = f.AddGlass(false, Ball.Color.Red, -372, BoardFixture.FloorTop + 36);
        var holding = f.AddGlass(true, Ball.Color.Purple, -156, BoardFixture.FloorTop + 36);
        // Kept before the tap, because the glass that holds this ball is about to be destroyed.
        var held = holding.ball!;
        f.Settle();
        // While inside the glass, the ball is not listed under its colour and so cannot join a
        // group.
        Assert.DoesNotContain(held, f.Board.GetColoredBalls(Ball.Color.Purple));

        f.PressAndRelease(pair[1], 40);
        f.Host.Host.Step();
        // Two balls score 2, and the two glasses score 4 together.
        Assert.Equal(new[] { (2, 2), (4, 2) }, f.Progress.Credits);
        Assert.False(empty.IsAlive || holding.IsAlive);
        Assert.True(held.IsAlive);
        Assert.Contains(held, f.Board.GetColoredBalls(Ball.Color.Purple));
        // The freed ball has to move to the base layer and be simulated again, or it would stay
        // behind as part of the broken glass.
        Assert.Same(f.Board.BaseLayer!.Transform, held.Transform.Parent);
        Assert.True(held.body!.Simulated);
    }

    [Fact]
    public void A_group_of_four_asks_for_a_level_one_red_booster_at_the_tapped_ball()
    {
        using var f = new BoardFixture();
        var maker = new RecordingBoosterMaker();
        f.Board.BoosterMaker = maker;
        f.Start();
        var row = f.AddRow(Ball.Color.Red, 4, -400);
        f.Settle();
        // Read before the tap, as the ball is cleared by it. The third ball is tapped to show that
        // the booster goes to the tapped one and not to the first of the row.
        var at = row[2].Transform.LocalPosition;
        f.PressAndRelease(row[2], 40);
        Assert.Equal(new[] { (1, BoosterType.Red, at) }, maker.Made);
    }

    [Fact]
    public void A_ball_resting_on_a_cleared_ball_falls()
    {
        using var f = new BoardFixture();
        f.Start();
        var pair = f.AddRow(Ball.Color.Red, 2, -400);
        var top = f.AddBall(Ball.Color.Yellow, -400, BoardFixture.FloorTop + 36 + 72);
        f.Settle(120);
        var restY = top.Transform.LocalPosition.Y;
        // The body must be asleep first, otherwise the test would not show that clearing its
        // support wakes it.
        Assert.False(top.body!.IsAwake);

        f.PressAndRelease(pair[0], 40);
        f.Settle(60);
        // The ball rested 72 higher than the bottom row, so a full fall passes the 50 asked for
        // here with some room for settling.
        Assert.True(top.Transform.LocalPosition.Y < restY - 50, $"the ball stayed at {top.Transform.LocalPosition.Y} (rested at {restY})");
    }

    /// <summary>
    /// Records the requests and creates no booster, so level, type and position can be compared
    /// exactly.
    /// </summary>
    private sealed class RecordingBoosterMaker : IBoosterMaker
    {
        public List<(int, BoosterType, System.Numerics.Vector3)> Made { get; } = new();

        public void Generate(int level, BoosterType type, System.Numerics.Vector3 position, Tarnwick.Engine.Transform parent) => Made.Add((level, type, position));
    }
}
