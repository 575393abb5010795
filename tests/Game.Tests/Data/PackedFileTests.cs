/*
 * Checks the packed table and config formats from both sides: bytes built by hand are fed to the
 * readers, and the packer's output is compared with such bytes or read back. Table readers are run
 * with one UnpackAll call, which fills the names, the shared string list and the rows of string
 * indexes. Config readers need UnpackHead first and then hand out one entry per call until they
 * return false. The later tests damage or cut the bytes and expect InvalidDataException.
 */
using com.brenmoor.DataPacker;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Data;

public class PackedFileTests
{
    // One table "item", one row: id cell "7", second cell empty. Written out by hand from the layout.
    private static readonly byte[] ItemExample =
    [
        0x04, 0x00, 0x00, 0x00, // scratch size 4
        0x01, 0x00, // table count
        0x02, 0x00, // string count
        0x00, 0x00, 0x00, 0x00, // string 0: ""
        0x01, 0x00, 0x00, 0x00, 0x37, // string 1: "7"
        0x04, 0x00, 0x00, 0x00, 0x69, 0x74, 0x65, 0x6d, // name "item"
        0x01, 0x00, 0x02, 0x00, // 1 row, 2 columns
        0x01, 0x00, 0x00, 0x00, // cells: string 1, string 0
    ];

    [Fact]
    public void HandWrittenTableFileReadsAndIsExactlyWhatThePackerWrites()
    {
        // Cells are indexes into the string list, so the row "7", "" is expected as 1, 0.
        // Comparing the packer's output with the same array pins the layout itself; a round trip
        // alone would miss a change made to writer and reader together.
        var reader = new TableUnPacker(new MemoryStream(ItemExample));
        reader.UnpackAll();

        Assert.Equal(1, reader.TableCount);
        Assert.Equal(["", "7"], reader.StringCache);
        Assert.Equal(["item"], reader.TableNames);
        Assert.Equal([(ushort)1, (ushort)0], Assert.Single(Assert.Single(reader.TableContents)));

        var written = PackedFileWriter.WriteTables([new PackedTable("item", 2, [["7", ""]])], "test");
        Assert.Equal(ItemExample, written);
    }

    [Fact]
    public void HandWrittenConfigFileReadsEntryByEntryThenStops()
    {
        var bytes = new ByteWriter().I32(7).U16(2) // scratch: the longest string, "appinfo" and {"a":1}, has 7 bytes
            .Str("client").Str("{\"a\":1}")
            .Str("appinfo").Str("{}")
            .Raw(0xFF, 0xFF) // never read
            .ToArray();
        var reader = new ConfigUnPacker(new MemoryStream(bytes));
        reader.UnpackHead();

        Assert.True(reader.UnPackSingleConfig(out var name, out var json));
        Assert.Equal(("client", "{\"a\":1}"), (name, json));
        Assert.True(reader.UnPackSingleConfig(out name, out json));
        Assert.Equal(("appinfo", "{}"), (name, json));
        // Asked twice, so that the end state is shown to be stable: the count of 2 stops the
        // reader, not the end of the stream, and the two FF bytes stay unread.
        for (var i = 0; i < 2; i++)
        {
            Assert.False(reader.UnPackSingleConfig(out name, out json));
            Assert.Equal(("", ""), (name, json));
        }

        var written = PackedFileWriter.WriteConfig([new("client", "{\"a\":1}"), new("appinfo", "{}")], "test");
        // The range drops the two trailing FF bytes, which belong to the hand-written input and
        // not to the format.
        Assert.Equal(bytes[..^2], written);
    }

    [Fact]
    public void EmptyConfigFileHasNoEntries()
    {
        var reader = new ConfigUnPacker(new MemoryStream(PackedFileWriter.WriteConfig([], "test")));
        reader.UnpackHead();
        Assert.Equal(0, reader.ConfigCount);
        Assert.False(reader.UnPackSingleConfig(out var name, out var json));
        Assert.Equal(("", ""), (name, json));
    }

