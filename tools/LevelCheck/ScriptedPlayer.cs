using System.Numerics;
using com.brenmoor.MainLogic;

namespace Tarnwick.LevelCheck;

/// <summary>One level played by the scripted player: whether it passed, after how many frames and taps.</summary>
public readonly record struct LevelRun(int Stage, bool Passed, int Frames, int Taps, int BoosterTaps = 0, bool PassedShut = false, int BestCombo = 1, string LockFrames = "", int Least = 0)
{
    /// <summary>Passed in budget, only after its pass locks had opened, and not sooner than its curve row's least frames.</summary>
    public bool Sound => Passed && !PassedShut && !TooEasy;

    /// <summary>Passed sooner than its curve row allows: the level is a walk-over.</summary>
    public bool TooEasy => Passed && Frames < Least;

    public override string ToString() =>
        $"Level {Stage}: {(Passed ? "passed" : "NOT passed")}{(PassedShut ? " WITH A PASS LOCK SHUT" : "")}{(TooEasy ? $" TOO SOON (least {Least})" : "")} after {Frames} frames, {Taps} taps ({BoosterTaps} on boosters), best combo {BestCombo}, locks open at {(LockFrames.Length == 0 ? "-" : LockFrames)}";
}

/// <summary>
/// Plays the board through real pointer input: whenever the board is idle it presses and releases on a resting
/// booster in view, else on the lowest ball of the largest group (two or more) in view, ties going to the group
/// that reaches lowest.
/// </summary>
public sealed class ScriptedPlayer
{
    /// <summary>Frames the player waits after a tap before it looks again (the board settles).</summary>
    public const int TapPause = 20;

    private readonly PlayfieldHost? host;
    private readonly GameContainer board;
    private readonly HashSet<Ball> seen = new();
    private readonly HashSet<Ball> group = new();

    // taps each booster and ball was given: one still there after two taps does not go off where the player taps it
    // (another piece lies over it); a ball's tries are forgotten once a tap on a ball works again
    private readonly Dictionary<Booster, int> boosterTries = new();
    private readonly Dictionary<Ball, int> ballTries = new();
    private Ball? lastBall;

    /// <summary>Taps a booster or ball gets before the player gives up on it.</summary>
    public const int Tries = 2;

    /// <summary>A player that steps the headless board itself (<see cref="PlayUntilPassed"/>).</summary>
    public ScriptedPlayer(PlayfieldHost host)
        : this(host.Board) => this.host = host;

    /// <summary>A player that only chooses taps (<see cref="NextTap"/>) on a board some other frame loop runs.</summary>
    public ScriptedPlayer(GameContainer board) => this.board = board;

    /// <summary>Where to tap now: a resting booster, else the best group; none while the board is busy.</summary>
    public Vector2? NextTap() => IsIdle(board) ? FindBooster() ?? FindTarget() : null;

