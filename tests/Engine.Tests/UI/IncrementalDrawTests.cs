using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>
/// The renderer keeps its draw order and each element's calls between frames and only redoes what
/// changed. After any run of changes its frame must be the frame a renderer with nothing kept draws.
/// </summary>
public class IncrementalDrawTests
{
    private sealed class Board
    {
        public required RectTransform Clip;
        public required RectTransform Content;
        public required List<Image> Balls;
        public required Text Label;
        public required RectTransform Popup;

        /// <summary>How often ball 1's rectangle was heard to change since last looked at.</summary>
        public int Heard;
    }

    private static Board Build(UiFixture f)
    {
        var tex = new Texture2D(f.Host.Graphics.CreateTexture(8, 8, new byte[8 * 8 * 4]), 8, 8);
        var sprite = new Sprite(tex, new DrawRect(0, 0, 8, 8));
        var clip = UiFixture.Node("clip", f.CanvasRect, new Vector2(200, 200));
        clip.GameObject.AddComponent<RectMask2D>();
        var content = UiFixture.Node("content", clip, new Vector2(400, 400));
        var balls = new List<Image>();
        for (var i = 0; i < 6; i++)
        {
            var ball = UiFixture.Node("ball" + i, content, new Vector2(30, 30), new Vector2(-90 + i * 36, i % 2 * 40)).GameObject.AddComponent<Image>();
            ball.Sprite = sprite;
            balls.Add(ball);
        }

        var label = f.Add<Text>("label", new Vector2(200, 30), new Vector2(0, 150));
        label.Font = UIFonts.ForLanguage();
        label.Value = "Score 10";
        var popup = UiFixture.Node("popup", f.CanvasRect, new Vector2(120, 80), new Vector2(0, -150));
        var popupCanvas = popup.GameObject.AddComponent<Canvas>();
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortingOrder = 5;
        popup.GameObject.AddComponent<Image>().Color = new Vector4(0, 0, 1, 1);
        return new Board { Clip = clip, Content = content, Balls = balls, Label = label, Popup = popup };
    }

