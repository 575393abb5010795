using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>
/// Reads the cells of one unpacked table in place: rows of string-table indexes over the file's shared string table.
/// One column cursor per row. Bad text gives the neutral value of its type with the reader's error line; a
/// cell that cannot be read at all (an index outside the string table) is logged as a fault line and leaves
/// the target as it was. No operation throws.
/// </summary>
public sealed class TableSerializer : ITableSerializer
{
    private const char ListSeparator = '|';
    private const float ColourFactor = 1f / 255f;

    private readonly string _fileName;
    private readonly List<ushort[]> _fieldStrings;
    private readonly List<string> _stringCashe;
    private readonly int[] _currentColumns;

    public TableSerializer(string fileName, List<ushort[]> tableContent, List<string> stringCashe)
    {
        _fileName = fileName;
        _fieldStrings = tableContent;
        _stringCashe = stringCashe;
        _currentColumns = new int[tableContent.Count];
        RowCount = tableContent.Count;
        ColumnCount = tableContent.Count > 0 ? tableContent[0].Length : 0;
    }

    public int RowCount { get; }

    public int ColumnCount { get; }

    /// <summary>Puts the row's cursor back to its first cell; false (with an error line) when the row's width differs from row 0's.</summary>
    public bool CheckRow(int lineIndex)
    {
        if (lineIndex < 0 || lineIndex >= RowCount)
        {
            LogManager.LogError("table[", _fileName, "] row[", lineIndex, "], column count[", 0, "], max column count[", ColumnCount, "]");
            return false;
        }

        _currentColumns[lineIndex] = 0;
        var cells = _fieldStrings[lineIndex].Length;
        if (cells == ColumnCount)
        {
            return true;
        }

        LogManager.LogError("table[", _fileName, "] row[", lineIndex, "], column count[", cells, "], max column count[", ColumnCount, "]");
        _currentColumns[lineIndex] = 1;
        return false;
    }

    /// <summary>The integer of the row's column 0, for messages; -1 when there is no such row or cell.</summary>
    public int GetRowId(int lineIndex)
    {
        if (lineIndex < 0 || lineIndex >= RowCount)
        {
            return -1;
        }

        var row = _fieldStrings[lineIndex];
        if (row.Length == 0 || row[0] >= _stringCashe.Count)
        {
            return -1;
        }

        return StringUtils.ToInt(_stringCashe[row[0]]);
    }

    public ITableSerializer Parse(int lineIndex, ref int value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            value = text.Length == 0 ? -1 : StringUtils.ToInt(text);
            CheckNumber(text, NumberSyntax.Whole, lineIndex, column);
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref uint value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            value = text.Length == 0 ? uint.MaxValue : StringUtils.ToUInt(text);
            CheckNumber(text, NumberSyntax.Whole, lineIndex, column);
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref bool value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            if (text.Length == 0)
            {
                value = false;
                LogManager.LogError("table[", _fileName, "] id[", GetRowId(lineIndex), "] has invalid value in _fieldStrings[", lineIndex, "][", column, "] string:", text);
            }
            else
            {
                value = StringUtils.ToBool(text);
            }
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref long value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            value = text.Length == 0 ? 0 : StringUtils.ToLong(text);
            CheckNumber(text, NumberSyntax.Whole, lineIndex, column);
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref ulong value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            value = text.Length == 0 ? 0 : StringUtils.ToULong(text);
            CheckNumber(text, NumberSyntax.Whole, lineIndex, column);
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref float value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            value = text.Length == 0 ? 0 : StringUtils.ToFloat(text);
            CheckNumber(text, NumberSyntax.Decimal, lineIndex, column);
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref string value)
    {
        if (Cell(lineIndex, out var text, out _))
        {
            value = text;
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref List<string> value)
    {
        if (Cell(lineIndex, out var text, out _))
        {
            value = text.Length == 0 ? [] : [.. text.Split(ListSeparator)];
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref List<int> value)
    {
        if (Cell(lineIndex, out var text, out _))
        {
            value = text.Length == 0 ? [] : StringUtils.ToIntArray(text, "|");
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref List<float> value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            if (text.Length == 0)
            {
                value = [];
                return this;
            }

            var parts = text.Split(ListSeparator);
            var list = new List<float>(parts.Length);
            foreach (var part in parts)
            {
                if (part.Length == 0)
                {
                    LogEmptyPart(lineIndex, column);
                    list.Add(0);
                }
                else
                {
                    list.Add(StringUtils.ToFloat(part));
                }
            }

            value = list;
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref Vector2 value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            Span<float> parts = stackalloc float[2];
            value = ReadVector(text, parts, "Vector2", lineIndex, column) ? new Vector2(parts[0], parts[1]) : Vector2.Zero;
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref Vector3 value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            Span<float> parts = stackalloc float[3];
            value = ReadVector(text, parts, "Vector3", lineIndex, column) ? new Vector3(parts[0], parts[1], parts[2]) : Vector3.Zero;
        }

        return this;
    }

    public ITableSerializer Parse(int lineIndex, ref Vector4 value)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            Span<float> parts = stackalloc float[4];
            value = ReadVector(text, parts, "Vector4", lineIndex, column)
                ? new Vector4(parts[0], parts[1], parts[2], parts[3])
                : Vector4.Zero;
        }

        return this;
    }

