/*
 * Names the packs with their output files, and turns the text of one table source into a checked
 * table. TableSource.Parse does the work in one pass: it checks the first line, takes the next
 * line that is neither blank nor a comment as the header, and makes each later one a row of
 * unescaped cells. The first problem ends the parse with a PackException that carries the path
 * and, where one applies, the line number. ToPacked then hands the result on in the form
 * PackedFileWriter takes.
 */
using System.Text;

namespace Tarnwick.Packer;

/// <summary>The packed table files a table source can go to.</summary>
public static class PackNames
{
    /// <summary>
    /// Pack names are compared exactly with the third field of a source's first line, so "Public"
    /// is refused.
    /// </summary>
    public const string Public = "public";
    public const string Client = "client";
    public const string Language = "language";

    public const string PublicFile = "PublicTableData.bytes";
    public const string ClientFile = "ClientTableData.bytes";
    public const string LanguageFile = "LanguageTableData.bytes";
    public const string ConfigFile = "AllConfigData.bytes";

    /// <summary>The boot shell's own tables, packed only from the shell's source folder.</summary>
    public const string Shell = "shell";
    public const string ShellTableFile = "ShellAllTableData.bytes";
    public const string ShellConfigFile = "ShellAllConfigData.bytes";

    /// <summary>Pack name to file name, in the order the game reads the files.</summary>
    public static readonly IReadOnlyList<KeyValuePair<string, string>> TableFiles =
    [
        new(Public, PublicFile),
        new(Client, ClientFile),
        new(Language, LanguageFile),
    ];
}

/// <summary>
/// One table source file (see content/tables/README.md): a first line "#table", the table name and the pack,
/// tab-separated; a header line of column names; then one line per row, cells tab-separated.
/// Lines starting with "#" are comments and blank lines are skipped. In cells, "\t", "\n", "\r" and "\\"
/// stand for a tab, a line feed, a carriage return and a backslash.
/// </summary>
public sealed class TableSource
{
    /// <summary>
    /// Private so that instances come only from Parse, which has made sure that each row has as
    /// many cells as there are columns and that RowLines runs parallel to Rows.
    /// </summary>
    private TableSource(string path, string name, string pack, IReadOnlyList<string> columns, List<IReadOnlyList<string>> rows, List<int> lines)
    {
        Path = path;
        Name = name;
        Pack = pack;
        Columns = columns;
        Rows = rows;
        RowLines = lines;
    }

    public string Path { get; }

    public string Name { get; }

    public string Pack { get; }

    public IReadOnlyList<string> Columns { get; }

    public IReadOnlyList<IReadOnlyList<string>> Rows { get; }

    /// <summary>Source line number of each row, for messages.</summary>
    public IReadOnlyList<int> RowLines { get; }

    /// <summary>
    /// Only the number of columns goes on; their names, the pack and the line numbers stay behind
    /// and do not reach the packed file.
    /// </summary>
    public PackedTable ToPacked() => new(Name, Columns.Count, Rows);

