namespace com.brenmoor.Common;

/// <summary>
/// The stage and level arithmetic of the level select and the role handbook, over the <c>Level</c> column of
/// their rows in id order (each the last level of a stage, or the stage a role unlocks at).
/// </summary>
public static class QuizStageRules
{
    /// <summary>Stage entries of a page.</summary>
    public const int EntriesPerPage = 4;

    /// <summary>The id of the last row whose level is at most <paramref name="maxLevel"/>; 1 when none is.</summary>
    public static int OpenStages(IReadOnlyList<int> levels, int maxLevel)
    {
        var open = 1;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] <= maxLevel)
            {
                open = i + 1;
            }
        }

        return open;
    }

    /// <summary>
    /// The handbook's entries: the open roles, never more than there are role rows (none with an empty table,
    /// where the stage rule's floor of 1 would list a row that does not exist).
    /// </summary>
    public static int HandbookEntries(IReadOnlyList<int> roleLevels, int maxLevel) =>
        roleLevels.Count == 0 ? 0 : Math.Min(OpenStages(roleLevels, maxLevel), roleLevels.Count);

    /// <summary>Pages of the stage list: the open stages and the one closed entry after them, four a page.</summary>
    public static int Pages(int openStages) => (openStages + 1 + EntriesPerPage - 1) / EntriesPerPage;

    /// <summary>The list's normalised scroll position for a page (from 1); a single page stays at 0.</summary>
    public static float ScrollTarget(int page, int pages) => pages <= 1 ? 0f : Math.Clamp((page - 1) / (float)(pages - 1), 0f, 1f);

    /// <summary>The first and last level of the stage with row id <paramref name="id"/> (from 1).</summary>
    public static (int First, int Last) StageLevels(IReadOnlyList<int> levels, int id) =>
        (id >= 2 && id - 2 < levels.Count ? levels[id - 2] + 1 : 1, levels[id - 1]);

    /// <summary>Levels in a stage: its last level minus the previous stage's last level.</summary>
    public static int LevelCount(IReadOnlyList<int> levels, int id)
    {
        var (first, last) = StageLevels(levels, id);
        return last - first + 1;
    }

    /// <summary>A role unlocks once the player's stage has come to its level.</summary>
    public static bool RoleLocked(int roleLevel, int stage) => stage < roleLevel;

    /// <summary>The hint's confirm variants: skip with more than one gold, the video otherwise.</summary>
    public static (bool Skip, bool LookVideo) HintVariants(long gold) => (gold > 1, gold < 2);
}
