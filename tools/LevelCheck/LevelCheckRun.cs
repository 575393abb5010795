using com.brenmoor.MainLogic;

namespace Tarnwick.LevelCheck;

/// <summary>The checker's runs: the validator over every shipped level, each level from a fresh board, and all of them straight.</summary>
public static class LevelCheckRun
{
    /// <summary>Frames one level may take: three minutes of play at 60 frames a second.</summary>
    public const int FrameBudget = 3 * 60 * 60;

    public const int Seed = 20261227;

    public static string LevelsFolder => Path.Combine(ContentFolder.Resources, "Templates", "UIs", "MainLogic", "Levels");

    public static string ThemesFolder => Path.Combine(ContentFolder.Resources, "MainLogic", "Themes");

    /// <summary>The template numbers stages can load: 1 to 74 and the hundreds up to 900.</summary>
    public static int[] ExpectedLevelNumbers() =>
        Enumerable.Range(1, StageNumbering.StageCount).Concat(StageNumbering.Stages).ToArray();

    /// <summary>The numbers of the level templates in the levels folder.</summary>
    public static int[] ShippedLevelNumbers() => LevelNumbersIn(LevelsFolder);

    public static int[] LevelNumbersIn(string folder) =>
        Directory.GetFiles(folder, "Level*.template.json")
            .Select(f => Path.GetFileName(f)["Level".Length..^".template.json".Length])
            .Select(s => int.TryParse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : -1)
            .Order()
            .ToArray();

    /// <summary>Problems of the folder's set of templates: every number a stage can load, and no other.</summary>
    public static List<string> CheckNumbers(IReadOnlyCollection<int> shipped)
    {
        var problems = new List<string>();
        var expected = ExpectedLevelNumbers();
        problems.AddRange(expected.Except(shipped).Select(n => $"Level{n} is missing: a stage loads it"));
        problems.AddRange(shipped.Except(expected).Select(n => n < 0 ? "a level file name is not Level<number>" : $"Level{n} is extra: no stage loads it"));
        return problems;
    }

    public static List<string> ValidateAll()
    {
        var problems = CheckNumbers(ShippedLevelNumbers());
        problems.AddRange(ContentRules.CheckThemes(ThemesFolder, ContentRules.Rows(ContentRules.SubjectTable).Select(r => r[0])));
        problems.AddRange(ContentRules.CheckLevelIndexes(ContentRules.Rows(ContentRules.LevelIndexTable), StageNumbering.StageCount));
        var curve = Curve.Load(Curve.DefaultPath);
        foreach (var n in ShippedLevelNumbers().Where(n => n > 0))
        {
            var path = Path.Combine(LevelsFolder, "Level" + n + ".template.json");
            problems.AddRange(LevelValidator.Validate(path, ThemesFolder));
            problems.AddRange(curve.TryGetValue(n, out var row) ? CurveRules.Check("Level" + n, path, row) : new[] { $"Level{n}: no curve row" });
        }

        return problems;
    }

    /// <summary>Level <paramref name="n"/> from a fresh board, until it passes or its curve row's budget runs out; too easy when it passes before the row's least frames.</summary>
    public static LevelRun PlayFresh(int n, int? budget = null, int seed = Seed)
    {
        using var host = NewHost(n, seed);
        host.Reset();
        var row = Curve.Load(Curve.DefaultPath).GetValueOrDefault(n);
        return new ScriptedPlayer(host).PlayUntilPassed(n, budget ?? row?.Budget ?? FrameBudget, row?.Least ?? 0);
    }

    /// <summary>The frames level template <paramref name="template"/> may take: its curve row's budget.</summary>
    public static int Budget(int template) =>
        Curve.Load(Curve.DefaultPath).TryGetValue(template, out var row) ? row.Budget : FrameBudget;

    /// <summary>The stage runs the chained checks play, each over a seam of the numbering.</summary>
    public static readonly (int First, int Last)[] Seams = { (72, 77), (98, 102), (146, 149) };

    /// <summary>Stages <paramref name="first"/> to <paramref name="last"/> one after another on one board, balls and boosters carried over.</summary>
    public static List<LevelRun> PlayStraight(int first, int last)
    {
        using var host = NewHost(first);
        host.Reset();
        var player = new ScriptedPlayer(host);
        var runs = new List<LevelRun>();
        for (var n = first; n <= last; n++)
        {
            var run = player.PlayUntilPassed(n, Budget(StageNumbering.TemplateNumber(n)));
            runs.Add(run);
            if (!run.Passed)
            {
                break;
            }
        }

        return runs;
    }

    /// <summary>A board at stage <paramref name="stage"/>, with a plain basin standing in below the last shipped level.</summary>
    public static PlayfieldHost NewHost(int stage, int seed = Seed) => new(stage, seed + stage);
}
