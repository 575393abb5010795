using System.Reflection;
using com.brenmoor.DataPacker;

namespace com.brenmoor.Common;

/// <summary>How the loader makes the rows of one table: the row class and its (line index) constructor.</summary>
public sealed class TableDefine
{
    public TableDefine(Type rowType, Func<int, TableTemplateBase> create)
    {
        RowType = rowType;
        Create = create;
    }

    public Type RowType { get; }

    public Func<int, TableTemplateBase> Create { get; }

    /// <summary>A definition whose rows are made by a constructor call written out: nothing is compiled at run time.</summary>
    public static TableDefine Of<T>(Func<int, T> create)
        where T : TableTemplateBase => new(typeof(T), create);

    /// <summary>A definition for a row class with the usual one-argument constructor, found by reflection.</summary>
    public static TableDefine For(Type rowType)
    {
        var ctor = rowType.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)])
                   ?? throw new ArgumentException(rowType.FullName + " has no (int lineIndex) constructor", nameof(rowType));
        return new TableDefine(rowType, line =>
        {
            try
            {
                return (TableTemplateBase)ctor.Invoke([line]);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // The constructor's own exception, as a direct call would throw it.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e.InnerException);
                throw;
            }
        });
    }
}

/// <summary>
/// Turns one unpacked table file into typed rows of the table store. Each table name of the definitions maps to
/// its row class; a table whose row class the store already holds (from a file read earlier) is passed over,
/// so the file read first wins table by table.
/// </summary>
public static class TableLoader
{
    /// <summary>The table names, letter case exact, and how their rows are made.</summary>
    private static readonly (string Table, TableDefine Define)[] s_Tables =
    [
        ("animation", TableDefine.Of(static line => new TableTemplateAnimation(line))),
        ("audio", TableDefine.Of(static line => new TableTemplateAudio(line))),
        ("chat_emoji", TableDefine.Of(static line => new TableTemplateChatEmoji(line))),
        ("client_guangbo", TableDefine.Of(static line => new TableTemplateClientGuangbo(line))),
        ("effect", TableDefine.Of(static line => new TableTemplateEffect(line))),
        ("loading", TableDefine.Of(static line => new TableTemplateLoading(line))),
        ("loading_text", TableDefine.Of(static line => new TableTemplateLoadingText(line))),
        ("message_box", TableDefine.Of(static line => new TableTemplateMessageBox(line))),
        ("model", TableDefine.Of(static line => new TableTemplateModel(line))),
        ("model_audio", TableDefine.Of(static line => new TableTemplateModelAudio(line))),
        ("question_level", TableDefine.Of(static line => new TableTemplateQuestionLevel(line))),
        ("level_indexes", TableDefine.Of(static line => new TableTemplateLevelIndexes(line))),
        ("scene", TableDefine.Of(static line => new TableTemplateScene(line))),
        ("sprite", TableDefine.Of(static line => new TableTemplateSprite(line))),
        ("text_dict", TableDefine.Of(static line => new TableTemplateTextDict(line))),
        ("voice", TableDefine.Of(static line => new TableTemplateVoice(line))),
        ("LV_EXP", TableDefine.Of(static line => new TableTemplateLevel(line))),
        ("LV_Subject", TableDefine.Of(static line => new TableTemplateTheme(line))),
        ("wrong_text_dict", TableDefine.Of(static line => new TableTemplateWrongTextDict(line))),
        ("withdrawal", TableDefine.Of(static line => new TableTemplateWithdrawal(line))),
        ("channel", TableDefine.Of(static line => new TableTemplateChannel(line))),
        ("chiji", TableDefine.Of(static line => new TableTemplateChiji(line))),
        ("function", TableDefine.Of(static line => new TableTemplateFunction(line))),
        ("language", TableDefine.Of(static line => new TableTemplateLanguage(line))),
        ("item", TableDefine.Of(static line => new TableTemplateItem(line))),
        ("zhuan_pan", TableDefine.Of(static line => new TableTemplateZhuanPan(line))),
        ("phone_sign", TableDefine.Of(static line => new TableTemplatePhoneSign(line))),
        ("phone_draw_show", TableDefine.Of(static line => new TableTemplatePhoneDrawShow(line))),
        ("sevenday", TableDefine.Of(static line => new TableTemplateSevenday(line))),
    ];

    private static readonly Lazy<IReadOnlyDictionary<string, TableDefine>> s_TableDefines = new(BuildDefines);

