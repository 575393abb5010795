/*
 * Builds folder packs byte by byte and checks what UPKFolder does with them. A pack is a
 * little-endian entry count, a table of entries (id, offset, size, path length, path) and then the
 * data. The refusal tests write a malformed or misleading pack next to a target folder and demand
 * that the folder stays as it was, while the others extract over old files, into a new folder or
 * from a pack made by PackFolder. The coroutine variants are stepped by hand, so that the thread
 * of each progress report can be compared with the caller's.
 */
using System.Buffers.Binary;
using System.Text;
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Patch;

/// <summary>Folder packs from a server: what is refused before anything is written, and what is extracted.</summary>
public class UPKFolderTests
{
    /// <summary>A pack of the given entries; data follows the table unless an entry names its own offset.</summary>
    private static byte[] Pack(params (int Id, string Path, byte[] Data, long? Start)[] entries)
    {
        // Data begins after the 4-byte count and, for each entry, the fixed fields and the path's
        // UTF-8 bytes. The fixed fields written below take 4 + 8 + 8 + 4 = 24 bytes, so a single
        // entry "a" has its data at 4 + 24 + 1 = 29.
        var table = 4 + entries.Sum(e => UPKFolder.EntryHeaderSize + Encoding.UTF8.GetByteCount(e.Path));
        using var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(entries.Length);
        long at = table;
        foreach (var (id, path, data, start) in entries)
        {
            var bytes = Encoding.UTF8.GetBytes(path);
            w.Write(id);
            // A given start changes only the offset in the table. The data is still written in
            // sequence, so the pack can claim a place where its bytes are not.
            w.Write(start ?? at);
            w.Write((long)data.Length);
            w.Write(bytes.Length);
            w.Write(bytes);
            at += data.Length;
        }

        foreach (var e in entries)
        {
            w.Write(e.Data);
        }

        return ms.ToArray();
    }

    private static (int, string, byte[], long?) E(int id, string path, string text = "x", long? start = null) => (id, path, Encoding.UTF8.GetBytes(text), start);

    /// <summary>
    /// The name of each case is used as the assertion message. The first eight cases have sound
    /// offsets and differ in the path alone. Offset 4 is the first byte of the table, just after
    /// the count. A count of 2 over the one entry "a" leaves a single data byte where the second
    /// entry should start, as the pack is 30 bytes long.
    /// </summary>
    public static TheoryData<string, byte[]> Refused() => new()
    {
        { "parent", Pack(E(0, "../x")) },
        { "absolute", Pack(E(0, "/x")) },
        { "backslash", Pack(E(0, "a\\b")) },
        { "drive", Pack(E(0, "c:x")) },
        { "nul", Pack(E(0, "a\0b")) },
        { "empty segment", Pack(E(0, "a//b")) },
        { "dot segment", Pack(E(0, "a/./b")) },
        { "trailing slash", Pack(E(0, "a/")) },
        { "duplicate id", Pack(E(3, "a"), E(3, "b")) },
        { "duplicate path", Pack(E(0, "a/b"), E(1, "a/b")) },
        { "offset past the end", Pack(E(0, "a", "data", 10_000)) },
        { "offset above 4 GiB", Pack(E(0, "a", "data", (1L << 32) + 40)) },
        { "negative offset", Pack(E(0, "a", "data", -1)) },
        { "data inside the table", Pack(E(0, "a", "data", 4)) },
        { "huge count", Patched(Pack(E(0, "a")), 0, int.MaxValue) },
        { "count past the entries", Patched(Pack(E(0, "a")), 0, 2) },
        { "size past the end", Patched64(Pack(E(0, "a", "data")), 12, 1L << 40) },
    };

    /// <summary>
    /// Changes the given array in place; position 0 is the entry count.
    /// </summary>
    private static byte[] Patched(byte[] pack, int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(pack.AsSpan(at), value);
        return pack;
    }

    /// <summary>
    /// The position counts from the start of the first entry, hence the 4 added for the count.
    /// Position 12 skips the id (4) and the offset (8) and lands on the size.
    /// </summary>
    private static byte[] Patched64(byte[] pack, int at, long value)
    {
        BinaryPrimitives.WriteInt64LittleEndian(pack.AsSpan(4 + at), value);
        return pack;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_pack_is_refused_and_the_target_folder_is_left_as_it_was(string what, byte[] pack)
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var target = folder.Sub("archive", "1.0.1");
        // An older file in the target shows whether a refused pack clears or replaces anything.
        folder.Write("archive/1.0.1/keep.txt", "old");
        File.WriteAllBytes(folder.Sub("p.upk"), pack);

        Assert.False(UPKFolder.UnPackFolder(folder.Sub("p.upk"), target), what);

        Assert.Equal(["keep.txt"], Directory.GetFileSystemEntries(target).Select(Path.GetFileName));
        Assert.Equal("old", File.ReadAllText(Path.Combine(target, "keep.txt")));
        // Looks beside the target as well, so a temporary file or folder left in the root would
        // fail the test. The names are sorted because the file system promises no order.
        Assert.Equal(["archive", "p.upk"], Directory.GetFileSystemEntries(folder.Path).Select(Path.GetFileName).Order());
        Assert.Contains(log.Errors, e => e.Contains("is not unpacked"));
        Assert.False(File.Exists(folder.Sub("x")));
    }

