using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>Board bookkeeping: registering pieces, the group search of a tap, and elimination with its credits.</summary>
public sealed partial class GameContainer
{
    /// <summary>Farthest distance between two centres that still joins two balls into a group.</summary>
    public const double LinkDistance = 1.2 * Ball.Diameter;

    /// <summary>The booster level a cleared group of <paramref name="count"/> balls leaves: none below 4, 1 for 4–5, 2 for 6–7, 3 from 8.</summary>
    public static int BoosterLevel(int count) => count switch
    {
        < 4 => 0,
        < 6 => 1,
        < 8 => 2,
        _ => 3,
    };

    /// <summary>Whether two balls at these local positions touch closely enough to form a group (single-precision distance).</summary>
    public static bool Linked(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= LinkDistance;

    /// <summary>Whether a glass block of this size at <paramref name="glass"/> lies next to a ball at <paramref name="ball"/> (double precision, inclusive).</summary>
    public static bool NextToGlass(Vector3 ball, Vector3 glass, float width, float height)
    {
        double dx = (double)ball.X - glass.X;
        double dy = (double)ball.Y - glass.Y;
        double dz = (double)ball.Z - glass.Z;
        var reach = (Math.Sqrt((double)width * width + (double)height * height) / 2 + Ball.Diameter / 2) * 1.2;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz) <= reach;
    }

    public HashSet<Ball> GetColoredBalls(Ball.Color color)
    {
        if (!balls.TryGetValue(color, out var set))
        {
            set = new HashSet<Ball>();
            balls.Add(color, set);
        }

        return set;
    }

    public void OnBallGenerated(Ball ball)
    {
        ball.gameContainer = this;
        GetColoredBalls(ball.color).Add(ball);
    }

    public void OnBlockGlassGenerated(BlockGlass block) => glasses.Add(block);

    public void OnBlockRockGenerated(BlockRock block) => rocks.Add(block);

    /// <summary>Takes a ball out without credit (it fell out of the board).</summary>
    public void RemoveBall(Ball ball)
    {
        GetColoredBalls(ball.color).Remove(ball);
        SceneObjectHelper.Destroy(ball.GameObject);
    }

    /// <summary>A tap on <paramref name="ball"/>: its group of two or more goes with the glass next to it.</summary>
    public void Tap(Ball ball)
    {
        var group = new HashSet<Ball> { ball };
        var glass = new HashSet<BlockGlass>();
        GetConnectedBallsAndBlockGlasses(ball, group, glass);
        if (group.Count < 2)
        {
            return;
        }

        BoardAudio.PlayOneOf(Ball.ClickSound, Ball.random);
        EliminateBall(ball, group);
        EliminateBlockGlass(glass);
    }

    /// <summary>Every ball of the colour reachable from <paramref name="ball"/> in short steps, with the glass next to them when a set is given.</summary>
    public void GetConnectedBallsAndBlockGlasses(Ball ball, HashSet<Ball> group, HashSet<BlockGlass>? glass)
    {
        if (glass != null)
        {
            GetConnectedBlockGlasses(ball, glass);
        }

        var from = ball.Transform.LocalPosition;
        foreach (var other in GetColoredBalls(ball.color))
        {
            if (group.Contains(other) || !other.IsAlive || !Linked(from, other.Transform.LocalPosition))
            {
                continue;
            }

            group.Add(other);
            GetConnectedBallsAndBlockGlasses(other, group, glass);
        }
    }

    public void GetConnectedBlockGlasses(Ball ball, HashSet<BlockGlass> glass)
    {
        var at = ball.Transform.LocalPosition;
        foreach (var g in glasses)
        {
            if (!glass.Contains(g) && g.IsAlive && NextToGlass(at, g.Transform.LocalPosition, g.width, g.height))
            {
                glass.Add(g);
            }
        }
    }

    /// <summary>Clears the group with one credit call; a tapped group of four or more leaves a booster where it was tapped.</summary>
    public void EliminateBall(Ball? tapped, HashSet<Ball> group)
    {
        if (guide != null && group.Count > 0)
        {
            guide.OnEliminateBall(tapped?.color ?? FirstColor(group));
        }

        ResetHintTime();
        if (tapped != null && BoosterLevel(group.Count) is > 0 and var level && BoosterLayer != null)
        {
            var at = tapped.Transform.LocalPosition;
            if (BoosterMaker is { } maker)
            {
                maker.Generate(level, BoosterType.Red, at, BoosterLayer.Transform);
            }
            else
            {
                OnBoosterGenerated(Booster.Generate(level, Booster.Type.Red, at, BoosterLayer.Transform));
            }
        }

        int score = 0, exp = 0;
        foreach (var b in group)
        {
            OnEliminateBall(b);
            score += Ball.Score;
            exp += Ball.Exp;
        }

        Progress?.AddScoreAndExp(score, exp);
    }

    private static Ball.Color FirstColor(HashSet<Ball> group)
    {
        foreach (var b in group)
        {
            return b.color;
        }

        return default;
    }

    /// <summary>Breaks the glass blocks with one credit call (also for none).</summary>
    public void EliminateBlockGlass(HashSet<BlockGlass> set)
    {
        foreach (var block in set)
        {
            glasses.Remove(block);
            if (currentStage != null)
            {
                currentStage.OnEliminateBlockGlass(block);
            }
            else
            {
                BreakGlass(this, block);
            }
        }

        Progress?.AddScoreAndExp(set.Count * BlockGlass.Score, set.Count * BlockGlass.Exp);
    }

    /// <summary>Breaks the rock blocks with one credit call (also for none).</summary>
    public void EliminateBlockRock(HashSet<BlockRock> set)
    {
        foreach (var block in set)
        {
            rocks.Remove(block);
            if (currentStage != null)
            {
                currentStage.OnEliminateBlockRock(block);
            }
            else
            {
                BreakRock(this, block);
            }
        }

        Progress?.AddScoreAndExp(set.Count * BlockRock.Score, set.Count * BlockRock.Exp);
    }

    public void OnEliminateBall(Ball ball)
    {
        GetColoredBalls(ball.color).Remove(ball);
        if (currentStage != null)
        {
            currentStage.OnEliminateBall(ball);
        }
        else
        {
            ball.OnEliminate();
        }
    }

    /// <summary>The glass breaks: a held ball joins play with its physics on, debris flies, the block goes.</summary>
    internal static void BreakGlass(GameContainer? board, BlockGlass block)
    {
        if (board != null && block.hasBall && block.ball != null && block.ball.IsAlive && board.BaseLayer != null)
        {
            var held = block.ball;
            held.AttachCollider();
            held.Transform.SetParent(board.BaseLayer.Transform, true);
            board.OnBallGenerated(held);
            block.ball = null;
        }

        if (board != null)
        {
            var p = block.Transform.LocalPosition;
            BlockFragment.Generate(BlockFragment.Type.Glass, new Vector2(p.X, p.Y), board.BaseLayer?.Transform ?? board.Transform);
        }

        SceneObjectHelper.Destroy(block.GameObject);
    }

    internal static void BreakRock(GameContainer? board, BlockRock block)
    {
        if (board != null)
        {
            var p = block.Transform.LocalPosition;
            BlockFragment.Generate(BlockFragment.Type.Rock, new Vector2(p.X, p.Y), board.BaseLayer?.Transform ?? board.Transform);
        }

        SceneObjectHelper.Destroy(block.GameObject);
    }
}