    public static TableSource Parse(string path, string text)
    {
        // A byte order mark left in the text would stand before "#table" and make the first-line
        // check fail.
        if (text.Length > 0 && text[0] == '\uFEFF')
        {
            text = text[1..];
        }

        var lines = text.Split('\n');
        if (lines.Length == 0 || !lines[0].TrimEnd('\r').StartsWith("#table\t", StringComparison.Ordinal))
        {
            throw new PackException("the first line must be \"#table<TAB>name<TAB>pack\"", path, 1);
        }

        var head = lines[0].TrimEnd('\r').Split('\t');
        // Exactly three fields are needed, so a trailing tab, which adds an empty fourth one, is
        // refused.
        if (head.Length != 3 || !IsName(head[1]))
        {
            throw new PackException("the first line must be \"#table<TAB>name<TAB>pack\" with a name of letters, digits and _", path, 1);
        }

        var pack = head[2];
        // Shell is tested on its own because TableFiles leaves it out; ContentPacker.BuildShell
        // takes tables of that pack. The message below spells the names out and must be kept in
        // step with TableFiles.
        if (pack != PackNames.Shell && PackNames.TableFiles.All(p => p.Key != pack))
        {
            throw new PackException($"unknown pack \"{pack}\": use public, client, language or shell", path, 1);
        }

        string[]? columns = null;
        var rows = new List<IReadOnlyList<string>>();
        var rowLines = new List<int>();
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = lines[i].EndsWith('\r') ? lines[i][..^1] : lines[i];
            var number = i + 1;
            // The line break at the end of a file leaves an empty last element, which is dropped
            // here. A line of tabs alone is not blank: with three columns, two tabs give a row of
            // three empty cells.
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var cells = line.Split('\t');
            if (columns == null)
            {
                for (var c = 0; c < cells.Length; c++)
                {
                    if (cells[c].Length == 0)
                    {
                        throw new PackException($"column {c} has no name", path, number);
                    }

                    // IndexOf gives the first position of a name, so a repeat shows up as a
                    // smaller index: in "id, name, id" the check at column 2 finds 0.
                    if (Array.IndexOf(cells, cells[c]) != c)
                    {
                        throw new PackException($"column name \"{cells[c]}\" appears twice", path, number);
                    }
                }

                columns = cells;
                continue;
            }

            if (cells.Length != columns.Length)
            {
                throw new PackException($"{cells.Length} cells, the header has {columns.Length} columns", path, number);
            }

            // Unescaping has to follow the split on tabs; done earlier, a "\t" inside a cell would
            // become a real tab and cut the cell in two.
            for (var c = 0; c < cells.Length; c++)
            {
                cells[c] = Unescape(cells[c], path, number);
            }

            // The first cell is the row's id and must be unique within the table, compared after
            // unescaping and as text, so "1" and "01" are different ids. Rows with an empty first
            // cell are exempt and may repeat.
            if (cells[0].Length > 0)
            {
                if (ids.TryGetValue(cells[0], out var first))
                {
                    throw new PackException($"id {cells[0]} is already used on line {first}", path, number);
                }

                ids.Add(cells[0], number);
            }

            rows.Add(cells);
            rowLines.Add(number);
        }

        // A header without rows passes and gives an empty table; only a missing header is an
        // error. It belongs to no single line, so none is given.
        if (columns == null)
        {
            throw new PackException("the header line of column names is missing", path);
        }

        return new TableSource(path, head[1], pack, columns, rows, rowLines);
    }

    /// <summary>
    /// The length test is needed because All is true for an empty string. Only ASCII letters and
    /// digits pass, not accented ones.
    /// </summary>
    private static bool IsName(string name) =>
        name.Length > 0 && name.All(ch => ch == '_' || char.IsAsciiLetterOrDigit(ch));

    /// <summary>
    /// Goes from left to right and uses up both characters of an escape at once, so a backslash
    /// that was itself escaped cannot start another: the four characters a\\n become the three
    /// characters a\n, not a line feed.
    /// </summary>
    private static string Unescape(string cell, string path, int line)
    {
        if (cell.IndexOf('\\') < 0)
        {
            return cell;
        }

        var sb = new StringBuilder(cell.Length);
        for (var i = 0; i < cell.Length; i++)
        {
            var ch = cell[i];
            if (ch != '\\')
            {
                sb.Append(ch);
                continue;
            }

            if (i + 1 >= cell.Length)
            {
                throw new PackException("a cell ends with a lone backslash; write \\\\ for a backslash", path, line);
            }

            sb.Append(cell[++i] switch
            {
                't' => '\t',
                'n' => '\n',
                'r' => '\r',
                '\\' => '\\',
                var other => throw new PackException($"unknown escape \\{other}; write \\\\ for a backslash", path, line),
            });
        }

        return sb.ToString();
    }
}
