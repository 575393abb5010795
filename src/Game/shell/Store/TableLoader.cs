using com.brenmoor.DataPacker;

namespace com.brenmoor.shell.Store;

/// <summary>
/// Fills the shell's table store from a packed table file. It knows one table, the shell texts; the rows go in
/// as the game's loader puts them (a repeated id keeps its first row, with an error line).
/// </summary>
public static class TableLoader
{
    private static readonly Dictionary<string, Common.TableDefine> s_TableDefines = new(StringComparer.Ordinal)
    {
        ["shell_text_dict"] = Common.TableDefine.Of(static line => new TableTemplateShellTextDict(line)),
    };

    private static bool _isLoadAsync;

    public static IReadOnlyCollection<string> AllTableNames => s_TableDefines.Keys;

    /// <summary>Whether the last load was asked to be asynchronous (it always runs at once).</summary>
    public static bool IsLoadAsync => _isLoadAsync;

    /// <summary>Empties the store and loads the file; the store's completion flag is set when the load ends.</summary>
    public static bool LoadTables(TableUnPacker? tableUnPacker, Common.DataManager loadedTables, bool isAsync)
    {
        _isLoadAsync = isAsync;
        if (tableUnPacker == null)
        {
            Common.LogManager.Log("Begin Load Tables");
            return false;
        }

        loadedTables.ClearTables();
        return Common.TableLoader.LoadTables(tableUnPacker, loadedTables, s_TableDefines);
    }

    public static bool LoadTables(TableUnPacker? tableUnPacker, Common.DataManager loadedTables) => LoadTables(tableUnPacker, loadedTables, false);

    /// <summary>Every row's own post-import step, table by table.</summary>
    public static System.Collections.IEnumerator AllTablePostImportData(Common.DataManager loadedTables)
    {
        foreach (var table in loadedTables.LoadedDatas.Values)
        {
            foreach (var row in table.Values)
            {
                row.PostImportData();
            }
        }

        yield break;
    }
}
