/*
 * Pins the stage arithmetic of QuizStageRules with plain numbers and no engine or fixture. One
 * table of stage end levels drives the tests for open stages, level ranges and level counts, while
 * the page, scroll, handbook, role and hint tests pass their own inputs. The cases sit on the
 * edges where a result changes: level 0, a single page, an empty role list, and 1 against 2 gold.
 */
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Entry;

public sealed class QuizStageRulesTests
{
    /// <summary>
    /// Holds the last level of each stage in rising order; a stage starts one past the entry before
    /// it, so stage 2 runs from 10 + 1 to 25, which is 15 levels.
    /// </summary>
    private static readonly int[] Stages = [10, 25, 40];

    /// <summary>
    /// A stage counts as open once maxLevel reaches its last level, with a minimum of one: 30
    /// reaches 10 and 25 but not 40 and gives 2, while 5 and 0 reach none and still give 1.
    /// </summary>
    [Theory]
    [InlineData(30, 2, 1)]
    [InlineData(5, 1, 1)]
    [InlineData(40, 3, 1)]
    [InlineData(0, 1, 1)]
    public void Open_stages_and_pages_follow_the_playable_levels(int maxLevel, int open, int pages)
    {
        Assert.Equal(open, QuizStageRules.OpenStages(Stages, maxLevel));
        Assert.Equal(pages, QuizStageRules.Pages(open));
    }

    [Fact]
    public void The_second_stage_lists_levels_11_to_25()
    {
        Assert.Equal((11, 25), QuizStageRules.StageLevels(Stages, 2));
        Assert.Equal(15, QuizStageRules.LevelCount(Stages, 2));
        Assert.Equal((1, 10), QuizStageRules.StageLevels(Stages, 1));
    }

    [Theory]
    [InlineData(1, 1, 0f)]
    [InlineData(1, 3, 0f)]
    [InlineData(2, 3, 0.5f)]
    [InlineData(3, 3, 1f)]
    public void A_single_page_scrolls_to_the_start_and_more_pages_spread_evenly(int page, int pages, float target)
    {
        var at = QuizStageRules.ScrollTarget(page, pages);
        // Spreading pages by (page - 1) / (pages - 1) would be 0 / 0 for a single page, which is
        // NaN for floats, so that case must come out as 0.
        Assert.False(float.IsNaN(at));
        Assert.Equal(target, at);
    }

    [Theory]
    [InlineData(new int[0], 100, 0)]
    [InlineData(new[] { 5, 9 }, 1, 1)]
    [InlineData(new[] { 5, 9 }, 9, 2)]
    public void The_handbook_lists_no_more_entries_than_role_rows(int[] roles, int maxLevel, int entries) =>
        Assert.Equal(entries, QuizStageRules.HandbookEntries(roles, maxLevel));

    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(6, 5, true)]
    public void A_role_at_the_players_stage_is_unlocked(int roleLevel, int stage, bool locked) =>
        Assert.Equal(locked, QuizStageRules.RoleLocked(roleLevel, stage));

    [Theory]
    [InlineData(0, false, true)]
    [InlineData(1, false, true)]
    [InlineData(2, true, false)]
    [InlineData(500, true, false)]
    public void Exactly_one_hint_variant_shows_for_any_gold(long gold, bool skip, bool video) =>
        Assert.Equal((skip, video), QuizStageRules.HintVariants(gold));
}
