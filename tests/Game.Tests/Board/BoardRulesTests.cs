/*
 * Calls the board's static functions on fixed inputs and checks the result at and around each
 * threshold, so a moved boundary or a flipped comparison shows up. No board is built; the only
 * state set is the static WeightUtils.random, which the tests that draw seed themselves first.
 */
using Xunit;
using System.Numerics;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The board's arithmetic: weighted choice, the link and glass distances, booster levels, the interstitial rule.</summary>
public sealed class BoardRulesTests
{
    /// <summary>
    /// A draw r takes the first entry with a cumulative weight of at least r. In { 1, 0, 3 } a draw
    /// of 2 passes 1 and 0 and stops at 3, so a zero entry is not hit by a draw of 1 or more.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(3, 2)]
    public void A_draw_lands_on_the_first_cumulative_weight_that_reaches_it(int r, int index) =>
        Assert.Equal(index, WeightUtils.Pick(r, new[] { 1, 0, 3 }));

    [Fact]
    public void Cumulative_weights_skip_zero_entries_and_an_empty_or_weightless_list_picks_its_last_index()
    {
        WeightUtils.Compute(new[] { 1, 0, 2 }, out var total, out var weights);
        Assert.Equal(3, total);
        Assert.Equal(new[] { 1, 0, 3 }, weights);

        WeightUtils.random = new RandomSource(1);
        Assert.Equal(-1, WeightUtils.Random(0, Array.Empty<int>()));
        Assert.Equal(2, WeightUtils.Random(0, new[] { 0, 0, 0 }));
    }

    [Fact]
    public void Picks_follow_the_weights()
    {
        WeightUtils.random = new RandomSource(9);
        // The weights 1, 0, 3 become a total of 4 and the list 1, 0, 4, so index 0 should get a
        // quarter of the 4000 draws, about 1000; the check allows 150 either way.
        WeightUtils.Compute(new[] { 1, 0, 3 }, out var total, out var weights);
        var counts = new int[3];
        for (var i = 0; i < 4000; i++)
        {
            counts[WeightUtils.Random(total, weights)]++;
        }

        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[0], 850, 1150);
    }

    /// <summary>
    /// The limit is exclusive: 86.4, which is 72 * 1.2, no longer joins.
    /// </summary>
    [Theory]
    [InlineData(86.39f, true)]
    [InlineData(86.4000015f, false)]
    [InlineData(72f, true)]
    public void Balls_join_up_to_a_single_precision_distance_below_eighty_six_point_four(float distance, bool joined) =>
        Assert.Equal(joined, GameContainer.Linked(new Vector3(10, 20, 0), new Vector3(10 + distance, 20, 0)));

    [Fact]
    public void Glass_is_next_to_a_ball_up_to_its_half_diagonal_plus_a_radius_with_a_fifth_more_inclusive()
    {
        // For a 72 by 72 glass this is (50.9 + 36) * 1.2, about 104.3.
        var reach = (Math.Sqrt(72.0 * 72 + 72 * 72) / 2 + 36) * 1.2;
        Assert.True(GameContainer.NextToGlass(Vector3.Zero, new Vector3((float)reach - 0.001f, 0, 0), 72, 72));
        Assert.False(GameContainer.NextToGlass(Vector3.Zero, new Vector3((float)reach + 0.01f, 0, 0), 72, 72));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 2)]
    [InlineData(7, 2)]
    [InlineData(8, 3)]
    [InlineData(30, 3)]
    public void Group_size_sets_the_booster_level(int size, int level) => Assert.Equal(level, GameContainer.BoosterLevel(size));

    [Theory]
    [InlineData(4, "stageUp<=18")]
    [InlineData(19, "stageUp<=18")]
    [InlineData(21, "stageUp>18")]
    [InlineData(5, null)]
    [InlineData(20, null)]
    [InlineData(2, null)]
    public void An_interstitial_follows_the_stage_reached(int stage, string? reason) => Assert.Equal(reason, GameContainer.StageUpAdReason(stage));
}
