using System.Collections;

namespace com.brenmoor.Common;

/// <summary>Rows that name their predecessor; <see cref="DataManager.GetOrderedIdsByPreKey{T}"/> chains them.</summary>
public interface IPreOrdered<T>
{
    T Current { get; }

    T Pre { get; }
}

/// <summary>
/// The in-memory store of every game table: per row class a table of rows by id, always in ascending id order.
/// Filled once at start by the table loader, read-only afterwards. Lookups never throw: an absent table, id or
/// position is logged and answered with null, 0, -1, false or an empty result.
/// </summary>
public sealed partial class DataManager
{
    private readonly Dictionary<Type, SortedList<int, IData>> _loadedDatas;
    private (Type? Type, List<int> Ids) _tempTemplateIds = (null, []);

    public DataManager()
    {
        _loadedDatas = new Dictionary<Type, SortedList<int, IData>>(TableLoader.AllTableNames.Count);
    }

    /// <summary>Cleared just before a table file is loaded and set by the loader when it ends, also after a failure.</summary>
    public bool IsRegisterComplete { get; set; }

    /// <summary>The store itself, filled by <see cref="TableLoader"/>: tables enumerate in the order they were stored.</summary>
    internal Dictionary<Type, SortedList<int, IData>> LoadedDatas => _loadedDatas;

    /// <summary>Empties the store before a new start-up load.</summary>
    public void ClearTables()
    {
        _loadedDatas.Clear();
        _tempTemplateIds = (null, []);
    }

    /// <summary>The table of a row class, ids ascending; null (and "找不到表格" + type) when it was never stored.</summary>
    public IReadOnlyDictionary<int, IData>? GetTable(Type type) => FindTable(type);

    public IReadOnlyDictionary<int, IData>? GetTable<T>()
        where T : TableTemplateBase => FindTable(typeof(T));

    public int GetTableRowCount(Type type) => FindTable(type)?.Count ?? 0;

    public int GetTableRowCount<T>()
        where T : TableTemplateBase => GetTableRowCount(typeof(T));

    /// <summary>The ids in ascending order (read-only); null when the table is absent.</summary>
    public IList<int>? GetTableIds(Type type) => FindTable(type)?.Keys;

    public IList<int>? GetTableIds<T>()
        where T : TableTemplateBase => GetTableIds(typeof(T));

    public T? GetTableData<T>(int id)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        if (table == null || !table.TryGetValue(id, out var row))
        {
            LogManager.LogError("表格", typeof(T).FullName, "中找不到Id", id);
            return null;
        }

