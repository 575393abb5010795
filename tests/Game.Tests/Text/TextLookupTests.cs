/*
 * Checks how texts are looked up in the dictionary and language tables, formatted, and given in
 * the current language. Texts builds small tables in memory, and the tests read them through the
 * TextDict of the store, the static LanguageManager or StringUtils. Because those lookups go
 * through shared state, the class belongs to the game tables collection and each test disposes its
 * tables. Expected values ending in a slash and a language name show which language column was
 * read.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Game.Tests.Rows;
using Xunit;
using static Tarnwick.Game.Tests.Rows.GameTables;

namespace Tarnwick.Game.Tests.Texts;

[Collection(GameTablesCollection.Name)]
public class TextLookupTests
{
    /// <summary>
    /// The two rows written out cell by cell repeat one text for every language, so their results
    /// carry no language suffix. The item row holds language ids, 6 for the name and 5 for the
    /// description.
    /// </summary>
    private static GameTables Texts() => new(
        Table("text_dict",
            TextRow((int)TextDictType.Wan, "Wan", "{0} wan"),
            TextRow(77777, "NotAMember", "stray"),
            ["10000", "LevelCount", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}", "{0}#n{1}"],
            ["10001", "BuyPrice", "{0", "{0", "{0", "{0", "{0", "{0", "{0", "{0", "{0", "{0"]),
        Table("language", TextRow(5, null, "a||b"), TextRow(6, null, "six")),
        Table("item", ["2", "", "6", "", "5", "Icon_RedPacket", "Item_RedPacket_Big", "RED_PACK_CHIP"]));

    [Fact]
    public void TextsAreEmptyUntilTheDictionaryIsBuilt()
    {
        var dict = new TextDict();
        Assert.True(dict.UnInitOrNull());
        Assert.Equal("", dict.GetString(TextDictType.Wan));
        Assert.Equal("", dict.GetString(TextDictType.Wan, "12"));
    }

    [Fact]
    public void TextsAreFoundByMemberNameOrByTheIdOfAnUnnamedRowAndFormatted()
    {
        using var tables = Texts();
        var dict = tables.Store.TextDict;

        Assert.False(dict.UnInitOrNull());
        Assert.Equal("12 wan/BaXi", dict.GetString(TextDictType.Wan, "12"));
        // Without arguments the text is not formatted, so the placeholder stays visible.
        Assert.Equal("{0} wan/BaXi", dict.GetString(TextDictType.Wan));
        // A row whose name is not an enum member can be found by its id only; asking for that name
        // gives an empty text. The sequence #n in a text becomes a line break.
        Assert.Equal("stray/BaXi", dict.GetString("77777"));
        Assert.Equal("", dict.GetString("NotAMember"));
        Assert.Equal("3\n4", dict.GetString(TextDictType.LevelCount, 3, 4));
        Assert.Equal("", dict.GetString(TextDictType.GoldNoEnough));
    }

    [Fact]
    public void AMalformedFormatTextIsLoggedAndShownUnformatted()
    {
        using var tables = Texts();
        using var log = new LineCapture();
        Assert.Equal("{0", tables.Store.TextDict.GetString(TextDictType.BuyPrice, 5));
        Assert.Contains(log.Errors, e => e.Contains("BuyPrice", StringComparison.Ordinal));
    }

    [Fact]
    public void LanguageTextsAreSplitAndMissingIdsAreVisible()
    {
        using var tables = Texts();
        using var log = new LineCapture();

        // A negative id means no text and gives an empty one, while an unknown id gives a visible
        // marker.
        Assert.Equal("", LanguageManager.ToContent(-1));
        Assert.Equal("Not 404", LanguageManager.ToContent(404));
        // The stored text a||b is split at each bar, so an empty middle entry is kept and the
        // suffix ends up on the last part.
        Assert.Equal(["a", "", "b/BaXi"], LanguageManager.ToContentArray(5));
        Assert.Equal(["six/BaXi", "Not 7", ""], LanguageManager.ToContentList(new List<int> { 6, 7, -1 }));
        // The lookups above log nothing, even for missing ids; only IsContainsContent writes an
        // error for id 7.
        Assert.Empty(log.Errors);

        Assert.True(LanguageManager.IsContainsContent(6));
        Assert.False(LanguageManager.IsContainsContent(7));
        Assert.EndsWith("TableTemplateLanguage not id: 7", Assert.Single(log.Errors));
    }

    [Fact]
    public void ASwitchChangesEveryTextReturnedFromThenOn()
    {
        using var tables = Texts();
        var item = tables.Store.GetTableData<TableTemplateItem>(2)!;
        Assert.Equal(LanguageType.BaXi, LanguageManager.LanguageType);
        // The same item object gives another text after the switch, so Name and Describe are
        // resolved on reading and not stored when the row is loaded.
        Assert.Equal("six/BaXi", item.Name);

        LanguageManager.SwitchLanguage(LanguageType.YueNan);
        Assert.Equal(("six/YueNan", "a||b/YueNan"), (item.Name, item.Describe));
        Assert.Equal("12 wan/YueNan", StringUtils.ShowMillionUnits("12W"));
    }

    /// <summary>
    /// Matching is case-sensitive, so FIL falls back to English just as an unknown or empty code
    /// does.
    /// </summary>
    [Theory]
    [InlineData("en", LanguageType.English)]
    [InlineData("de", LanguageType.English)]
    [InlineData("", LanguageType.English)]
    [InlineData("pt", LanguageType.BaXi)]
    [InlineData("vi", LanguageType.YueNan)]
    [InlineData("in", LanguageType.YinNi)]
    [InlineData("th", LanguageType.TaiGuo)]
    [InlineData("es", LanguageType.XiBanYa)]
    [InlineData("ms", LanguageType.MaLai)]
    [InlineData("fil", LanguageType.FeiLvBin)]
    [InlineData("FIL", LanguageType.English)]
    public void LanguageCodesOfTheChannelSdkMapToLanguages(string code, LanguageType expected) =>
        Assert.Equal(expected, LanguageManager.GetLanguageTypeByCode(code));

    /// <summary>
    /// The number goes into the text of its unit. The table has no row for the unit Y, so 5Y
    /// becomes empty, and a number without a unit passes unchanged.
    /// </summary>
    [Theory]
    [InlineData("12W", "12 wan/BaXi")]
    [InlineData("5Y", "")]
    [InlineData("12", "12")]
    public void ShortenedNumbersUseTheUnitTexts(string text, string expected)
    {
        using var tables = Texts();
        Assert.Equal(expected, StringUtils.ShowMillionUnits(text));
    }
}
