/*
 * Checks when the board asks an emitter for items and how the emitter then drops them. The board
 * decides at most once per interval and stamps EmitDateTime; the emitter keeps what it was asked
 * for as its pending number and drops it on its own frame step. Disabling an emitter freezes that
 * number, which lets a test read it, set it or call Emit by hand. The tests step the board for
 * over a second after Start before they touch its emitters.
 */
using Xunit;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The capped emission: the inclusive cap, the 75 ms between decisions, which emitter is asked, and how an emitter drops.</summary>
public sealed class EmissionTests
{
    private const string RedOnly = "\"redBallWeight\": 1, \"yellowBallWeight\": 0, \"blueBallWeight\": 0, \"greenBallWeight\": 0, \"purpleBallWeight\": 0";
    private const string NoWeight = "\"redBallWeight\": 0, \"yellowBallWeight\": 0, \"blueBallWeight\": 0, \"greenBallWeight\": 0, \"purpleBallWeight\": 0";

    /// <summary>
    /// The cap is inclusive: with 20 in play against maxBalls 20 one more is allowed, giving 21,
    /// and 21 is over the cap. The filler is blue and the emitter drops red only, so the single red
    /// ball is the emitted one.
    /// </summary>
    [Fact]
    public void At_the_cap_one_more_item_is_emitted_and_then_none()
    {
        using var f = new BoardFixture(maxBalls: 20, emitters: BoardFixture.Emitter("E", 300, 200, RedOnly));
        f.Start();
        for (var i = 0; i < 20; i++)
        {
            // Four rows of five touching balls, the lowest centres one radius, 36, above the
            // floor.
            f.AddBall(Ball.Color.Blue, -460 + (i % 5) * 72, BoardFixture.FloorTop + 36 + (i / 5) * 72);
        }

        Assert.Equal(20, f.Board.CountInPlay());
        f.Host.Host.StepSeconds(4);
        Assert.Equal(21, f.Board.CountInPlay());
        Assert.Single(f.Board.GetColoredBalls(Ball.Color.Red));
    }

    [Fact]
    public void Decisions_keep_seventy_five_ms_apart_and_a_refused_request_is_not_retried()
    {
        using var f = new BoardFixture(emitters: BoardFixture.Emitter("A", -300, 200, RedOnly));
        f.Start();
        f.Host.Host.StepSeconds(1.2);
        var emitter = Assert.Single(f.Board.emitters);

        // A stalled emitter keeps its pending item: every later request is refused.
        emitter.Enabled = false;
        f.Host.Host.Step();
        var stamps = new List<double>();
        var asked = 0;
        // 60 steps of 10 ms make 600 ms. A decision falls on the first step at or past 75 ms, so
        // every 80 ms, which gives 7 or 8 of them. The stamp moves even when the emitter refuses,
        // so a refusal costs a whole interval.
        for (var i = 0; i < 60; i++)
        {
            var before = f.Board.EmitDateTime;
            f.Host.Host.Step(0.01);
            if (f.Board.EmitDateTime != before)
            {
                stamps.Add(f.Board.EmitDateTime);
                asked++;
            }
        }

        Assert.InRange(asked, 7, 8);
        Assert.All(stamps.Zip(stamps.Skip(1)), p => Assert.True(p.Second - p.First >= GameContainer.EmitIntervalMs - 1e-9));
        Assert.Equal(1, emitter.number);
    }

    [Fact]
    public void A_lone_emitter_without_weight_is_still_asked_and_drops_nothing()
    {
        using var f = new BoardFixture(emitters: BoardFixture.Emitter("A", 300, 200, NoWeight));
        f.Start();
        f.Host.Host.StepSeconds(2);
        Assert.Equal(0, f.Board.CountInPlay());
        // The line comes once, however many decisions the 2 seconds hold.
        Assert.Single(f.Logs.Lines, l => l.Message.Contains("has no weight", StringComparison.Ordinal));
    }

