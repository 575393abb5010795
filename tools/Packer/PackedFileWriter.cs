using System.Text;

namespace Tarnwick.Packer;

/// <summary>A failure of the packer, with the source file and line it concerns when there is one.</summary>
public sealed class PackException : Exception
{
    public PackException(string message, string? file = null, int line = 0)
        : base(message)
    {
        File = file;
        Line = line;
    }

    public string? File { get; }

    public int Line { get; }

    /// <summary>The canonical "file(line): error CODE: message" form that MSBuild shows as a build error.</summary>
    public string ToBuildMessage()
    {
        var where = File == null ? "Tarnwick.Packer" : Line > 0 ? $"{File}({Line})" : File;
        return $"{where}: error TWP001: {Message}";
    }
}

/// <summary>One table as it goes into a packed table file: its name and its rows of text cells.</summary>
public sealed class PackedTable
{
    public PackedTable(string name, int columnCount, IReadOnlyList<IReadOnlyList<string>> rows)
    {
        Name = name;
        ColumnCount = columnCount;
        Rows = rows;
    }

    public string Name { get; }

    /// <summary>Cells per row; every row must have exactly this many.</summary>
    public int ColumnCount { get; }

    public IReadOnlyList<IReadOnlyList<string>> Rows { get; }
}

/// <summary>
/// Writes the two packed formats the game reads.
/// Table file: int32 scratch size, uint16 table count, uint16 string count, the string table,
/// then per table its name string, uint16 row count, uint16 column count and row-major uint16 cell indexes.
/// Configuration file: int32 scratch size, uint16 entry count, then per entry a name string and a JSON string.
/// A string is an int32 UTF-8 byte length followed by the bytes; every number is little-endian.
/// </summary>
public static class PackedFileWriter
{
    public const int MaxCount = ushort.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Packs tables into one table file. The string table starts with the empty text, then every distinct
    /// cell text in order of first use, so equal texts are stored once per file.
    /// </summary>
    public static byte[] WriteTables(IReadOnlyList<PackedTable> tables, string fileName)
    {
        if (tables.Count == 0)
        {
            throw new PackException($"{fileName}: a table file needs at least one table", fileName);
        }

        if (tables.Count > MaxCount)
        {
            throw new PackException($"{fileName}: {tables.Count} tables, at most {MaxCount} fit in one file", fileName);
        }

        var strings = new List<string> { "" };
        var indexes = new Dictionary<string, ushort>(StringComparer.Ordinal) { [""] = 0 };
        var cells = new List<ushort[]>(tables.Count);
        var scratch = 0;

        foreach (var table in tables)
        {
            if (table.Rows.Count > MaxCount)
            {
                throw new PackException($"table {table.Name}: {table.Rows.Count} rows, at most {MaxCount} fit", fileName);
            }

            if (table.ColumnCount > MaxCount)
            {
                throw new PackException($"table {table.Name}: {table.ColumnCount} columns, at most {MaxCount} fit", fileName);
            }

            if (table.Rows.Count > 0 && table.ColumnCount == 0)
            {
                throw new PackException($"table {table.Name}: rows without columns", fileName);
            }

            scratch = Math.Max(scratch, Utf8.GetByteCount(table.Name));
            var block = new ushort[table.Rows.Count * table.ColumnCount];
            var at = 0;
            for (var r = 0; r < table.Rows.Count; r++)
            {
                var row = table.Rows[r];
                if (row.Count != table.ColumnCount)
                {
                    throw new PackException(
                        $"table {table.Name}: row {r} has {row.Count} cells, the table has {table.ColumnCount} columns", fileName);
                }

                foreach (var text in row)
                {
                    if (!indexes.TryGetValue(text, out var index))
                    {
                        if (strings.Count >= MaxCount)
                        {
                            throw new PackException(
                                $"{fileName}: more than {MaxCount} distinct texts; move some tables to another file", fileName);
                        }

                        index = (ushort)strings.Count;
                        indexes.Add(text, index);
                        strings.Add(text);
                        scratch = Math.Max(scratch, Utf8.GetByteCount(text));
                    }

                    block[at++] = index;
                }
            }

            cells.Add(block);
        }

        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Utf8, leaveOpen: true))
        {
            w.Write(scratch);
            w.Write((ushort)tables.Count);
            w.Write((ushort)strings.Count);
            foreach (var s in strings)
            {
                WriteString(w, s);
            }

            for (var t = 0; t < tables.Count; t++)
            {
                var table = tables[t];
                WriteString(w, table.Name);
                w.Write((ushort)table.Rows.Count);
                w.Write((ushort)table.ColumnCount);
                foreach (var cell in cells[t])
                {
                    w.Write(cell);
                }
            }
        }

        return buffer.ToArray();
    }

    /// <summary>Packs named JSON texts into one configuration file, in the order given.</summary>
    public static byte[] WriteConfig(IReadOnlyList<KeyValuePair<string, string>> entries, string fileName)
    {
        if (entries.Count > MaxCount)
        {
            throw new PackException($"{fileName}: {entries.Count} entries, at most {MaxCount} fit in one file", fileName);
        }

        var scratch = 0;
        foreach (var (name, json) in entries)
        {
            scratch = Math.Max(scratch, Math.Max(Utf8.GetByteCount(name), Utf8.GetByteCount(json)));
        }

        using var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Utf8, leaveOpen: true))
        {
            w.Write(scratch);
            w.Write((ushort)entries.Count);
            foreach (var (name, json) in entries)
            {
                WriteString(w, name);
                WriteString(w, json);
            }
        }

        return buffer.ToArray();
    }

    private static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Utf8.GetBytes(text);
        w.Write(bytes.Length);
        w.Write(bytes);
    }
}
