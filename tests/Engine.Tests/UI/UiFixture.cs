using System.Numerics;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>A headless engine with an overlay canvas of the design size and an event system.</summary>
public sealed class UiFixture : IDisposable
{
    public UiFixture(Vector2? screen = null)
    {
        Host = new HeadlessHost(screenSize: screen ?? new Vector2(540, 960));
        var root = new GameObject("Canvas", typeof(RectTransform));
        Canvas = root.AddComponent<Canvas>();
        Scaler = root.AddComponent<CanvasScaler>();
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        UISystem.For(Host.Engine).UpdateLayout();
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas { get; }

    public CanvasScaler Scaler { get; }

    public EventSystem Events { get; }

    public RectTransform CanvasRect => Canvas.RectTransform;

    /// <summary>A child node with a rect transform, centred anchors, given size and position.</summary>
    public static RectTransform Node(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    public T Add<T>(string name, Vector2 size, Vector2 position = default, Transform? parent = null) where T : Component =>
        Node(name, parent ?? CanvasRect, size, position).GameObject.AddComponent<T>();

    /// <summary>Screen point of a canvas position (canvas centre = screen centre).</summary>
    public Vector2 Screen(Vector2 canvasPosition) => Host.Engine.ScreenSize / 2f + canvasPosition * Canvas.ScaleFactor;

    public void Click(Vector2 screen)
    {
        Host.Input.PointerMove(screen.X, screen.Y);
        Host.Step();
        Host.Input.PointerDown(screen.X, screen.Y);
        Host.Step();
        Host.Input.PointerUp(screen.X, screen.Y);
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>content/Fonts of the source tree this test was built from.</summary>
    public static string SourceFontsFolder() =>
        Path.Combine(Resources.RepoFiles.Root ?? throw new DirectoryNotFoundException("Tarnwick.slnx not found"), "content", "Fonts");
}

/// <summary>Fixed metrics: every character <see cref="Width"/> × size wide (0 for '\u0301'), lines one size high.</summary>
public sealed class FixedMetrics : IGlyphMetrics
{
    public float Width { get; init; } = 0.5f;

    public float Advance(int codepoint, float size) => codepoint == 0x301 ? 0f : Width * size;

    public float Ascent(float size) => size * 0.8f;

    public float LineHeight(float size) => size;
}

/// <summary>Records the pointer events a node receives, in order.</summary>
public sealed class EventLog : EventTrigger
{
    public List<string> Entries { get; } = new();

    private void Log(string what) => Entries.Add(what);

    public override void OnPointerEnter(PointerEventData e) => Log("enter");

    public override void OnPointerExit(PointerEventData e) => Log("exit");

    public override void OnPointerDown(PointerEventData e) => Log("down");

    public override void OnPointerUp(PointerEventData e) => Log("up");

    public override void OnPointerClick(PointerEventData e) => Log("click");

    public override void OnBeginDrag(PointerEventData e) => Log("begindrag");

    public override void OnDrag(PointerEventData e) => Log("drag");

    public override void OnEndDrag(PointerEventData e) => Log("enddrag");

    public override void OnScroll(PointerEventData e) => Log("scroll");
}
