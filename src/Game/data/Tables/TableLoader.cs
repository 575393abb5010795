using System.Linq.Expressions;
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

    /// <summary>A definition for a row class with the usual one-argument constructor.</summary>
    public static TableDefine For(Type rowType)
    {
        var ctor = rowType.GetConstructor(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance, [typeof(int)])
                   ?? throw new ArgumentException(rowType.FullName + " has no (int lineIndex) constructor", nameof(rowType));
        var line = Expression.Parameter(typeof(int), "lineIndex");
        var create = Expression.Lambda<Func<int, TableTemplateBase>>(Expression.Convert(Expression.New(ctor, line), typeof(TableTemplateBase)), line);
        return new TableDefine(rowType, create.Compile());
    }
}

/// <summary>
/// Turns one unpacked table file into typed rows of the table store. Each table name of the definitions maps to
/// its row class; a table whose row class the store already holds (from a file read earlier) is passed over,
/// so the file read first wins table by table.
/// </summary>
public static class TableLoader
{
    /// <summary>The table names and the names of their row classes, letter case exact.</summary>
    private static readonly (string Table, string RowClass)[] s_TableNames =
    [
        ("animation", "TableTemplateAnimation"),
        ("audio", "TableTemplateAudio"),
        ("chat_emoji", "TableTemplateChatEmoji"),
        ("client_guangbo", "TableTemplateClientGuangbo"),
        ("effect", "TableTemplateEffect"),
        ("loading", "TableTemplateLoading"),
        ("loading_text", "TableTemplateLoadingText"),
        ("message_box", "TableTemplateMessageBox"),
        ("model", "TableTemplateModel"),
        ("model_audio", "TableTemplateModelAudio"),
        ("question_level", "TableTemplateQuestionLevel"),
        ("level_indexes", "TableTemplateLevelIndexes"),
        ("scene", "TableTemplateScene"),
        ("sprite", "TableTemplateSprite"),
        ("text_dict", "TableTemplateTextDict"),
        ("voice", "TableTemplateVoice"),
        ("LV_EXP", "TableTemplateLevel"),
        ("LV_Subject", "TableTemplateTheme"),
        ("wrong_text_dict", "TableTemplateWrongTextDict"),
        ("withdrawal", "TableTemplateWithdrawal"),
        ("channel", "TableTemplateChannel"),
        ("chiji", "TableTemplateChiji"),
        ("function", "TableTemplateFunction"),
        ("language", "TableTemplateLanguage"),
        ("item", "TableTemplateItem"),
        ("zhuan_pan", "TableTemplateZhuanPan"),
        ("phone_sign", "TableTemplatePhoneSign"),
        ("phone_draw_show", "TableTemplatePhoneDrawShow"),
        ("sevenday", "TableTemplateSevenday"),
    ];

    private static readonly Lazy<IReadOnlyDictionary<string, TableDefine>> s_TableDefines = new(BuildDefines);

    /// <summary>Names of packed tables found without a row class, each reported once per process.</summary>
    private static readonly HashSet<string> s_ReportedUndefined = new(StringComparer.Ordinal);

    /// <summary>Every table name the loader knows; the store sizes itself by their count.</summary>
    public static IReadOnlyList<string> AllTableNames { get; } = s_TableNames.Select(t => t.Table).ToArray();

    /// <summary>The definitions in force: each known table name whose row class is part of the game.</summary>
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
        // Row classes are found by name among the game's own types, so a table counts as defined once its
        // row class is part of the game.
        Type?[] types;
        try
        {
            types = typeof(TableLoader).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        var rowTypes = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (type != null && !type.IsAbstract && !type.IsGenericTypeDefinition && typeof(TableTemplateBase).IsAssignableFrom(type))
            {
                rowTypes.TryAdd(type.Name, type);
            }
        }

        var defines = new Dictionary<string, TableDefine>(s_TableNames.Length, StringComparer.Ordinal);
        foreach (var (table, rowClass) in s_TableNames)
        {
            if (!rowTypes.TryGetValue(rowClass, out var type))
            {
                continue;
            }

            try
            {
                defines.Add(table, TableDefine.For(type));
            }
            catch (ArgumentException e)
            {
                LogManager.LogError("table ", table, ": ", e.Message);
            }
        }

        return defines;
    }
}
