/*
 * Checks which UI element lies under a point and which events the pointer and keyboard cause
 * there. Test points are given in canvas units around the centre, and the fixture's Screen turns
 * them into screen positions. The raycast tests mostly ask the UISystem directly. The event tests
 * queue input on the host and call Step to have it delivered, so a press, a move and a release
 * that must be seen apart each need their own step. An EventLog component beside the graphic
 * records what arrived, in order.
 */
using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>
/// Hit lists come topmost first. Each test sets up overlapping or clipped elements and picks points
/// where a plain rectangle test would give another answer.
/// </summary>
public class RaycastTests
{
    [Fact]
    public void TopmostFirstAndFiltersDecideHits()
    {
        using var f = new UiFixture();
        var back = f.Add<Image>("back", new Vector2(300, 300));
        var circle = f.Add<Image>("circle", new Vector2(100, 100));
        circle.GameObject.AddComponent<CircleHitArea>();
        var tri = f.Add<Image>("triangle", new Vector2(100, 100), new Vector2(150, 0));
        // The points are relative to the node's centre; the slanted edge runs along x + y = 0.
        tri.GameObject.AddComponent<PolygonHitArea>().Points = new[] { new Vector2(-50, -50), new Vector2(50, -50), new Vector2(-50, 50) };
        var ghost = f.Add<Image>("ghost", new Vector2(300, 300));
        // The ghost is added after the other images and covers the centre, so it would come first
        // in the list if it took part in raycasts.
        ghost.RaycastTarget = false;
        var hidden = UiFixture.Node("passThrough", f.CanvasRect, new Vector2(300, 300));
        hidden.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.Node("underGroup", hidden, new Vector2(300, 300)).GameObject.AddComponent<Image>();

        string Hits(Vector2 canvasPos) => string.Join(",", UISystem.For(f.Host.Engine).RaycastAll(f.Screen(canvasPos)).Select(r => r.GameObject.Name));

        // The circle has radius 50, and (45, 45) is about 64 from its centre. For the triangle at
        // x 150, (120, -30) is locally (-30, -30), inside, and (190, 40) is (40, 40), beyond the
        // slanted edge. The back reaches only to 150.
        Assert.Equal("circle,back", Hits(Vector2.Zero));
        Assert.Equal("back", Hits(new Vector2(45, 45)));          // inside the square, outside the circle
        Assert.Equal("triangle,back", Hits(new Vector2(120, -30))); // lower-left half of the triangle node
        Assert.Equal("", Hits(new Vector2(190, 40)));              // upper-right half: outside the polygon and the back
        Assert.Equal("", Hits(new Vector2(400, 0)));
        _ = back;
    }

