/*
 * Checks the ring lottery, in which a light runs around a set of cells and stops on a chosen one.
 * Ring builds a control with plain objects as cells, Init sets the cell count and the end
 * callback, and StartTurn begins a run that advances as the host steps frames. Init must succeed
 * before StartTurn can, and the tests read the lit cell, the step target and the callback's
 * results.
 */
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Xunit;

namespace Tarnwick.Game.Tests.MainLogic;

[Collection(UI.UICollection.Name)]
public sealed class LotteryControlTests
{
    private static LotteryControl Ring(MainScreenHost h, int cells)
    {
        var root = new GameObject("Lottery");
        root.Transform.SetParent(h.View.Transform, false);
        var control = root.AddComponent<LotteryControl>()!;
        control.Selects = Enumerable.Range(0, cells).Select(i =>
        {
            var cell = new GameObject("Cell" + i);
            cell.Transform.SetParent(root.Transform, false);
            return cell;
        }).ToArray();
        return control;
    }

    /// <summary>
    /// Gives -1 when no cell is lit, as during a blink or after the run has ended.
    /// </summary>
    private static int Lit(LotteryControl c) => Array.FindIndex(c.Selects, s => s.ActiveSelf);

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(7)]
    public void After_init_a_run_of_three_rounds_takes_32_plus_i_steps_and_rests_on_i_then_blinks_it_out(int i)
    {
        using var h = new MainScreenHost();
        var control = Ring(h, 8);
        var ended = new List<int>();
        Assert.True(control.Init(8, ended.Add));
        Assert.Equal(0, Lit(control));
        Assert.True(control.StartTurn(3, i));
        // With eight cells, 32 steps are four full turns from cell 0, so a target of 5 gives 37
        // steps and 37 mod 8 is 5.
        Assert.Equal(32 + i, control.LastMaxIndex);

        var positions = new HashSet<int>();
        for (var frame = 0; frame < 30; frame++)
        {
            h.UI.Host.Step();
            positions.Add(Lit(control));
        }

        // Frames without a lit cell add -1 to the set, so it is left out of the count; the
        // remaining eight show that the light visited the whole ring.
        Assert.Equal(8, positions.Count(p => p >= 0));
        h.Seconds(3f);
        Assert.False(control.Spinning);
        Assert.Equal([i], ended);
        Assert.Equal(i, control.CurrentIndex);
        Assert.All(control.Selects, s => Assert.False(s.ActiveSelf));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    public void An_index_outside_the_ring_starts_no_run(int index)
    {
        using var h = new MainScreenHost();
        var control = Ring(h, 8);
        control.Init(8, null);
        Assert.False(control.StartTurn(3, index));
        Assert.False(control.Spinning);
    }

    [Fact]
    public void A_ring_needs_a_cell_and_a_run_needs_a_ring()
    {
        using var h = new MainScreenHost();
        var control = Ring(h, 0);
        Assert.False(control.Init(0, null));
        Assert.False(control.StartTurn(3, 0));
        // A wheel that was never initialised refuses to start in the same way.
        Assert.False(new GameObject("Wheel").AddComponent<ZhuanPanControl>()!.StartTurn(3, 0, 0));
    }

    [Fact]
    public void A_second_start_during_a_run_only_changes_where_it_ends()
    {
        using var h = new MainScreenHost();
        var control = Ring(h, 8);
        var ended = new List<int>();
        control.Init(8, ended.Add);
        control.StartTurn(3, 2);
        h.UI.Host.Step(5);
        Assert.True(control.StartTurn(3, 5));
        // The step target stays at 32 + 2 from the first start, yet the run reports 5, and reports
        // it once.
        Assert.Equal(34, control.LastMaxIndex);
        h.Seconds(3f);
        Assert.Equal([5], ended);
    }

    [Fact]
    public void From_rest_on_cell_zero_a_run_to_zero_makes_whole_rounds()
    {
        using var h = new MainScreenHost();
        var control = Ring(h, 8);
        control.Init(8, null);
        control.StartTurn(2, 0);
        // A target equal to the resting cell adds no extra turn: two rounds of eight cells are 16
        // steps.
        Assert.Equal(16, control.LastMaxIndex);
        h.Seconds(2f);
        Assert.False(control.Spinning);
        Assert.Equal(0, control.CurrentIndex);
    }
}
