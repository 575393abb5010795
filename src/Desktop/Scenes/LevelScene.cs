using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.LevelCheck;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The level viewer for tuning levels: one level template on the board over the whole window ("--level N", 1 by
/// default), its emitter areas, red-packet drop points, clear area and the shaft's two mouths marked, and the
/// checker's findings over it. Playing, the scripted player taps it through the window's input.
/// </summary>
public static class LevelScene
{
    public const string LevelOption = "--level";

    private static readonly Vector4 EmitterTint = new(0.2f, 0.8f, 1f, 0.35f);
    private static readonly Vector4 ClearTint = new(0.3f, 1f, 0.3f, 0.5f);
    private static readonly Vector4 MouthTint = new(1f, 0.85f, 0.1f, 0.8f);
    private static readonly Vector4 DropTint = new(1f, 0.2f, 0.3f, 0.8f);

    public static void Build(EngineCore engine, bool play)
    {
        engine.MakeCurrent();
        var level = LevelOf(Environment.GetCommandLineArgs());
        var canvasGo = new GameObject("LevelCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingLayerName = "Default";
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var progress = new MemoryBoardProgress(level);
        var board = PlayField.Create(canvas.Transform, progress);
        if (board == null)
        {
            return;
        }

        // the findings of each template the board comes to, read once
        var findings = new Dictionary<int, string>();
        string FindingsOf(int stage) => findings.TryGetValue(StageNumbering.TemplateNumber(stage), out var f) ? f : findings[StageNumbering.TemplateNumber(stage)] = Findings(StageNumbering.TemplateNumber(stage));
        var hud = ProofUi.Node("Findings", canvas.RectTransform, new Vector2(0, 400), new Vector2(520, 150));
        var text = hud.GameObject.AddComponent<Text>();
        text.FontSize = 15;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = new Vector4(1f, 1f, 1f, 1f);
        text.RaycastTarget = false;

        LogManager.LogInfo("level viewer: level ", level, " (template ", StageNumbering.TemplateNumber(level), "), ", FindingsOf(level).Replace('\n', ';'));
        var input = new InputInjector();
        engine.Input.AddSource(input);
        var player = new ScriptedPlayer(board);
        Stage? marked = null;
        Vector2? pressed = null;
        var wait = 0;
        var taps = 0;
        var shown = (Stage: -1, Taps: -1);
        engine.Systems.Add(FramePhase.Step, "level viewer", () =>
        {
            CommonManager.Instance?.Tick(engine.Time.DeltaTime);
            if (board.currentStage is { } stage && stage != marked && !board.IsChangeStage)
            {
                marked = stage;
                Mark(stage);
            }

            if (shown != (progress.Stage, taps))
            {
                shown = (progress.Stage, taps);
                text.Value = $"Level {progress.Stage} (template {StageNumbering.TemplateNumber(progress.Stage)}){(play ? $", scripted player: {taps} taps" : "")}\n" + FindingsOf(progress.Stage);
            }

            if (!play)
            {
                return;
            }

            // a tap is a press one frame and its release the next, then the player waits for the board to settle
            if (pressed is { } at)
            {
                input.PointerUp(at.X, at.Y);
                pressed = null;
                wait = ScriptedPlayer.TapPause;
            }
            else if (wait > 0)
            {
                wait--;
            }
            else if (player.NextTap() is { } next)
            {
                input.PointerDown(next.X, next.Y);
                pressed = next;
                taps++;
                LogManager.LogInfo("level viewer: tap ", taps, " at ", (int)next.X, ", ", (int)next.Y);
            }
        });

        PlayField.Reset(board);
        board.Play();
    }

    /// <summary>The number after "--level" on the command line; 1 without one.</summary>
    public static int LevelOf(IReadOnlyList<string> args)
    {
        for (var i = 0; i + 1 < args.Count; i++)
        {
            if (args[i] == LevelOption && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
            {
                return n;
            }
        }

        return 1;
    }

    /// <summary>The checker's findings on the template's file, one a line; "checker: no findings" for a sound level.</summary>
    private static string Findings(int template)
    {
        var path = Path.Combine(LevelCheckRun.LevelsFolder, "Level" + template.ToString(CultureInfo.InvariantCulture) + ".template.json");
        if (!File.Exists(path))
        {
            return "checker: no file " + path;
        }

        var problems = LevelValidator.Validate(path, LevelCheckRun.ThemesFolder);
        if (Curve.Load(Curve.DefaultPath).TryGetValue(template, out var row))
        {
            problems.AddRange(CurveRules.Check("Level" + template.ToString(CultureInfo.InvariantCulture), path, row));
        }

        return problems.Count == 0 ? "checker: no findings" : string.Join("\n", problems.Take(6));
    }

    /// <summary>Marks over the level: emitter areas, where the red packet drops, the clear area, the two mouths.</summary>
    private static void Mark(Stage stage)
    {
        foreach (var emitter in stage.GetComponentsInChildren<Emitter>(true))
        {
            var rect = (RectTransform)emitter.Transform;
            Box("EmitterArea", rect, Vector2.Zero, rect.SizeDelta, EmitterTint);
            Box("RedPacketDrop", rect, new Vector2(0, GameContainer.RedPacketDropHeight), new Vector2(24, 24), DropTint);
        }

        foreach (var clear in stage.GetComponentsInChildren<ClearBoard>(true))
        {
            var rect = (RectTransform)clear.Transform;
            Box("ClearArea", rect, Vector2.Zero, rect.SizeDelta, ClearTint);
        }

        var root = stage.Transform;
        // the entry mouth lies above the window's top edge: its mark stands at the edge
        Box("EntryMouth", root, new Vector2(0, LevelValidator.BoardHalf.Y - LevelValidator.StageY - 8), new Vector2(2 * ShaftFill.EntryHalf, 12), MouthTint);
        Box("ExitMouth", root, new Vector2(0, ShaftFill.Bottom + 6), new Vector2(2 * ShaftFill.ExitHalf, 12), MouthTint);
    }

    private static void Box(string name, Transform parent, Vector2 at, Vector2 size, Vector4 tint)
    {
        var node = ProofUi.Node(name, parent, at, size);
        var image = node.GameObject.AddComponent<Image>();
        image.Color = tint;
        image.RaycastTarget = false;
    }
}
