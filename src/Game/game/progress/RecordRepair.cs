using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Puts a loaded progress record back into the ranges the game relies on, so that a damaged or hand-edited save
/// plays on: stage and level at least 1, tools, experience and stamina not negative, the prize-wheel charge 0 to 5,
/// and a theme that names a row of the theme table (the first theme otherwise).
/// </summary>
public static class RecordRepair
{
    public const int MaxTurntableCount = 5;

    /// <summary>Repairs the record in place; returns whether anything had to change.</summary>
    public static bool Repair(RoleSetting role, DataManager? tables)
    {
        var changed = false;
        changed |= AtLeast(ref role.Stage, 1);
        changed |= AtLeast(ref role.Level, 1);
        changed |= AtLeast(ref role.Exp, 0);
        changed |= AtLeast(ref role.LevelExp, 0);
        changed |= AtLeast(ref role.BombTool, 0);
        changed |= AtLeast(ref role.RandomTool, 0);
        changed |= AtLeast(ref role.TiLi, 0);
        changed |= AtLeast(ref role.ExtraTiLi, 0);
        changed |= AtLeast(ref role.TurntableCount, 0);
        if (role.TurntableCount > MaxTurntableCount)
        {
            role.TurntableCount = MaxTurntableCount;
            changed = true;
        }

        if (!ThemeIds.IsKnown(role.Theme, tables))
        {
            role.Theme = ThemeIds.Default;
            changed = true;
        }

        return changed;
    }

    private static bool AtLeast(ref int value, int min)
    {
        if (value >= min)
        {
            return false;
        }

        value = min;
        return true;
    }
}