    /// <summary>Names of packed tables found without a row class, each reported once per process.</summary>
    private static readonly HashSet<string> s_ReportedUndefined = new(StringComparer.Ordinal);

    /// <summary>Every table name the loader knows; the store sizes itself by their count.</summary>
    public static IReadOnlyList<string> AllTableNames { get; } = s_Tables.Select(t => t.Table).ToArray();

    /// <summary>The definitions in force: each known table name and its row class.</summary>
    public static IReadOnlyDictionary<string, TableDefine> TableDefines => s_TableDefines.Value;

    /// <summary>The row class of a table name; an error line "find table error" and null for an unknown name.</summary>
    public static Type? TableTemplate(string name)
    {
        if (TableDefines.TryGetValue(name, out var define))
        {
            return define.RowType;
        }

        LogManager.LogError("find table error");
        return null;
    }

    /// <summary>Loads one file into the store with the game's table definitions. See the other overload.</summary>
    public static bool LoadTables(TableUnPacker? tableUnPacker, DataManager dataManager) =>
        LoadTables(tableUnPacker, dataManager, TableDefines);

    /// <summary>
    /// Unpacks the file and stores each table it holds whose name is defined and whose row class is not yet in
    /// the store. Rows of the wrong width, rows that cannot be made and duplicate ids are logged and dropped (the
    /// first row of an id stays); a table without rows is logged and not stored. The store's completion flag is
    /// set at the end, also after a failure. Returns false when the file could not be read to its end: the
    /// tables stored before the failure stay, the rest of the file is not read.
    /// </summary>
    public static bool LoadTables(TableUnPacker? tableUnPacker, DataManager dataManager, IReadOnlyDictionary<string, TableDefine> defines)
    {
        LogManager.Log("Begin Load Tables");
        if (tableUnPacker == null)
        {
            return false;
        }

        var loadedTables = dataManager.LoadedDatas;
        try
        {
            tableUnPacker.UnpackAll();
            for (var i = 0; i < tableUnPacker.TableNames.Count; i++)
            {
                var name = tableUnPacker.TableNames[i];
                if (!defines.TryGetValue(name, out var define))
                {
                    ReportUndefined(name, tableUnPacker.FileName);
                    continue;
                }

                if (loadedTables.ContainsKey(define.RowType))
                {
                    continue;
                }

                var serializer = new TableSerializer(name, tableUnPacker.TableContents[i], tableUnPacker.StringCache);
                if (serializer.RowCount <= 0)
                {
                    LogManager.LogError(name, ": invalid row count [", serializer.RowCount, "]");
                    continue;
                }

                var rows = new Dictionary<int, IData>(serializer.RowCount);
                for (var line = 0; line < serializer.RowCount; line++)
                {
                    if (!serializer.CheckRow(line))
                    {
                        continue;
                    }

                    TableTemplateBase row;
                    try
                    {
                        row = define.Create(line);
                    }
                    catch (Exception e)
                    {
                        LogManager.LogException(e.GetType().Name, ": ", e.Message);
                        LogManager.LogError("没有注册表格", name);
                        continue;
                    }

                    row.MapData(serializer);
                    if (!rows.TryAdd(row.TemplateId, row))
                    {
                        LogManager.LogError("表格存在相同Id table :", name, "  Id: ", row.TemplateId);
                    }
                }

                loadedTables.Add(define.RowType, new SortedList<int, IData>(rows));
            }
        }
        catch (Exception e)
        {
            dataManager.IsRegisterComplete = true;
            var file = tableUnPacker.FileName;
            LogManager.LogError(e.Message.StartsWith(file, StringComparison.Ordinal) ? "" : file + ": ", e.GetType().Name, ": ", e.Message);
            return false;
        }

        dataManager.IsRegisterComplete = true;
        return true;
    }

    private static void ReportUndefined(string name, string file)
    {
        bool first;
        lock (s_ReportedUndefined)
        {
            first = s_ReportedUndefined.Add(name);
        }

        if (first)
        {
            LogManager.LogWarning("table \"", name, "\" in ", file, " has no row class: its rows are not stored");
        }
    }

    private static IReadOnlyDictionary<string, TableDefine> BuildDefines()
    {
        var defines = new Dictionary<string, TableDefine>(s_Tables.Length, StringComparer.Ordinal);
        foreach (var (table, define) in s_Tables)
        {
            defines.Add(table, define);
        }

        return defines;
    }
}