    private static void Apply(UiFixture f, Board b, string change, int k)
    {
        switch (change)
        {
            case "scroll": b.Content.AnchoredPosition += new Vector2(13, -7); break;
            case "move": b.Balls[k % 6].RectTransform.AnchoredPosition += new Vector2(5, 3); break;
            case "turn": b.Balls[2].RectTransform.LocalEulerAngles = new Vector3(0, 0, 30 + k); break;
            case "scale": b.Content.LocalScale = new Vector3(1.25f, 1.25f, 1); break;
            case "spin": // the board turns, one ball is kept upright: its placement is a turn off by rounding only
                b.Content.LocalEulerAngles = new Vector3(0, 0, 7 * k);
                b.Balls[0].RectTransform.LocalEulerAngles = new Vector3(0, 0, -7 * k);
                break;
            case "colour": b.Balls[1].Color = new Vector4(1, 0.5f, 0.5f, 1); break;
            case "resize": b.Balls[3].RectTransform.SizeDelta = new Vector2(40, 20); break;
            case "clip": b.Clip.AnchoredPosition += new Vector2(-20, 10); break;
            case "text": b.Label.Value = "Score " + (k * 11); break;
            case "textmove": b.Label.RectTransform.AnchoredPosition += new Vector2(0, -4); break;
            case "hide": b.Balls[4].GameObject.SetActive(false); break;
            case "show": b.Balls[4].GameObject.SetActive(true); break;
            case "disable": b.Balls[0].Enabled = false; break;
            case "last": b.Balls[0].RectTransform.SetAsLastSibling(); break;
            case "reparent": b.Balls[5].RectTransform.SetParent(f.CanvasRect, false); break;
            case "destroy": EngineObject.Destroy(b.Balls[3].GameObject); break;
            case "popup": b.Popup.AnchoredPosition += new Vector2(9, 9); break;
            case "canvas": f.Scaler.ReferenceResolution = new Vector2(720, 1280); break;
            case "spawn":
                var ball = UiFixture.Node("spawned" + k, b.Content, new Vector2(20, 20), new Vector2(k * 3, -50)).GameObject.AddComponent<Image>();
                ball.Color = new Vector4(0, 1, 0, 1);
                break;
            case "clear":
                foreach (var child in b.Content.Children.ToList())
                {
                    if (child.GameObject.Name.StartsWith("spawned", StringComparison.Ordinal))
                    {
                        EngineObject.Destroy(child.GameObject);
                    }
                }

                break;
            case "popupspawn":
                UiFixture.Node("popupball" + k, b.Popup, new Vector2(20, 20), new Vector2(k * 4, 0)).GameObject.AddComponent<Image>().Color = new Vector4(1, 1, 0, 1);
                break;
            case "intopopup": b.Balls[1].RectTransform.SetParent(b.Popup, false); break;
            case "first": b.Balls[2].RectTransform.SetAsFirstSibling(); break;
            case "recycle": // a list row taken off, put back at the other end and shown again
                var row = b.Balls[k % 3].RectTransform;
                row.GameObject.SetActive(false);
                row.SetAsLastSibling();
                row.GameObject.SetActive(true);
                break;
            case "faded":
                var faded = UiFixture.Node("faded", b.Content, new Vector2(100, 100));
                faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                b.Balls[3].RectTransform.SetParent(faded, false);
                break;
            case "blink": // shown again in the same frame it was hidden
                b.Balls[3].GameObject.SetActive(false);
                b.Balls[3].GameObject.SetActive(true);
                break;
            case "popuphide": b.Popup.GameObject.SetActive(false); break;
            case "popupshow": b.Popup.GameObject.SetActive(true); break;
            case "unfade": b.Balls[3].RectTransform.SetParent(b.Content, false); break;
            case "maskmove": b.Clip.SetParent(b.Popup, false); break;
            case "maskback":
                b.Clip.SetParent(f.CanvasRect, false);
                b.Clip.SetAsFirstSibling();
                break;
            case "popupfirst": b.Popup.SetAsFirstSibling(); break;
            case "adopt": b.Balls[5].RectTransform.SetParent(b.Balls[0].RectTransform, false); break; // ball 0 carries ball 5
            case "orphan": b.Balls[5].RectTransform.SetParent(b.Content, false); break;
            case "drop": EngineObject.Destroy(b.Balls[5].GameObject); break;
            case "carry": b.Balls[0].RectTransform.AnchoredPosition += new Vector2(4, -2); break;
            case "look": // its pose worked out (as a raycast would): where its parent's pose puts it
                var carried = b.Balls[5].RectTransform;
                Assert.Equal(carried.Parent!.TransformPoint(carried.LocalPosition), carried.Position);
                break;
            case "dim": // the board's group fades: every ball's alpha changes, nothing else
                var group = b.Content.GameObject.GetComponent<CanvasGroup>() ?? b.Content.GameObject.AddComponent<CanvasGroup>();
                group.Alpha = 0.9f - k * 0.1f;
                break;
            // Ball 1 moved and reshaped, and its parents resized, in turns: wherever it is moved to, it is placed as the general pass places it.
            case "nudge": b.Balls[1].RectTransform.AnchoredPosition += new Vector2(3, -2); break;
            case "corner": b.Balls[1].RectTransform.AnchorMin = b.Balls[1].RectTransform.AnchorMax = new Vector2(0, 1); break;
            case "tip": b.Balls[1].RectTransform.Pivot = new Vector2(0.25f, 0.75f); break;
            case "widen": b.Balls[1].RectTransform.SizeDelta = new Vector2(40 + k, 24); break;
            case "tilt": b.Balls[1].RectTransform.LocalEulerAngles = new Vector3(0, 0, 15 + k); break;
            case "untilt": b.Balls[1].RectTransform.LocalEulerAngles = Vector3.Zero; break;
            case "grow": b.Content.SizeDelta += new Vector2(20, 10); break;
            case "contentpivot": b.Content.Pivot = new Vector2(0.4f, 0.6f); break;
            case "clipgrow": b.Clip.SizeDelta += new Vector2(-16, 12); break;
            case "stretch": // the board's content fills the clip
                b.Content.AnchorMin = Vector2.Zero;
                b.Content.AnchorMax = Vector2.One;
                b.Content.SizeDelta = Vector2.Zero;
                break;
            case "contentaway": b.Content.SetParent(b.Popup, true); break; // its rectangle now the pop-up's, its balls not placed again
            case "holder": // ball 1 under a plain transform, which later becomes a UI node
                var holder = new GameObject("holder").Transform;
                holder.SetParent(b.Content, false);
                b.Balls[1].RectTransform.SetParent(holder, false);
                break;
            case "takeover": b.Balls[1].RectTransform.Parent!.GameObject.AddComponent<RectTransform>(); break;
            case "second": b.Balls[1].GameObject.AddComponent<Shaded>(); break; // a second graphic on the moved node
            case "listen": b.Balls[1].RectTransform.RectChanged += _ => b.Heard++; break;
            case "heard":
                Assert.True(b.Heard > 0, "the move was not heard");
                b.Heard = 0;
                break;
            case "placed":
                foreach (var image in b.Balls)
                {
                    if (image.IsAlive)
                    {
                        var rt = image.RectTransform;
                        var at = rt.LocalPosition;
                        rt.Apply();
                        Assert.Equal(at, rt.LocalPosition);
                    }
                }

                break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [InlineData("scroll,scroll,move,scroll")]
    [InlineData("move,turn,move,scale,scroll")]
    [InlineData("colour,resize,scroll,text,textmove")]
    [InlineData("clip,scroll,clip,popup")]
    [InlineData("hide,scroll,show,move")]
    [InlineData("disable,last,reparent,scroll,destroy,move")]
    [InlineData("spawn,scroll,spawn,hide,spawn")]
    [InlineData("canvas,scroll,textmove,popup")]
    [InlineData("spin,spin,scroll,spin,move")]
    [InlineData("spawn,clear,spawn,spawn,clear,move")]
    [InlineData("intopopup,scroll,popupspawn,hide,show,popup")]
    [InlineData("first,recycle,recycle,recycle,last,move")]
    [InlineData("faded,scroll,unfade,move")]
    [InlineData("faded,hide,blink,show,unfade,blink")]
    [InlineData("intopopup,popuphide,scroll,popupshow,blink")]
    [InlineData("maskmove,scroll,clip,popup,maskback,scroll")]
    [InlineData("popupfirst,spawn,popupspawn,intopopup")]
    // Changes of the order in the same frame as moves ("+"): slots read by stale places, slots taken by other elements.
    [InlineData("move+hide,move,show+move,scroll+first,move")]
    [InlineData("spawn+move,scroll,move+clear,reparent+move,scroll+move")]
    [InlineData("scroll+destroy,move+recycle,move,last+scroll,move")]
    [InlineData("move+colour,scroll+resize,move,intopopup+popup,popup+move")]
    [InlineData("faded+move,scroll,blink+move,unfade+scroll,move")]
    [InlineData("scroll,dim,move,dim+scroll,move,dim")]
    // A moved node that gains a child, loses it again (reparented, destroyed) and moves on.
    [InlineData("adopt,look,carry,look,orphan,carry,adopt+look,carry")]
    [InlineData("carry,adopt+carry,look,carry,look,reparent,carry,scroll,carry")]
    [InlineData("adopt,look,scroll,carry,look,drop,carry,scroll+carry")]
    [InlineData("nudge,grow,nudge,placed,nudge,grow+nudge,placed,nudge,placed")]
    [InlineData("corner,nudge,grow,nudge,placed,nudge,contentpivot,nudge,placed,nudge,clipgrow,nudge,placed")]
    [InlineData("nudge,tip,nudge,placed,nudge,widen,nudge,placed,nudge,widen+nudge,nudge,placed")]
    [InlineData("nudge,tilt,nudge,placed,nudge,untilt,nudge,placed,nudge,tilt+nudge,nudge+untilt,nudge,placed")]
    [InlineData("corner,stretch,nudge,placed,nudge,contentaway+nudge+placed,nudge,placed")]
    [InlineData("corner,holder,nudge,placed,nudge,takeover+nudge+placed,nudge,placed")]
    [InlineData("nudge,nudge,listen,nudge,heard,nudge+heard,placed")]
    [InlineData("nudge,second,nudge,nudge,scroll+nudge,placed")]
    [InlineData("corner+nudge,scroll,nudge,reparent,nudge,intopopup,nudge,placed,popup+nudge,placed")]
    public void Every_frame_after_changes_equals_one_drawn_from_scratch(string changes)
    {
        using var f = new UiFixture();
        var board = Build(f);
        var renderer = UISystem.For(f.Host.Engine).Renderer;
        f.Host.Step();
        var k = 0;
        foreach (var change in changes.Split(','))
        {
            k++;
            foreach (var part in change.Split('+'))
            {
                Apply(f, board, part, k);
            }

            f.Host.Step(); // destruction lands at the end of this frame
            f.Host.Step();
            var kept = Frame(f);
            renderer.ForgetCaches();
            f.Host.Step();
            var fresh = Frame(f);
            Assert.True(fresh.Count > 0);
            Assert.True(fresh.Count == kept.Count, $"after {change}: {kept.Count} calls, drawn from scratch {fresh.Count}");
            for (var i = 0; i < fresh.Count; i++)
            {
                Assert.True(Near(fresh[i], kept[i]), $"after {change}: call {i} is {kept[i]}, drawn from scratch {fresh[i]}");
            }
        }
    }

    /// <summary>A quad shaded from corner to corner (drawn as triangles) and a fan of three triangles.</summary>
    private sealed class Shaded : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            var r = RectTransform.Rect;
            vh.AddQuad(r.Min, r.Max, new Vector4(1, 0, 0, 1), Vector2.Zero, Vector2.One);
            vh.SetVertex(2, vh.GetVertex(2) with { Color = new Vector4(0, 0, 1, 1) });
            var c = vh.CurrentVertCount;
            vh.AddVert(new Vector3(r.XMin, r.YMax + 5, 0), Vector4.One, Vector2.Zero);
            vh.AddVert(new Vector3(r.XMax, r.YMax + 5, 0), Vector4.One, Vector2.One);
            vh.AddVert(new Vector3(r.XMax, r.YMax + 17, 0), Vector4.One, Vector2.UnitY);
            vh.AddTriangle(c, c + 1, c + 2);
        }
    }

