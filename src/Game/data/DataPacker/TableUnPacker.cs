using System.Runtime.InteropServices;

namespace com.brenmoor.DataPacker;

/// <summary>
/// Reader of one packed table file: int32 scratch size, uint16 table count, uint16 string count, the string table,
/// then per table its name, uint16 row count, uint16 column count and row-major uint16 indexes into the string table.
/// The stream is the caller's and must be seekable; nothing is logged here, a bad file fails the call.
/// </summary>
public sealed class TableUnPacker
{
    private readonly Stream _stream;
    private int _unpackedTableCount;
    private byte[] _stringBytes = [];

    public TableUnPacker(Stream stream)
        : this(stream, null)
    {
    }

    /// <param name="fileName">Names the file in the messages of a truncated or corrupt file.</param>
    public TableUnPacker(Stream stream, string? fileName)
    {
        _stream = stream;
        FileName = string.IsNullOrEmpty(fileName) ? "packed table file" : fileName;
    }

    public string FileName { get; }

    public int TableCount { get; private set; }

    /// <summary>The file's string table; cells are indexes into it.</summary>
    public List<string> StringCache { get; private set; } = [];

    public List<string> TableNames { get; private set; } = [];

    /// <summary>Parallel to <see cref="TableNames"/>: per table its rows, each row its cells' string indexes.</summary>
    public List<List<ushort[]>> TableContents { get; private set; } = [];

    public void UnpackHead()
    {
        int tableCount, stringCount;
        try
        {
            _stringBytes = Common.UnpackScratch(_stream);
            tableCount = Common.UnpackUInt16(_stream);
            TableCount = tableCount;
        }
        catch (PackedDataException e)
        {
            throw Named(e);
        }

        if (tableCount == 0)
        {
            throw new InvalidDataException("表格数为" + tableCount);
        }

        try
        {
            stringCount = Common.UnpackUInt16(_stream);
        }
        catch (PackedDataException e)
        {
            throw Named(e);
        }

        if (stringCount == 0)
        {
            throw new InvalidDataException("stringCacheCount为 " + stringCount);
        }

        try
        {
            // Each string takes at least its 4-byte length.
            if (stringCount * 4L > Common.Remaining(_stream))
            {
                throw new PackedDataException(
                    $"the header announces {stringCount} strings but only {Common.Remaining(_stream)} bytes follow (the file is truncated)");
            }

            var strings = new List<string>(stringCount);
            for (var i = 0; i < stringCount; i++)
            {
                strings.Add(Common.UnpackString(_stream, _stringBytes));
            }

            StringCache = strings;
        }
        catch (PackedDataException e)
        {
            throw Named(e);
        }
    }

    /// <summary>Reads the table record at the current position; its rows, and its name through tableName.</summary>
    public List<ushort[]> UnpackTable(out string tableName)
    {
        int rowCount, columnCount;
        try
        {
            tableName = Common.UnpackString(_stream, _stringBytes);
            rowCount = Common.UnpackUInt16(_stream);
            columnCount = Common.UnpackUInt16(_stream);
        }
        catch (PackedDataException e)
        {
            throw NamedInTable(e);
        }

        var rows = new List<ushort[]>(Math.Max(1, rowCount));
        if (rowCount == 0)
        {
            return rows;
        }

        if (columnCount == 0)
        {
            throw new InvalidDataException("表格 " + tableName + "列数为" + columnCount);
        }

        try
        {
            var needed = (long)rowCount * columnCount * sizeof(ushort);
            if (needed > Common.Remaining(_stream))
            {
                throw new PackedDataException(
                    $"table {tableName} announces {rowCount} rows of {columnCount} cells ({needed} bytes) but only {Common.Remaining(_stream)} bytes follow (the file is truncated)");
            }

            for (var r = 0; r < rowCount; r++)
            {
                var row = new ushort[columnCount];
                Common.ReadExactly(_stream, MemoryMarshal.AsBytes(row.AsSpan()), "a row of table " + tableName);
                if (!BitConverter.IsLittleEndian)
                {
                    for (var c = 0; c < row.Length; c++)
                    {
                        row[c] = (ushort)((row[c] >> 8) | (row[c] << 8));
                    }
                }

                rows.Add(row);
            }
        }
        catch (PackedDataException e)
        {
            throw NamedInTable(e);
        }

        return rows;
    }

    /// <summary>Reads the whole file from its start into fresh lists.</summary>
    public void UnpackAll()
    {
        UnpackHead();
        TableNames = new List<string>(TableCount);
        TableContents = new List<List<ushort[]>>(TableCount);
        _unpackedTableCount = 0;
        for (var i = 0; i < TableCount; i++)
        {
            var rows = UnpackTable(out var name);
            TableContents.Add(rows);
            TableNames.Add(name);
            _unpackedTableCount++;
        }
    }

    private InvalidDataException Named(PackedDataException e) => new($"{FileName}: {e.Message}", e);

    private InvalidDataException NamedInTable(PackedDataException e) =>
        new($"{FileName}: {e.Message} (table record {_unpackedTableCount + 1} of {TableCount})", e);
}
