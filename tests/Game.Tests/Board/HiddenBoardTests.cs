using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>
/// The board hidden under another screen (the cash-out screen hides the main screen, board and all): the short-lived
/// pieces a tap or a blast leaves still go away, so they do not pile up on the board level after level, and a booster
/// made meanwhile still blasts, so the chain of blasts does not hold the board for good.
/// </summary>
public sealed class HiddenBoardTests
{
    /// <summary>When the screen over the board opens: "after" a moment after the pop, "before" so the pop happens hidden.</summary>
    [Theory]
    [InlineData("after")]
    [InlineData("before")]
    public void The_pop_of_a_cleared_ball_is_gone_once_the_board_shows_again(string hidden)
    {
        using var f = new BoardFixture();
        f.Start();
        var row = f.AddRow(Ball.Color.Red, 3, -400);
        f.Settle();
        if (hidden == "after")
        {
            f.PressAndRelease(row[0], 30);
            Assert.NotEmpty(Live<BallEffect>(f));
            Hide(f, true);
        }
        else
        {
            Hide(f, true);
            f.Board.EliminateBall(null, new HashSet<Ball>(row));
            f.Host.Host.Step();
        }

        f.Host.Host.StepSeconds(2);
        Hide(f, false);
        f.Host.Host.StepSeconds(BallEffect.LifeSeconds + 0.5);
        Assert.Empty(Live<BallEffect>(f));
        Assert.DoesNotContain(f.Errors, e => e.Contains("routine not started", StringComparison.Ordinal));
    }

    [Fact]
    public void The_debris_of_a_broken_glass_is_gone_with_its_bodies_once_the_board_shows_again()
    {
        using var f = new BoardFixture();
        f.Start();
        var glass = f.AddGlass(false, Ball.Color.Blue, -400, BoardFixture.FloorTop + 36);
        f.Settle();
        var bodiesBefore = PhysicsWorld.For(f.Host.Host.Engine).BodyCount;
        f.Board.EliminateBlockGlass(new HashSet<BlockGlass> { glass });
        f.Host.Host.Step();
        Assert.NotEmpty(Live<BlockFragment>(f));
        f.Host.Host.StepSeconds(0.5);
        Hide(f, true);
        f.Host.Host.StepSeconds(2);
        Hide(f, false);
        f.Host.Host.StepSeconds(5);
        Assert.Empty(Live<BlockFragment>(f));
        Assert.True(PhysicsWorld.For(f.Host.Host.Engine).BodyCount < bodiesBefore, "the debris left bodies behind");
    }

    /// <summary>A booster made while the board is hidden (a merge or a blast that ends under the cash-out screen), then set off once it shows.</summary>
    [Theory]
    [InlineData("tapped")]
    [InlineData("queued by a blast")]
    public void A_booster_made_while_the_board_is_hidden_blasts_and_leaves_the_board_taking_taps(string how)
    {
        using var f = new BoardFixture();
        f.Start();
        var board = f.Board;
        var near = how == "tapped" ? null : Drop(f, Booster.Type.Red, 1, -420f);
        Hide(f, true);
        var made = Drop(f, Booster.Type.Red, 1, -310f);
        f.Host.Host.Step();
        Hide(f, false);
        f.Settle(60);

        Assert.True((near ?? made).Bomb());
        Assert.True(f.Host.Host.StepUntil(() => !made.IsAlive && !board.IsBombing, 300), "the booster made while hidden never blasted");
        var row = f.AddRow(Ball.Color.Green, 3, 200);
        f.Settle();
        f.PressAndRelease(row[0], 30);
        f.Host.Host.Step();
        Assert.All(row, b => Assert.False(b.IsAlive));
    }

    private static Booster Drop(BoardFixture f, Booster.Type type, int level, float x)
    {
        var booster = Booster.Generate(level, type, new System.Numerics.Vector3(x, BoardFixture.FloorTop + 50, 0f), f.Board.BoosterLayer!.Transform)!;
        f.Board.OnBoosterGenerated(booster);
        return booster;
    }

    /// <summary>The screen the board sits on is hidden or shown, as another full screen over it does.</summary>
    private static void Hide(BoardFixture f, bool hidden)
    {
        f.Host.PlayField.SetActive(!hidden);
        f.Host.Host.Step();
    }

    private static List<T> Live<T>(BoardFixture f) where T : Component =>
        f.Host.PlayField.GetComponentsInChildren<T>(true).Where(c => c.IsAlive).ToList();
}
