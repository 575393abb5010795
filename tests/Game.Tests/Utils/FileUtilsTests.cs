/*
 * Runs FileUtils against real files, with each test working in its own TempFolder that is disposed
 * when the test ends. Most failures here do not throw: they come back as an empty string, null or
 * false, and the tests that care open a LineCapture before the call and count its Errors.
 * GetFileMD5 differs, since a file that is not there makes it throw. Results are compared as raw
 * bytes where encoding matters, because text reads would hide a byte-order mark.
 */
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Utils;

public class FileUtilsTests
{
    [Fact]
    public void MissingFilesReadAsNeutralResults()
    {
        using var folder = new TempFolder();
        var missing = folder.Sub("none.txt");
        Assert.Equal("", FileUtils.ReadAllText(missing));
        Assert.Null(FileUtils.ReadAllLines(missing));
        Assert.Null(FileUtils.ReadAllBytes(missing));
        // Copying or moving a source that does not exist must neither throw nor leave a trace; the
        // empty folder afterwards shows that no target was created.
        FileUtils.FileCopy(missing, folder.Sub("copy.txt"));
        FileUtils.FileMove(missing, folder.Sub("moved.txt"));
        Assert.Empty(Directory.EnumerateFileSystemEntries(folder.Path));
    }

    /// <summary>
    /// A null expectation means that the read is refused with one logged error; the other rows must
    /// give back the single line without the mark.
    /// </summary>
    [Theory]
    [InlineData("fifo", null)]
    [InlineData("folder", null)]
    [InlineData("link to a device", null)]
    [InlineData("over the cap", null)]
    [InlineData("byte-order mark", "text")]
    [InlineData("link to a file", "text")]
    public async Task ReadsTakeOnlyRegularFilesWithinTheCapAndNeverWaitOnOpen(string kind, string? expected)
    {
        // On other systems every row passes here without checking anything, so only a Linux run
        // tells something about these reads.
        if (!OperatingSystem.IsLinux())
        {
            return; // FIFOs and devices as Linux has them
        }

        using var folder = new TempFolder();
        var path = folder.Sub("read.txt");
        switch (kind)
        {
            case "link to a device":
                // This device never reaches an end of file, so a reader that followed the link
                // without checking what it points at would go on reading.
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to a file":
                File.CreateSymbolicLink(path, folder.Write("target.txt", "text"));
                break;
            case "over the cap":
                using (var sparse = new FileStream(path, FileMode.CreateNew))
                {
                    // Setting the length gives the file its size without writing the content, one
                    // byte past the largest size allowed. The stream is closed before the read, so
                    // a sharing conflict cannot be the cause of the refusal.
                    sparse.SetLength(FileUtils.MaxReadBytes + 1);
                }

                break;
            default:
                OddFiles.Plant(path, kind, "text");
                break;
        }

        // Opening a FIFO that has no writer blocks, so the read runs on another thread and the
        // wait gives up after ten seconds. Single also fails the test if the text comes back as
        // more than one line.
        var (text, errors) = await Task.Run(() =>
        {
            using var log = new LineCapture();
            return (FileUtils.ReadAllLines(path)?.Single(), log.Errors.Count);
        }).WaitAsync(TimeSpan.FromSeconds(10)); // a TimeoutException: the read hung
        Assert.Equal(expected, text);
        Assert.Equal(expected == null ? 1 : 0, errors);
    }

