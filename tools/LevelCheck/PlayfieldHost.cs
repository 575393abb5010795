using System.Numerics;
using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace Tarnwick.LevelCheck;

/// <summary>
/// A headless play field over the repository's content: a resource folder of its own whose pieces, board and
/// themes are links into content/Resources and whose level folder holds the shipped levels plus any fixture level
/// a caller writes; the board template under a 540 × 960 canvas with an event system; in-memory progress.
/// </summary>
public sealed class PlayfieldHost : IDisposable
{
    public const string LevelFolder = "Templates/UIs/MainLogic/Levels";

    private readonly IDisposable tick;

    public PlayfieldHost(int startStage = 1, int seed = 1, string? contentResources = null, bool shippedLevels = true)
    {
        var content = contentResources ?? ContentFolder.Resources;
        Root = Path.Combine(Path.GetTempPath(), "tarnwick-board-" + Guid.NewGuid().ToString("N"));
        Paths = AppPaths.UnderRoot(Root);
        var res = Paths.ResourcesPath;
        var mainLogic = Path.Combine(res, "Templates", "UIs", "MainLogic");
        Directory.CreateDirectory(Path.Combine(mainLogic, "Levels"));
        Link(Path.Combine(res, "UI"), Path.Combine(content, "UI"));
        Link(Path.Combine(res, "MainLogic"), Path.Combine(content, "MainLogic"));
        Link(Path.Combine(res, "Audios"), Path.Combine(content, "Audios"));
        Link(Path.Combine(mainLogic, "Templates"), Path.Combine(content, "Templates", "UIs", "MainLogic", "Templates"));
        File.CreateSymbolicLink(Path.Combine(mainLogic, "Board.template.json"), Path.Combine(content, "Templates", "UIs", "MainLogic", "Board.template.json"));
        if (shippedLevels)
        {
            foreach (var level in Directory.GetFiles(Path.Combine(content, "Templates", "UIs", "MainLogic", "Levels"), "*.template.json"))
            {
                File.CreateSymbolicLink(Path.Combine(mainLogic, "Levels", Path.GetFileName(level)), level);
            }
        }

        Host = new HeadlessHost(1f / 60f, Paths, seed);
        Seed(seed);
        Progress = new MemoryBoardProgress(startStage);
        tick = Host.Engine.Systems.Add(FramePhase.Step, "board services", () => CommonManager.Instance?.Tick(Host.Engine.Time.DeltaTime), int.MinValue);

        var canvasGo = new GameObject("BoardCanvas", typeof(RectTransform));
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.SortingLayerName = "Default";
        canvasGo.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(540, 960);
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = canvas;
        Board = com.brenmoor.MainLogic.PlayField.Create(canvas.Transform, Progress) ?? throw new InvalidOperationException("the board template did not load");
        PlayField = Board.Transform.Parent!.Parent!.GameObject;
    }

    public string Root { get; }

    public AppPaths Paths { get; }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public GameObject PlayField { get; }

    public GameContainer Board { get; }

    public MemoryBoardProgress Progress { get; }

    /// <summary>Restarts the board on the stored stage.</summary>
    public void Reset() => com.brenmoor.MainLogic.PlayField.Reset(Board);

    /// <summary>Writes a fixture level template under the level folder.</summary>
    public void WriteLevel(int number, string json) =>
        File.WriteAllText(Path.Combine(Paths.ResourcesPath, LevelFolder, "Level" + number + ".template.json"), json);

    /// <summary>Steps until the board has its level in play (not loading), at most <paramref name="maxFrames"/>.</summary>
    public bool StepUntilReady(int maxFrames = 600) => Host.StepUntil(() => Board.currentStage != null && !Board.IsChangeStage, maxFrames);

    /// <summary>A press and release on a world point through the injected pointer, <paramref name="holdFrames"/> frames apart.</summary>
    public void Tap(Vector2 world, int holdFrames = 1)
    {
        Host.Input.PointerDown(world.X, world.Y);
        Host.Step();
        for (var i = 1; i < holdFrames; i++)
        {
            Host.Step();
        }

        Host.Input.PointerUp(world.X, world.Y);
        Host.Step();
    }

    public static Vector2 WorldOf(Component c)
    {
        var p = c.Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    public void Dispose()
    {
        tick.Dispose();
        ManagerMediator.TaskQueueManager?.StopGroup(GameContainer.GroupName);
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Seed(int seed)
    {
        Ball.random = new RandomSource(seed * 31 + 1);
        Emitter.random = new RandomSource(seed * 31 + 2);
        BlockFragment.random = new RandomSource(seed * 31 + 3);
        WeightUtils.random = new RandomSource(seed * 31 + 4);
    }

    private static void Link(string link, string target) => Directory.CreateSymbolicLink(link, target);
}
