using System.Text.Json;
using Tarnwick.LevelCheck;
using Xunit;

namespace Tarnwick.Game.Tests.Board;

/// <summary>The level checker: its static rules on small levels, then the shipped levels played to their pass.</summary>
public sealed class LevelCheckTests
{
    private const string Wall = """{ "name": "Wall", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[-540, -900], [540, -900], [540, -800], [-540, -800]], "Closed": true } } ] }""";
    private const string Clear = """{ "name": "ClearBoard", "transform": { "type": "RectTransform", "AnchoredPosition": [0, -950] }, "components": [ { "type": "ClearBoard" } ] }""";
    private const string Emitter = """{ "name": "Emitter", "transform": { "type": "RectTransform", "AnchoredPosition": [0, 700] }, "components": [ { "type": "Emitter" } ] }""";

    public static TheoryData<string, string, string> BadLevels => new()
    {
        { "no Stage root", Level(Wall + "," + Clear, stage: false), "has no Stage" },
        { "no clear area", Level(Wall), "0 clear areas" },
        { "two clear areas", Level(Clear + "," + Clear.Replace("ClearBoard\", \"transform", "ClearBoard2\", \"transform")), "2 clear areas" },
        { "weightless emitter", Level(Clear + "," + Emitter.Replace("\"type\": \"Emitter\" }", "\"type\": \"Emitter\", \"fields\": { \"redBallWeight\": 0.5, \"yellowBallWeight\": 0, \"blueBallWeight\": 0, \"greenBallWeight\": 0, \"purpleBallWeight\": 0 } }")), "total weight of 0" },
        { "maxBalls 0", Level(Clear, maxBalls: 0), "maxBalls 0 is below 1" },
        { "ball outside", Level(Clear + "," + Piece("Ball", 0, 960)), "outside the board" },
        { "ball in a wall", Level(Wall + "," + Clear + "," + Piece("Ball", 0, -790)), "lies in a wall" },
        { "block in a wall", Level(Wall + "," + Clear + "," + Piece("BlockRock", 500, -770)), "lies in a wall" },
        { "pass lock of count 0", Level(Clear + ", " + LockNode("ColorLock", "\"IsPassLock\": true, \"count\": 0")), "can never open" },
        { "key away from its lock", Level(Clear + ", " + LockNode("KeyLock", "\"key\": { \"$ref\": \"Box/Key\" }") + """, { "name": "Box", "transform": { "type": "RectTransform" }, "children": [ { "name": "Key", "transform": { "type": "RectTransform" }, "components": [ { "type": "Key" } ] } ] }"""), "not under the lock's parent" },
        { "hanging lock without chains", Level(Clear + ", " + LockNode("ColorLock", "\"count\": 3, \"attachChain\": true")), "has none" },
        { "ornament without a sprite", Level(Clear + """, { "name": "O", "transform": { "type": "RectTransform" }, "components": [ { "type": "Ornament", "fields": { "Id": 9 } } ] }"""), "id 9" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void The_validator_rejects_a_broken_level(string what, string json, string problem)
    {
        using var doc = JsonDocument.Parse(json);
        var problems = LevelValidator.Validate(what, doc.RootElement, new HashSet<int> { 1, 2, 3, 4 });
        Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_level_has_no_problems()
    {
        using var doc = JsonDocument.Parse(Level(Wall + "," + Clear + "," + Emitter + "," + Piece("Ball", 0, -764) + "," + Piece("BlockGlass", 200, -764)));
        Assert.Empty(LevelValidator.Validate("sound", doc.RootElement, new HashSet<int> { 1 }));
    }

    [Fact]
    public void The_shipped_levels_pass_the_rules_and_the_scripted_player_from_fresh_boards_and_straight()
    {
        Assert.Empty(LevelCheckRun.ValidateAll());
        var numbers = LevelCheckRun.ShippedLevelNumbers();
        Assert.True(numbers.Length >= 10, "Levels 1 to 10 ship");
        foreach (var n in numbers)
        {
            var run = LevelCheckRun.PlayFresh(n);
            Assert.True(run.Sound, run.ToString());

            // Level 1's blue group leaves a booster on the lock, and the player fires it
            Assert.True(n != 1 || run.BoosterTaps > 0, run.ToString());
        }

        var straight = LevelCheckRun.PlayStraight(numbers.Length);
        Assert.Equal(numbers.Length, straight.Count(r => r.Sound));
    }

    private static string Level(string children, bool stage = true, int maxBalls = 20) =>
        "{ \"name\": \"L\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [" +
        (stage ? "{ \"type\": \"Stage\", \"fields\": { \"maxBalls\": " + maxBalls + " } }" : "{ \"type\": \"Image\" }") +
        "], \"children\": [" + children + "] }";

    private static string LockNode(string type, string fields) =>
        "{ \"name\": \"Lock\", \"transform\": { \"type\": \"RectTransform\" }, \"components\": [ { \"type\": \"" + type + "\", \"fields\": { " + fields + " } } ] }";

    private static string Piece(string type, float x, float y) =>
        $$"""{ "name": "{{type}}", "transform": { "type": "RectTransform", "AnchoredPosition": [{{x}}, {{y}}], "SizeDelta": [72, 72] }, "components": [ { "type": "{{type}}" } ] }""";
}
