using com.brenmoor.Common;
using com.brenmoor.DataPacker;
using Tarnwick.Game.Tests.Core;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Rows;

/// <summary>Tests that set the game's current table store, language or row indexes run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameTablesCollection
{
    public const string Name = "game tables";
}

/// <summary>
/// A table store of the game's own row classes, filled from packed files and finished the way start-up does:
/// every row's post-import step, the text dictionary, the sprite numbering. It is the current store, in the
/// start language, until disposed.
/// </summary>
public sealed class GameTables : IDisposable
{
    public GameTables(params PackedTable[] tables)
        : this([tables])
    {
    }

    public GameTables(IEnumerable<PackedTable[]> files)
    {
        TableRowIndexes.Clear();
        LanguageManager.SwitchLanguage(LanguageManager.StartLanguage);
        Store = new DataManager();
        _current = ProcessState.UseTables(Store);
        foreach (var file in files)
        {
            var bytes = PackedFileWriter.WriteTables(file, "Test.bytes");
            Assert.True(TableLoader.LoadTables(new TableUnPacker(new MemoryStream(bytes), "Test.bytes"), Store));
        }

        Finish(Store);
    }

    private readonly IDisposable _current;

    public DataManager Store { get; }

    /// <summary>The post-import pass of start-up over a filled store.</summary>
    public static void Finish(DataManager store)
    {
        foreach (var table in store.LoadedDatas.Values)
        {
            foreach (var row in table.Values)
            {
                row.PostImportData();
            }
        }

        store.TextDict.ReInit();
        TableTemplateSprite.CalcSpriteIndex(store);
    }

    /// <summary>A table of rows given cell by cell; the first row sets the width.</summary>
    public static PackedTable Table(string name, params string[][] rows) => new(name, rows[0].Length, rows);

    /// <summary>A text row: the id, the member name when given, then the text followed by "/" and each language's name.</summary>
    public static string[] TextRow(int id, string? enumName, string text)
    {
        var cells = new List<string> { id.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (enumName != null)
        {
            cells.Add(enumName);
        }

        for (var i = 0; i < LanguageManager.LanguageTypeCount; i++)
        {
            cells.Add(text + "/" + (LanguageType)i);
        }

        return [.. cells];
    }

    public void Dispose()
    {
        _current.Dispose();
        LanguageManager.SwitchLanguage(LanguageManager.StartLanguage);
        TableRowIndexes.Clear();
        TableTemplateSprite.SpriteNameIds.Clear();
    }
}