    /// <summary>
    /// A colour cell "r|g|b" read as a three-component vector (its rule and error line), each channel then scaled
    /// by 1/255 into red, green and blue; alpha is never written. An unreadable cell leaves the colour as it was.
    /// </summary>
    public ITableSerializer ParseColor(int lineIndex, ref Vector4 color)
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            Span<float> parts = stackalloc float[3];
            var rgb = ReadVector(text, parts, "Vector3", lineIndex, column) ? new Vector3(parts[0], parts[1], parts[2]) : Vector3.Zero;
            color = new Vector4(rgb.X * ColourFactor, rgb.Y * ColourFactor, rgb.Z * ColourFactor, color.W);
        }

        return this;
    }

    public ITableSerializer Parse<T>(int lineIndex, ref T value, T defualtEnumValue)
        where T : struct, Enum
    {
        if (Cell(lineIndex, out var text, out _))
        {
            value = defualtEnumValue;
            if (text.Length > 0)
            {
                value = StringUtils.ToEnum(text, defualtEnumValue);
            }
        }

        return this;
    }

    public ITableSerializer Parse<T>(int lineIndex, ref List<T> value, T defualtEnumValue)
        where T : struct, Enum
    {
        if (Cell(lineIndex, out var text, out var column))
        {
            if (text.Length == 0)
            {
                value = [];
                return this;
            }

            var parts = text.Split(ListSeparator);
            var list = new List<T>(parts.Length);
            foreach (var part in parts)
            {
                if (part.Length == 0)
                {
                    LogEmptyPart(lineIndex, column);
                    list.Add(defualtEnumValue);
                }
                else
                {
                    list.Add(StringUtils.ToEnum(part, defualtEnumValue));
                }
            }

            value = list;
        }

        return this;
    }

    public ITableSerializer SkipField(int lineIndex)
    {
        if (lineIndex >= 0 && lineIndex < RowCount)
        {
            _currentColumns[lineIndex]++;
        }

        return this;
    }

    /// <summary>
    /// The text under the row's cursor, then the cursor moves on. No cell there: the no-cell error line and an
    /// empty text. False only when the cell cannot be read (logged as a fault line): the target must stay.
    /// </summary>
    private bool Cell(int lineIndex, out string text, out int column)
    {
        text = "";
        if (lineIndex < 0 || lineIndex >= RowCount)
        {
            column = -1;
            LogManager.LogError("table[", _fileName, "] id[", -1, "] line[", lineIndex, "], column[", column, "], max column count[", ColumnCount, "]");
            return true;
        }

        column = _currentColumns[lineIndex]++;
        var row = _fieldStrings[lineIndex];
        if (column < 0 || column >= ColumnCount || column >= row.Length)
        {
            LogManager.LogError("table[", _fileName, "] id[", GetRowId(lineIndex), "] line[", lineIndex, "], column[", column, "], max column count[", ColumnCount, "]");
            return true;
        }

        var index = row[column];
        if (index >= _stringCashe.Count)
        {
            LogManager.LogException(
                "table[", _fileName, "] id[", GetRowId(lineIndex), "] has invalid value in _fieldStrings[", lineIndex, "][", column,
                "] because of ", $"string index {index} is outside the string table of {_stringCashe.Count} texts");
            return false;
        }

        text = _stringCashe[index];
        return true;
    }

    /// <summary>Exactly parts.Length numbers split at "|"; otherwise false with the "is not a VectorN" error line.</summary>
    private bool ReadVector(string text, Span<float> parts, string kind, int lineIndex, int column)
    {
        if (text.Length == 0)
        {
            return false;
        }

        var count = 1;
        foreach (var ch in text)
        {
            if (ch == ListSeparator)
            {
                count++;
            }
        }

        if (count != parts.Length)
        {
            LogManager.LogError("table[", _fileName, "] id[", GetRowId(lineIndex), " is not a ", kind, " in _fieldStrings[", lineIndex, "][", column, "]");
            return false;
        }

        var i = 0;
        foreach (var range in text.AsSpan().Split(ListSeparator))
        {
            parts[i++] = StringUtils.ToFloat(text[range]);
        }

        return true;
    }

    private enum NumberSyntax
    {
        Whole,
        Decimal,
    }

    /// <summary>
    /// A number cell holding a character no number has (a letter, a space) reads as the reader's fallback value; this
    /// names the table, row and column of it, so a broken row is found from the log and not from what it breaks later.
    /// </summary>
    private void CheckNumber(string text, NumberSyntax syntax, int lineIndex, int column)
    {
        foreach (var c in text)
        {
            // A "-" out of place has its own error line from the number reader.
            if (c is >= '0' and <= '9' or '-' || (c == '.' && syntax == NumberSyntax.Decimal))
            {
                continue;
            }

            LogManager.LogError("table[", _fileName, "] id[", GetRowId(lineIndex), "] has invalid value in _fieldStrings[", lineIndex, "][", column, "] string:", text);
            return;
        }
    }

    private void LogEmptyPart(int lineIndex, int column) =>
        LogManager.LogError("table[", _fileName, "] id[", GetRowId(lineIndex), " has invalid value in _fieldStrings[", lineIndex, "][", column, "]");
}
