using System.Globalization;

namespace Tarnwick.LevelCheck;

/// <summary>One level's row of the difficulty curve (tools/LevelGen/curve.tsv); the scripted player passes it in no fewer than <c>Least</c> and no more than <c>Budget</c> frames.</summary>
public sealed record CurveRow(int Template, int Colours, IReadOnlyList<(string Color, int Count)> PassLocks, int KeyLocks, int Chains,
    int GlassPlaced, int GlassEmitted, int RockPlaced, int RockEmitted, int MaxBalls, int Budget, bool Hand, int Least = 0);

/// <summary>Reads the difficulty curve: a tab-separated table, one row per level template, '#' lines are notes.</summary>
public static class Curve
{
    public static string DefaultPath => Path.Combine(ContentFolder.Repository(), "tools", "LevelGen", "curve.tsv");

    public static Dictionary<int, CurveRow> Load(string path) => Parse(File.ReadAllLines(path));

    public static Dictionary<int, CurveRow> Parse(IEnumerable<string> lines)
    {
        var rows = new Dictionary<int, CurveRow>();
        string[]? head = null;
        foreach (var line in lines)
        {
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var cells = line.Split('\t');
            if (head == null)
            {
                head = cells;
                continue;
            }

            string Cell(string name) => cells[Array.IndexOf(head, name)];
            int Int(string name) => int.Parse(Cell(name), CultureInfo.InvariantCulture);
            var locks = Cell("passLocks") == "-"
                ? new List<(string, int)>()
                : Cell("passLocks").Split(',').Select(l => (l.Split(':')[0], int.Parse(l.Split(':')[1], CultureInfo.InvariantCulture))).ToList();
            var row = new CurveRow(Int("template"), Int("colours"), locks, Int("keyLocks"), Int("chains"), Int("glassPlaced"), Int("glassEmitted"),
                Int("rockPlaced"), Int("rockEmitted"), Int("maxBalls"), Int("budget"), Cell("hand") == "yes", Array.IndexOf(head, "least") >= 0 ? Int("least") : 0);
            rows[row.Template] = row;
        }

        return rows;
    }
}
