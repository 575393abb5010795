/*
 * Puts a playable board and a small stage and score display on one canvas. Build creates the
 * canvas and event system, loads the tables and sound service, then creates the board over an
 * in-memory progress object. A Step system ticks the managers and copies that object's stage and
 * score into the labels, so the display follows play by polling. Reset and Play come last, once
 * the labels and the Step system exist.
 */
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Desktop.Scenes;

/// <summary>
/// The play-field scene: the board on its own over the whole window, playing from Level 1 with progress kept in
/// memory, and the stage and score over it. It stands in for the main screen until that hosts the board.
/// </summary>
public static class PlayfieldScene
{
    public static readonly Vector4 TextColor = new(1f, 1f, 1f, 1f);

    public static void Build(EngineCore engine)
    {
        engine.MakeCurrent();
        var canvasGo = new GameObject("PlayfieldCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingLayerName = "Default";
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        new GameObject("EventSystem").AddComponent<EventSystem>();

        // Runs before the board is created; a missing table file only logs a warning and Build
        // carries on.
        LoadSounds(engine);
        var progress = new MemoryBoardProgress();
        var board = PlayField.Create(canvas.Transform, progress);
        if (board == null)
        {
            return;
        }

        var root = canvas.RectTransform;
        // Has the scaler's reference size, so the badge offsets below are in the same 540 × 960
        // units.
        var hud = ProofUi.Node("HUD", root, Vector2.Zero, new Vector2(540, 960));
        var atlas = ResourceStore.For(engine).LoadAll<Sprite>("UI/Atlases/Game");
        var stageBg = Badge(hud, "Stage", Find(atlas, "Stage_Bg"), new Vector2(0, 430), new Vector2(210, 74));
        var scoreBg = Badge(hud, "Score", Find(atlas, "Score_Bg"), new Vector2(0, 370), new Vector2(200, 50));
        var stage = Label(stageBg, "Text", 34);
        var score = Label(scoreBg, "Text", 28);

        // Starts at -1 for both values, which no non-negative progress equals, so the first Step
        // fills the labels. After that, text is rebuilt and logged only on a change.
        var shown = (Stage: -1, Score: -1L);
        engine.Systems.Add(FramePhase.Step, "play field", () =>
        {
            CommonManager.Instance?.Tick(engine.Time.DeltaTime);
            EngineSDKManager.Existing?.Tick(engine.Time.DeltaTime);
            if (shown != (progress.Stage, progress.Score))
            {
                shown = (progress.Stage, progress.Score);
                stage.Value = "Stage " + progress.Stage.ToString(CultureInfo.InvariantCulture);
                // N0 with the invariant culture groups thousands the same on every machine: 12345
                // shows as 12,345.
                score.Value = progress.Score.ToString("N0", CultureInfo.InvariantCulture);
                LogManager.LogInfo("play field: stage ", progress.Stage, ", score ", progress.Score);
            }
        });

        PlayField.Reset(board);
        board.Play();
    }

    /// <summary>The board's sounds: the packed client tables (with the audio table) and the sound service over them.</summary>
    private static void LoadSounds(EngineCore engine)
    {
        var packed = Path.Combine(engine.Paths.ResourcesPath, "Bytes", "ClientTableData.bytes");
        if (!File.Exists(packed))
        {
            LogManager.LogWarning("play field: no packed tables at ", packed, "; the board plays silently");
            return;
        }

        var tables = DataManager.Current ?? new DataManager();
        DataManager.Current = tables;
        // The stream closes when this block ends, so the tables must be fully read inside it.
        using (var stream = File.OpenRead(packed))
        {
            TableLoader.LoadTables(new com.brenmoor.DataPacker.TableUnPacker(stream, Path.GetFileName(packed)), tables);
        }

        // Reading Instance is done for its effect alone, and only after the tables are in place.
        _ = EngineSDKManager.Instance;
    }

    /// <summary>
    /// Matches the exact name and gives null when no sprite has it.
    /// </summary>
    private static Sprite? Find(Sprite[] atlas, string name) => Array.Find(atlas, s => s.Name == name);

    private static RectTransform Badge(RectTransform parent, string name, Sprite? sprite, Vector2 at, Vector2 size)
    {
        var node = ProofUi.Node(name, parent, at, size);
        var image = node.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        // Keeps the badge from catching pointer input meant for the board beneath it.
        image.RaycastTarget = false;
        return node;
    }

    private static Text Label(RectTransform parent, string name, int size)
    {
        // Takes the badge's own size, so the centred text sits in the badge, raised by 2 units.
        var node = ProofUi.Node(name, parent, new Vector2(0, 2), parent.SizeDelta);
        var text = node.GameObject.AddComponent<Text>();
        text.FontSize = size;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = TextColor;
        text.RaycastTarget = false;
        return text;
    }
}