    /// <summary>
    /// The line feed ends a line rather than separating two, so the last line gets one as well. No
    /// lines give an empty file, and the empty middle line of the third row shows up as two line
    /// feeds in a row.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "a" }, "a\n")]
    [InlineData(new[] { "确定", "", "b" }, "确定\n\nb\n")]
    public void LinesAreWrittenEachWithALineFeedAsUtf8WithoutMark(string[] lines, string expected)
    {
        using var folder = new TempFolder();
        // The test does not create the two parent folders itself, so the write has to cope with a
        // path whose folders are not there yet.
        var path = folder.Sub("deep", "er", "lines.txt");
        FileUtils.WriteAllLines(path, lines);
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(expected), File.ReadAllBytes(path));
    }

    [Fact]
    public void LinesSplitAtEveryKindOfLineEnd()
    {
        using var folder = new TempFolder();
        // The pair "\r\n" counts as one line end; taken as two it would add an empty fifth line.
        var path = folder.Write("mixed.txt", "a\nb\r\nc\rd");
        Assert.Equal(["a", "b", "c", "d"], FileUtils.ReadAllLines(path)!);
    }

    [Fact]
    public void CopyAndMoveReplaceTheTargetAndAMoveNeedsATargetFolder()
    {
        using var folder = new TempFolder();
        var source = folder.Write("src.txt", "new");
        var target = folder.Write("out/target.txt", "old");

        FileUtils.FileCopy(source, target);
        Assert.Equal("new", File.ReadAllText(target));

        // The copy has already made the target "new", so it is set back to "old"; otherwise the
        // check after the move would pass even if nothing moved.
        File.WriteAllText(target, "old");
        FileUtils.FileMove(source, target);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(File.Exists(source));

        // A bare name has no folder part, so the move is refused and the file stays. Carried out,
        // it would land in the current directory of the test process.
        FileUtils.FileMove(target, "bare-name.txt");
        Assert.True(File.Exists(target));
    }

    /// <summary>
    /// The source alone decides the result: if it exists the move returns true and replaces an
    /// older target, and if not it returns false, logs one error and leaves an existing target as
    /// it was.
    /// </summary>
    [Theory]
    [InlineData(true, true, "new")]
    [InlineData(true, false, "new")]
    [InlineData(false, true, "old")]
    [InlineData(false, false, null)]
    public void MoveReplacesTheTargetOrSaysThatNothingMoved(bool sourceThere, bool targetThere, string? expected)
    {
        using var folder = new TempFolder();
        var source = sourceThere ? folder.Write("src.txt", "new") : folder.Sub("src.txt");
        var target = targetThere ? folder.Write("deep/out/target.txt", "old") : folder.Sub("deep", "out", "target.txt");
        using var log = new LineCapture();

        Assert.Equal(sourceThere, FileUtils.FileMove(source, target));

        Assert.Equal(expected, File.Exists(target) ? File.ReadAllText(target) : null);
        Assert.False(File.Exists(source));
        Assert.Equal(sourceThere ? 0 : 1, log.Errors.Count);
    }

    [Fact]
    public void RenameStaysInTheFileFolder()
    {
        using var folder = new TempFolder();
        var path = folder.Write("box/Name.txt", "x");
        using var log = new LineCapture();

        // Renaming to the present name changes nothing and logs nothing, since the single error
        // counted below belongs to the name with "../" in it.
        FileUtils.FileRename(path, "Name.txt");
        Assert.True(File.Exists(path));

        FileUtils.FileRename(path, "../escaped.txt");
        Assert.True(File.Exists(path));
        Assert.Single(log.Errors);

        // A change of case alone is a real rename. The last check needs a file system that tells
        // the two spellings apart, as otherwise the old path would still be found.
        FileUtils.FileRename(path, "name.txt");
        Assert.True(File.Exists(folder.Sub("box", "name.txt")));
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("a-b-a", "a", "c", "c-b-c")]
    [InlineData("a-b-a", "", "c", "a-b-a")]
    [InlineData("", "a", "c", "")]
    [InlineData("Aa", "a", "x", "Ax")]
    public void ReplaceContent(string text, string oldContent, string newContent, string expected)
    {
        using var folder = new TempFolder();
        var path = folder.Write("f.txt", text);
        var stamp = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // A fixed old write time makes any later write visible, even one that stores the same
        // text.
        File.SetLastWriteTimeUtc(path, stamp);

        FileUtils.FileReplaceContent(path, oldContent, newContent);

        Assert.Equal(expected, File.ReadAllText(path));
        // The time may change only if the text did. An empty search text and an empty file both
        // leave the file unwritten, while "Aa" becomes "Ax" because the search respects case.
        Assert.Equal(text == expected, File.GetLastWriteTimeUtc(path) == stamp);
    }

    [Fact]
    public void Md5OfFilesIs32LowerCaseHexDigits()
    {
        using var folder = new TempFolder();
        // These are the well-known digests of empty input and of "abc", so they check the
        // algorithm as well as the format.
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", FileUtils.GetFileMD5(folder.Write("empty", "")));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", FileUtils.GetFileMD5(folder.Write("abc", "abc")));
        Assert.Throws<FileNotFoundException>(() => FileUtils.GetFileMD5(folder.Sub("missing")));
    }

    [Fact]
    public void DeletingAnEngineFileTakesItsSideFileAndTheEmptiedFolder()
    {
        using var folder = new TempFolder();
        var file = folder.Write("pack/x.bytes", "1");
        // The side file takes the place of the extension, x.meta and not x.bytes.meta, while that
        // of the folder lies beside the folder. Once both files in pack are gone the folder is
        // empty, so it goes too, together with pack.meta.
        folder.Write("pack/x.meta", "m");
        folder.Write("pack.meta", "m");

        FileUtils.DeleteEngineFile(file);

        Assert.False(Directory.Exists(folder.Sub("pack")));
        Assert.False(File.Exists(folder.Sub("pack.meta")));
    }

    [Fact]
    public void TextIsWrittenWithoutAByteOrderMarkAndTempNamesAreFree()
    {
        using var folder = new TempFolder();
        var path = folder.Sub("a", "b.json");
        FileUtils.WriteAllText(path, "{}");
        Assert.Equal("{}"u8.ToArray(), File.ReadAllBytes(path));

        // The call hands out a name under the cache folder and creates no file, so a caller must
        // create it.
        var temp = FileUtils.GetTempFileName();
        Assert.StartsWith(PathUtils.TemporaryCachePath, temp);
        Assert.False(File.Exists(temp));
    }
}
