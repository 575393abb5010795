using System.Buffers.Binary;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// An asset bundle file (".ab"): "TWAB", a format byte, the entry count, then per entry its resource path with
/// extension (UTF-8 after its 32-bit length, "/"-separated, relative), its 64-bit offset and size, then the files'
/// bytes as they lie in the resource folder. All integers little-endian. Every entry is checked when the file is
/// opened: a path that leaves the bundle, a repeated path or data outside the file refuses the whole bundle. The
/// file stays open for reads until the bundle is disposed.
/// </summary>
public sealed class ResourceBundle : IDisposable
{
    public const string FileExtension = ".ab";
    public const byte Format = 1;
    public const int MaxEntries = 1 << 16;
    public const int MaxPathBytes = 1024;

    public static ReadOnlySpan<byte> Magic => "TWAB"u8;

    private readonly FileStream _file;
    private readonly Dictionary<string, (long Offset, long Size)> _entries;
    private readonly List<string> _paths;

    private ResourceBundle(string name, FileStream file, Dictionary<string, (long, long)> entries, List<string> paths)
    {
        Name = name;
        _file = file;
        _entries = entries;
        _paths = paths;
    }

    /// <summary>The bundle's name: its file name without extension.</summary>
    public string Name { get; }

    /// <summary>The resource paths (with extension) in the bundle, in file order.</summary>
    public IReadOnlyList<string> Paths => _paths;

    public bool Contains(string pathWithExtension) => _entries.ContainsKey(pathWithExtension);

    /// <summary>Opens and checks a bundle file; throws <see cref="InvalidDataException"/> (or an I/O exception) when it cannot be used.</summary>
    public static ResourceBundle Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            var (entries, paths) = ReadTable(file);
            return new ResourceBundle(System.IO.Path.GetFileNameWithoutExtension(path), file, entries, paths);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>The bytes of one entry; null when the bundle has no such path.</summary>
    public byte[]? Read(string pathWithExtension)
    {
        if (!_entries.TryGetValue(pathWithExtension, out var entry))
        {
            return null;
        }

        var bytes = new byte[entry.Size];
        lock (_file)
        {
            _file.Position = entry.Offset;
            _file.ReadExactly(bytes);
        }

        return bytes;
    }

    public void Dispose() => _file.Dispose();

    /// <summary>Writes a bundle of the given files (resource path with extension → file on disk), in the order given.</summary>
    public static void Write(string output, IReadOnlyList<(string Path, string File)> files)
    {
        var table = new MemoryStream();
        var paths = files.Select(f => Encoding.UTF8.GetBytes(f.Path)).ToList();
        long headerSize = Magic.Length + 1 + 4 + paths.Sum(p => 4L + p.Length + 16);
        var offset = headerSize;
        var sizes = files.Select(f => new FileInfo(f.File).Length).ToList();
        using var writer = new BinaryWriter(table, Encoding.UTF8, leaveOpen: true);
        writer.Write(Magic);
        writer.Write(Format);
        writer.Write(files.Count);
        for (var i = 0; i < files.Count; i++)
        {
            CheckPath(files[i].Path);
            writer.Write(paths[i].Length);
            writer.Write(paths[i]);
            writer.Write(offset);
            writer.Write(sizes[i]);
            offset += sizes[i];
        }

        writer.Flush();
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(output))!);
        var temp = output + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
        {
            table.Position = 0;
            table.CopyTo(stream);
            foreach (var (_, file) in files)
            {
                using var input = File.OpenRead(file);
                input.CopyTo(stream);
            }
        }

        File.Move(temp, output, overwrite: true);
    }

    private static (Dictionary<string, (long, long)>, List<string>) ReadTable(FileStream file)
    {
        Span<byte> head = stackalloc byte[9];
        file.ReadExactly(head);
        if (!head[..4].SequenceEqual(Magic) || head[4] != Format)
        {
            throw new InvalidDataException("not an asset bundle of this format");
        }

        var count = BinaryPrimitives.ReadInt32LittleEndian(head[5..]);
        if (count < 0 || count > MaxEntries)
        {
            throw new InvalidDataException($"the bundle claims {count} entries");
        }

        var entries = new Dictionary<string, (long, long)>(count, StringComparer.Ordinal);
        var paths = new List<string>(count);
        Span<byte> number = stackalloc byte[16];
        for (var i = 0; i < count; i++)
        {
            file.ReadExactly(number[..4]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(number);
            if (length <= 0 || length > MaxPathBytes)
            {
                throw new InvalidDataException($"entry {i}: a path of {length} bytes");
            }

            var pathBytes = new byte[length];
            file.ReadExactly(pathBytes);
            var path = Encoding.UTF8.GetString(pathBytes);
            CheckPath(path);
            file.ReadExactly(number);
            var offset = BinaryPrimitives.ReadInt64LittleEndian(number);
            var size = BinaryPrimitives.ReadInt64LittleEndian(number[8..]);
            if (offset < 0 || size < 0 || offset > file.Length || size > file.Length - offset)
            {
                throw new InvalidDataException($"entry {path}: its data lies outside the file");
            }

            if (!entries.TryAdd(path, (offset, size)))
            {
                throw new InvalidDataException($"entry {path} is in the bundle twice");
            }

            paths.Add(path);
        }

        var tableEnd = file.Position;
        foreach (var (offset, size) in entries.Values)
        {
            if (offset < tableEnd && size > 0)
            {
                throw new InvalidDataException("an entry's data lies inside the entry table");
            }
        }

        return (entries, paths);
    }

    /// <summary>Relative, "/"-separated, no empty, "." or ".." segment, no "\", ":" or NUL.</summary>
    private static void CheckPath(string path)
    {
        if (path.Length == 0 || path.StartsWith('/') || path.Contains('\\') || path.Contains(':') || path.Contains('\0') ||
            path.Split('/').Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            throw new InvalidDataException($"the bundle path \"{path}\" is not a plain relative path");
        }
    }
}