    /// <summary>
    /// The event system asks only for the topmost hit; it must be what the full list puts first, for
    /// hit areas, pass-through and blocking groups, a group that ignores its parents, a mask and a
    /// popup canvas sorted above, after a moved board too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, false, "ball")]
    [InlineData(45f, 45f, false, "back")]          // inside the ball's square, outside its circle
    [InlineData(-120f, 0f, false, "popupButton")]  // the popup canvas is sorted above the board
    [InlineData(120f, 0f, false, "back")]          // a pass-through group over the back
    [InlineData(120f, 100f, false, "loud")]        // a group under the pass-through that ignores its parents
    [InlineData(0f, 140f, false, "back")]          // clipped away by the board's mask
    [InlineData(400f, 0f, false, "")]
    [InlineData(30f, 0f, true, "ball")]            // the board moved right under the pointer
    [InlineData(0f, 0f, true, "back")]
    public void The_topmost_hit_is_the_first_of_all_hits(float x, float y, bool boardMoved, string expected)
    {
        using var f = new UiFixture();
        f.Add<Image>("back", new Vector2(400, 400));
        var board = UiFixture.Node("board", f.CanvasRect, new Vector2(200, 200));
        board.GameObject.AddComponent<RectMask2D>();
        UiFixture.Node("ball", board, new Vector2(100, 100)).GameObject.AddComponent<Image>().GameObject.AddComponent<CircleHitArea>();
        // It spans y 110 to 170 while the board's mask ends at 100, so no part of it can be hit.
        UiFixture.Node("clipped", board, new Vector2(60, 60), new Vector2(0, 140)).GameObject.AddComponent<Image>();
        var pass = UiFixture.Node("pass", f.CanvasRect, new Vector2(80, 300), new Vector2(120, 0));
        pass.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        UiFixture.Node("quiet", pass, new Vector2(80, 80)).GameObject.AddComponent<Image>();
        var loud = UiFixture.Node("loud", pass, new Vector2(80, 80), new Vector2(0, 100));
        loud.GameObject.AddComponent<Image>();
        // Without this flag the pass-through group above would block hits on "loud" as it does on
        // "quiet".
        loud.GameObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        var popup = UiFixture.Node("popup", f.CanvasRect, new Vector2(80, 80), new Vector2(-120, 0));
        var popupCanvas = popup.GameObject.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 3;
        UiFixture.Node("popupButton", popup, new Vector2(80, 80)).GameObject.AddComponent<Image>();
        // Drawn after the popup in the hierarchy, below it in the order.
        f.Add<Image>("underPopup", new Vector2(80, 80), new Vector2(-120, 0));
        var ui = UISystem.For(f.Host.Engine);
        var point = f.Screen(new Vector2(x, y));
        f.Host.Input.PointerMove(point.X, point.Y);
        f.Host.Step();
        if (boardMoved)
        {
            board.AnchoredPosition = new Vector2(60, 0);
            f.Host.Step();
            // The half pixel gives the event system a pointer move after the board has settled.
            // With the ball now centred at x 60, a pointer at 30 is still inside its radius of 50,
            // while one at 0 is outside and falls to the back.
            f.Host.Input.PointerMove(point.X + 0.5f, point.Y);
            f.Host.Step();
        }

        // The event system's own position is used, nudge included, so that the full list, the
        // single query and PointerEnter are compared at one point. With no hit, RaycastTop returns
        // false and a result without a game object.
        var all = ui.RaycastAll(f.Events.Pointer.Position);
        Assert.Equal(expected, all.Count > 0 ? all[0].GameObject.Name : "");
        Assert.Equal(ui.RaycastTop(f.Events.Pointer.Position, out var top), all.Count > 0);
        Assert.Equal(expected, top.GameObject?.Name ?? "");
        Assert.Equal(expected, f.Events.Pointer.PointerEnter?.Name ?? "");
    }

    /// <summary>
    /// The image spans x -50 to 50 over two pixels: -25 falls on the left one with alpha 0, below
    /// the threshold, and 25 on the right one with alpha 1. The texture's own bytes are all zero,
    /// so the registered map must be what decides.
    /// </summary>
    [Fact]
    public void AlphaThresholdUsesTheSpritePixels()
    {
        using var f = new UiFixture();
        var tex = new Texture(f.Host.Graphics.CreateTexture(2, 1, new byte[8]), 2, 1);
        AlphaMaps.Register(tex, new AlphaMap(2, 1, new byte[] { 0, 255 }));
        var img = f.Add<Image>("img", new Vector2(100, 100));
        img.Sprite = new Sprite(tex, new DrawRect(0, 0, 2, 1));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        var ui = UISystem.For(f.Host.Engine);
        Assert.Empty(ui.RaycastAll(f.Screen(new Vector2(-25, 0))));
        Assert.Single(ui.RaycastAll(f.Screen(new Vector2(25, 0))));
    }

    [Fact]
    public void MasksCutHitsOutsideTheirRectangle()
    {
        using var f = new UiFixture();
        var mask = UiFixture.Node("mask", f.CanvasRect, new Vector2(100, 100));
        mask.GameObject.AddComponent<RectMask2D>();
        // The image reaches to x 200 but its mask only to 50, so 40 hits and 150, still on the
        // image, does not.
        UiFixture.Node("wide", mask, new Vector2(400, 100)).GameObject.AddComponent<Image>();
        var ui = UISystem.For(f.Host.Engine);
        Assert.Single(ui.RaycastAll(f.Screen(new Vector2(40, 0))));
        Assert.Empty(ui.RaycastAll(f.Screen(new Vector2(150, 0))));
    }

