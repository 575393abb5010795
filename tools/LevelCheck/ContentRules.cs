namespace Tarnwick.LevelCheck;

/// <summary>What the levels need beside their templates: a theme folder for each theme row, and the level index table's rows.</summary>
public static class ContentRules
{
    /// <summary>What every theme folder holds (any file kind): the background, the light, the terrain fill and the thumbnail.</summary>
    public static readonly string[] ThemeParts = { "BGM", "light", "TerrainM", "Thumb" };

    public static string SubjectTable => Path.Combine(ContentFolder.Repository(), "content", "tables", "LV_Subject.tsv");

    public static string LevelIndexTable => Path.Combine(ContentFolder.Repository(), "content", "tables", "level_indexes.tsv");

    /// <summary>The data rows of a packed-table source: lines after the header that are not '#' notes.</summary>
    public static List<string[]> Rows(string tablePath) =>
        File.ReadAllLines(tablePath).Where(l => l.Length > 0 && !l.StartsWith('#')).Skip(1).Select(l => l.Split('\t')).ToList();

    /// <summary>Theme&lt;Id&gt; for each theme row, each holding every one of <see cref="ThemeParts"/>.</summary>
    public static List<string> CheckThemes(string themesFolder, IEnumerable<string> themeIds)
    {
        var problems = new List<string>();
        foreach (var id in themeIds)
        {
            var dir = Path.Combine(themesFolder, "Theme" + id);
            if (!Directory.Exists(dir))
            {
                problems.Add($"Theme{id}: no theme folder for theme row {id}");
                continue;
            }

            foreach (var part in ThemeParts.Where(p => Directory.GetFiles(dir, p + ".*").Length == 0))
            {
                problems.Add($"Theme{id}: has no {part}");
            }
        }

        return problems;
    }

    /// <summary>The level index table has one row per template of the repeating cycle, numbered 1 on.</summary>
    public static List<string> CheckLevelIndexes(IReadOnlyList<string[]> rows, int templates)
    {
        var problems = new List<string>();
        if (rows.Count != templates)
        {
            problems.Add($"level_indexes: {rows.Count} rows; the cycle has {templates} templates");
        }

        for (var i = 0; i < rows.Count; i++)
        {
            var want = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (rows[i].Length < 2 || rows[i][0] != want || rows[i][1] != want)
            {
                problems.Add($"level_indexes: row {i + 1} is \"{string.Join(' ', rows[i])}\", not level {want}");
            }
        }

        return problems;
    }
}
