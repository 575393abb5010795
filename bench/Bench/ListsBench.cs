/*
 * Measures what a recycling scroll list costs per frame beside a plain list holding as many rows,
 * then how its live rows and managed memory change with its length. Run makes the engine current
 * and sets the template root and pools first, since the list builders rely on them. MakeList and
 * MakeStatic take the same masked frame from Area, and the static side is given the recycling
 * side's active row count, so the recycling list has to be built first. One loop scrolls the two
 * in turn and files frame times by side for Report and Percentile; Footprint then builds and
 * destroys one list per length.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;

namespace Tarnwick.Bench;

/// <summary>
/// A recycling list of 10,000 rows scrolled every other frame against a static list of the same visible rows
/// scrolled (wrapping by one row) in the frames between, in one headless run: frame cost p50 and p99 of each side
/// and their ratio after a warm-up. Then the live row nodes and the retained memory of a 10,000-row list against
/// a 1,000-row one. Arguments: [--frames N].
/// </summary>
public static class ListsBench
{
    public const string Description = "10,000-row recycling list scrolling against a static list of its visible rows (aim: 1.2x or less), memory 10,000 vs 1,000";

    private const string RowPath = "Templates/UIs/Lists/ListRow";
    /// <summary>
    /// Must equal _cellHeight plus _cellHeightSpace as set in MakeList (46 + 4), or the static rows
    /// would be spaced differently from the recycled ones.
    /// </summary>
    private const float Pitch = 50f;
    private const float Step = 9f;
    /// <summary>
    /// Counted per side: as the sides alternate, the loop discards twice this many frames.
    /// </summary>
    private const int WarmUp = 120;

    public static int Run(string[] args)
    {
        var frames = 2000;
        // Only an empty argument list or exactly one --frames pair gets through. NumberStyles.None
        // takes digits alone, so "+5" ends in the usage line and exit code 64.
        if (args.Length == 2 && args[0] == "--frames" && int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0)
        {
            frames = n;
        }
        else if (args.Length != 0)
        {
            Console.Error.WriteLine("usage: Bench lists [--frames N]");
            return 64;
        }

        EngineLog.EchoToConsole = false;
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        ContextEntranceUtils.EntranceRoot = new GameObject("BenchEntrance").AddComponent<Routines>();
        var templateRoot = new GameObject("UITemplateRoot", typeof(RectTransform)).Transform;
        TemplatePoolManager.UITemplateRootSource = () => templateRoot;
        var pools = new TemplatePoolManager(new GameObject("Pools").Transform);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        ((RectTransform)canvasGo.Transform).SizeDelta = new Vector2(540, 960);

        var recycling = MakeList(canvasGo.Transform, pools, "Recycling", new Vector2(-135, 0), 10_000);
        // ActiveElements is read straight after Init, before a frame has run, so the static list
        // matches the rows held at that moment.
        var (staticContent, staticRows) = MakeStatic(canvasGo.Transform, new Vector2(135, 0), recycling.ActiveElements.Count);
        host.Step(10);
        Console.WriteLine($"live rows: recycling {recycling.ActiveElements.Count}, static {staticRows}");

        var renderer = UISystem.For(host.Engine).Renderer;
        // Read before the loop, so the collect counts printed later include the warm-up frames.
        var (whole0, part0) = (renderer.WholeCollects, renderer.SectionCollects);
        var sw = new Stopwatch();
        var listTimes = new List<double>();
        var staticTimes = new List<double>();
        // With 2000 frames the loop runs 2240 times: the first 240 go unrecorded, then each side
        // gets 1000 samples.
        for (var f = 0; f < frames + 2 * WarmUp; f++)
        {
            var scrollList = f % 2 == 0;
            sw.Restart();
            if (scrollList)
            {
                var content = recycling.Content!;
                // The content is moved by hand and the list told of it through OnValueChanged,
                // both inside the timed span. A default run moves it 1120 × 9 = 10,080 units, well
                // short of the 500,000 that 10,000 rows take up.
                content.AnchoredPosition += new Vector2(0, Step);
                recycling.OnValueChanged(new Vector2(0, 0.5f));
            }
            else
            {
                // Offsets run 9, 18, 27, 36, 45, then 54 % 50 = 4, so the static list stays within
                // one row of its start however long the run.
                var y = (staticContent.AnchoredPosition.Y + Step) % Pitch;
                staticContent.AnchoredPosition = new Vector2(0, y);
            }

            // Both lists stay on the canvas, so a sample is the cost of the whole frame; the sides
            // differ in which list was scrolled.
            host.Step();
            sw.Stop();
            if (f >= 2 * WarmUp)
            {
                (scrollList ? listTimes : staticTimes).Add(sw.Elapsed.TotalMilliseconds);
            }
        }

        Console.WriteLine($"draw order collected: whole {renderer.WholeCollects - whole0}, by section {renderer.SectionCollects - part0}");
        Report("recycling list", listTimes);
        Report("static list", staticTimes);
        var p50 = Percentile(listTimes, 0.5) / Percentile(staticTimes, 0.5);
        var p99 = Percentile(listTimes, 0.99) / Percentile(staticTimes, 0.99);
        Console.WriteLine($"frame-cost ratio: p50 {p50:F2}x, p99 {p99:F2}x (aim 1.2x or less)");

        // Retained memory and live nodes at 10,000 against 1,000 rows.
        EngineObject.Destroy(recycling.GameObject);
        // Frames run after the destroy so that the first list is gone before Footprint takes its
        // baseline. The static list stays and is in both of Footprint's readings, so it cancels
        // out.
        host.Step(3);
        var (nodesSmall, bytesSmall) = Footprint(host, canvasGo.Transform, pools, 1_000);
        var (nodesLarge, bytesLarge) = Footprint(host, canvasGo.Transform, pools, 10_000);
        Console.WriteLine($"1,000 rows: {nodesSmall} live row nodes, {bytesSmall / 1024.0:F1} KiB retained");
        Console.WriteLine($"10,000 rows: {nodesLarge} live row nodes, {bytesLarge / 1024.0:F1} KiB retained");
        // The floor of 1 keeps the division valid, since a difference between two heap readings
        // can be zero or negative.
        Console.WriteLine($"ratio 10,000 / 1,000: nodes {(double)nodesLarge / Math.Max(nodesSmall, 1):F2}, memory {(double)bytesLarge / Math.Max(bytesSmall, 1):F2} (aim about 1)");
        return 0;
    }

    /// <summary>
    /// Takes the managed heap's growth from building one list. Passing true to GetTotalMemory
    /// collects first, so garbage from the building is largely left out; native memory is not seen.
    /// </summary>
    private static (int Nodes, long Bytes) Footprint(HeadlessHost host, Transform canvas, TemplatePoolManager pools, int rows)
    {
        host.Step(3);
        var before = GC.GetTotalMemory(true);
        var list = MakeList(canvas, pools, "Footprint" + rows, new Vector2(-135, 0), rows);
        host.Step(30);
        var after = GC.GetTotalMemory(true);
        var nodes = list.ActiveElements.Count;
        EngineObject.Destroy(list.GameObject);
        host.Step(3);
        return (nodes, after - before);
    }

    private static UISmartScrollViewContent MakeList(Transform canvas, TemplatePoolManager pools, string name, Vector2 position, int rows)
    {
        var (area, content) = Area(canvas, name, position);
        var scroll = area.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = area;
        scroll.Horizontal = false;
        scroll.Inertia = false;
        var list = area.GameObject.AddComponent<UISmartScrollViewContent>();
        list.Content = content;
        list.ScrollRect = scroll;
        list.TemplatePools = pools;
        list._cellWidth = 232;
        list._cellHeight = 46;
        list._cellHeightSpace = 4;
        // A pitch of 50 fits 8 times into the 400-high viewport made by Area.
        list._viewCount = 8;
        list.IsHiddenViewDelay = false;
        // Init comes after the content, scroll rect, pools and cell sizes it works with. A
        // recycled row can come back for another index, so the callback rewrites the label each
        // time; a row without a Label text is left alone.
        list.Init(RowPath, rows, static (row, index) =>
        {
            if (row.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            {
                label.Value = "Row " + index.ToString(CultureInfo.InvariantCulture);
            }
        });
        return list;
    }

    private static (RectTransform Content, int Rows) MakeStatic(Transform canvas, Vector2 position, int rows)
    {
        var (_, content) = Area(canvas, "Static", position);
        var store = ResourceStore.For(EngineCore.RequireCurrent());
        var template = store.Load<Tarnwick.Engine.Templates.Template>(RowPath);
        for (var i = 0; i < rows && template != null; i++)
        {
            var row = template.Instantiate(content)!;
            // Rows hang down from the content's top edge: row 3 sits at y = -150.
            row.Transform.LocalPosition = new Vector3(0, -Pitch * i, 0);
            if (row.Transform.Find("Label")?.GameObject.GetComponent<Text>() is { } label)
            {
                label.Value = "Row " + i.ToString(CultureInfo.InvariantCulture);
            }
        }

        return (content, rows);
    }

    private static (RectTransform Area, RectTransform Content) Area(Transform canvas, string name, Vector2 position)
    {
        var area = (RectTransform)new GameObject(name, typeof(RectTransform)).Transform;
        area.SetParent(canvas, false);
        area.SizeDelta = new Vector2(240, 400);
        area.AnchoredPosition = position;
        area.GameObject.AddComponent<RectMask2D>();
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(area, false);
        // Anchor and pivot share the top left corner, so raising AnchoredPosition.Y from zero
        // slides the content up and brings later rows into view.
        content.AnchorMin = content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(240, 400);
        return (area, content);
    }

    private static void Report(string what, List<double> times)
    {
        Console.WriteLine($"{what}: {times.Count} frames, min {times.Min():F3} ms, p50 {Percentile(times, 0.5):F3} ms, p99 {Percentile(times, 0.99):F3} ms, max {times.Max():F3} ms");
    }

    /// <summary>
    /// Picks a sample without interpolating: of 1000 values, 0.5 takes index 500 and 0.99 index
    /// 990. The Min keeps p = 1 in range, and an empty list gives 0.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }

    /// <summary>
    /// Adds nothing to Behaviour; it gives EntranceRoot a component to point to.
    /// </summary>
    private sealed class Routines : Behaviour
    {
    }
}