    [Fact]
    public void PackedSourcesReadBackCellForCell()
    {
        using var folder = new TempFolder();
        // The doubled backslashes put a literal \n and \t into the source file. The packer turns
        // them into a line break and a tab inside the cell, while real tabs separate cells.
        folder.Write("tables/a_words.tsv", "#table\tlanguage\tlanguage\nId\tZh\tEn\n1\t确定\tOK\n2\t第一行\\n第二行\tTab\\there\n");
        // The comment and the blank line yield no rows, and the trailing tab after 3 yields an
        // empty second cell, hence "3," in the expected text.
        folder.Write("tables/b_exp.tsv", "#table\tLV_EXP\tpublic\nId\tEXP\n# a comment\n\n1\t0\n2\t100\n3\t\n");
        folder.Write("tables/c_empty.tsv", "#table\tlevel_indexes\tpublic\nId\tLevel\n");
        // The byte-order mark and the CRLF line ends must not leak into the table name or the last
        // cell of a line.
        folder.Write("tables/d_theme.tsv", "\uFEFF#table\tLV_Subject\tclient\r\nId\tName\r\n1\tOK\r\n");
        folder.Write("config/client.json", "{ \"Channel\": \"desktop\" }");
        folder.Write("config/appinfo.json", "// shipped default\n{ \"_appMap\": [] }");

        var files = ContentPacker.Build(folder.Sub("tables"), folder.Sub("config"));

        Assert.Equal(
            ["AllConfigData.bytes", "ClientTableData.bytes", "LanguageTableData.bytes", "PublicTableData.bytes"],
            files.Keys.Order(StringComparer.Ordinal));
        // Both public tables land in one file in the order of their source names, b_exp before
        // c_empty. A table without rows is still packed, with its name and no cells.
        Assert.Equal(["LV_EXP: 1,0 | 2,100 | 3,", "level_indexes: "], ReadTables(files["PublicTableData.bytes"]));
        Assert.Equal(["language: 1,确定,OK | 2,第一行\n第二行,Tab\there"], ReadTables(files["LanguageTableData.bytes"]));
        Assert.Equal(["LV_Subject: 1,OK"], ReadTables(files["ClientTableData.bytes"]));

        var config = new ConfigUnPacker(new MemoryStream(files["AllConfigData.bytes"]));
        config.UnpackHead();
        var entries = new List<(string, string)>();
        while (config.UnPackSingleConfig(out var name, out var json))
        {
            entries.Add((name, json));
        }

        // The entries come out as appinfo, then client, although client.json was written first.
        // The JSON text is kept verbatim, its leading comment included.
        Assert.Equal([("appinfo", "// shipped default\n{ \"_appMap\": [] }"), ("client", "{ \"Channel\": \"desktop\" }")], entries);
    }

    [Fact]
    public void EqualTextsAreStoredOncePerFile()
    {
        var bytes = PackedFileWriter.WriteTables(
            [new PackedTable("a", 2, [["1", "x"], ["2", "x"]]), new PackedTable("b", 1, [["x"]])], "test");
        var reader = new TableUnPacker(new MemoryStream(bytes));
        reader.UnpackAll();

        // The empty string takes index 0 although no cell here is empty; the others follow in
        // order of first use. Since "x" is stored once, its cells in both tables carry index 2.
        Assert.Equal(["", "1", "x", "2"], reader.StringCache);
        Assert.Equal(reader.TableContents[0][0][1], reader.TableContents[1][0][0]);
    }

    /// <summary>
    /// The whole message is compared, and the reader gets no file name here, so no prefix is
    /// expected. Three rows of zero columns are an error, whereas zero rows of five columns are
    /// accepted in a later test.
    /// </summary>
    public static TheoryData<string, byte[], string> FixedFailures => new()
    {
        { "no tables, more data after", new ByteWriter().I32(4).U16(0).U16(1).Str("").Str("item").ToArray(), "表格数为0" },
        { "no strings", new ByteWriter().I32(4).U16(1).U16(0).Str("item").U16(0).U16(0).ToArray(), "stringCacheCount为 0" },
        { "rows without columns", new ByteWriter().I32(4).U16(1).U16(1).Str("").Str("item").U16(3).U16(0).ToArray(), "表格 item列数为0" },
    };

    [Theory]
    [MemberData(nameof(FixedFailures))]
    public void FormatErrorsCarryTheirMessages(string _, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => new TableUnPacker(new MemoryStream(bytes)).UnpackAll());
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Each header promises something the bytes do not hold. The cell case announces 65535 x 65535
    /// two-byte cells, about 8.6 GB, with nothing behind it; the scratch case declares 3 bytes and
    /// then stores the 4-byte "abcd".
    /// </summary>
    public static TheoryData<string, byte[]> CorruptHeaders => new()
    {
        { "negative scratch size", new ByteWriter().I32(-1).U16(1).U16(1).Str("").ToArray() },
        { "65535 strings announced, none there", new ByteWriter().I32(4).U16(1).U16(65535).ToArray() },
        { "string longer than the file", new ByteWriter().I32(int.MaxValue).U16(1).U16(1).I32(int.MaxValue).ToArray() },
        { "negative string length", new ByteWriter().I32(4).U16(1).U16(1).I32(-5).ToArray() },
        { "string one byte over the scratch size", new ByteWriter().I32(3).U16(1).U16(1).Str("abcd").Str("t").U16(0).U16(0).ToArray() },
        { "65535 x 65535 cells announced, none there", new ByteWriter().I32(4).U16(1).U16(1).Str("").Str("item").U16(65535).U16(65535).ToArray() },
        { "header cut inside the table count", new ByteWriter().I32(4).Raw(0x01).ToArray() },
    };