    /// <summary>
    /// Builds a minimal PNG by hand, so the expected alpha of both pixels is known, and checks that
    /// bytes which are no PNG give null.
    /// </summary>
    [Fact]
    public void PngAlphaIsReadFromTheFile()
    {
        // 2×1 RGBA: one transparent, one opaque pixel (filter 0 row).
        var raw = new byte[] { 0, 10, 20, 30, 0, 40, 50, 60, 255 };
        using var ms = new MemoryStream();
        // The inner block must close before the bytes are taken, since disposing the stream writes
        // out the rest of the compressed data. The last argument keeps the memory stream open for
        // that.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            z.Write(raw);
        }

        var png = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
        // A chunk is a big-endian length, which counts the data alone, then a four-letter kind,
        // the data and four CRC bytes.
        void Chunk(string kind, byte[] data)
        {
            var len = new byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
            png.AddRange(len);
            png.AddRange(System.Text.Encoding.ASCII.GetBytes(kind));
            png.AddRange(data);
            png.AddRange(new byte[4]); // the CRC is not checked
        }

        // Width 2, height 1, 8 bits per channel, colour type 6 (RGBA), and no interlacing.
        Chunk("IHDR", new byte[] { 0, 0, 0, 2, 0, 0, 0, 1, 8, 6, 0, 0, 0 });
        Chunk("IDAT", ms.ToArray());
        Chunk("IEND", Array.Empty<byte>());
        var map = AlphaMap.FromPng(png.ToArray());
        Assert.NotNull(map);
        Assert.Equal(0f, map!.Alpha(0, 0));
        Assert.Equal(1f, map.Alpha(1, 0));
        Assert.Null(AlphaMap.FromPng(new byte[] { 1, 2, 3 }));
    }
}

