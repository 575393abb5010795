/*
 * Checks that packed cells land in the right properties of the game's row classes and that values
 * derived after loading are right. Each test gives its cells to a GameTables, which writes and
 * loads a packed file, runs every row's post-import step, then rebuilds the text dictionary and
 * numbers the sprites. Assertions read the rows from its store or from static indexes on the row
 * classes. The store, language and indexes are process-wide, so GameTables must be disposed and
 * the class belongs to the game tables collection.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Data;
using Xunit;
using static Tarnwick.Game.Tests.Rows.GameTables;

namespace Tarnwick.Game.Tests.Rows;

[Collection(GameTablesCollection.Name)]
public class RowReadingTests
{
    // item: id, skipped, NameId, skipped, DescribeId, SpriteId, BigSpriteId, ItemType
    [Theory]
    [InlineData("PHONE_CHIP", ItemType.PHONE_CHIP)]
    [InlineData("Bomb", ItemType.Bomb)]
    [InlineData("bomb", (ItemType)(-1))]
    [InlineData("", (ItemType)(-1))]
    [InlineData("2", (ItemType)(-1))]
    public void EnumCellsReadMemberNamesExactlyAndFallBackToMinusOne(string cell, ItemType expected)
    {
        // The match is by exact member name. "bomb" differs only in case and "2" is a number that
        // Enum.TryParse would accept, yet both must give -1, as an empty cell does. The
        // surrounding cells are checked too, so a bad kind must not upset the rest of the row.
        using var tables = new GameTables(Table("item", ["7", "ignored", "11", "ignored", "12", "Icon_Bomb", "Item_Bomb_Big", cell]));
        var item = tables.Store.GetTableData<TableTemplateItem>(7)!;
        Assert.Equal(expected, item.ItemType);
        Assert.Equal((11, 12, "Icon_Bomb", "Item_Bomb_Big"), (item.NameId, item.DescribeId, item.SpriteId, item.BigSpriteId));
    }

    [Fact]
    public void MessageBoxReadsItsIdsPastTheSkippedColumnsAndItsTextsFollowTheLanguage()
    {
        // The id cells cover the three ways a text can be absent: an empty cell reads as -1, a
        // written -1 stays -1, and 404 is a valid number with no language row.
        using var tables = new GameTables(
            Table("message_box", ["13", "MessageBox3", "MessageBox3", "x", "1", "x", "2", "x", "x", "", "x", "-1", "x", "3", "x", "404", "true"]),
            Table("language", TextRow(1, null, "title"), TextRow(2, null, "body"), TextRow(3, null, "ok")));
        var box = tables.Store.GetTableData<TableTemplateMessageBox>((int)MessageBoxDictType.MessageBox3)!;

        Assert.Equal(UIDefine.Name.MessageBox3, box.UIName);
        Assert.Equal((1, 2, -1, -1, 3, 404), (box.TitleId, box.Content1Id, box.Content2Id, box.WarningContentId, box.ConfirmTextId, box.CancelTextId));
        Assert.True(box.IsClose);
        Assert.Equal("MessageBox3", box.EnumString);
        // An id of -1 gives empty text, while an id without a row gives "Not" and the id, so a
        // missing text shows up on screen instead of vanishing.
        Assert.Equal(("title/BaXi", "body/BaXi", "", "Not 404"), (box.Title, box.Content1, box.WarningContent, box.CancelText));

        // The same row object is read again after the switch, so its texts must be looked up on
        // each read and not kept from the load. Disposing the tables puts the start language back.
        LanguageManager.SwitchLanguage(LanguageType.TaiGuo);
        Assert.Equal(("title/TaiGuo", "body/TaiGuo", "ok/TaiGuo"), (box.Title, box.Comment, box.ConfirmText));
    }

    [Fact]
    public void AudioRowsReadTheirGroupFlagsAndVolumeAndResolveTheirPathBelowAudios()
    {
        // Opened before the tables are built, so that errors logged while loading and finishing
        // them are caught as well.
        using var log = new LineCapture();
        using var tables = new GameTables(Table("audio",
            ["100000", "BGM", "Music/BGM.ogg", "Bgm", "true", "true", "false", "0.6"],
            ["200000", "Button", "Effects/Button.wav", "UI", "false", "false", "false", "1"]));
        var bgm = tables.Store.GetTableData<TableTemplateAudio>((int)AudioId.BGM)!;

        Assert.Equal((AudioManager.AudioTypeSource.AudioType.Bgm, true, true, false, 0.6f), (bgm.AudioType, bgm.IsLoop, bgm.IsFadeIn, bgm.IsFadeOut, bgm.DefaultVolume));
        // Comment gives the path as written in the cell; only ResourcePath puts "Audios/" in
        // front.
        Assert.Equal(("BGM", "Music/BGM.ogg", "Audios/Music/BGM.ogg"), (bgm.EnumString, bgm.Comment, bgm.ResourcePath));
        Assert.Equal(AudioManager.AudioTypeSource.AudioType.UI, tables.Store.GetTableData<TableTemplateAudio>((int)AudioId.Button)!.AudioType);
        // The store holds only the audio table, so lines reporting a table that cannot be found
        // are left out. Any other error fails the test, and the joined lines become its message.
        var errors = log.Errors.Where(e => !e.Contains("找不到表格", StringComparison.Ordinal)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
    }

    [Fact]
    public void SpritesAreNumberedWithinEachRunOfAnAtlasAndTheLowestIdOfANameWins()
    {
        // The atlases run A, A, B, A. Numbering restarts whenever the atlas changes, so the last
        // row gets 0 and not 2, although A was seen before. The name "a" occurs in ids 1 and 4 and
        // resolves to 1.
        using var tables = new GameTables(Table("sprite", ["1", "a", "A"], ["2", "b", "A"], ["3", "c", "B"], ["4", "a", "A"]));

        Assert.Equal([0, 1, 0, 0], tables.Store.GetTableIds<TableTemplateSprite>()!.Select(id => tables.Store.GetTableData<TableTemplateSprite>(id)!.SpriteIndex));
        Assert.Equal(1, TableTemplateSprite.SpriteNameIds["a"]);
        Assert.True(TableTemplateSprite.IsExist("c"));
        Assert.False(TableTemplateSprite.IsExist("C"));
    }

    [Fact]
    public void WithdrawalMethodsStopAtTheFirstEmptyCellAndTheLowestIdOfALanguageWins()
    {
        // Row 2 comes before row 1 in the file, so the English result shows that the lower id wins
        // and not the first row read. In rows 2 and 3 "Card" stands after an empty cell and is
        // dropped, leaving only "Bank".
        using var tables = new GameTables(Table("withdrawal",
            ["2", "English", "Bank", "", "Card", "", "", ""],
            ["1", "English", "Wallet", "Mobile", "Coins", "Card", "Bank", "GiftCard"],
            ["3", "BaXi", "Bank", "", "Card", "", "", ""]));

        Assert.Equal(["Bank"], tables.Store.GetTableData<TableTemplateWithdrawal>(2)!.Sprites);
        Assert.Equal(["Wallet", "Mobile", "Coins", "Card", "Bank", "GiftCard"], TableTemplateWithdrawal.LanguageWithdrawalTemplates[LanguageType.English]);
        Assert.Equal(["Bank"], TableTemplateWithdrawal.LanguageWithdrawalTemplates[LanguageType.BaXi]);
        Assert.False(TableTemplateWithdrawal.LanguageWithdrawalTemplates.ContainsKey(LanguageType.TaiGuo));
    }

    [Fact]
    public void PostImportFillsTheWheelTotalAndTheSignInDays()
    {
        // The days are written from 7 down to 1, so the ascending order expected below cannot come
        // from the file. Days 3 and 7 carry 2 in the second cell, which is what makes them red
        // days.
        var days = Enumerable.Range(1, 7).Select(d => new[] { d.ToString(), d is 3 or 7 ? "2" : "1", "10", "Icon_Coin" }).Reverse().ToArray();
        using var tables = new GameTables(
            Table("zhuan_pan", ["1", "1", "5", "10"], ["2", "2", "0.5", "0"], ["3", "3", "1", "30"]),
            Table("sevenday", days));

        // The total sums the last column: 10 + 0 + 30 = 40.
        Assert.Equal(40, TableTemplateZhuanPan.WeightTotal);
        Assert.Equal(Enumerable.Range(1, 7), TableTemplateSevenday.SevenDayTemplats.Select(d => d.TemplateId));
        Assert.Equal([3, 7], TableTemplateSevenday.SevenDayRed);
        Assert.Equal(SpriteId.Icon_Coin, TableTemplateSevenday.SevenDayTemplats[0].Icon);
        Assert.Equal(0.5f, tables.Store.GetTableData<TableTemplateZhuanPan>(2)!.Count);
    }

    [Fact]
    public void RowsDeriveTheirDisplayValues()
    {
        using var tables = new GameTables(
            Table("question_level", ["3", "3", "third"]),
            Table("text_dict", TextRow((int)TextDictType.Wan, "Wan", "wan")));

        Assert.Equal("Panel_XuanGuan_Rank3", tables.Store.GetTableData<TableTemplateQuestionLevel>(3)!.SpriteId);
        var wan = tables.Store.GetTableData<TableTemplateTextDict>((int)TextDictType.Wan)!;
        // Comment stays with the SimplifiedChinese text, while GetText follows the current
        // language, which is BaXi at the start.
        Assert.Equal(("Wan", "wan/SimplifiedChinese", "wan/BaXi"), (wan.EnumString, wan.Comment, wan.GetText()));
    }
}
