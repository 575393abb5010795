using System.Collections;
using System.Buffers.Binary;
using System.Text;

namespace com.brenmoor.Common;

/// <summary>
/// Folder packs: a count, an entry table (id, 64-bit offset, 64-bit size, path) and the files' bytes, all in one
/// file. A pack comes from a server, so everything in it is checked before a byte is written: the table and
/// every entry's data lie inside the file, ids and paths are unique, and each path is a plain relative path
/// ("/"-separated, no empty, "." or ".." segment, no ":", "\" or NUL). The files go into a fresh staging folder
/// first and are moved into the target folder only when every entry has been written; nothing is written
/// through a link.
/// </summary>
public static class UPKFolder
{
    public const int EntryHeaderSize = 24;
    public const int MaxPathBytes = 1024;
    private const int BlockSize = 1024;

    /// <summary>One entry of a pack's table.</summary>
    public sealed record OneFileInfo(int Id, long StartPos, long Size, string Path);

    /// <summary>Reads and checks a pack's table; <see cref="InvalidDataException"/> names the first problem.</summary>
    public static IReadOnlyList<OneFileInfo> ReadTable(Stream pack)
    {
        var length = pack.Length;
        var head = new byte[EntryHeaderSize];
        pack.Position = 0;
        pack.ReadExactly(head, 0, 4);
        var count = BinaryPrimitives.ReadInt32LittleEndian(head);
        if (count < 1)
        {
            return [];
        }

        if (count > (length - 4) / EntryHeaderSize)
        {
            throw new InvalidDataException($"the pack claims {count} entries; its table cannot fit in {length} bytes");
        }

        var entries = new List<OneFileInfo>(count);
        var ids = new HashSet<int>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            pack.ReadExactly(head, 0, EntryHeaderSize);
            var id = BinaryPrimitives.ReadInt32LittleEndian(head);
            var start = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(4));
            var size = BinaryPrimitives.ReadInt64LittleEndian(head.AsSpan(12));
            var pathLength = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(20));
            if (pathLength < 1 || pathLength > MaxPathBytes || pathLength > length - pack.Position)
            {
                throw new InvalidDataException($"entry {i}: path length {pathLength} is not usable");
            }

            var pathBytes = new byte[pathLength];
            pack.ReadExactly(pathBytes);
            string path;
            try
            {
                path = new UTF8Encoding(false, true).GetString(pathBytes);
            }
            catch (DecoderFallbackException)
            {
                throw new InvalidDataException($"entry {i}: the path is not UTF-8 text");
            }

            CheckPath(path, i);
            if (start < 0 || size < 0 || start > length || size > length - start)
            {
                throw new InvalidDataException($"entry {i} ({path}): its data ({start}, {size} bytes) lies outside the {length}-byte pack");
            }

            if (!ids.Add(id) || !paths.Add(path))
            {
                throw new InvalidDataException($"entry {i} ({path}): its id {id} or its path is already in the pack");
            }

            entries.Add(new OneFileInfo(id, start, size, path));
        }

        var tableEnd = pack.Position;
        foreach (var e in entries)
        {
            if (e.Size > 0 && e.StartPos < tableEnd)
            {
                throw new InvalidDataException($"entry {e.Path}: its data starts inside the entry table");
            }
        }

        return entries;
    }

    /// <summary>A relative, "/"-separated path with plain segments; anything else is refused.</summary>
    public static void CheckPath(string path, int entry = -1)
    {
        var what = entry >= 0 ? $"entry {entry}: " : "";
        if (path.Length == 0 || path.IndexOfAny(['\\', ':', '\0']) >= 0 || path[0] == '/')
        {
            throw new InvalidDataException($"{what}path \"{path.Replace("\0", "\\0")}\" is not a relative \"/\"-separated path");
        }

        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                throw new InvalidDataException($"{what}path \"{path}\" has an empty, \".\" or \"..\" segment");
            }
        }
    }

    /// <summary>
    /// Unpacks into <paramref name="outpath"/>; false (with an error line) when the pack is refused or a file cannot be
    /// written, and then the target folder is unchanged.
    /// </summary>
    /// <param name="check">Asked about each written file (entry, staged file) before anything is moved; a text refuses the pack.</param>
    public static bool UnPackFolder(string inpath, string outpath, ProgressDelegate? progress = null, Func<OneFileInfo, string, string?>? check = null)
    {
        var target = Path.GetFullPath(outpath);
        var staging = Path.Combine(Path.GetDirectoryName(target) ?? target, "." + Path.GetFileName(target) + ".staging-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var pack = File.OpenRead(inpath))
            {
                var entries = ReadTable(pack);
                var total = entries.Sum(e => e.Size);
                long done = 0;
                Directory.CreateDirectory(staging);
                var buffer = new byte[BlockSize];
                foreach (var entry in entries)
                {
                    var file = Inside(staging, entry.Path);
                    Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                    using var output = new FileStream(file, FileMode.CreateNew, FileAccess.Write);
                    pack.Position = entry.StartPos;
                    for (var left = entry.Size; left > 0;)
                    {
                        var n = pack.Read(buffer, 0, (int)Math.Min(BlockSize, left));
                        if (n <= 0)
                        {
                            throw new InvalidDataException($"entry {entry.Path}: the pack ends inside its data");
                        }

                        output.Write(buffer, 0, n);
                        left -= n;
                        done += n;
                        progress?.Invoke(done, total);
                    }

                    output.Close();
                    if (check?.Invoke(entry, file) is { } refused)
                    {
                        throw new InvalidDataException(refused);
                    }
                }
            }

            MoveInto(staging, target);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            LogManager.LogError("the pack ", inpath, " is not unpacked: ", e.Message);
            return false;
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>Unpacks on a worker thread of its own; progress (bytes written, bytes in all) reaches the caller on the main thread.</summary>
    public static IEnumerator UnPackFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        FileWorker.Run("UPK", inpath, outpath, progress, static info => UnPackFolder(info.InPath, info.OutPath, info.ProgressDelegate));

    /// <summary>Packs on a worker thread of its own; progress (bytes packed, bytes in all) reaches the caller on the main thread.</summary>
    public static IEnumerator PackFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        FileWorker.Run("UPK", inpath, outpath, progress, static info => PackFolder(info.InPath, info.OutPath, info.ProgressDelegate));

    /// <summary>Packs every file under the folder (not ".meta" files), ids from 0 in ordinal path order.</summary>
    /// <param name="progress">Told (bytes packed, bytes in all) after each file.</param>
    public static void PackFolder(string inpath, string outfile, ProgressDelegate? progress = null)
    {
        var root = Path.GetFullPath(inpath);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".meta", StringComparison.Ordinal))
            .Select(f => (Full: f, Rel: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(f => f.Rel, StringComparer.Ordinal)
            .ToList();
        var entries = files.Select(f => (f.Full, Path: Encoding.UTF8.GetBytes(f.Rel), Size: new FileInfo(f.Full).Length)).ToList();
        using var output = File.Create(outfile);
        Span<byte> head = stackalloc byte[EntryHeaderSize];
        BinaryPrimitives.WriteInt32LittleEndian(head, entries.Count);
        output.Write(head[..4]);
        long at = 4 + entries.Sum(e => EntryHeaderSize + e.Path.Length);
        for (var i = 0; i < entries.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(head, i);
            BinaryPrimitives.WriteInt64LittleEndian(head[4..], at);
            BinaryPrimitives.WriteInt64LittleEndian(head[12..], entries[i].Size);
            BinaryPrimitives.WriteInt32LittleEndian(head[20..], entries[i].Path.Length);
            output.Write(head);
            output.Write(entries[i].Path);
            at += entries[i].Size;
        }

        var total = entries.Sum(e => e.Size);
        long done = 0;
        foreach (var e in entries)
        {
            using var input = File.OpenRead(e.Full);
            input.CopyTo(output);
            done += e.Size;
            progress?.Invoke(done, total);
        }
    }

    /// <summary>The full path of a checked relative path under the root, refused when it would leave it.</summary>
    private static string Inside(string root, string relative)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(rootFull, relative.Replace('/', Path.DirectorySeparatorChar)));
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"path \"{relative}\" leaves the folder");
        }

        return full;
    }

    /// <summary>Moves the staged files into the target, refusing to write through a link on the way.</summary>
    private static void MoveInto(string staging, string target)
    {
        RefuseLink(target);
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(staging, file);
            var destination = Inside(target, relative.Replace(Path.DirectorySeparatorChar, '/'));
            for (var dir = Path.GetDirectoryName(destination)!; dir.Length > target.Length; dir = Path.GetDirectoryName(dir)!)
            {
                RefuseLink(dir);
            }

            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);

            // A rename replaces a link at the destination itself; it never writes to where the link points.
            File.Move(file, destination, overwrite: true);
        }
    }

    private static void RefuseLink(string path)
    {
        if (new DirectoryInfo(path) is { Exists: true, LinkTarget: not null })
        {
            throw new IOException($"\"{path}\" is a link; nothing is written through it");
        }
    }
}
