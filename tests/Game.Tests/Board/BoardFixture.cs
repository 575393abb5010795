using Xunit;
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Core;
using Tarnwick.LevelCheck;

namespace Tarnwick.Game.Tests.Board;

/// <summary>
/// A headless board over small fixture levels: a flat tray (floor and side walls) with a clear area under a hole
/// in the floor's middle, written for the stage and the two after it unless a test writes its own. Pieces are dropped in through
/// the board's own operations.
/// </summary>
public sealed class BoardFixture : IDisposable
{
    /// <summary>Board y of the tray's floor top.</summary>
    public const float FloorTop = -700;

    private readonly IDisposable _rows;

    public BoardFixture(int stage = 1, bool writeLevels = true, int maxBalls = 20, string emitters = "", float frameSeconds = 1f / 60f)
    {
        Logs = new LogCapture();

        // No sound rows on the board: it runs without a table store of its own, and the service container's is
        // empty (a sound would log the missing audio table).
        _rows = ProcessState.UseAudioRows(static _ => null);
        Host = new PlayfieldHost(stage, seed: 5, shippedLevels: false);
        Host.Host.FrameSeconds = frameSeconds;
        if (writeLevels)
        {
            for (var n = stage; n <= stage + 2; n++)
            {
                Host.WriteLevel(n, Tray(maxBalls, emitters));
            }
        }
    }

    public PlayfieldHost Host { get; }

    public LogCapture Logs { get; }

    public GameContainer Board => Host.Board;

    public MemoryBoardProgress Progress => Host.Progress;

    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>Resets the board and steps until its level is in play.</summary>
    public void Start()
    {
        Host.Reset();
        Assert.True(Host.StepUntilReady(), "the level did not load: " + string.Join("\n", Errors));
    }

    /// <summary>A ball of <paramref name="color"/> at a board position, registered as an emitted ball is.</summary>
    public Ball AddBall(Ball.Color color, float x, float y)
    {
        var ball = Ball.Generate(color, new Vector2(x, y), Board.BaseLayer!.Transform, false)!;
        Board.OnBallGenerated(ball);
        return ball;
    }

    /// <summary>A row of touching balls resting on the floor, left to right from <paramref name="x"/>.</summary>
    public List<Ball> AddRow(Ball.Color color, int count, float x, float y = FloorTop + 36)
    {
        var row = new List<Ball>();
        for (var i = 0; i < count; i++)
        {
            row.Add(AddBall(color, x + i * 72, y));
        }

        return row;
    }

    public BlockGlass AddGlass(bool hasBall, Ball.Color color, float x, float y)
    {
        var glass = BlockGlass.Generate(hasBall, color, new Vector2(x, y), Board.BaseLayer!.Transform)!;
        Board.OnBlockGlassGenerated(glass);
        return glass;
    }

    public void Settle(int frames = 90) => Host.Host.Step(frames);

    /// <summary>A press on the ball now, and its release <paramref name="heldMs"/> milliseconds later, through the pointer.</summary>
    public void PressAndRelease(Ball ball, double heldMs)
    {
        var at = PlayfieldHost.WorldOf(ball);
        Host.Host.Input.PointerDown(at.X, at.Y);
        Host.Host.Step();
        Host.Host.Input.PointerUp(at.X, at.Y);
        Host.Host.Step(heldMs / 1000.0);
    }

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        _rows.Dispose();
        ProcessState.EndServices();
    }

    /// <summary>
    /// A level: floor from x -540 to 540 with a 180-wide hole in its middle closed by nothing (a test may drop a ball
    /// through), walls on both sides, the clear area under the hole, and the given emitter nodes.
    /// </summary>
    public static string Tray(int maxBalls = 20, string emitters = "")
    {
        // Level y = board y - 60.
        var top = F(FloorTop - 60);
        var bottom = F(FloorTop - 100);
        var extra = emitters.Length > 0 ? ", " + emitters : "";
        return $$"""
        { "name": "Tray", "transform": { "type": "RectTransform", "SizeDelta": [1080, 1920] },
          "components": [ { "type": "Stage", "fields": { "maxBalls": {{maxBalls}} } } ],
          "children": [
            { "name": "FloorLeft", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[-540, {{top}}], [-90, {{top}}], [-90, {{bottom}}], [-540, {{bottom}}]], "Closed": true } } ] },
            { "name": "FloorRight", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[90, {{top}}], [540, {{top}}], [540, {{bottom}}], [90, {{bottom}}]], "Closed": true } } ] },
            { "name": "Walls", "transform": { "type": "RectTransform" }, "components": [ { "type": "PathTerrain", "fields": { "Points": [[-540, 900], [-500, 900], [-500, {{top}}], [-540, {{top}}]], "Closed": true } } ] },
            { "name": "ClearBoard", "transform": { "type": "RectTransform", "AnchoredPosition": [0, {{F(FloorTop - 160)}}], "SizeDelta": [180, 60] },
              "components": [ { "type": "BoxCollider", "fields": { "IsTrigger": true } }, { "type": "ClearBoard" } ] }{{extra}}
          ] }
        """;
    }

    /// <summary>An emitter node over the tray (no weights given: one of each ball colour).</summary>
    public static string Emitter(string name, float x, float width, string weights = "") =>
        $$"""{ "name": "{{name}}", "transform": { "type": "RectTransform", "AnchoredPosition": [{{F(x)}}, 700], "SizeDelta": [{{F(width)}}, 40] }, "components": [ { "type": "Emitter", "fields": { {{weights}} } } ] }""";

    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);
}
