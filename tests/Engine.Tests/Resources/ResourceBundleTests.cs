/*
 * Checks that a bundle written from files gives the same bytes back, and that opening one with a
 * damaged table throws. Good bundles go through ResourceBundle.Write; damaged ones are put
 * together byte by byte in Raw, which can state offsets, sizes and counts that don't match the
 * data. Both kinds live in a temporary folder that is deleted after each test case.
 */
using System.Text;
using Xunit;

namespace Tarnwick.Engine.Tests.Resources;

/// <summary>The asset bundle file: what it reads back, and the tables it refuses whole.</summary>
public sealed class ResourceBundleTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so fixed names such as raw.ab don't
    /// collide.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tw-bundle-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string File(string name, string text)
    {
        var path = Path.Combine(_dir.FullName, name);
        // Written in full because the helper's own name hides System.IO.File within this class.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    /// <summary>A bundle with the given (path, offset, size) table and data bytes after it.</summary>
    private string Raw(IEnumerable<(string Path, long Offset, long Size)> entries, byte[] data, int? count = null)
    {
        var list = entries.ToList();
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write(ResourceBundle.Magic);
        writer.Write(ResourceBundle.Format);
        // The override lets the header claim more entries than follow.
        writer.Write(count ?? list.Count);
        foreach (var (path, offset, size) in list)
        {
            var bytes = Encoding.UTF8.GetBytes(path);
            // The path length is a plain four-byte count of UTF-8 bytes; BinaryWriter's own string
            // overload would write a variable-length prefix instead.
            writer.Write(bytes.Length);
            writer.Write(bytes);
            writer.Write(offset);
            writer.Write(size);
        }

        writer.Write(data);
        writer.Flush();
        var file = Path.Combine(_dir.FullName, "raw.ab");
        System.IO.File.WriteAllBytes(file, output.ToArray());
        return file;
    }

    [Fact]
    public void Written_files_read_back_by_path_in_order()
    {
        var output = Path.Combine(_dir.FullName, "ui.ab");
        ResourceBundle.Write(output, [("UI/a.png", File("a", "AAA")), ("UI/Sub/b.json", File("b", "{}")), ("c.txt", File("c", ""))]);

        using var bundle = ResourceBundle.Open(output);

        Assert.Equal("ui", bundle.Name);
        Assert.Equal(["UI/a.png", "UI/Sub/b.json", "c.txt"], bundle.Paths);
        Assert.Equal("AAA"u8.ToArray(), bundle.Read("UI/a.png"));
        Assert.Equal("{}"u8.ToArray(), bundle.Read("UI/Sub/b.json"));
        // An empty entry reads as an empty array, while an unknown path on the next line gives
        // null.
        Assert.Empty(bundle.Read("c.txt")!);
        Assert.Null(bundle.Read("missing"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("/x")]
    [InlineData("a\\b")]
    [InlineData("c:x")]
    [InlineData("a//b")]
    [InlineData("a/./b")]
    [InlineData("a\0b")]
    [InlineData("duplicate")]
    [InlineData("past the end")]
    [InlineData("inside the table")]
    [InlineData("negative offset")]
    [InlineData("huge count")]
    [InlineData("count past the entries")]
    [InlineData("bad magic")]
    public void A_bad_table_refuses_the_whole_bundle(string fault)
    {
        // Header of 9 bytes plus one entry with a one-byte path (4 + 1 + 16) makes 30, where the
        // data starts. "past the end" thus claims bytes 30 to 40 of a 34-byte file.
        var tableEnd = 4 + 1 + 4 + (4 + 1 + 16);
        // Named faults break one part of the layout. Other values are used as the path itself,
        // with an offset that points at the single data byte ("../x" gives 9 + 4 + 4 + 16 = 33),
        // so only the path can be the reason for refusal.
        string file = fault switch
        {
            "duplicate" => Raw([("a", 100, 1), ("a", 100, 1)], new byte[200]),
            "past the end" => Raw([("a", tableEnd, 10)], new byte[4]),
            "inside the table" => Raw([("a", 2, 4)], new byte[4]),
            "negative offset" => Raw([("a", -1, 1)], new byte[4]),
            "huge count" => Raw([], [], count: int.MaxValue),
            "count past the entries" => Raw([("a", tableEnd, 1)], new byte[1], count: 3),
            "bad magic" => File("bad.ab", "NOPE"),
            _ => Raw([(fault, 4 + 1 + 4 + 4 + Encoding.UTF8.GetByteCount(fault) + 16, 1)], new byte[1]),
        };

        // Dispose runs only if Open succeeds, and then frees the file so that the folder can still
        // be deleted.
        var thrown = Record.Exception(() => ResourceBundle.Open(file).Dispose());
        // Fails on null too, when nothing was thrown. EndOfStreamException is accepted because a
        // table may simply run out while it is being read.
        Assert.True(thrown is InvalidDataException or EndOfStreamException, thrown?.GetType().Name);
    }
}