    [Theory]
    [MemberData(nameof(CorruptHeaders))]
    public void CorruptHeadersFailNamingTheFileWithoutAllocatingWhatTheyAnnounce(string _, byte[] bytes)
    {
        // The counter is per thread, so parallel tests do not disturb it. The limit of 1,000,000
        // bytes leaves room for the reader and the exception, but not for buffers sized from the
        // announced numbers.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => new TableUnPacker(new MemoryStream(bytes), "Broken.bytes").UnpackAll());
        Assert.StartsWith("Broken.bytes: ", e.Message);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1_000_000, "a corrupt header made the reader allocate what it announced");
    }

    [Fact]
    public void EveryTruncationOfATableFileFailsCleanly()
    {
        var bytes = PackedFileWriter.WriteTables(
            [new PackedTable("sprite", 2, [["1", "ball"], ["2", "球"]]), new PackedTable("item", 3, [["7", "", "x"]])], "test");
        // Stops one short of the full length, because the complete file is valid and would not
        // throw. Length 0 covers the empty stream.
        for (var length = 0; length < bytes.Length; length++)
        {
            var cut = bytes[..length];
            var e = Assert.Throws<InvalidDataException>(() => new TableUnPacker(new MemoryStream(cut), "Cut.bytes").UnpackAll());
            Assert.Contains("Cut.bytes", e.Message);
        }
    }

    [Fact]
    public void EveryTruncationOfAConfigFileFailsCleanlyAndKeepsTheEntriesBefore()
    {
        var bytes = PackedFileWriter.WriteConfig([new("client", "{}"), new("appinfo", "{\"x\":\"长\"}")], "test");
        // Scratch size 4, entry count 2, then "client" as 4 + 6 and "{}" as 4 + 2, which makes 22.
        // A cut at 22 bytes or later still delivers the first entry; at 21 its JSON is incomplete
        // and no name is collected.
        var firstEntryEnd = 4 + 2 + 4 + 6 + 4 + 2;
        for (var length = 0; length < bytes.Length; length++)
        {
            var reader = new ConfigUnPacker(new MemoryStream(bytes[..length]), "Cut.bytes");
            var names = new List<string>();
            var e = Assert.Throws<InvalidDataException>(() =>
            {
                reader.UnpackHead();
                while (reader.UnPackSingleConfig(out var name, out _))
                {
                    names.Add(name);
                }
            });
            Assert.StartsWith("Cut.bytes: ", e.Message);
            Assert.Equal(length >= firstEntryEnd ? ["client"] : [], names);
        }
    }

    [Fact]
    public void StringsUpToTheScratchSizeReadAndInvalidUtf8IsReplaced()
    {
        // The second string has exactly the 4 bytes the scratch size allows. FF and FE are not
        // valid UTF-8, so each decodes to one U+FFFD and the text stays four characters long.
        var bytes = new ByteWriter().I32(4).U16(1).U16(2)
            .Str("").I32(4).Raw(0x61, 0xFF, 0xFE, 0x62)
            .Str("item").U16(0).U16(5) // no rows: the next record starts right after the counts
            .ToArray();
        // The appended table has one row and one column holding index 1. The final AA lies after
        // the last table and must be ignored.
        bytes = [.. bytes, .. new ByteWriter().Str("next").U16(1).U16(1).U16(1).Raw(0xAA).ToArray()];
        // Byte 4 is the low byte of the table count, just after the four-byte scratch size, so the
        // header now matches the two records.
        bytes[4] = 2; // two tables

        var reader = new TableUnPacker(new MemoryStream(bytes));
        reader.UnpackAll();

        Assert.Equal("a\uFFFD\uFFFDb", reader.StringCache[1]);
        Assert.Equal(["item", "next"], reader.TableNames);
        Assert.Empty(reader.TableContents[0]);
        Assert.Equal([(ushort)1], Assert.Single(reader.TableContents[1]));
    }

    [Fact]
    public void AnnouncedScratchLargerThanTheFileIsAccepted()
    {
        // Patches a copy, since the array is static and shared with other tests.
        var bytes = (byte[])ItemExample.Clone();
        bytes[0] = bytes[1] = bytes[2] = 0xFF;
        bytes[3] = 0x7F; // int.MaxValue
        var reader = new TableUnPacker(new MemoryStream(bytes));
        reader.UnpackAll();
        Assert.Equal(["item"], reader.TableNames);
    }

    [Fact]
    public void UnpackAllStartsOverOnEachCall()
    {
        var reader = new TableUnPacker(new MemoryStream(ItemExample));
        reader.UnpackAll();
        // Keeps the first result to show that a second call rewinds the stream and builds a new
        // list. If names were appended instead, "item" would appear twice.
        var first = reader.TableContents;
        reader.UnpackAll();
        Assert.NotSame(first, reader.TableContents);
        Assert.Equal(["item"], reader.TableNames);
    }

    /// <summary>Each table as "name: cell,cell | cell,cell".</summary>
    private static List<string> ReadTables(byte[] bytes)
    {
        // Resolves each cell index through the string list, so expectations can be written as
        // plain text.
        var reader = new TableUnPacker(new MemoryStream(bytes));
        reader.UnpackAll();
        return reader.TableNames
            .Select((name, i) => name + ": " + string.Join(" | ", reader.TableContents[i].Select(row => string.Join(",", row.Select(c => reader.StringCache[c])))))
            .ToList();
    }
}
