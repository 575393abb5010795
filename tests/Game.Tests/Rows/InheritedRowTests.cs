/*
 * Checks row classes whose reading goes beyond plain cells: sounds by kind, scene lookup, notice
 * and offer indexes, and names derived from ids. Tests of classes with a table build a GameTables,
 * which packs the cells, loads them and runs the post-import pass. Classes without a table go
 * through Row, which loads one row and runs no post-import step, so a test that needs the indexes
 * calls PostImportData itself. The indexes are static and outlive a test, so they are cleared
 * around their use and the class runs in the game tables collection.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Data;
using Xunit;
using static Tarnwick.Game.Tests.Rows.GameTables;

namespace Tarnwick.Game.Tests.Rows;

[Collection(GameTablesCollection.Name)]
public class InheritedRowTests
{
    [Fact]
    public void A_model_sound_of_an_empty_cell_is_none_and_an_undefined_kind_is_an_error_line()
    {
        // Nine sound cells follow the id. The first holds 3 for YiDong and the last holds 9 for
        // ShaChe, while the empty cell of KaiHuo must read as -1 and not as 0.
        using var tables = new GameTables(Table("model_audio", ["1", "3", "", "5", "", "", "", "", "", "9"]));
        var row = tables.Store.GetTableData<TableTemplateModelAudio>(1)!;
        // Opened after the tables are loaded, so the empty-log check below covers the sound
        // lookups and not the load.
        using var log = new LineCapture();

        Assert.Equal(3, row.GetAudioId(TableTemplateModelAudio.AudioType.YiDong));
        Assert.Equal(-1, row.GetAudioId(TableTemplateModelAudio.AudioType.KaiHuo));
        Assert.Equal(9, row.GetAudioId(TableTemplateModelAudio.AudioType.ShaChe));
        Assert.Empty(log.Errors);

        // 9 is one past the last sound cell and -1 one before the first. Both give the same -1 as
        // an empty cell, and only the error line tells them apart.
        Assert.Equal(-1, row.GetAudioId((TableTemplateModelAudio.AudioType)9));
        Assert.Equal(-1, row.GetAudioId((TableTemplateModelAudio.AudioType)(-1)));
        // Each line is cut to start at "Invalid", so a prefix added by the log does not matter. A
        // line without that word makes the slice throw and fails the test.
        Assert.Equal(["Invalid audio type 9", "Invalid audio type -1"], log.Errors.Select(e => e[(e.IndexOf("Invalid", StringComparison.Ordinal))..]));
    }

    [Theory]
    [InlineData(new[] { "Login", "Combat", "Combat" }, 11)]
    [InlineData(new[] { "Login", "Game" }, -1)]
    public void The_first_combat_scene_is_found_by_row_position(string[] types, int expected)
    {
        // Ids start at 10, so an id cannot be mistaken for a position: with Login, Combat, Combat
        // the match is at position 1 and the result is its id, 11. The later Combat row, 12, is
        // passed over, and with no Combat row the result is -1.
        var rows = types.Select((t, i) => new[] { (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "S" + i, "", t, "Noon", "BGM", "", "", "", "" }).ToArray();
        using var tables = new GameTables(Table("scene", rows));

        Assert.Equal((SceneId)expected, TableTemplateScene.GetFirstCombatScene(tables.Store));
    }

    [Fact]
    public void Scene_rows_read_past_the_skipped_column_and_effect_rows_fill_their_record()
    {
        // The eighth scene cell is filled with "ignored" so that a reader that failed to skip it
        // would put that word into the first entrance path and shift "Big" into the second.
        using var tables = new GameTables(
            Table("scene", ["1", "SceneLoader", "Scenes/Loader", "SceneLoader", "Dusk", "BGM", "", "ignored", "Big", "Small"]),
            Table("effect", ["2", "Common_Death", "death", "Templates/Effects/D", "Born", "FX_Center", "0.5", "2", "1", "2", "3", "1", "Shake", "0.25"]));

        var scene = tables.Store.GetTableData<TableTemplateScene>(1)!;
        Assert.Equal((SceneType.SceneLoader, DayType.Dusk, AudioId.BGM), (scene.SceneType, scene.DayType, scene.NormalBgmAudioId));
        Assert.Equal(("Big", "Small"), (scene.BigEntranceAnimationPath, scene.SmallEntranceAnimationPath));

        var effect = tables.Store.GetTableData<TableTemplateEffect>(2)!;
        Assert.Equal(("Common_Death", "death"), (effect.EnumString, effect.Comment));
        var record = effect.EffectDatabaseValue;
        Assert.Equal(("Templates/Effects/D", 0.5f, new System.Numerics.Vector3(1, 2, 3), "Shake", 0.25f),
            (record.EffectResourcePath, record.DelayTime, record.PositionOffset, record.CameraShakeResourcePath, record.CameraShakeTime));
    }

    [Fact]
    public void The_notice_index_is_refilled_on_every_call_and_each_main_notice_is_handed_on_each_time()
    {
        using var tables = new GameTables(Table("client_guangbo",
            ["5", "Level", "405", "All", "2", "true", "", "true"],
            ["7", "HelloWord", "407", "Main", "1", "true", "", "false"]));
        var defaults = new List<(GuangBoDefine.ClientGuangBoType, bool)>();
        try
        {
            // Both calls share one list. The index ends with one entry per notice because it is
            // refilled, while the callback runs again on the second call, so the Main notice
            // appears twice. The Level notice, marked All, is indexed but never handed to the
            // callback.
            TableTemplateClientGuangbo.InitData(tables.Store, (kind, control) => defaults.Add((kind, control)));
            TableTemplateClientGuangbo.InitData(tables.Store, (kind, control) => defaults.Add((kind, control)));

            Assert.True(TableTemplateClientGuangbo.IsInitedData);
            Assert.Equal([GuangBoDefine.ClientGuangBoType.Level, GuangBoDefine.ClientGuangBoType.HelloWord], TableTemplateClientGuangbo.sClientGuangBoDic.Keys.Order());
            Assert.Equal([(GuangBoDefine.ClientGuangBoType.HelloWord, false), (GuangBoDefine.ClientGuangBoType.HelloWord, false)], defaults);
        }
        finally
        {
            // The index is static, so it is cleared even when an assertion fails, or later tests
            // would find it already filled.
            TableTemplateClientGuangbo.ClearData();
        }

        Assert.False(TableTemplateClientGuangbo.IsInitedData);
    }

    [Fact]
    public void The_post_import_indexes_of_the_tableless_rows_keep_the_first_offer_and_group_the_halls()
    {
        // Both indexes are static and the first entry for an item wins, so an entry left for item
        // 42 would hide the offers made here.
        TableTemplateItemBuy.ItemIds.Clear();
        TableTemplateHallScene.HallSceenDic.Clear();
        var offers = new[] { Row<TableTemplateItemBuy>("1", "42", "1", "10"), Row<TableTemplateItemBuy>("2", "42", "5", "40") };
        var halls = new[] { Row<TableTemplateHallScene>("1", "3", "1", "0", "0", "0", "0", "0", "0", "0"), Row<TableTemplateHallScene>("2", "3", "2", "0", "0", "0", "0", "0", "0", "0") };
        // Loading alone does not fill the indexes; PostImportData does, and the order of the rows
        // decides which offer is first.
        foreach (var row in offers.Concat<TableTemplateBase>(halls))
        {
            row.PostImportData();
        }

        // Offers 1 and 2 both sell item 42, and the index keeps the id of the first. Halls 1 and 2
        // share key 3 and are both kept, in the order they were run.
        Assert.Equal(1, TableTemplateItemBuy.ItemIds[42]);
        Assert.Equal([1, 2], TableTemplateHallScene.HallSceenDic[3].Select(r => r.TemplateId));
        TableTemplateItemBuy.ItemIds.Clear();
        TableTemplateHallScene.HallSceenDic.Clear();
    }

    [Fact]
    public void A_rank_row_names_its_sprites_by_its_id_and_a_missing_talk_is_empty()
    {
        // The id is 4 and the level 12, so the sprite names ending in Lv4 prove that the id is
        // used and not the level. The empty second talk keeps its place in the list as empty text.
        var role = Row<TableTemplateRole>("4", "12", "Captain", "Ahoy!", "");
        Assert.Equal(("Image_Player_Head_Lv4", "Image_Player_Lv4", "Image_Player_Lv4_JianYing"), (role.PlayerHeadSpriteId, role.PlayerSpriteId, role.PlayerJianYingSpriteId));
        Assert.Equal((12, "Captain"), (role.Level, role.Describe));
        Assert.Equal(["Ahoy!", ""], role.Talks);
    }

    /// <summary>One row read from cells, without a store (the tableless row classes have no table).</summary>
    private static T Row<T>(params string[] cells)
        where T : TableTemplateBase
    {
        var store = new DataManager();
        var table = new Tarnwick.Packer.PackedTable("probe", cells.Length, [cells]);
        var bytes = Tarnwick.Packer.PackedFileWriter.WriteTables([table], "Probe.bytes");
        // The loader finds a row class by table name, so the made-up name "probe" is mapped to the
        // columns of T here. That lets the helper read a class that has no table of its own.
        var defines = new Dictionary<string, TableDefine> { ["probe"] = TableDefine.For(typeof(T)) };
        Assert.True(TableLoader.LoadTables(new com.brenmoor.DataPacker.TableUnPacker(new MemoryStream(bytes), "Probe.bytes"), store, defines));
        return store.GetTableDataByLine<T>(0)!;
    }
}