        return row as T;
    }

    public ITableTemplateBase? GetTableData(Type type, int id)
    {
        var table = FindTable(type);
        if (table == null || !table.TryGetValue(id, out var row))
        {
            LogManager.LogError("表格", type.FullName, "中找不到Id", id);
            return null;
        }

        return row as ITableTemplateBase;
    }

    public bool IsTableContainsRow<T>(int id)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        if (table == null)
        {
            LogManager.LogError("表格没有加载", typeof(T).FullName);
            return false;
        }

        return table.ContainsKey(id);
    }

    /// <summary>The row at a 0-based position in ascending id order.</summary>
    public T? GetTableDataByLine<T>(int lineIndex)
        where T : TableTemplateBase => GetTableDataByLine(typeof(T), lineIndex) as T;

    public TableTemplateBase? GetTableDataByLine(Type type, int lineIndex)
    {
        var table = FindTable(type);
        if (table != null)
        {
            var ids = GenerateIds(type, table);
            if (lineIndex >= 0 && lineIndex < ids.Count && table.TryGetValue(ids[lineIndex], out var row))
            {
                return row as TableTemplateBase;
            }
        }

        LogManager.LogError("表格", type.FullName, "中找不到第", lineIndex, "行");
        return null;
    }

    /// <summary>The ids of the table in ascending order, kept for the position lookups of the one type last asked.</summary>
    public List<int>? GenerateTempTemplateIds(Type type)
    {
        var table = FindTable(type);
        if (table == null)
        {
            LogManager.LogError("表格", type.FullName, "找不到");
            return null;
        }

        return GenerateIds(type, table);
    }

    public T? GetTableFirstData<T>()
        where T : TableTemplateBase => GetTableDataByLine<T>(0);

    public T? GetTableLastData<T>()
        where T : TableTemplateBase => GetTableDataByLine<T>(GetTableRowCount<T>() - 1);

    /// <summary>
    /// Visits the rows of T in ascending id order: checkStop true ends the walk before action is called for that
    /// row. A row of another class logs type + "表格定义错误" and is passed over. Exceptions reach the caller.
    /// </summary>
    public void TableTemplatesForeach<T>(Action<T>? action, Func<T, bool>? checkStop = null)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        if (table == null)
        {
            return;
        }

        foreach (var row in table.Values)
        {
            if (row is T typed)
            {
                if (checkStop != null && checkStop(typed))
                {
                    return;
                }

                action?.Invoke(typed);
            }
            else
            {
                LogManager.LogError(typeof(T).FullName, "表格定义错误");
            }
        }
    }

    public void TableTemplatesForeach(Type type, Action<ITableTemplateBase>? action, Func<ITableTemplateBase, bool>? checkStop = null)
    {
        var table = FindTable(type);
        if (table == null)
        {
            return;
        }

        foreach (var row in table.Values)
        {
            if (row is ITableTemplateBase typed)
            {
                if (checkStop != null && checkStop(typed))
                {
                    return;
                }

                action?.Invoke(typed);
            }
            else
            {
                LogManager.LogError(type.FullName, "表格定义错误");
            }
        }
    }

    /// <summary>
    /// A routine of one step that walks the rows like <see cref="TableTemplatesForeach{T}(Action{T}?, Func{T, bool}?)"/>
    /// and starts, on the entrance root, the routine the factory makes for each visited row; it does not wait for them.
    /// </summary>
    public IEnumerator TableTemplatesForeachAsync<T>(Func<T, IEnumerator> routineFactory, Func<T, bool>? checkStop = null)
        where T : TableTemplateBase
    {
        TableTemplatesForeach<T>(row => ContextEntranceUtils.StaticStartRoutine(routineFactory(row)), checkStop);
        yield break;
    }

    /// <summary>Position of the id in ascending id order; -1 when the table is absent or lacks the id.</summary>
    public int GetTableLine<T>(int id)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        return table == null ? -1 : table.IndexOfKey(id);
    }

    /// <summary>The row before the id's row; null with "中找不到Id" when the id is absent or first.</summary>
    public T? GetPreTableData<T>(int id)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        var at = table?.IndexOfKey(id) ?? -1;
        if (table == null || at <= 0)
        {
            LogManager.LogError("表格", typeof(T).FullName, "中找不到Id", id);
            return null;
        }

        return table.GetValueAtIndex(at - 1) as T;
    }

    /// <summary>The row after the id's row; null without a message when the id is absent or last.</summary>
    public T? GetPostTableData<T>(int id)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        var at = table?.IndexOfKey(id) ?? -1;
        if (table == null || at < 0 || at + 1 >= table.Count)
        {
            return null;
        }

        return table.GetValueAtIndex(at + 1) as T;
    }

    /// <summary>All rows from the first up to and including the id's row.</summary>
    public List<T>? GetTablePreDatas<T>(int id)
        where T : TableTemplateBase
    {
        var table = FindTable(typeof(T));
        var at = table?.IndexOfKey(id) ?? -1;
        if (table == null || at < 0)
        {
            LogManager.LogError("表格", typeof(T).FullName, "中找不到Id", id);
            return null;
        }

        var list = new List<T>(at + 1);
        for (var i = 0; i <= at; i++)
        {
            if (table.GetValueAtIndex(i) is T row)
            {
                list.Add(row);
            }
        }

        return list;
    }

    public List<int> FindTableIds<T>(Func<T, bool> predicate)
        where T : TableTemplateBase
    {
        var ids = new List<int>();
        TableTemplatesForeach<T>(row =>
        {
            if (predicate(row))
            {
                ids.Add(row.TemplateId);
            }
        });
        return ids;
    }

    public int FindFirstTableId<T>(Func<T, bool> predicate)
        where T : TableTemplateBase
    {
        var found = -1;
        TableTemplatesForeach<T>(null, row =>
        {
            if (!predicate(row))
            {
                return false;
            }

            found = row.TemplateId;
            return true;
        });
        return found;
    }

    /// <summary>
    /// Chains of ids by predecessor: a row whose Pre is no id of the table starts a chain; each Pre links to the
    /// first row that names it (later claimants log "dictionaryHelper exit key : " + Pre). Null when no chain starts.
    /// </summary>
    public List<List<int>>? GetOrderedIdsByPreKey<T>()
        where T : TableTemplateBase, IPreOrdered<int>
    {
        var table = FindTable(typeof(T));
        var heads = new List<int>();
        var links = new Dictionary<int, int>();
        TableTemplatesForeach<T>(row =>
        {
            if (table == null || !table.ContainsKey(row.Pre))
            {
                heads.Add(row.Current);
            }
            else if (!links.TryAdd(row.Pre, row.Current))
            {
                LogManager.LogError("dictionaryHelper exit key : ", row.Pre);
            }
        });

        if (heads.Count == 0)
        {
            return null;
        }

        var chains = new List<List<int>>(heads.Count);
        foreach (var head in heads)
        {
            var chain = new List<int> { head };
            var seen = new HashSet<int> { head };

            // A loop in the links would never end: the chain stops where a value comes round again.
            while (links.TryGetValue(chain[^1], out var next) && seen.Add(next))
            {
                chain.Add(next);
            }

            chains.Add(chain);
        }

        return chains;
    }

    private SortedList<int, IData>? FindTable(Type type)
    {
        if (_loadedDatas.TryGetValue(type, out var table))
        {
            return table;
        }

        LogManager.LogError("找不到表格", type.FullName);
        return null;
    }

    private List<int> GenerateIds(Type type, SortedList<int, IData> table)
    {
        if (_tempTemplateIds.Type != type)
        {
            var ids = _tempTemplateIds.Ids;
            ids.Clear();
            ids.AddRange(table.Keys);
            _tempTemplateIds = (type, ids);
        }

        return _tempTemplateIds.Ids;
    }
}