    /// <summary>Plays until the stored stage rises past <paramref name="stage"/>, at most <paramref name="budgetFrames"/> frames; a pass before <paramref name="leastFrames"/> counts as too easy.</summary>
    public LevelRun PlayUntilPassed(int stage, int budgetFrames, int leastFrames = 0)
    {
        var host = this.host ?? throw new InvalidOperationException("this player chooses taps only; another loop runs its board");
        var frames = 0;
        var taps = 0;
        var boosterTaps = 0;
        var wait = 0;
        var shut = false;
        var bestCombo = 1;
        ColorLock[] locks = Array.Empty<ColorLock>();
        var opened = Array.Empty<int>();
        string LockFrames() => string.Join(" ", opened.Select(f => f == 0 ? "shut" : f.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        while (frames < budgetFrames)
        {
            bestCombo = Math.Max(bestCombo, host.Board.combo);
            if (locks.Length == 0 && !host.Board.IsChangeStage && host.Board.currentStage is { } played && played.locks.Length > 0)
            {
                locks = played.locks;
                opened = new int[locks.Length];
            }

            for (var i = 0; i < locks.Length; i++)
            {
                opened[i] = opened[i] == 0 && locks[i].IsUnlock ? Math.Max(1, frames) : opened[i];
            }

            if (host.Progress.Stage > stage)
            {
                // a lock that opened in the very step of the pass lets it by; a pass lock still shut once the level has passed: the pass got by it
                shut = shut && locks.Any(l => l.IsPassLock && !l.IsUnlock);
                return new LevelRun(stage, true, frames, taps, boosterTaps, shut, bestCombo, LockFrames(), leastFrames);
            }

            // the pass of this step is judged by the locks as they stood before it
            shut = !host.Board.CurrentStageIsPass();
            var booster = wait == 0 && IsIdle(host.Board) ? FindBooster() : null;
            var target = booster ?? (wait == 0 && IsIdle(host.Board) ? FindTarget() : null);
            if (target is not { } at)
            {
                wait = Math.Max(0, wait - 1);
                host.Host.Step();
                frames++;
                continue;
            }

            host.Tap(at);
            frames += 2;
            taps++;
            boosterTaps += booster != null ? 1 : 0;
            wait = TapPause;
        }

        return new LevelRun(stage, host.Progress.Stage > stage, frames, taps, boosterTaps, shut && host.Progress.Stage > stage, bestCombo, LockFrames(), leastFrames);
    }

    public static bool IsIdle(GameContainer board) => !board.IsChangeStage && !board.IsBombing && !board.IsUseRandomProp && board.currentStage != null;

    /// <summary>Where to tap: the lowest ball of the largest group in view of a shut pass lock's colour, else of the largest group; none when no group has two balls.</summary>
    public Vector2? FindTarget()
    {
        if (lastBall is { IsAlive: false })
        {
            ballTries.Clear();
        }

        Ball? bestBall = null;
        seen.Clear();
        var bestCount = 1;
        var bestLow = float.MaxValue;
        var bestWanted = false;
        Vector2? best = null;
        foreach (var set in board.balls.Values)
        {
            foreach (var ball in set)
            {
                if (seen.Contains(ball) || !ball.IsAlive || !InView(ball))
                {
                    continue;
                }

                group.Clear();
                group.Add(ball);
                board.GetConnectedBallsAndBlockGlasses(ball, group, null);
                var low = float.MaxValue;
                Vector2 lowest = default;
                Ball? lowestBall = null;
                foreach (var b in group)
                {
                    seen.Add(b);
                    var p = PlayfieldHost.WorldOf(b);
                    if (InView(b) && p.Y < low && ballTries.GetValueOrDefault(b) < Tries)
                    {
                        low = p.Y;
                        lowest = p;
                        lowestBall = b;
                    }
                }

                if (lowestBall == null)
                {
                    continue;
                }

                // a group of a shut pass lock's colour beats any other; then the larger, then the one reaching lower
                var wanted = group.Count >= 2 && WantedColour(board, ball.color);
                if (group.Count < 2 || (bestWanted && !wanted))
                {
                    continue;
                }

                if ((wanted && !bestWanted) || group.Count > bestCount || (group.Count == bestCount && low < bestLow))
                {
                    bestWanted = wanted;
                    bestCount = group.Count;
                    bestLow = low;
                    best = lowest;
                    bestBall = lowestBall;
                }
            }
        }

        if (bestBall == null)
        {
            return null;
        }

        ballTries[bestBall] = ballTries.GetValueOrDefault(bestBall) + 1;
        lastBall = bestBall;
        return best;
    }

    private static bool WantedColour(GameContainer board, Ball.Color color)
    {
        foreach (var l in board.currentStage?.locks ?? Array.Empty<ColorLock>())
        {
            if (l.IsPassLock && !l.IsUnlock && l.color == color)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A booster in view that can be tapped and has come to rest, the lowest one; counted as tried once chosen.</summary>
    public Vector2? FindBooster()
    {
        Booster? best = null;
        foreach (var b in board.boosters)
        {
            if (!b.IsAlive || !b.clickable || b.bombing || b.body is not { IsDynamic: true } body || body.Velocity.Length() > RestingSpeed || !InView(b)
                || boosterTries.GetValueOrDefault(b) >= Tries)
            {
                continue;
            }

            if (best == null || PlayfieldHost.WorldOf(b).Y < PlayfieldHost.WorldOf(best).Y)
            {
                best = b;
            }
        }

        if (best == null)
        {
            return null;
        }

        boosterTries[best] = boosterTries.GetValueOrDefault(best) + 1;
        return PlayfieldHost.WorldOf(best);
    }

    /// <summary>Speed under which a booster counts as resting (units per second).</summary>
    public const float RestingSpeed = 20f;

    private static bool InView(Tarnwick.Engine.Component b)
    {
        var p = PlayfieldHost.WorldOf(b);
        return p.X is > 0 and < 540 && p.Y is > 0 and < 960;
    }
}
