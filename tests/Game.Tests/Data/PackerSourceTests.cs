/*
 * Checks what the packer rejects, from a single source text through a folder build to the binary
 * writer, and that the build leaves real content beside the tests. Parse errors must carry file
 * and line, since they are turned into build messages. The folder test runs several builds over
 * one folder and changes it between them, so its steps depend on their order.
 */
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Data;

public class PackerSourceTests
{
    [Theory]
    [InlineData("Id\tEXP\n1\t0\n", 1, "first line")]
    [InlineData("#table\tLV EXP\tpublic\nId\n", 1, "name of letters")]
    [InlineData("#table\tLV_EXP\tshared\nId\n", 1, "unknown pack")]
    [InlineData("#table\tLV_EXP\tpublic\nId\t\n", 2, "column 1 has no name")]
    [InlineData("#table\tLV_EXP\tpublic\nId\tId\n", 2, "appears twice")]
    [InlineData("#table\tLV_EXP\tpublic\nId\tEXP\n1\t0\n2\n", 4, "1 cells, the header has 2")]
    [InlineData("#table\tLV_EXP\tpublic\nId\tEXP\n1\t0\n# again\n1\t5\n", 5, "id 1 is already used on line 3")]
    [InlineData("#table\tLV_EXP\tpublic\nId\tEXP\n1\tC:\\data\n", 3, "unknown escape")]
    [InlineData("#table\tLV_EXP\tpublic\nId\tEXP\n1\tend\\\n", 3, "lone backslash")]
    [InlineData("#table\tLV_EXP\tpublic\n# only a comment\n", 0, "header line")]
    public void BadSourcesNameTheFileAndLine(string text, int line, string problem)
    {
        var e = Assert.Throws<PackException>(() => TableSource.Parse("LV_EXP.tsv", text));
        Assert.Contains(problem, e.Message);
        Assert.Equal(line, e.Line);
        Assert.StartsWith(line > 0 ? $"LV_EXP.tsv({line}): error TWP001: " : "LV_EXP.tsv: error TWP001: ", e.ToBuildMessage());
    }

    [Fact]
    public void ASourceFolderMustFillEveryTableFileAndNameEachTableOnce()
    {
        using var folder = new TempFolder();
        folder.Write("config/client.json", "{}");
        folder.Write("tables/a.tsv", "#table\tLV_EXP\tpublic\nId\n1\n");
        folder.Write("tables/b.tsv", "#table\tlanguage\tlanguage\nId\n1\n");

        // The two sources fill the public and language files, so the client file is the one left
        // without a table.
        var missing = Assert.Throws<PackException>(() => ContentPacker.Build(folder.Sub("tables"), folder.Sub("config")));
        Assert.Contains("ClientTableData.bytes", missing.Message);

        // This fills the client file, which lets the build reach the duplicate: LV_EXP is already
        // defined for the public file, and names must be unique across files.
        folder.Write("tables/c.tsv", "#table\tLV_EXP\tclient\nId\n1\n");
        var twice = Assert.Throws<PackException>(() => ContentPacker.Build(folder.Sub("tables"), folder.Sub("config")));
        Assert.Contains("table LV_EXP is also defined in", twice.Message);

        // Overwrites the duplicate with a valid client table, so that the broken JSON is the
        // remaining problem.
        folder.Write("tables/c.tsv", "#table\tLV_Subject\tclient\nId\n1\n");
        folder.Write("config/broken.json", "{ \"a\": ");
        var json = Assert.Throws<PackException>(() => ContentPacker.Build(folder.Sub("tables"), folder.Sub("config")));
        Assert.EndsWith("broken.json", json.File);
    }

    [Fact]
    public void TheWriterRefusesWhatTheFormatCannotHold()
    {
        // 65535 different texts plus the empty string at index 0 make 65536, one more than the
        // 16-bit string count can hold. The row count of 65535 would still fit.
        var tooManyTexts = Enumerable.Range(0, 65535).Select(i => (IReadOnlyList<string>)[i.ToString()]).ToList();
        Assert.Contains("distinct texts", Assert.Throws<PackException>(() => PackedFileWriter.WriteTables([new PackedTable("t", 1, tooManyTexts)], "f")).Message);
        Assert.Throws<PackException>(() => PackedFileWriter.WriteTables([], "f"));
        // The table declares two columns but its row has one cell.
        Assert.Throws<PackException>(() => PackedFileWriter.WriteTables([new PackedTable("t", 2, [["1"]])], "f"));
    }

    [Fact]
    public void TheBuildPacksTheCommittedContentBesideTheTests()
    {
        // The folder is looked up next to the test assembly, so this depends on the build having
        // run the packer and placed its output there.
        var folder = Path.Combine(AppContext.BaseDirectory, "Resources", "Bytes");
        foreach (var name in new[] { PackNames.PublicFile, PackNames.ClientFile, PackNames.LanguageFile, PackNames.ConfigFile })
        {
            Assert.True(File.Exists(Path.Combine(folder, name)), name + " was not packed into the test output");
        }

        var reader = new com.brenmoor.DataPacker.TableUnPacker(new MemoryStream(File.ReadAllBytes(Path.Combine(folder, PackNames.PublicFile))));
        reader.UnpackAll();
        Assert.Contains("LV_EXP", reader.TableNames);
    }
}
