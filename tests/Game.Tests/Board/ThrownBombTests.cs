/*
 * Throws one Bomb across a board with three balls and compares what survives after the flight. The
 * balls are detached from physics so that their distances to the target stay exact. The test looks
 * once during the flight and once after the blast.
 */
using System.Numerics;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>A thrown bomb flies to its point and blasts what lies within its reach there, and only that.</summary>
public sealed class ThrownBombTests
{
    private const float Floor = BoardFixture.FloorTop + 36;

    [Fact]
    public void The_bomb_blasts_within_its_reach_of_the_point_it_flew_to_and_is_gone()
    {
        using var f = new BoardFixture();
        f.Start();
        var near = f.AddBall(Ball.Color.Red, -350, Floor);
        var edge = f.AddBall(Ball.Color.Blue, 240, Floor);
        var far = f.AddBall(Ball.Color.Green, 300, Floor + 200);
        foreach (var b in new[] { near, edge, far })
        {
            b.DetachPhysics();
        }

        var thrown = new GameObject("Bomb", typeof(Tarnwick.Engine.UI.RectTransform));
        thrown.Transform.SetParent(f.Board.BaseLayer!.Transform, false);
        thrown.Transform.LocalPosition = new Vector3(0, 400, 0);
        var bomb = thrown.AddComponent<Bomb>()!;

        // From the target, near is 10 away, edge 600 and far about 690 (660 across, 200 up), so
        // the reach is pinned between the last two.
        bomb.DoBomb(new Vector3(-360, Floor, 0), f.Board);
        f.Settle(12);
        Assert.True(near.IsAlive);
        // Still flying after 12 steps: the bomb is enlarged and has blasted nothing yet.
        Assert.True(thrown.Transform.LocalScale.X > 1f);
        f.Settle(40);

        Assert.False(near.IsAlive);
        Assert.False(edge.IsAlive);
        Assert.True(far.IsAlive);
        Assert.False(thrown.IsAlive);
        Assert.Empty(f.Errors);
    }
}