    [Fact]
    public void Among_weightless_emitters_the_last_listed_is_asked()
    {
        using var f = new BoardFixture(emitters: BoardFixture.Emitter("A", -300, 200, NoWeight) + ", " + BoardFixture.Emitter("B", 300, 200, NoWeight));
        f.Start();
        f.Host.Host.StepSeconds(1.1);
        Assert.Equal(2, f.Board.emitters.Count);
        foreach (var e in f.Board.emitters)
        {
            e.Enabled = false;
        }

        f.Host.Host.StepSeconds(0.2);
        // With a total weight of 0 the weighted choice falls to the last index, here B, while A
        // keeps 0 pending.
        Assert.Equal(new[] { 0, 1 }, f.Board.emitters.Select(e => e.number));
    }

    [Fact]
    public void An_emitter_drops_on_its_top_edge_at_whole_offsets_within_its_width()
    {
        using var f = new BoardFixture(emitters: BoardFixture.Emitter("A", 300, 200, RedOnly), maxBalls: 1000);
        var emitter = StalledEmitter(f);
        var offsets = new HashSet<float>();
        for (var i = 0; i < 300; i++)
        {
            emitter.number = 1;
            // GetColoredBalls hands out the board's own collection, so clearing it here leaves
            // just the ball of this drop to be counted.
            f.Board.GetColoredBalls(Ball.Color.Red).Clear();
            Drop(emitter, f);
            var reds = f.Board.GetColoredBalls(Ball.Color.Red);
            Assert.True(reds.Count == 1, $"drop {i} made {reds.Count} balls; number {emitter.number}; " + string.Join(" | ", f.Logs.Lines.TakeLast(5).Select(l => l.Message)));
            var ball = reds.Single();
            var p = ball.Transform.LocalPosition;
            offsets.Add(p.X - emitter.point.X);
            Assert.Equal(emitter.point.Y + 20, p.Y);
            com.brenmoor.Common.SceneObjectHelper.Destroy(ball.GameObject);
        }

        // A width of 200 gives 200 whole offsets, -100 to 99; the right edge at 100 is left out.
        Assert.All(offsets, x => Assert.True(x == MathF.Floor(x) && x >= -100 && x <= 99, $"offset {x}"));
        Assert.Contains(-100f, offsets);
        Assert.Contains(99f, offsets);
    }

    [Fact]
    public void A_request_asks_for_at_most_four_and_a_pending_one_refuses_the_next()
    {
        using var f = new BoardFixture(emitters: BoardFixture.Emitter("A", 300, 200, RedOnly), maxBalls: 1000);
        var emitter = StalledEmitter(f);
        // Clears what the board may have left pending, which would make Emit refuse.
        emitter.number = 0;
        Assert.True(emitter.Emit(7));
        Assert.Equal(4, emitter.number);
        Assert.False(emitter.Emit(1));

        // Four balls in one frame, left to right from the random start, wrapping at the right edge.
        var before = f.Board.GetColoredBalls(Ball.Color.Red).ToHashSet();
        Drop(emitter, f);
        var dropped = f.Board.GetColoredBalls(Ball.Color.Red).Except(before).Select(b => b.Transform.LocalPosition - new System.Numerics.Vector3(emitter.point, 0)).ToList();
        Assert.Equal(4, dropped.Count);
        Assert.All(dropped, p => Assert.InRange(p.X, -100, 99.999f));
        Assert.Equal(0, emitter.number);
    }

    /// <summary>The tray's one emitter once it runs, stopped from dropping by itself.</summary>
    private static Emitter StalledEmitter(BoardFixture f)
    {
        f.Start();
        f.Host.Host.StepSeconds(1.1);
        var emitter = Assert.Single(f.Board.emitters);
        emitter.Enabled = false;
        return emitter;
    }

    /// <summary>Lets the stalled emitter run one frame step: it drops what is pending.</summary>
    private static void Drop(Emitter emitter, BoardFixture f)
    {
        // Enabled for a single step, so the drop belongs to that step alone.
        emitter.Enabled = true;
        f.Host.Host.Step();
        emitter.Enabled = false;
    }
}