/// <summary>
/// Order matters in these tests: entries are compared as delivered, save where a test sorts them on
/// purpose.
/// </summary>
public class PointerEventTests
{
    [Fact]
    public void PressAndReleaseInPlaceClicks()
    {
        using var f = new UiFixture();
        var log = f.Add<Image>("button", new Vector2(100, 100)).GameObject.AddComponent<EventLog>();
        f.Click(f.Screen(Vector2.Zero));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, log.Entries);
    }

    [Fact]
    public void ReleaseOutsideGivesUpAndExitButNoClick()
    {
        using var f = new UiFixture();
        var log = f.Add<Image>("button", new Vector2(100, 100)).GameObject.AddComponent<EventLog>();
        var inside = f.Screen(Vector2.Zero);
        var outside = f.Screen(new Vector2(200, 0));
        f.Host.Input.PointerDown(inside.X, inside.Y);
        f.Host.Step();
        f.Host.Input.PointerMove(outside.X, outside.Y);
        f.Host.Step();
        f.Host.Input.PointerUp(outside.X, outside.Y);
        f.Host.Step();
        // Both sides are sorted because the order of the drag and exit events is left open. Only
        // "up" is pinned, as the last entry but one.
        Assert.Equal(new[] { "enter", "down", "begindrag", "drag", "exit", "up", "enddrag" }.OrderBy(x => x), log.Entries.OrderBy(x => x));
        Assert.DoesNotContain("click", log.Entries);
        Assert.Equal("up", log.Entries[^2]);
    }

    /// <summary>
    /// The pad reaches 150 from its centre, so both releases land on it. A missing click is
    /// therefore due to the drag, not to leaving the element.
    /// </summary>
    [Theory]
    [InlineData(5f, false)]   // within the drag threshold: still a click
    [InlineData(30f, true)]   // beyond it: a drag, no click
    public void ClickVersusDrag(float distance, bool drags)
    {
        using var f = new UiFixture();
        var log = f.Add<Image>("pad", new Vector2(300, 300)).GameObject.AddComponent<EventLog>();
        var a = f.Screen(Vector2.Zero);
        f.Host.Input.PointerDown(a.X, a.Y);
        f.Host.Step();
        f.Host.Input.PointerMove(a.X + distance, a.Y);
        f.Host.Step();
        f.Host.Input.PointerUp(a.X + distance, a.Y);
        f.Host.Step();
        Assert.Equal(!drags, log.Entries.Contains("click"));
        Assert.Equal(drags, log.Entries.Contains("begindrag"));
        Assert.Equal(drags, log.Entries.Contains("enddrag"));
    }

    /// <summary>
    /// A button takes clicks but no drags, so the drag passes to the scroll area above it. The
    /// content follows the pointer, which is thus still over the button on release, and even so no
    /// click may come.
    /// </summary>
    [Fact]
    public void DragOfAButtonInsideAScrollAreaGoesToTheScrollArea()
    {
        using var f = new UiFixture();
        var view = f.Add<Image>("view", new Vector2(200, 200));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = UiFixture.Node("content", view.Transform, new Vector2(200, 600));
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stays where the drag left it, so the distance can be checked
        // exactly.
        scroll.Inertia = false;
        var button = UiFixture.Node("button", content, new Vector2(100, 50)).GameObject.AddComponent<Image>().GameObject.AddComponent<Button>();
        var clicks = 0;
        button.OnClick += () => clicks++;
        var start = content.AnchoredPosition;
        var a = f.Screen(Vector2.Zero);
        f.Host.Input.PointerDown(a.X, a.Y);
        f.Host.Step();
        f.Host.Input.PointerMove(a.X, a.Y + 60);
        f.Host.Step();
        Assert.True(scroll.IsDragging, f.Events.Pointer.ToString());
        f.Host.Input.PointerUp(a.X, a.Y + 60);
        f.Host.Step();
        Assert.Equal(0, clicks);
        Assert.Equal(start.Y + 60, content.AnchoredPosition.Y, 1);

        // The button has moved along with the content by (0, 60), so the click is aimed at its new
        // place.
        f.Click(f.Screen(content.AnchoredPosition - start));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void EnterAndExitWalkTheHierarchyAndScrollReachesTheHandler()
    {
        using var f = new UiFixture();
        var outer = f.Add<Image>("outer", new Vector2(300, 300));
        var outerLog = outer.GameObject.AddComponent<EventLog>();
        var inner = UiFixture.Node("inner", outer.Transform, new Vector2(100, 100)).GameObject.AddComponent<Image>();
        var innerLog = inner.GameObject.AddComponent<EventLog>();
        var p = f.Screen(Vector2.Zero);
        f.Host.Input.PointerMove(p.X, p.Y);
        f.Host.Step();
        f.Host.Input.Scroll(1);
        f.Host.Step();
        // This point is outside the inner image, which ends at 50, but inside the outer one, which
        // ends at 150. The inner one exits, and the outer one, entered all along, gets no second
        // enter. The scroll stopped at the inner handler.
        var q = f.Screen(new Vector2(120, 0));
        f.Host.Input.PointerMove(q.X, q.Y);
        f.Host.Step();
        Assert.Equal(new[] { "enter", "scroll", "exit" }, innerLog.Entries);
        Assert.Equal(new[] { "enter" }, outerLog.Entries);
    }

    [Fact]
    public void DisabledEventSystemDeliversNothingAndBackKeyCancelsTheSelection()
    {
        using var f = new UiFixture();
        var field = f.Add<Image>("field", new Vector2(200, 50)).GameObject.AddComponent<InputField>();
        var text = UiFixture.Node("text", field.Transform, new Vector2(200, 50)).GameObject.AddComponent<Text>();
        text.MetricsOverride = new FixedMetrics();
        field.TextComponent = text;
        field.Value = "abc";
        // The click gives the field focus, which typing needs; the typed text is added after
        // "abc".
        f.Click(f.Screen(Vector2.Zero));
        Assert.True(field.IsFocused);
        f.Host.Input.TypeText("de");
        f.Host.Step();
        Assert.Equal("abcde", field.Value);
        // Escape drops the focus and also undoes the typing, back to the value held when editing
        // began.
        f.Host.Input.KeyPress(Key.Escape);
        f.Host.Step();
        Assert.False(field.IsFocused);
        Assert.Equal("abc", field.Value);

        f.Events.Enabled = false;
        var log = f.Add<Image>("b", new Vector2(50, 50), new Vector2(200, 200)).GameObject.AddComponent<EventLog>();
        f.Click(f.Screen(new Vector2(200, 200)));
        Assert.Empty(log.Entries);
    }
}