    /// <summary>
    /// Many small moves in a row (a scrolling board, a drifting ball, a moving text, a turned ball, shaded
    /// triangles, a solid bar, a ball turning as it rolls, a board zooming, a ball set upright and mirrored),
    /// or elements made anew every frame (drawn straight through): the frame is exactly the one a fresh
    /// emission makes, with no drift from moving the kept calls frame after frame.
    /// </summary>
    [Theory]
    [InlineData("scroll")]
    [InlineData("drift")]
    [InlineData("textmove")]
    [InlineData("turned")]
    [InlineData("shaded")]
    [InlineData("spinning")]
    [InlineData("zoom")]
    [InlineData("counting")]
    [InlineData("upright")]
    [InlineData("badge")]
    [InlineData("scrollzoom")]
    [InlineData("zoomthenshift")]
    public void Moved_calls_are_placed_exactly_as_drawn_from_scratch(string what)
    {
        using var f = new UiFixture();
        f.Scaler.ReferenceResolution = new Vector2(700, 1250); // a scale with many digits
        var board = Build(f);
        var renderer = UISystem.For(f.Host.Engine).Renderer;
        var shaded = UiFixture.Node("shaded", board.Content, new Vector2(30, 20), new Vector2(10, -60)).GameObject.AddComponent<Shaded>();
        var bar = f.Add<Image>("bar", new Vector2(90, 12), new Vector2(0, 200));
        bar.Color = new Vector4(0.2f, 0.3f, 0.6f, 0.9f);
        board.Balls[2].RectTransform.LocalEulerAngles = new Vector3(0, 0, 30);
        var badge = UiFixture.Node("badge", board.Balls[0].RectTransform, new Vector2(10, 10), new Vector2(8, 8)).GameObject.AddComponent<Image>();
        badge.Color = new Vector4(1, 0, 1, 1);
        f.Host.Step();
        for (var i = 0; i < 120; i++)
        {
            var step = new Vector2(0.37f + i * 0.0131f, -0.213f - i * 0.0077f);
            switch (what)
            {
                case "scroll": board.Content.AnchoredPosition += step; break;
                case "drift": board.Balls[i % 6].RectTransform.AnchoredPosition += step; break;
                case "textmove":
                    board.Label.RectTransform.AnchoredPosition += step;
                    bar.RectTransform.AnchoredPosition -= step;
                    break;
                case "turned": board.Balls[2].RectTransform.AnchoredPosition += step; break;
                case "shaded": shaded.RectTransform.AnchoredPosition += step; break;
                case "spinning": // a ball turning a little every frame as it rolls
                    board.Balls[2].RectTransform.LocalEulerAngles = new Vector3(0, 0, 30 + i * 0.7f);
                    board.Balls[2].RectTransform.AnchoredPosition += step;
                    break;
                case "counting": // made anew every frame: a counting text, a ball changing colour, shaded triangles
                    board.Label.Value = "Score " + (i * 37);
                    board.Balls[1].Color = new Vector4(1, i / 120f, 0.5f, 1);
                    shaded.Color = new Vector4(1, 1, i / 120f, 1);
                    break;
                case "zoom": board.Content.LocalScale = new Vector3(1f + i * 0.003f, 1f + i * 0.003f, 1f); break;
                case "badge": // a ball with a badge on it, moving and carried by the board in turns, the badge now and then too
                    if (i % 2 == 0)
                    {
                        board.Content.AnchoredPosition += step;
                    }
                    else
                    {
                        board.Balls[0].RectTransform.AnchoredPosition += step;
                    }

                    if (i % 7 == 0)
                    {
                        badge.RectTransform.AnchoredPosition -= step;
                    }

                    break;
                case "scrollzoom": // the board carried along and now and then zoomed, a ball with its badge moving on it in turns
                    if (i % 10 == 9)
                    {
                        board.Content.LocalScale = new Vector3(1f + i * 0.003f, 1f + i * 0.002f, 1f);
                    }
                    else if (i % 2 == 0)
                    {
                        board.Content.AnchoredPosition += step;
                    }
                    else
                    {
                        board.Balls[0].RectTransform.AnchoredPosition += step;
                    }

                    break;
                case "zoomthenshift": // the board zooms in, then one element comes in before the balls and one goes after them: they move up one place
                    if (i < 119)
                    {
                        board.Content.LocalScale = new Vector3(0.2f + i * 0.007f, 0.2f + i * 0.007f, 1f);
                    }
                    else
                    {
                        var spark = UiFixture.Node("spark", board.Content, new Vector2(16, 16)).GameObject.AddComponent<Image>();
                        spark.RectTransform.SetAsFirstSibling();
                        board.Label.GameObject.SetActive(false);
                    }

                    break;
                case "upright": // a turned ball set straight, then mirrored
                    board.Balls[2].RectTransform.LocalEulerAngles = new Vector3(0, i == 119 ? 180 : 0, i < 60 ? 30 : 0);
                    break;
            }

            f.Host.Step();
        }

        var kept = Frame(f);
        if (what == "counting")
        {
            // Once nothing changes any more, the calls are kept for replay again.
            f.Host.Step();
            f.Host.Step();
            Assert.True(board.Balls[1].EmitCache is { Valid: true } && board.Label.EmitCache is { Valid: true });
        }

        renderer.ForgetCaches();
        f.Host.Step();
        Assert.Equal(Frame(f), kept);
    }

