/*
 * Drives the board through a level change in simulated time and checks what goes, what stays and
 * when. PassThroughTheHole is the common trigger: it drops a ball through the tray floor and steps
 * until the stored stage grows or 90 steps are over. From there the tests follow the blocks, the
 * banner, the scroll and the return of taps, or break in with a reset. Some write their own
 * levels, so that one can be missing or be told apart from the others.
 */
using com.brenmoor.MainLogic;
using Tarnwick.Game.Tests.MainLogic;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The level cycle: the pass through the clear area, the banner and interstitial, the scroll, resets and a missing level.</summary>
public sealed class PassTests
{
    [Fact]
    public void A_pass_clears_the_blocks_keeps_the_balls_and_scrolls_the_next_level_up()
    {
        using var f = new BoardFixture();
        f.Start();
        var balls = f.AddRow(Ball.Color.Red, 3, -420);
        var glass = f.AddGlass(true, Ball.Color.Blue, 300, BoardFixture.FloorTop + 36);
        var rock = BlockRock.Generate(new System.Numerics.Vector2(400, BoardFixture.FloorTop + 36), f.Board.BaseLayer!.Transform)!;
        f.Board.OnBlockRockGenerated(rock);
        var first = f.Board.currentStage!;
        var second = f.Board.nextStage!;
        f.Settle(30);

        PassThroughTheHole(f);
        Assert.Equal(2, f.Progress.Stage);
        Assert.True(f.Board.IsChangeStage);
        Assert.Same(second, f.Board.currentStage);
        // The stage has changed already, but the blocks are checked one step later, when their
        // removal has taken effect.
        f.Host.Host.Step();
        Assert.False(glass.IsAlive || rock.IsAlive);
        Assert.Empty(f.Board.glasses);
        Assert.Empty(f.Board.rocks);
        Assert.All(balls, b => Assert.True(b.IsAlive && f.Board.GetColoredBalls(Ball.Color.Red).Contains(b)));

        f.Host.Host.StepSeconds(2);
        Assert.Equal(0, f.Board.NextStep);
        Assert.Equal(f.Board.BoardRect.Height, f.Board.Transform.LocalPosition.Y, 3);
        Assert.False(first.IsAlive);
        Assert.All(balls, b => Assert.True(b.IsAlive));
        Assert.True(f.Host.Host.StepUntil(() => f.Board.nextStage != second && f.Board.nextStage != null, 120), "the level after the new one did not load");
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_scroll_takes_one_hundred_fixed_steps_and_taps_return_three_seconds_after_the_pass(int fps)
    {
        using var f = new BoardFixture(frameSeconds: 1f / fps, emitters: BoardFixture.Emitter("E", 300, 200));
        f.Start();
        PassThroughTheHole(f);
        var time = f.Host.Host.Engine.Time;
        var passedAt = time.RealtimeSinceStartup;
        // Fixed steps are counted, not frames, so one bound serves 30, 60 and 144 frames a second;
        // the check below allows one step more than the scroll's 100.
        var stepsAtPass = time.FixedStepCount;
        // The passed level's emitters stay stopped, even those whose start was still a moment away.
        var emittersDuringScroll = 0;
        // The condition also samples the emitter count each time it runs and keeps the largest, so
        // an emitter that starts briefly in mid-scroll is still caught.
        Assert.True(f.Host.Host.StepUntil(() =>
        {
            emittersDuringScroll = Math.Max(emittersDuringScroll, f.Board.emitters.Count);
            return f.Board.NextStep == 0;
        }, 1000));
        Assert.Equal(0, emittersDuringScroll);
        var scrolledAt = time.RealtimeSinceStartup;
        Assert.Equal(100, f.Board.ScrolledSteps);
        Assert.InRange(time.FixedStepCount - stepsAtPass, 100, 101);
        Assert.Equal(f.Board.NextMoveMaxDistance, f.Board.Transform.LocalPosition.Y, 3);

        // The new level's emitters start a second after the last step; taps return three seconds after the pass.
        Assert.True(f.Host.Host.StepUntil(() => f.Board.emitters.Count > 0, 1000));
        // At 30 frames a second this allows 0.967 to 1.067 s. The check for taps below has no
        // frame of slack at its lower end: they may return up to two frames late, but not early.
        Assert.InRange(time.RealtimeSinceStartup - scrolledAt, 1.0 - 1.0 / fps - 1e-6, 1.0 + 2.0 / fps);
        Assert.True(f.Host.Host.StepUntil(() => !f.Board.IsChangeStage, 1000));
        Assert.InRange(time.RealtimeSinceStartup - passedAt, 3.0 - 1e-6, 3.0 + 2.0 / fps);
    }

    [Fact]
    public void The_banner_ends_with_the_interstitial_of_the_stage_reached()
    {
        using var f = new BoardFixture(stage: 3);
        f.Start();
        var banner = f.Host.PlayField.Transform.Find("PassLevelPanel")!.GameObject;
        PassThroughTheHole(f);
        Assert.True(banner.ActiveSelf);
        f.Host.Host.StepSeconds(2.2);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(new[] { "stageUp<=18" }, f.Progress.Interstitials);
    }

    [Fact]
    public void The_pass_banner_at_its_largest_stays_inside_the_screen()
    {
        using var f = new BoardFixture();
        f.Start();
        var banner = f.Host.PlayField.Transform.Find("PassLevelPanel/Banner")!;
        PassThroughTheHole(f);

        // the banner swells to 1.2 in 0.6 s and holds there for a second
        f.Host.Host.StepSeconds(0.8);
        Assert.Equal(1.2f, banner.LocalScale.X, 3);
        var screen = ScreenRect.Of(f.Host.PlayField.Transform);
        var at = ScreenRect.Of(banner);
        Assert.True(screen.Contains(at), $"the banner {at} leaves the screen {screen}");
    }

    [Fact]
    public void A_reset_mid_scroll_stops_the_scroll_and_reloads_the_stored_stage()
    {
        using var f = new BoardFixture(writeLevels: false);
        f.Host.WriteLevel(1, BoardFixture.Tray());
        // The limit of 22 balls marks level 2, so the check on maxBalls below can tell which level
        // the reset loaded.
        f.Host.WriteLevel(2, BoardFixture.Tray(maxBalls: 22));
        f.Host.WriteLevel(3, BoardFixture.Tray());
        f.Start();
        PassThroughTheHole(f);
        f.Host.Host.Step(30);
        // NextStep is back at 0 once a scroll is over, so 1 to 99 proves that the reset comes in
        // the middle.
        Assert.InRange(f.Board.NextStep, 1, 99);

        f.Host.Reset();
        Assert.Equal(0, f.Board.NextStep);
        Assert.Equal(0, f.Board.Transform.LocalPosition.Y);
        Assert.True(f.Host.StepUntilReady());
        Assert.Equal(22, f.Board.currentStage!.maxBalls);
        // Two seconds would cover a whole scroll, so one left running from before the reset would
        // show as a height other than 0.
        f.Host.Host.StepSeconds(2);
        Assert.Equal(0, f.Board.Transform.LocalPosition.Y);
    }

    [Fact]
    public void What_an_older_board_left_pending_does_nothing_after_a_reset()
    {
        using var f = new BoardFixture();
        f.Start();
        PassThroughTheHole(f);

        // The stored stage now has no level: the board stays loading, and the pass's end must not open it for taps.
        f.Progress.Stage = 50;
        f.Host.Reset();
        // Four seconds go past the three after which a pass gives taps back, so a leftover of that
        // wait would have shown.
        f.Host.Host.StepSeconds(4);
        Assert.True(f.Board.IsChangeStage);
        Assert.Null(f.Board.currentStage);
        Assert.Contains(f.Errors, e => e.Contains("Level50 did not load", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_next_level_the_clear_area_refuses_the_pass_stays_armed_and_passes_once_it_loads()
    {
        using var f = new BoardFixture(writeLevels: false);
        f.Host.WriteLevel(1, BoardFixture.Tray());
        f.Start();
        PassThroughTheHole(f, expectPass: false);
        // Two refused tries must leave one log line between them, the same stage and a live tray.
        PassThroughTheHole(f, expectPass: false);
        Assert.Equal(1, f.Progress.Stage);
        Assert.Single(f.Logs.Lines, l => l.Message.Contains("Level2 is not there", StringComparison.Ordinal));
        Assert.True(f.Board.currentStage!.IsAlive);

        f.Host.WriteLevel(2, BoardFixture.Tray());
        // The file alone is not enough: this ball is still refused, and the next one passes after
        // a few more steps.
        PassThroughTheHole(f, expectPass: false);
        f.Host.Host.Step(5);
        PassThroughTheHole(f);
        Assert.Equal(2, f.Progress.Stage);
    }

    [Fact]
    public void A_ball_in_the_clear_area_of_the_level_below_passes_nothing()
    {
        using var f = new BoardFixture();
        f.Start();
        var below = f.Board.nextStage!;
        var clear = below.GetComponentInChildren<ClearBoard>()!;
        // AddBall takes board coordinates, so the clear area's world position is converted first;
        // the ball then starts 20 above it.
        var at = f.Board.Transform.InverseTransformPoint(clear.Transform.Position);
        f.AddBall(Ball.Color.Red, at.X, at.Y + 20);
        f.Host.Host.Step(10);
        Assert.Equal(1, f.Progress.Stage);
        Assert.False(clear.IsTriggerEnter);
        Assert.False(f.Board.IsChangeStage);
    }

    /// <summary>Drops a ball through the hole in the tray's floor into the clear area.</summary>
    private static void PassThroughTheHole(BoardFixture f, bool expectPass = true)
    {
        // The stage is read before the drop, as a pass means growing beyond it. Stepping stops as
        // soon as that holds, so callers can time from the pass itself; a refused drop uses up all
        // 90 steps before the next one begins.
        var stage = f.Progress.Stage;
        f.AddBall(Ball.Color.Yellow, 0, BoardFixture.FloorTop + 40);
        var passed = f.Host.Host.StepUntil(() => f.Progress.Stage > stage, 90);
        Assert.Equal(expectPass, passed);
    }
}
