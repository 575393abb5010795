using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Lists;

/// <summary>The loader cache, the entrance root and the pool holders are process-wide: these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ListsCollection
{
    public const string Name = "lists";
}

public sealed class ListRoutineHost : Behaviour
{
}

/// <summary>
/// A headless engine over a temporary resource folder with two row templates (a plain row and a row with a toggle),
/// a canvas, a template pool manager and an entrance root; <see cref="Make{T}"/> builds a list: a scroll area with
/// its viewport and a top-left anchored content rectangle.
/// </summary>
public sealed class ListHost : IDisposable
{
    public const string Row = "Templates/UIs/ListTest/Row";
    public const string ToggleRow = "Templates/UIs/ListTest/ToggleRow";

    public ListHost()
    {
        AbstractResourceLoader.ResetAll();
        ContextEntranceUtils.ApplicationQuitedSource = null;
        Root = Path.Combine(Path.GetTempPath(), "tarnwick-lists-" + Guid.NewGuid().ToString("N"));
        var paths = AppPaths.UnderRoot(Root);
        Write(paths, Row + ".template.json",
            """{ "name": "Row", "transform": { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [100, 100] } }""");
        Write(paths, ToggleRow + ".template.json",
            """{ "name": "ToggleRow", "transform": { "type": "RectTransform", "AnchorMin": [0, 1], "AnchorMax": [0, 1], "Pivot": [0, 1], "SizeDelta": [100, 100] }, "children": [ { "name": "Toggle", "transform": { "type": "RectTransform", "SizeDelta": [100, 100] }, "components": [ { "type": "Image" }, { "type": "Toggle", "fields": { "Interactable": false } } ] } ] }""");
        Host = new HeadlessHost(1f / 60f, paths);
        Logs = new LogCapture();
        ContextEntranceUtils.EntranceRoot = new GameObject("entrance").AddComponent<ListRoutineHost>();
        TemplateRoot = new GameObject("UITemplateRoot", typeof(RectTransform)).Transform;
        TemplatePoolManager.UITemplateRootSource = () => TemplateRoot;
        Pools = new TemplatePoolManager(new GameObject("pools").Transform);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas = canvasGo.AddComponent<Canvas>();
        ((RectTransform)canvasGo.Transform).SizeDelta = new Vector2(1080, 1920);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    public Transform TemplateRoot { get; }

    public TemplatePoolManager Pools { get; }

    public Canvas Canvas { get; }

    public IEnumerable<string> Errors => Logs.Lines.Where(l => l.Type is LogType.Error or LogType.Exception).Select(l => l.Message);

    /// <summary>A list of kind <typeparamref name="T"/> on a scroll area with a viewport of <paramref name="viewport"/>, configured by <paramref name="setup"/> before it is created.</summary>
    public T Make<T>(Vector2 viewport, Action<T>? setup = null, string name = "List")
        where T : UIContent
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.SetActive(false);
        var area = (RectTransform)go.Transform;
        area.SetParent(Canvas.Transform, false);
        area.SizeDelta = viewport;
        var content = (RectTransform)new GameObject("Content", typeof(RectTransform)).Transform;
        content.SetParent(area, false);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(0, 1);
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = viewport;
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = area;
        scroll.Horizontal = false;
        var list = go.AddComponent<T>();
        list.Content = content;
        list.TemplatePools = Pools;
        if (list is UIScrollViewContent scrolled)
        {
            scrolled.ScrollRect = scroll;
        }

        setup?.Invoke(list);
        go.SetActive(true);
        return list;
    }

    /// <summary>The live data indexes in list order.</summary>
    public static int[] Live(UIContent list) => list.ActiveElements.Select(e => e.DataIndex).ToArray();

    /// <summary>Steps frames until the list's routines have settled.</summary>
    public void Settle(int frames = 30) => Host.Step(frames);

    public void Dispose()
    {
        TemplatePoolManager.UITemplateRootSource = null;
        ContextEntranceUtils.EntranceRoot = null;
        Logs.Dispose();
        Host.Dispose();
        ProcessState.EndServices();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void Write(AppPaths paths, string relative, string text)
    {
        var full = Path.Combine(paths.ResourcesPath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
