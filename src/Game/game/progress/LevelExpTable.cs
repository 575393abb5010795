using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The experience each player level costs, read once from the level table and checked: ids 1 to N without gaps,
/// N of at least 2, and a positive cost from id 2 on (row 1 is the starting level and is never read). A table that
/// fails the check is logged and gives no level-ups at all, so a zero cost can never raise a level per credit.
/// </summary>
public sealed class LevelExpTable
{
    private readonly int[] _costs;

    private LevelExpTable(int[] costs, bool isValid)
    {
        _costs = costs;
        IsValid = isValid;
    }

    /// <summary>No rows: no level-ups.</summary>
    public static LevelExpTable Empty { get; } = new([], false);

    /// <summary>Whether the table passed the check; a failed table gives no level-ups.</summary>
    public bool IsValid { get; }

    /// <summary>Number of rows (N).</summary>
    public int Count => _costs.Length;

    /// <summary>Reads and checks the level table of the store; an error line names what is wrong.</summary>
    public static LevelExpTable Load(DataManager? tables)
    {
        var ids = tables?.GetTableIds<TableTemplateLevel>();
        if (tables == null || ids == null || ids.Count == 0)
        {
            LogManager.LogError("LV_EXP: the level table is missing; no level-ups");
            return Empty;
        }

        var sorted = ids.ToArray();
        Array.Sort(sorted);
        var costs = new int[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            if (sorted[i] != i + 1)
            {
                LogManager.LogError("LV_EXP: the level ids must run 1.." + sorted.Length + " without gaps, found " + sorted[i] + "; no level-ups");
                return new LevelExpTable(costs, false);
            }

            costs[i] = tables.GetTableData<TableTemplateLevel>(sorted[i])?.EXP ?? 0;
        }

        if (costs.Length < 2)
        {
            LogManager.LogError("LV_EXP: the level table needs at least two levels; no level-ups");
            return new LevelExpTable(costs, false);
        }

        for (var i = 1; i < costs.Length; i++)
        {
            if (costs[i] <= 0)
            {
                LogManager.LogError("LV_EXP: level " + (i + 1) + " costs " + costs[i] + ", costs must be above 0; no level-ups");
                return new LevelExpTable(costs, false);
            }
        }

        return new LevelExpTable(costs, true);
    }

    /// <summary>
    /// The experience needed to go up from <paramref name="level"/>: the cost of the row min(N, level + 1), so every
    /// level past the last row costs the last row. 0 when the table failed its check (no level-up happens then).
    /// </summary>
    public int CostFrom(int level)
    {
        if (!IsValid)
        {
            return 0;
        }

        var id = Math.Min(_costs.Length, Math.Max(1, level) + 1);
        return _costs[id - 1];
    }
}