    /// <summary>
    /// A packed quad placed again at a new shift gets, bit for bit, the rectangle of its shifted corners: upright and
    /// mirrored corners, corners that meet, signed zeros, shifts that swallow the corners, NaN and infinite shifts.
    /// </summary>
    [Theory]
    [InlineData("-12.5 -12.5 12.5 12.5", "301.37 -88.213")]
    [InlineData("12.5 -12.5 -12.5 12.5", "-0.1 0.7")] // mirrored across
    [InlineData("-3 4 3 -4", "1e7 -1e7")] // mirrored up and down, the shift swallows the corners
    [InlineData("-0 -0 0 0", "-0 -0")]
    [InlineData("-0 0 1 -1", "-0 0")]
    [InlineData("-1 0 1 -0", "3 -0")] // level corners of unlike zeros
    [InlineData("0 -1 -0 1", "-0 3")]
    [InlineData("2 2 2 5", "7 7")] // no width
    [InlineData("1 NaN 2 3", "5 5")]
    [InlineData("-1 -1 1 1", "NaN 3")]
    [InlineData("-1 -1 1 1", "Infinity -Infinity")]
    [InlineData("-1e-30 -1e-30 1e-30 1e-30", "1 -1")]
    public void A_shifted_quad_gets_the_rectangle_of_its_shifted_corners(string corners, string shift)
    {
        static float[] Read(string s) => s.Split(' ').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        static int[] Bits(DrawRect r) => new[] { r.X, r.Y, r.Width, r.Height }.Select(BitConverter.SingleToInt32Bits).ToArray();
        var c = Read(corners);
        var o = Read(shift);
        var (l0, l2, origin) = (new Vector2(c[0], c[1]), new Vector2(c[2], c[3]), new Vector2(o[0], o[1]));
        Assert.Equal(Bits(CallList.Bounds(l0 + origin, l2 + origin)), Bits(CallList.ShiftedBounds(l0, l2, origin)));
    }

    private static List<(DrawCommand Call, DrawRect? Scissor)> Frame(UiFixture f) =>
        f.Host.Graphics.Commands.Zip(f.Host.Graphics.Scissors).ToList();

    private static bool Near((DrawCommand Call, DrawRect? Scissor) a, (DrawCommand Call, DrawRect? Scissor) b) =>
        a.Call.Kind == b.Call.Kind && a.Call.Handle == b.Call.Handle && a.Call.Text == b.Call.Text && a.Call.Color == b.Call.Color &&
        Near(a.Call.Rect, b.Call.Rect) && MathF.Abs(a.Call.Rotation - b.Call.Rotation) < 1e-3f && MathF.Abs(a.Call.Size - b.Call.Size) < 1e-3f &&
        a.Scissor.HasValue == b.Scissor.HasValue && (!a.Scissor.HasValue || Near(a.Scissor.Value, b.Scissor!.Value));

    private static bool Near(DrawRect a, DrawRect b) =>
        MathF.Abs(a.X - b.X) < 1e-3f && MathF.Abs(a.Y - b.Y) < 1e-3f && MathF.Abs(a.Width - b.Width) < 1e-3f && MathF.Abs(a.Height - b.Height) < 1e-3f;
}
