using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;

namespace Tarnwick.Bench;

/// <summary>
/// Cost of pointer events over a board of 300 balls with circle hit areas whose every ball has the
/// game's pointer listener with a click delegate, against the same board without listeners, two
/// engines in one run stepped in alternation. Each frame the pointer moves onto another ball, and
/// every few frames it presses and releases there (a click). Arguments: [--frames N] [--repeats N].
/// </summary>
public static class PointerBench
{
    public const string Description = "pointer events over a 300-ball board with listeners against the same board without (aim: 1.1x)";

    private const int Balls = 300;

    public static int Run(string[] args)
    {
        var frames = 600;
        var repeats = 9;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0 ||
                (args[i] != "--frames" && args[i] != "--repeats"))
            {
                Console.Error.WriteLine($"bad argument {args[i]} {args[i + 1]}");
                return 64;
            }

            if (args[i] == "--frames")
            {
                frames = n;
            }
            else
            {
                repeats = n;
            }
        }

        EngineLog.EchoToConsole = false;
        using var listened = new HeadlessHost();
        var clicks = 0;
        var withListeners = Board(listened, listener => listener.OnClickDelegate += (_, _) => clicks++);
        using var bare = new HeadlessHost();
        var withoutListeners = Board(bare, null);

        var frame = 0;
        Ratios.WarmUp(() => Step(listened, withListeners, frame++));
        frame = 0;
        Ratios.WarmUp(() => Step(bare, withoutListeners, frame++));

        var ratios = new Ratios();
        var sw = new Stopwatch();
        clicks = 0;
        var gen0 = GC.CollectionCount(0);
        for (var r = 0; r < repeats; r++)
        {
            for (var f = 0; f < frames; f++, frame++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                Step(listened, withListeners, frame);
                ratios.AddEngine(sw.Elapsed.TotalMicroseconds, GC.GetAllocatedBytesForCurrentThread() - before);
                sw.Restart();
                Step(bare, withoutListeners, frame);
                ratios.AddBare(sw.Elapsed.TotalMicroseconds);
            }

            ratios.EndRepeat();
        }

        gen0 = GC.CollectionCount(0) - gen0;
        Console.WriteLine(ratios.Report($"pointer: {Balls}-ball board, {frames} frames x {repeats}", "with listeners", "without", 1.1) +
                          $"; clicks delivered {clicks}; gen-0 collections {gen0}");
        return 0;
    }

    /// <summary>Frame k: the pointer moves to ball k (of a fixed walk over the board); frames 4n+1 press, 4n+2 release.</summary>
    private static void Step(HeadlessHost host, List<Vector2> balls, int k)
    {
        var p = balls[k / 4 * 37 % balls.Count];
        switch (k % 4)
        {
            case 0:
                host.Input.PointerMove(p.X, p.Y);
                break;
            case 1:
                host.Input.PointerDown(p.X, p.Y);
                break;
            case 2:
                host.Input.PointerUp(p.X, p.Y);
                break;
            default:
                host.Input.PointerMove(p.X + 3, p.Y + 2);
                break;
        }

        host.Step();
    }

    /// <summary>A canvas with the event system and a board of balls; returns the balls' screen centres.</summary>
    private static List<Vector2> Board(HeadlessHost host, Action<EventTriggerListener>? listen)
    {
        host.Engine.MakeCurrent();
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var tex = new Texture2D(host.Graphics.CreateTexture(8, 8, new byte[8 * 8 * 4]), 8, 8);
        var sprite = new Sprite(tex, new DrawRect(0, 0, 8, 8));
        var board = (RectTransform)new GameObject("Board", typeof(RectTransform)).Transform;
        board.SetParent(canvasGo.Transform, false);
        board.SizeDelta = new Vector2(540, 600);
        for (var i = 0; i < Balls; i++)
        {
            var go = new GameObject("ball" + i, typeof(RectTransform));
            var rt = (RectTransform)go.Transform;
            rt.SetParent(board, false);
            rt.SizeDelta = new Vector2(24, 24);
            rt.AnchoredPosition = new Vector2(-250 + i % 20 * 26, 250 - i / 20 * 26);
            go.AddComponent<Image>().Sprite = sprite;
            go.AddComponent<CircleHitArea>();
            if (listen != null)
            {
                listen(EventTriggerListener.Get(go)!);
            }
        }

        host.Step(2);
        var centres = new List<Vector2>();
        foreach (var item in UISystem.For(host.Engine).Renderer.CollectDrawOrder())
        {
            var b = UIRenderer.ScreenBounds(item.Graphic.RectTransform, null);
            centres.Add(new Vector2(b.X + b.Width / 2, b.Y + b.Height / 2));
        }

        return centres;
    }
}
