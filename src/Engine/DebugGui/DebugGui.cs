using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.DebugGui;

/// <summary>
/// An immediate-mode GUI for developer tools, drawn straight through the drawing device over
/// everything else: each frame the tools call the controls in order between <see cref="BeginFrame"/>
/// and <see cref="EndFrame"/>; a control draws itself and answers at once (clicked, new value).
/// Controls are told apart by the order of the calls. GUI space has its origin at the top left with
/// y down; drawing converts to the device's y-up space.
/// </summary>
public sealed class DebugGuiContext
{
    private readonly IGraphicsDevice device;
    private readonly DebugGuiLayout layout;
    private readonly Stack<ScrollState> scrolls = new();
    private readonly Dictionary<string, (string First, string Second)> twoLines = new(StringComparer.Ordinal);
    private List<DrawRect> hitAreas = new();
    private List<DrawRect> lastHitAreas = new();
    private DebugGuiInput input;
    private int nextId;
    private int activeId;
    private int focusId;
    private bool pointerTaken;

    private sealed record ScrollState(DrawRect View, Vector2 Scroll, int Id);

    public DebugGuiContext(IGraphicsDevice device, FontHandle font)
    {
        this.device = device;
        Font = font;
        layout = new DebugGuiLayout(Skin);
    }

    public DebugGuiSkin Skin { get; } = new();

    public FontHandle Font { get; set; }

    /// <summary>Tint of every control (white: none).</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Tint of the boxes behind controls and windows.</summary>
    public Vector4 BackgroundColor { get; set; } = Vector4.One;

    /// <summary>Tint of text.</summary>
    public Vector4 ContentColor { get; set; } = Vector4.One;

    /// <summary>True when this frame's press landed on a control: the game's UI must not see it.</summary>
    public bool PointerTaken => pointerTaken;

    /// <summary>This frame's pointer and buttons, as handed to <see cref="BeginFrame"/>.</summary>
    public DebugGuiInput Input => input;

    /// <summary>Where the last frame's controls and windows lie (GUI space): presses there belong to the debug GUI.</summary>
    public IReadOnlyList<DrawRect> HitAreas => lastHitAreas;

