using System.Text.Json.Nodes;

namespace Tarnwick.LevelCheck;

/// <summary>The checker's runs: the validator over every shipped level, each level from a fresh board, and all of them straight.</summary>
public static class LevelCheckRun
{
    /// <summary>Frames one level may take: three minutes of play at 60 frames a second.</summary>
    public const int FrameBudget = 3 * 60 * 60;

    public const int Seed = 20261227;

    public static string LevelsFolder => Path.Combine(ContentFolder.Resources, "Templates", "UIs", "MainLogic", "Levels");

    public static string ThemesFolder => Path.Combine(ContentFolder.Resources, "MainLogic", "Themes");

    /// <summary>The numbers of the shipped levels, which must run 1, 2, 3… without a gap.</summary>
    public static int[] ShippedLevelNumbers()
    {
        var numbers = Directory.GetFiles(LevelsFolder, "Level*.template.json")
            .Select(f => int.Parse(Path.GetFileName(f)["Level".Length..^".template.json".Length], System.Globalization.CultureInfo.InvariantCulture))
            .Order()
            .ToArray();
        return numbers;
    }

    public static List<string> ValidateAll()
    {
        var problems = new List<string>();
        var numbers = ShippedLevelNumbers();
        for (var i = 0; i < numbers.Length; i++)
        {
            if (numbers[i] != i + 1)
            {
                problems.Add($"level numbers have a gap before Level{numbers[i]}");
                break;
            }
        }

        foreach (var n in numbers)
        {
            problems.AddRange(LevelValidator.Validate(Path.Combine(LevelsFolder, "Level" + n + ".template.json"), ThemesFolder));
        }

        return problems;
    }

    /// <summary>Level <paramref name="n"/> from a fresh board, until it passes or the budget runs out.</summary>
    public static LevelRun PlayFresh(int n, int budget = FrameBudget)
    {
        using var host = NewHost(n);
        host.Reset();
        return new ScriptedPlayer(host).PlayUntilPassed(n, budget);
    }

    /// <summary>Levels 1 to <paramref name="last"/> one after another on one board.</summary>
    public static List<LevelRun> PlayStraight(int last, int budget = FrameBudget)
    {
        using var host = NewHost(1);
        host.Reset();
        var player = new ScriptedPlayer(host);
        var runs = new List<LevelRun>();
        for (var n = 1; n <= last; n++)
        {
            var run = player.PlayUntilPassed(n, budget);
            runs.Add(run);
            if (!run.Passed)
            {
                break;
            }
        }

        return runs;
    }

    /// <summary>A board at stage <paramref name="stage"/>, with a plain basin standing in below the last shipped level.</summary>
    public static PlayfieldHost NewHost(int stage)
    {
        var host = new PlayfieldHost(stage, Seed + stage);
        var last = ShippedLevelNumbers().Max();
        host.WriteLevel(last + 1, FixtureBasin());
        return host;
    }

    /// <summary>The shaft of Level 1 without its placed pieces: walls, emitters, plug and clear area.</summary>
    public static string FixtureBasin()
    {
        var level = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelsFolder, "Level1.template.json")))!.AsObject();
        level["name"] = "FixtureBasin";
        var children = level["children"]!.AsArray();
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var name = children[i]!["name"]!.GetValue<string>();
            if (name.StartsWith("Ball", StringComparison.Ordinal) || name.StartsWith("Ornament", StringComparison.Ordinal))
            {
                children.RemoveAt(i);
            }
        }

        return level.ToJsonString();
    }
}