    [Fact]
    public void Nested_folders_and_empty_entries_are_extracted_over_the_old_files()
    {
        using var folder = new TempFolder();
        var target = folder.Sub("archive", "1.0.1");
        folder.Write("archive/1.0.1/Bytes/UpdateTableData.bytes", "old");
        // One entry replaces an existing file, one needs three new folder levels and one has no
        // data, which must still give a file.
        File.WriteAllBytes(folder.Sub("p.upk"), Pack(E(0, "Bytes/UpdateTableData.bytes", "new"), E(1, "a/b/c/deep.txt", "deep"), E(2, "empty.txt", "")));
        var reports = new List<(long, long)>();

        Assert.True(UPKFolder.UnPackFolder(folder.Sub("p.upk"), target, (a, b) => reports.Add((a, b))));

        Assert.Equal("new", File.ReadAllText(Path.Combine(target, "Bytes", "UpdateTableData.bytes")));
        Assert.Equal("deep", File.ReadAllText(Path.Combine(target, "a", "b", "c", "deep.txt")));
        Assert.Equal(0, new FileInfo(Path.Combine(target, "empty.txt")).Length);
        // Progress counts data bytes, done and total: "new" (3) + "deep" (4) + "" (0) = 7.
        Assert.Equal((7L, 7L), reports[^1]);
        // Only 1.0.1 may remain in archive, so no working folder is left next to the target.
        Assert.Single(Directory.GetFileSystemEntries(folder.Sub("archive")));
    }

    [Fact]
    public void A_pack_of_no_entries_creates_no_files()
    {
        using var folder = new TempFolder();
        // Four zero bytes are a complete pack with a count of 0. The target does not exist yet and
        // listing a missing folder throws, so the unpacker has to create it even with nothing to
        // extract.
        File.WriteAllBytes(folder.Sub("p.upk"), [0, 0, 0, 0]);
        Assert.True(UPKFolder.UnPackFolder(folder.Sub("p.upk"), folder.Sub("out")));
        Assert.Empty(Directory.GetFileSystemEntries(folder.Sub("out")));
    }

    [Fact]
    public void A_link_in_the_target_folder_is_not_written_through()
    {
        using var folder = new TempFolder();
        var outside = folder.Sub("outside");
        Directory.CreateDirectory(outside);
        Directory.CreateDirectory(folder.Sub("out"));
        // The entry path "Bytes/x.bytes" is valid as text. The refusal therefore depends on what
        // is on disk, where Bytes is a link that leads out of the target.
        Directory.CreateSymbolicLink(folder.Sub("out", "Bytes"), outside);
        File.WriteAllBytes(folder.Sub("p.upk"), Pack(E(0, "Bytes/x.bytes", "evil")));

        using var log = new LineCapture();
        Assert.False(UPKFolder.UnPackFolder(folder.Sub("p.upk"), folder.Sub("out")));
        Assert.Empty(Directory.GetFileSystemEntries(outside));
    }

    [Fact]
    public void The_packer_and_the_unpacker_agree()
    {
        using var folder = new TempFolder();
        folder.Write("src/Bytes/a.bytes", "alpha");
        // PackFolder skips .meta files; the last assertion checks that this one does not come
        // back.
        folder.Write("src/Bytes/a.bytes.meta", "left out");
        folder.Write("src/Configs/Scenes/b.json", "{}");
        UPKFolder.PackFolder(folder.Sub("src"), folder.Sub("p.upk"));

        Assert.True(UPKFolder.UnPackFolder(folder.Sub("p.upk"), folder.Sub("out")));
        Assert.Equal("alpha", File.ReadAllText(folder.Sub("out", "Bytes", "a.bytes")));
        Assert.Equal("{}", File.ReadAllText(folder.Sub("out", "Configs", "Scenes", "b.json")));
        Assert.False(File.Exists(folder.Sub("out", "Bytes", "a.bytes.meta")));
    }

    [Fact]
    public void The_worker_routines_agree_and_report_their_last_progress_on_the_calling_thread()
    {
        using var folder = new TempFolder();
        folder.Write("src/a.bytes", new string('a', 3000));
        folder.Write("src/b/c.json", "{}");
        // Each report is stored with the thread it arrived on, to be compared with this one.
        var thread = Environment.CurrentManagedThreadId;
        var packed = new List<(long, long, int)>();
        var unpacked = new List<(long, long, int)>();

        Run(UPKFolder.PackFolderAsync(folder.Sub("src"), folder.Sub("p.upk"), (a, b) => packed.Add((a, b, Environment.CurrentManagedThreadId))));
        Run(UPKFolder.UnPackFolderAsync(folder.Sub("p.upk"), folder.Sub("out"), (a, b) => unpacked.Add((a, b, Environment.CurrentManagedThreadId))));

        Assert.Equal(new string('a', 3000), File.ReadAllText(folder.Sub("out", "a.bytes")));
        // 3000 bytes of a.bytes and 2 of c.json make 3002. For packing just the last report is
        // tied to this thread, for unpacking each one is.
        Assert.Equal((3002L, 3002L, thread), packed[^1]);
        Assert.Equal((3002L, 3002L, thread), unpacked[^1]);
        Assert.All(unpacked, u => Assert.Equal(thread, u.Item3));
    }

    /// <summary>
    /// Steps the routine to its end on the calling thread, giving way between steps so that a
    /// worker can get on. Yielded values are ignored and there is no time limit, so a routine that
    /// never finishes hangs the test.
    /// </summary>
    private static void Run(System.Collections.IEnumerator routine)
    {
        while (routine.MoveNext())
        {
            Thread.Yield();
        }
    }
}