    /// <summary>True when a GUI point lies on one of the last frame's controls or windows.</summary>
    public bool IsOverControl(Vector2 guiPoint)
    {
        foreach (var r in lastHitAreas)
        {
            if (r.Contains(guiPoint))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>True while a text field holds the keyboard.</summary>
    public bool HasKeyboardFocus => focusId != 0;

    public void BeginFrame(in DebugGuiInput frameInput)
    {
        input = frameInput;
        nextId = 0;
        pointerTaken = false;
        layout.Reset();
        scrolls.Clear();
        Color = Vector4.One;
        BackgroundColor = Vector4.One;
        ContentColor = Vector4.One;
        if (input.Pressed)
        {
            focusId = 0;
        }
    }

    public void EndFrame()
    {
        (lastHitAreas, hitAreas) = (hitAreas, lastHitAreas);
        hitAreas.Clear();
        if (!input.Held)
        {
            activeId = 0;
        }

        while (scrolls.Count > 0)
        {
            EngineLog.LogWarning("debug GUI: a scroll view was left open");
            EndScrollView();
        }
    }

    // ---- layout ----

    public void BeginArea(DrawRect rect) => layout.BeginArea(rect);

    public void EndArea() => layout.EndArea();

    public void BeginHorizontal(float? width = null) => layout.BeginGroup(horizontal: true, width);

    public void EndHorizontal() => layout.EndGroup();

    public void BeginVertical(float? width = null) => layout.BeginGroup(horizontal: false, width);

    public void EndVertical() => layout.EndGroup();

    public void Space(float pixels) => layout.Space(pixels);

    /// <summary>Fills the rest of the current row, leaving <paramref name="following"/> pixels for what comes after.</summary>
    public void FlexibleSpace(float following = 0f) => layout.FlexibleSpace(following);

    // ---- controls ----

    public void Label(string text, float? width = null, float? height = null)
    {
        var r = Place(text, width, height);
        nextId++;
        DrawLabel(r, text);
    }

    /// <summary>True on the frame the pointer is released over the button it was pressed on.</summary>
    public bool Button(string text, float? width = null, float? height = null)
    {
        var (r, id, hot) = PressableControl(text, width, height);

        var clicked = activeId == id && input.Released && hot;
        DrawBox(r, activeId == id ? Skin.BoxActive : hot ? Skin.BoxHot : Skin.Box);
        DrawLabel(r, text, centred: true);
        return clicked;
    }

    /// <summary>True on every frame the button is held down under the pointer.</summary>
    public bool RepeatButton(string text, float? width = null, float? height = null)
    {
        var (r, id, hot) = PressableControl(text, width, height);

        var held = activeId == id && input.Held && hot;
        DrawBox(r, held ? Skin.BoxActive : hot ? Skin.BoxHot : Skin.Box);
        DrawLabel(r, text, centred: true);
        return held;
    }

    /// <summary>A horizontal slider: while dragged, the value follows the pointer between the bounds.</summary>
    public float HorizontalSlider(float value, float min, float max, float? width = null, float? height = null)
    {
        var h = height ?? LineHeight();
        var w = width ?? layout.DefaultWidth(120f);
        var r = layout.Next(w, h);
        hitAreas.Add(r);
        var id = ++nextId;
        if (Hit(r) && input.Pressed)
        {
            activeId = id;
            pointerTaken = true;
        }

        if (activeId == id && input.Held && r.Width > 0f && max > min)
        {
            var t = Math.Clamp((input.Pointer.X - r.X) / r.Width, 0f, 1f);
            value = min + t * (max - min);
        }

        var lo = Math.Min(min, max);
        var hi = Math.Max(min, max);
        value = Math.Clamp(value, lo, hi);
        DrawBox(new DrawRect(r.X, r.Y + r.Height / 2f - 2f, r.Width, 4f), Skin.Field);
        var f = max > min ? (value - min) / (max - min) : 0f;
        var thumb = new DrawRect(r.X + f * Math.Max(0f, r.Width - 10f), r.Y, 10f, r.Height);
        DrawBox(thumb, activeId == id ? Skin.BoxActive : Skin.BoxHot);
        return value;
    }

    /// <summary>A one-line text field: a press on it takes the keyboard; typed text appends, backspace removes the last character.</summary>
    public string TextField(string text, float? width = null, float? height = null)
    {
        var r = Place(text, width ?? layout.DefaultWidth(120f), height);
        hitAreas.Add(r);
        var id = ++nextId;
        if (Hit(r) && input.Pressed)
        {
            focusId = id;
            pointerTaken = true;
        }

        if (focusId == id)
        {
            if (input.Backspace && text.Length > 0)
            {
                text = text[..^1];
            }

            foreach (var c in input.Typed)
            {
                if (!char.IsControl(c))
                {
                    text += c;
                }
            }
        }

        DrawBox(r, Skin.Field);
        DrawLabel(r, focusId == id ? text + "|" : text);
        return text;
    }

    /// <summary>A grid of buttons, <paramref name="columns"/> to a row; the pressed one becomes the selection.</summary>
    public int SelectionGrid(int selected, IReadOnlyList<string> texts, int columns, float? width = null, float? cellHeight = null)
    {
        columns = Math.Max(1, columns);
        var h = cellHeight ?? LineHeight();
        var w = width ?? layout.DefaultWidth(columns * 80f);
        var rows = (texts.Count + columns - 1) / columns;
        var r = layout.Next(w, rows * h + Math.Max(0, rows - 1) * Skin.Spacing);
        hitAreas.Add(r);
        var id = ++nextId;
        var cellW = (w - (columns - 1) * Skin.Spacing) / columns;
        for (var i = 0; i < texts.Count; i++)
        {
            var cell = new DrawRect(r.X + (i % columns) * (cellW + Skin.Spacing), r.Y + (i / columns) * (h + Skin.Spacing), cellW, h);
            var hot = Hit(cell);
            if (hot && input.Pressed)
            {
                activeId = id;
                pointerTaken = true;
                selected = i;
            }

            DrawBox(cell, i == selected ? Skin.BoxActive : hot ? Skin.BoxHot : Skin.Box);
            DrawLabel(cell, texts[i], centred: true, twoLinesWhenWide: true);
        }

        return selected;
    }

    /// <summary>Opens a clipped view of the given size whose content moves by the scroll position; the wheel scrolls it.</summary>
    public Vector2 BeginScrollView(Vector2 scroll, float width, float height)
    {
        var r = layout.Next(width, height);
        hitAreas.Add(r);
        var id = ++nextId;
        if (Hit(r) && input.Wheel != 0f)
        {
            scroll.Y = Math.Max(0f, scroll.Y - input.Wheel * LineHeight() * 3f);
        }

        if (Hit(r) && input.Pressed)
        {
            pointerTaken = true;
        }

        scroll = new Vector2(Math.Max(0f, scroll.X), Math.Max(0f, scroll.Y));
        device.PushScissor(ToDevice(r));
        scrolls.Push(new ScrollState(r, scroll, id));
        layout.BeginArea(new DrawRect(r.X - scroll.X, r.Y - scroll.Y, width, 0f));
        return scroll;
    }

    /// <summary>Closes the scroll view; returns the content's height so callers can keep the scroll within it.</summary>
    public float EndScrollView()
    {
        if (scrolls.Count == 0)
        {
            EngineLog.LogWarning("debug GUI: EndScrollView without a scroll view");
            return 0f;
        }

        scrolls.Pop();
        var extent = layout.EndGroup();
        device.PopScissor();
        return extent.Y;
    }

    /// <summary>A window: a titled box at a fixed place whose body the callback lays out top to bottom.</summary>
    public void Window(int windowId, DrawRect rect, Action body, string title)
    {
        nextId++;
        hitAreas.Add(rect);
        if (Hit(rect) && input.Pressed)
        {
            pointerTaken = true;
        }

        DrawBox(rect, Skin.Window);
        DrawLabel(new DrawRect(rect.X, rect.Y, rect.Width, Skin.TitleHeight), title, centred: true);
        var inner = new DrawRect(rect.X + Skin.Padding, rect.Y + Skin.TitleHeight, rect.Width - 2f * Skin.Padding, rect.Height - Skin.TitleHeight - Skin.Padding);
        device.PushScissor(ToDevice(inner));
        layout.BeginArea(inner);
        body();
        layout.EndArea();
        device.PopScissor();
    }

    /// <summary>A plain box (filled rectangle) at a fixed place.</summary>
    public void Box(DrawRect rect) => DrawBox(rect, Skin.Box);

    public float LineHeight() => Skin.FontSize + 2f * Skin.Padding;

    public float TextWidth(string text) => device.MeasureText(Font, text, Skin.FontSize, 1f).X;

    // ---- drawing ----

    /// <summary>Places a control, gives it its id and makes it the active one when the press lands on it.</summary>
    private (DrawRect Rect, int Id, bool Hot) PressableControl(string text, float? width, float? height)
    {
        var r = Place(text, width, height);
        hitAreas.Add(r);
        var id = ++nextId;
        var hot = Hit(r);
        if (hot && input.Pressed)
        {
            activeId = id;
            pointerTaken = true;
        }

        return (r, id, hot);
    }

    private DrawRect Place(string text, float? width, float? height)
    {
        var w = width ?? layout.DefaultWidth(TextWidth(text) + 2f * Skin.Padding);
        var h = height ?? LineHeight();
        return layout.Next(w, h);
    }

    private bool Hit(DrawRect r)
    {
        if (!r.Contains(input.Pointer))
        {
            return false;
        }

        foreach (var s in scrolls)
        {
            if (!s.View.Contains(input.Pointer))
            {
                return false;
            }
        }

        return true;
    }

    private void DrawBox(DrawRect r, Vector4 color) =>
        device.FillRectangle(ToDevice(r), color * BackgroundColor * Color);

    private void DrawLabel(DrawRect r, string text, bool centred = false, bool twoLinesWhenWide = false)
    {
        if (text.Length == 0)
        {
            return;
        }

        var size = Skin.FontSize;
        var measured = device.MeasureText(Font, text, size, 1f);
        var room = r.Width - 2f * Skin.Padding;
        if (twoLinesWhenWide && text.Length > 1 && room > 0f && measured.X > room)
        {
            DrawInTwoLines(r, text, size, room);
            return;
        }

        var x = centred ? r.X + (r.Width - measured.X) / 2f : r.X + Skin.Padding;
        var y = r.Y + (r.Height - size) / 2f;
        device.DrawText(Font, text, new Vector2(x, device.Size.Y - y), size, 1f, Skin.Text * ContentColor * Color);
    }

    /// <summary>
    /// A grid cell's label wider than its cell: broken into two lines, at the space nearest the
    /// middle or else at the middle, and drawn smaller only as far as the lines need to fit the box.
    /// </summary>
    private void DrawInTwoLines(DrawRect r, string text, float size, float room)
    {
        if (!twoLines.TryGetValue(text, out var lines))
        {
            var cut = BreakPoint(text);
            lines = (text[..cut].TrimEnd(), text[cut..].TrimStart());
            twoLines[text] = lines;
        }

        // a line's width grows with the size plus a fixed letter spacing: two measures give the size that fits
        var fit = Math.Min(size, r.Height / 2f);
        var wide = Widest(lines, fit);
        if (wide > room)
        {
            var slope = (wide - Widest(lines, fit / 2f)) / (fit / 2f);
            fit = slope > 0f ? Math.Max(1f, Math.Min(fit, (room - (wide - slope * fit)) / slope)) : fit * room / wide;
        }

        var firstWidth = device.MeasureText(Font, lines.First, fit, 1f).X;
        var secondWidth = device.MeasureText(Font, lines.Second, fit, 1f).X;
        var colour = Skin.Text * ContentColor * Color;
        var top = r.Y + (r.Height - 2f * fit) / 2f;
        device.DrawText(Font, lines.First, new Vector2(r.X + (r.Width - firstWidth) / 2f, device.Size.Y - top), fit, 1f, colour);
        device.DrawText(Font, lines.Second, new Vector2(r.X + (r.Width - secondWidth) / 2f, device.Size.Y - top - fit), fit, 1f, colour);
    }

    private float Widest((string First, string Second) lines, float size) =>
        Math.Max(device.MeasureText(Font, lines.First, size, 1f).X, device.MeasureText(Font, lines.Second, size, 1f).X);

    /// <summary>Where a label breaks into two lines: at the space nearest its middle, or at the middle (the first line the longer).</summary>
    internal static int BreakPoint(string text)
    {
        var middle = (text.Length + 1) / 2;
        for (var d = 0; d < middle; d++)
        {
            if (middle - d > 0 && text[middle - d] == ' ')
            {
                return middle - d;
            }

            if (middle + d < text.Length && text[middle + d] == ' ')
            {
                return middle + d;
            }
        }

        return middle;
    }

    /// <summary>GUI rectangle (top-left origin, y down) to the device's space (bottom-left origin, y up).</summary>
    public DrawRect ToDevice(DrawRect r) => new(r.X, device.Size.Y - r.Y - r.Height, r.Width, r.Height);

    /// <summary>A device point (y up) to GUI space (y down).</summary>
    public Vector2 ToGui(Vector2 devicePoint) => new(devicePoint.X, device.Size.Y - devicePoint.Y);
}
