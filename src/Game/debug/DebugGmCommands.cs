namespace com.brenmoor.Common;

/// <summary>
/// The command grid of the debug window: developer commands inherited from the earlier battle game, each a
/// label, the keyword sent for it and the names of its parameter fields, in the grid's order. The first entry
/// once carried a server access code; it keeps its label, and its keyword is empty.
/// </summary>
internal static class DebugGmCommands
{
    public const int MaxGMShowCountPerLine = 6;
    public const int MaxGMCmdParamCount = 5;

    public readonly record struct Entry(string Label, string Keyword, IReadOnlyList<string> Params);

    public static readonly IReadOnlyList<Entry> s_GMCmds =
    [
        new("开GM权限", "", []),
        new("给物品", "givematter", ["id", "数量"]),
        new("给军团经验", "givejuntuanexp", ["经验值"]),
        new("给威望", "giveweiwang", ["数量"]),
        new("给所有货币", "giveallresource", ["数量"]),
        new("给玩家经验", "givehumanexp", ["经验值"]),
        new("给玩家经验到加阵营", "givehumanexp", []),
        new("给积分", "givetankdrawpoint", ["类型", "数量"]),
        new("给耐力", "givenaili", ["数量"]),
        new("加入阵营", "joinzhenying", ["阵营ID"]),
        new("给涂装", "givetuzhuang", ["ID"]),
        new("开启副本", "stagepass", []),
        new("清空非坦克背包", "clearbag", []),
        new("导出假战斗", "pellomardi", []),
        new("看战力", "kanzhanli", []),
        new("切场景", "changescene", ["场景名"]),
        new("切特效", "changEffect", ["特效名"]),
    ];

    /// <summary>The grid's labels in order.</summary>
    public static readonly string[] s_GMCommandNames = s_GMCmds.Select(static e => e.Label).ToArray();

    /// <summary>Every label and parameter name, for the debug face.</summary>
    public static IEnumerable<string> Texts => s_GMCmds.SelectMany(static e => e.Params.Prepend(e.Label));
}
