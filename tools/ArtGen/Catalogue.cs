/*
 * Lists the atlas sprites of the interface, items, prize wheel and payment screens, and holds the
 * shape routines they share. AtlasSprites runs one registration method per group on a single list,
 * then lets BoardArt append its own; list position follows the order of those calls and of the
 * statements in them. Registration only stores callbacks, which paint later when given a canvas
 * and a size, so a value captured from a for loop has to be copied first. Sprites meant to stretch
 * also carry a Slice, whose borders must enclose the fixed corners that the drawing routine
 * paints.
 */
using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>Stretch borders of a sliced sprite, in pixels from each edge.</summary>
internal readonly record struct Slice(int L, int T, int R, int B);

/// <summary>One sprite: its name, the atlas (or folder) it goes to, its pixel size and how to draw it.</summary>
internal sealed record SpriteDef(string Name, string Atlas, int W, int H, Action<SKCanvas, float, float> Draw, Slice? Slice = null);

/// <summary>Every sprite the game names, in sprite-table order.</summary>
internal static class Catalogue
{
    /// <summary>Cash-out method names, shared by the cash-out screen ("Image_TiXian_") and the envelope strip ("Image_RedPacket_").</summary>
    public static readonly (string Name, string Color, string Glyph)[] PayMethods =
    {
        ("Bank", "#2E6BFF", "bank"), ("Card", "#FF8A1F", "card"), ("EWallet", "#29B6D8", "wallet"),
        ("Mobile", "#2FB67A", "mobile"), ("GiftCard", "#FF4B8B", "gift"), ("Coins", "#FFB52E", "coin"),
    };

    /// <summary>
    /// Returns a new list on each call, with the groups in a fixed order. Inserting or moving a
    /// sprite shifts the position of those after it, and the table order is taken from this list.
    /// </summary>
    public static List<SpriteDef> AtlasSprites()
    {
        var list = new List<SpriteDef>();
        Common(list);
        Icons(list);
        Game(list);
        RedPacket(list);
        BoardArt.Add(list);
        BoardArt.AddPlay(list);
        return list;
    }

    // ---------------- Common: panels, buttons, bars ----------------

    static void Common(List<SpriteDef> s)
    {
        const string A = "Common";
        // The 64 px borders leave a 64 px middle to stretch. Panel's corners end at most 56 px
        // from an edge (its face: 28 px inset plus radius 28 at the bottom), so they stay
        // undistorted; a larger radius or inset there needs larger borders here.
        s.Add(new("Panel_Bg", A, 192, 192, (c, w, h) => Panel(c, w, h, Palette.Cream, Palette.Gold), new Slice(64, 64, 64, 64)));
        s.Add(new("Panel_Bg_Blue", A, 192, 192, (c, w, h) => Panel(c, w, h, Hex("#E3F4FF"), Hex("#3EA8FF")), new Slice(64, 64, 64, 64)));
        // Inset's curves end at most 30 px from an edge (8 px inset plus radius 22 at the top),
        // inside the 32 px borders.
        s.Add(new("Panel_Inner", A, 96, 96, (c, w, h) => Inset(c, w, h, Palette.CreamDeep), new Slice(32, 32, 32, 32)));
        s.Add(new("Panel_Dark", A, 96, 96, (c, w, h) =>
        {
            using var p = Fill(new SKColor(30, 16, 50, 190));
            c.DrawRoundRect(new SKRect(2, 2, w - 2, h - 2), 30, 30, p);
        }, new Slice(32, 32, 32, 32)));
        // Zero top and bottom borders mean that the ribbon is sliced horizontally only. The tails
        // reach 70 px inwards, so the 100 px ends keep them whole and only the 120 px between them
        // stretches.
        s.Add(new("Panel_Title", A, 320, 112, (c, w, h) => TitleRibbon(c, w, h, Hex("#FF5A6E")), new Slice(100, 0, 100, 0)));
        s.Add(new("Panel_Ribbon", A, 320, 112, (c, w, h) => TitleRibbon(c, w, h, Hex("#3EA8FF")), new Slice(100, 0, 100, 0)));
        // Cell's deepest corner ends 36 px from the edge (17 px inset plus radius 19 at the
        // bottom), within the 40 px borders. The selected variant has the same size and borders,
        // so one can replace the other without moving the content.
        s.Add(new("Panel_Cell", A, 128, 128, (c, w, h) => Cell(c, w, h, Hex("#FFFFFF"), Hex("#F3C784")), new Slice(40, 40, 40, 40)));
        s.Add(new("Panel_Cell_Selected", A, 128, 128, (c, w, h) => Cell(c, w, h, Hex("#FFF7C2"), Hex("#FF9A1F"), true), new Slice(40, 40, 40, 40)));
        // The tail spans x 64 to 96, inside the middle strip from 56 to 104, and lies within the
        // 56 px bottom border. It therefore widens with the bubble but keeps its height.
        s.Add(new("Panel_Tips", A, 160, 128, Bubble, new Slice(56, 40, 56, 56)));
        // A foreach loop gives each pass its own name and col, so the callbacks may capture them
        // without a copy. PillButton's rounded end is 53 px deep at this height (4 px inset plus
        // radius 49), hence the 56 px side borders.
        foreach (var (name, col) in Palette.Buttons)
            s.Add(new("Button_" + name, A, 256, 112, (c, w, h) => PillButton(c, w, h, col), new Slice(56, 0, 56, 0)));
        // Only the first five entries of the palette get a round version, so the order of
        // Palette.Buttons decides which ones exist.
        foreach (var (name, col) in Palette.Buttons.Take(5))
            s.Add(new("Button_Round_" + name, A, 128, 128, (c, w, h) =>
            {
                using var p = Circle(w / 2, h / 2 - 4, w * 0.42f);
                Glossy(c, p, col, w * 0.05f);
            }));
        // Radius 21 is half of the bar's 42 px body, which makes the ends full half circles. They
        // finish 23 px in, as do those of the inner groove, one pixel inside the 24 px borders.
        s.Add(new("Bar_Bg", A, 96, 48, (c, w, h) =>
        {
            using var p = RoundRect(new SKRect(2, 2, w - 2, h - 4), (h - 6) / 2);
            using (var f = Fill(Hex("#6B3A1E"))) c.DrawPath(p, f);
            using var ip = RoundRect(new SKRect(6, 6, w - 6, h - 8), (h - 14) / 2);
            using (var f = Vertical(ip.Bounds, Hex("#3A1E10"), Hex("#5C3219"))) c.DrawPath(ip, f);
        }, new Slice(24, 0, 24, 0)));
        // The ends have radius 16 after a 2 px inset, so they fill the 18 px borders exactly; a
        // taller sprite would need wider borders.
        foreach (var (name, col) in new[] { ("Green", Hex("#5BE04A")), ("Yellow", Hex("#FFCC1F")), ("Blue", Hex("#35B0FF")), ("Red", Hex("#FF4B5C")), ("Purple", Hex("#B26BFF")) })
            s.Add(new("Bar_Fill_" + name, A, 80, 36, (c, w, h) =>
            {
                using var p = RoundRect(new SKRect(2, 2, w - 2, h - 2), (h - 4) / 2);
                Glossy(c, p, col, 3, false);
            }, new Slice(18, 0, 18, 0)));
        s.Add(new("Slider_Handle", A, 72, 72, (c, w, h) => { using var p = Circle(w / 2, h / 2 - 2, w * 0.4f); Glossy(c, p, Hex("#FFFFFF"), 5); using var d = Fill(Palette.Gold); c.DrawCircle(w / 2, h / 2 - 2, w * 0.14f, d); }));
        s.Add(new("Toggle_On", A, 128, 72, (c, w, h) => Toggle(c, w, h, true)));
        s.Add(new("Toggle_Off", A, 128, 72, (c, w, h) => Toggle(c, w, h, false)));
        // Both states draw the same CheckBox and differ only in the tick, so the box does not
        // shift when the state changes.
        s.Add(new("Check_On", A, 72, 72, (c, w, h) => { CheckBox(c, w, h); Art.Glyph(c, "check", w / 2, h / 2 - 2, w * 0.32f); }));
        s.Add(new("Check_Off", A, 72, 72, (c, w, h) => CheckBox(c, w, h)));
        // A white field lies inside a tan one. The field starts 6 px below the rim's top but only
        // 4 px in from the other sides, which thickens the upper edge. Its top corners end 27 px
        // down, within the 28 px borders.
        s.Add(new("Input_Bg", A, 96, 80, (c, w, h) =>
        {
            using var p = RoundRect(new SKRect(3, 3, w - 3, h - 3), 22);
            using (var f = Fill(Hex("#E9C58A"))) c.DrawPath(p, f);
            using var ip = RoundRect(new SKRect(7, 9, w - 7, h - 7), 18);
            using (var f = Vertical(ip.Bounds, Hex("#F3E6CE"), SKColors.White)) c.DrawPath(ip, f);
        }, new Slice(28, 28, 28, 28)));
        // The bottom border is just 8 px because Tab paints straight sides down to the lower edge
        // and has no corners to protect there.
        s.Add(new("Tab_On", A, 160, 96, (c, w, h) => Tab(c, w, h, Palette.Gold, true), new Slice(40, 40, 40, 8)));
        s.Add(new("Tab_Off", A, 160, 96, (c, w, h) => Tab(c, w, h, Hex("#D4A46A"), false), new Slice(40, 40, 40, 8)));
        s.Add(new("Red_Dot", A, 40, 40, (c, w, h) => { using var p = Circle(w / 2, h / 2 - 1, w * 0.38f); Glossy(c, p, Hex("#FF2E3E"), 3); }));
        s.Add(new("Divider", A, 64, 12, (c, w, h) =>
        {
            using var p = Fill(Hex("#E2B87A"));
            c.DrawRoundRect(new SKRect(2, 3, w - 2, h - 3), 3, 3, p);
            using var hl = Fill(SKColors.White.WithAlpha(160));
            c.DrawRect(new SKRect(4, h - 5, w - 4, h - 3), hl);
        }, new Slice(8, 0, 8, 0)));
        s.Add(new("Frame_Gold", A, 128, 128, (c, w, h) =>
        {
            // The gold shape is painted as a full rounded square and the cream one then covers its
            // middle, leaving a 12 px frame. Corners end 32 px in at most, within the 40 px
            // borders.
            using var o = RoundRect(new SKRect(4, 4, w - 4, h - 4), 26);
            Glossy(c, o, Palette.Gold, 8, true, 0.6f);
            using var i = RoundRect(new SKRect(16, 16, w - 16, h - 16), 16);
            using (var f = Vertical(i.Bounds, Hex("#FFF8E6"), Hex("#FFE9B8"))) c.DrawPath(i, f);
        }, new Slice(40, 40, 40, 40)));
        s.Add(new("Light_Rays", A, 512, 512, (c, w, h) => Rays(c, w / 2, h / 2, w / 2, 16, Hex("#FFF4B0").WithAlpha(220))));
        s.Add(new("Glow_Round", A, 192, 192, (c, w, h) =>
        {
            using var p = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { Hex("#FFFBE0").WithAlpha(240), Hex("#FFE066").WithAlpha(150), Hex("#FFB52E").WithAlpha(0) }, new[] { 0f, 0.45f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, p);
        }));
        s.Add(new("Sparkle", A, 96, 96, (c, w, h) => { Sparkle(c, w / 2, h / 2, w * 0.45f, Hex("#FFFBE0")); }));
        s.Add(new("Image_White", A, 16, 16, (c, w, h) => { using var p = Fill(SKColors.White); c.DrawRect(0, 0, w, h, p); }, new Slice(4, 4, 4, 4)));
        s.Add(new("Guide_Hand", A, 160, 192, GuideHand));
        s.Add(new("Guide_Arrow", A, 128, 128, (c, w, h) =>
        {
            // Seven points, starting at the tip at the bottom, going up the right side of head and
            // shaft and coming back down the left.
            using var a = Polygon(new(w / 2, h - 8), new(w - 10, h * 0.48f), new(w * 0.66f, h * 0.48f), new(w * 0.66f, 10), new(w * 0.34f, 10), new(w * 0.34f, h * 0.48f), new(10, h * 0.48f));
            Glossy(c, a, Hex("#FFC21A"), 7);
        }));
        s.Add(new("Guide_Circle", A, 192, 192, (c, w, h) =>
        {
            using var o = Stroke(Hex("#FFE45A"), 10);
            c.DrawCircle(w / 2, h / 2, w * 0.42f, o);
            // The blurred stroke shares the ring's radius but is wider, 16 px against 10, so it
            // spills out on both sides; being translucent and drawn second, it also tints the ring
            // itself.
            using var g = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 16, Color = Hex("#FFE45A").WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) };
            c.DrawCircle(w / 2, h / 2, w * 0.42f, g);
        }));
        s.Add(new("Loading_Spinner", A, 128, 128, (c, w, h) =>
        {
            for (int i = 0; i < 10; i++)
            {
                // Dot 0 sits at the top because of the quarter turn subtracted here, and the
                // others follow clockwise in 36 degree steps. Opacity climbs from 90 to 234, which
                // still fits a byte, and the radius from 6.4 to 13.3 px, so the dots read as a
                // trail. The five colours repeat after half a turn.
                double a = i * Math.PI / 5 - Math.PI / 2;
                using var p = Fill(Palette.Balls[i % 5].WithAlpha((byte)(90 + i * 16)));
                c.DrawCircle(w / 2 + (float)Math.Cos(a) * w * 0.36f, h / 2 + (float)Math.Sin(a) * h * 0.36f, w * (0.05f + i * 0.006f), p);
            }
        }));
        // The radius stops one pixel short of the edge, which leaves room for the antialiased rim.
        s.Add(new("Mask_Round", A, 128, 128, (c, w, h) => { using var p = Fill(SKColors.White); c.DrawCircle(w / 2, h / 2, w / 2 - 1, p); }));
    }

    /// <summary>
    /// Paints from back to front: shadow, dark outline, coloured rim, dark inner line, face, and a
    /// translucent highlight along the rim. Each layer covers the middle of the one before, so the
    /// differences between their insets are the widths that remain visible, and the order cannot
    /// change.
    /// </summary>
    static void Panel(SKCanvas c, float w, float h, SKColor body, SKColor rim)
    {
        using var outer = RoundRect(new SKRect(6, 4, w - 6, h - 10), 44);
        Shadow(c, outer, 5, 4, 90);
        using (var f = Fill(Darken(rim, 0.35f))) c.DrawPath(outer, f);
        // Set 4 px inside the outer shape on each side; what stays uncovered is the dark outline.
        using var mid = RoundRect(new SKRect(10, 8, w - 10, h - 14), 40);
        using (var f = Vertical(mid.Bounds, Lighten(rim, 0.3f), rim, Darken(rim, 0.15f))) c.DrawPath(mid, f);
        using var inner = RoundRect(new SKRect(22, 20, w - 22, h - 26), 30);
        using (var f = Fill(Darken(rim, 0.3f))) c.DrawPath(inner, f);
        // Leaves 2 px of the dark line at the sides and bottom but 3 px at the top, which makes
        // the face look slightly sunk into the rim.
        using var face = RoundRect(new SKRect(24, 23, w - 24, h - 28), 28);
        using (var f = Vertical(face.Bounds, Lighten(body, 0.5f), body)) c.DrawPath(face, f);
        using var gl = Stroke(SKColors.White.WithAlpha(150), 3);
        c.DrawRoundRect(new SKRect(13, 10, w - 13, h - 18), 38, 38, gl);
    }

    /// <summary>
    /// Looks pressed in because the darker back shape shows unevenly around the front one: 5 px at
    /// the top, 2 px at the sides and 1 px at the bottom.
    /// </summary>
    static void Inset(SKCanvas c, float w, float h, SKColor col)
    {
        using var p = RoundRect(new SKRect(3, 3, w - 3, h - 3), 24);
        using (var f = Fill(Darken(col, 0.15f))) c.DrawPath(p, f);
        using var ip = RoundRect(new SKRect(5, 8, w - 5, h - 4), 22);
        using (var f = Vertical(ip.Bounds, Darken(col, 0.05f), Lighten(col, 0.3f))) c.DrawPath(ip, f);
    }

    /// <summary>
    /// The rim is a filled shape that the body then covers, leaving 5 px of it at the top and sides
    /// and 7 px at the bottom. With glow set, a blurred shape goes underneath first.
    /// </summary>
    static void Cell(SKCanvas c, float w, float h, SKColor body, SKColor rim, bool glow = false)
    {
        if (glow)
        {
            // Starts 4 px from the edge while the rim starts 8 px in, so only the blurred outer
            // part survives as a halo once the rim has been painted over it.
            using var g = new SKPaint { IsAntialias = true, Color = Hex("#FFD23A").WithAlpha(200), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5) };
            c.DrawRoundRect(new SKRect(4, 4, w - 4, h - 4), 28, 28, g);
        }
        using var o = RoundRect(new SKRect(8, 8, w - 8, h - 10), 24);
        using (var f = Fill(rim)) c.DrawPath(o, f);
        using var i = RoundRect(new SKRect(13, 13, w - 13, h - 17), 19);
        using (var f = Vertical(i.Bounds, body, Darken(body, 0.06f))) c.DrawPath(i, f);
    }

    /// <summary>
    /// The tails are painted before the band, which overlaps them from x 40 to 70 and so seems to
    /// lie in front. At height 112 the band ends at 89.6 and the tails at 100.8, so they hang about
    /// 11 px lower.
    /// </summary>
    static void TitleRibbon(SKCanvas c, float w, float h, SKColor col)
    {
        // folded tails at both ends, band across the middle
        using var tailL = Polygon(new(4, h * 0.3f), new(70, h * 0.3f), new(70, h * 0.9f), new(4, h * 0.9f), new(28, h * 0.6f));
        // The left tail mirrored about the centre: each x becomes w minus x. The fifth point of
        // either polygon is the notch cut into the outer end.
        using var tailR = Polygon(new(w - 4, h * 0.3f), new(w - 70, h * 0.3f), new(w - 70, h * 0.9f), new(w - 4, h * 0.9f), new(w - 28, h * 0.6f));
        Glossy(c, tailL, Darken(col, 0.2f), 5, true, 0.3f);
        Glossy(c, tailR, Darken(col, 0.2f), 5, true, 0.3f);
        using var band = RoundRect(new SKRect(40, 8, w - 40, h * 0.8f), 18);
        Glossy(c, band, col, 6);
    }

    static void Bubble(SKCanvas c, float w, float h)
    {
        using var body = RoundRect(new SKRect(6, 6, w - 6, h - 30), 30);
        // The tail's top edge lies 4 px above the bottom of the body. That overlap lets the union
        // below merge them into one outline, so neither the border nor the shadow shows a seam
        // between them.
        using var tail = Polygon(new(w * 0.4f, h - 34), new(w * 0.5f, h - 6), new(w * 0.6f, h - 34));
        using var all = body.Op(tail, SKPathOp.Union);
        Shadow(c, all, 4, 4, 70);
        using (var f = Fill(Hex("#E0B070"))) c.DrawPath(all, f);
        // The class name is needed: a bare Inset would find this class's own drawing method, which
        // takes other arguments and hides the imported one. The smaller outline leaves the tan
        // shape visible as a border.
        using var inner = Gfx.Inset(all, 4);
        using (var f = Fill(SKColors.White)) c.DrawPath(inner, f);
    }

    public static void PillButton(SKCanvas c, float w, float h, SKColor col)
    {
        // The body is h - 14 high (4 px above, 10 px below), and half of that as radius gives
        // semicircular ends at any height.
        using var p = RoundRect(new SKRect(4, 4, w - 4, h - 10), (h - 14) / 2);
        Glossy(c, p, col, 6);
    }

    static void Toggle(SKCanvas c, float w, float h, bool on)
    {
        using var track = RoundRect(new SKRect(4, 8, w - 4, h - 8), (h - 16) / 2);
        Glossy(c, track, on ? Hex("#4CCB3A") : Hex("#A3ABB8"), 5, false, 0.5f);
        // The knob's centre stays half the sprite's height from the end it rests at: on the 128 by
        // 72 sprite that is x 92 when on and 36 when off. Its 26 px radius keeps it inside the
        // track, which ends at 124.
        float kx = on ? w - h / 2 : h / 2;
        using var knob = Circle(kx, h / 2 - 2, h * 0.36f);
        Glossy(c, knob, SKColors.White, 4);
    }

    /// <summary>
    /// Shared by both checkbox states. The thin inner line follows the glossy face 6 px inside it,
    /// and the tick, when there is one, is painted by the caller afterwards.
    /// </summary>
    static void CheckBox(SKCanvas c, float w, float h)
    {
        using var b = RoundRect(new SKRect(6, 6, w - 6, h - 8), 14);
        Glossy(c, b, Hex("#FFF4DC"), 5, true, 0.4f);
        using var i = Stroke(Hex("#E0B070"), 3);
        c.DrawRoundRect(new SKRect(12, 12, w - 12, h - 14), 10, 10, i);
    }

    static void Tab(SKCanvas c, float w, float h, SKColor col, bool on)
    {
        using var p = new SKPath();
        // The shape runs 30 px below the sprite with a corner radius of 30, so its lower curves
        // begin exactly at the bottom edge and the visible sides stay straight. An inactive tab
        // starts 10 px lower and looks shorter than the active one.
        p.AddRoundRect(new SKRoundRect(new SKRect(4, on ? 4 : 14, w - 4, h + 30), 30, 30));
        c.Save();
        // Cuts off the part that hangs below the sprite; Save and Restore keep this clip from
        // affecting later drawing on the same canvas.
        c.ClipRect(new SKRect(0, 0, w, h));
        Glossy(c, p, col, 5, false, on ? 1f : 0.4f);
        c.Restore();
    }

    /// <summary>
    /// The hand is five overlapping rounded rectangles: palm, pointing finger, two folded fingers
    /// and thumb. They are merged before painting, and the cuff comes last to cover the lower end
    /// of the palm.
    /// </summary>
    static void GuideHand(SKCanvas c, float w, float h)
    {
        using var palm = new SKPath();
        palm.AddRoundRect(new SKRect(w * 0.22f, h * 0.42f, w * 0.86f, h * 0.92f), 34, 34);
        palm.AddRoundRect(new SKRect(w * 0.24f, h * 0.04f, w * 0.44f, h * 0.6f), 20, 20); // pointing finger
        palm.AddRoundRect(new SKRect(w * 0.44f, h * 0.34f, w * 0.62f, h * 0.6f), 18, 18);
        palm.AddRoundRect(new SKRect(w * 0.6f, h * 0.38f, w * 0.78f, h * 0.62f), 18, 18);
        palm.AddRoundRect(new SKRect(w * 0.08f, h * 0.5f, w * 0.3f, h * 0.76f), 18, 18); // thumb
        // Merging the overlaps leaves one outer contour; otherwise the ink outline would also run
        // across the inside of the hand. If simplification yields null, a copy is used rather than
        // palm itself, because both variables are disposed at the end of the method.
        using var hand = palm.Simplify() ?? new SKPath(palm);
        Shadow(c, hand, 5, 5, 80);
        using (var f = Vertical(hand.Bounds, SKColors.White, Hex("#FFE3C8"))) Outlined(c, hand, f, Palette.Ink, 4);
        using var cuff = RoundRect(new SKRect(w * 0.3f, h * 0.86f, w * 0.86f, h * 0.98f), 10);
        Glossy(c, cuff, Hex("#2E9BFF"), 4, false);
    }

    // ---------------- Icons ----------------

    static void Icons(List<SpriteDef> s)
    {
        const string A = "Icons";
        const int N = 112;
        // Gives each icon the same atlas and the same 112 px square, so entries differ only in
        // name and drawing.
        void Add(string name, Action<SKCanvas, float, float> d) => s.Add(new(name, A, N, N, d));
        Add("Icon_Coin", (c, w, h) => Art.Coin(c, w / 2, h / 2 - 2, w * 0.4f));
        // The third coin is painted last and higher up, so it rests on top of the two lower ones.
        Add("Icon_CoinStack", (c, w, h) => { Art.Coin(c, w * 0.36f, h * 0.6f, w * 0.27f); Art.Coin(c, w * 0.64f, h * 0.6f, w * 0.27f); Art.Coin(c, w / 2, h * 0.36f, w * 0.27f); });
        Add("Icon_Heart", (c, w, h) => Art.HeartIcon(c, w / 2, h / 2 + 2, w * 0.4f));
        Add("Icon_Star", (c, w, h) => Art.StarIcon(c, w / 2, h / 2, w * 0.45f));
        Add("Icon_StarEmpty", (c, w, h) => Art.StarIcon(c, w / 2, h / 2, w * 0.45f, false));
        Add("Icon_RedPacket", (c, w, h) => Art.Envelope(c, new SKRect(w * 0.2f, h * 0.08f, w * 0.8f, h * 0.92f), false));
        Add("Icon_Cash", (c, w, h) => Art.Cash(c, new SKRect(w * 0.08f, h * 0.14f, w * 0.92f, h * 0.9f)));
        Add("Icon_Diamond", (c, w, h) => Art.Gem(c, w / 2, h / 2, w * 0.4f, Hex("#35C8FF")));
        Add("Icon_Gift", (c, w, h) => Art.Gift(c, new SKRect(w * 0.12f, h * 0.06f, w * 0.88f, h * 0.9f), Hex("#FF4B8B")));
        Add("Icon_Trophy", (c, w, h) => Art.Trophy(c, w / 2, h / 2, w * 0.45f));
        Add("Icon_Bulb", (c, w, h) => Art.Bulb(c, w / 2, h / 2, w * 0.42f));
        Add("Icon_Bomb", (c, w, h) => Art.Bomb(c, w * 0.46f, h * 0.56f, w * 0.4f));
        Add("Icon_Brush", (c, w, h) => Art.Brush(c, w / 2, h / 2, w * 0.42f));
        Add("Icon_Phone", (c, w, h) => Art.Phone(c, new SKRect(w * 0.28f, h * 0.06f, w * 0.72f, h * 0.92f)));
        Add("Icon_Chip", (c, w, h) => Art.Chip(c, new SKRect(w * 0.14f, h * 0.14f, w * 0.86f, h * 0.86f)));
        Add("Icon_Wallet", (c, w, h) => Art.Wallet(c, new SKRect(w * 0.1f, h * 0.14f, w * 0.86f, h * 0.86f)));
        Add("Icon_LevelBadge", (c, w, h) => Art.Badge(c, w / 2, h / 2, w * 0.42f, Hex("#2E9BFF")));
        // Icons that are a symbol on a round button, differing only in symbol and colour. The
        // symbol key is separate from the sprite name, which lets "play" serve both Icon_Video and
        // Icon_Play; an off state pairs its own symbol with grey.
        var glyphs = new (string Name, string Glyph, SKColor Color)[]
        {
            ("Icon_Calendar", "calendar", Hex("#FF8A1F")), ("Icon_Wheel", "wheel", Hex("#FF4B8B")), ("Icon_Theme", "theme", Hex("#A65BFF")),
            ("Icon_Video", "play", Hex("#FF4B4B")), ("Icon_Settings", "settings", Hex("#2E9BFF")),
            ("Icon_SoundOn", "sound", Hex("#4CCB3A")), ("Icon_SoundOff", "soundoff", Hex("#A3ABB8")),
            ("Icon_MusicOn", "music", Hex("#4CCB3A")), ("Icon_MusicOff", "musicoff", Hex("#A3ABB8")),
            ("Icon_VibrateOn", "vibrate", Hex("#4CCB3A")), ("Icon_VibrateOff", "vibrateoff", Hex("#A3ABB8")),
            ("Icon_Close", "close", Hex("#FF4B4B")), ("Icon_Back", "back", Hex("#2E9BFF")), ("Icon_Home", "home", Hex("#FF8A1F")),
            ("Icon_Refresh", "refresh", Hex("#4CCB3A")), ("Icon_Check", "check", Hex("#4CCB3A")), ("Icon_Plus", "plus", Hex("#4CCB3A")),
            ("Icon_Minus", "minus", Hex("#FF8A1F")), ("Icon_Info", "info", Hex("#2E9BFF")), ("Icon_Question", "question", Hex("#A65BFF")),
            ("Icon_Share", "share", Hex("#29B6D8")), ("Icon_Record", "record", Hex("#FF8A1F")), ("Icon_Mail", "mail", Hex("#2E9BFF")),
            ("Icon_Clock", "clock", Hex("#29B6D8")), ("Icon_Lock", "lock", Hex("#A3ABB8")), ("Icon_Unlock", "unlock", Hex("#FFB52E")),
            ("Icon_ArrowLeft", "left", Hex("#FFB52E")), ("Icon_ArrowRight", "right", Hex("#FFB52E")), ("Icon_Play", "play", Hex("#4CCB3A")),
        };
        foreach (var (name, glyph, col) in glyphs)
            Add(name, (c, w, h) => Art.RoundGlyphButton(c, w, h, col, glyph));
    }

    // ---------------- Game: items, board furniture, prize wheel ----------------

    static void Game(List<SpriteDef> s)
    {
        const string A = "Game";
        // Each drawing is used for two sprites, at 112 and at 224 px, so new entries should place
        // their shapes by fractions of w and h rather than by fixed pixels.
        var items = new (string Name, Action<SKCanvas, float, float> Draw)[]
        {
            ("Bomb", (c, w, h) => Art.Bomb(c, w * 0.46f, h * 0.56f, w * 0.4f)),
            ("RedPacket", (c, w, h) => Art.Envelope(c, new SKRect(w * 0.2f, h * 0.08f, w * 0.8f, h * 0.92f), false)),
            ("Color", (c, w, h) => Art.Brush(c, w / 2, h / 2, w * 0.42f)),
            ("TiLi", (c, w, h) =>
            {
                Art.HeartIcon(c, w * 0.46f, h / 2 + 2, w * 0.38f);
                using var bolt = Polygon(new(w * 0.74f, h * 0.3f), new(w * 0.56f, h * 0.62f), new(w * 0.7f, h * 0.62f), new(w * 0.62f, h * 0.92f), new(w * 0.9f, h * 0.52f), new(w * 0.76f, h * 0.52f), new(w * 0.86f, h * 0.3f));
                Glossy(c, bolt, Hex("#FFD23A"), 3, true, 0.6f);
            }),
            ("PhoneChip", (c, w, h) => { Art.Phone(c, new SKRect(w * 0.18f, h * 0.06f, w * 0.62f, h * 0.86f)); Art.Chip(c, new SKRect(w * 0.48f, h * 0.5f, w * 0.9f, h * 0.92f)); }),
            ("Coin", (c, w, h) => Art.Coin(c, w / 2, h / 2 - 2, w * 0.4f)),
        };
        foreach (var (name, draw) in items)
        {
            s.Add(new("Item_" + name, A, 112, 112, draw));
            // The item is drawn at 70 percent over the rays, with a margin of 15 percent on each
            // side: from 33.6 to 190.4 of 224 px. The translation has to precede the scale; the
            // other way round it would shrink too, to about 23.5 px, and the item would sit off
            // centre.
            s.Add(new("Item_" + name + "_Big", A, 224, 224, (c, w, h) => { Rays(c, w / 2, h / 2, w / 2, 14, Hex("#FFD84A").WithAlpha(200)); c.Save(); c.Translate(w * 0.15f, h * 0.15f); c.Scale(0.7f); draw(c, w, h); c.Restore(); }));
        }
        s.Add(new("Tool_Bg", A, 144, 144, (c, w, h) =>
        {
            using var o = RoundRect(new SKRect(6, 6, w - 6, h - 12), 36);
            Glossy(c, o, Hex("#FFE08A"), 8, true, 0.7f);
            using var i = RoundRect(new SKRect(20, 20, w - 20, h - 26), 24);
            using (var f = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { SKColors.White, Hex("#FFF3CF") })) c.DrawPath(i, f);
        }));
        s.Add(new("Tool_Count", A, 56, 56, (c, w, h) => { using var p = Circle(w / 2, h / 2 - 2, w * 0.4f); Glossy(c, p, Hex("#FF4B5C"), 4); }));
        s.Add(new("TopBar_Bg", A, 128, 112, (c, w, h) =>
        {
            // Starting 40 px above the sprite with a radius of 40 puts the upper curves wholly
            // outside, so the bar meets the top edge squarely. The lower curves take 48 px (8 px
            // inset plus 40), which is the bottom border of the slice.
            using var p = RoundRect(new SKRect(0, -40, w, h - 8), 40);
            Glossy(c, p, Hex("#7B5CFF"), 6, true, 0.6f);
        }, new Slice(44, 0, 44, 48)));
        s.Add(new("Score_Bg", A, 128, 72, (c, w, h) =>
        {
            // The radius is 31 at this height, so each end takes 34 px with its inset, exactly the
            // side borders.
            using var p = RoundRect(new SKRect(3, 3, w - 3, h - 7), (h - 10) / 2);
            using (var f = Fill(new SKColor(40, 20, 80, 150))) c.DrawPath(p, f);
            // Named s2 because s is already the sprite list of the enclosing method.
            using var s2 = Stroke(SKColors.White.WithAlpha(120), 3);
            c.DrawPath(p, s2);
        }, new Slice(34, 0, 34, 0)));
        s.Add(new("Stage_Bg", A, 192, 96, (c, w, h) =>
        {
            using var p = RoundRect(new SKRect(4, 4, w - 4, h - 10), 30);
            Glossy(c, p, Hex("#FF8A1F"), 6);
        }, new Slice(40, 0, 40, 0)));
        s.Add(new("Level_Badge_Bg", A, 128, 128, (c, w, h) =>
        {
            using var st = Star(w / 2, h / 2 + 2, w * 0.47f, w * 0.36f, 12);
            Glossy(c, st, Hex("#2E9BFF"), 6);
            using var core = Circle(w / 2, h / 2 + 2, w * 0.3f);
            using var f = Vertical(core.Bounds, Hex("#7FD0FF"), Hex("#2E7BFF"));
            c.DrawPath(core, f);
        }));
        for (int i = 0; i < 5; i++)
        {
            // Copied for the callback, which runs after the loop, when i is 5. The name in the
            // next statement is built at once and can use i directly.
            int color = i;
            s.Add(new("Color_Pick_" + Palette.BallNames[i], A, 112, 112, (c, w, h) => Art.Ball(c, w / 2, h / 2, w * 0.42f, color)));
        }
        s.Add(new("Wheel_Disc", A, 640, 640, (c, w, h) => Art.WheelDisc(c, w / 2, h / 2, w / 2 - 8)));
        s.Add(new("Wheel_Rim", A, 680, 680, (c, w, h) =>
        {
            // Here r is 330 and the ring runs inwards to 294. Wheel_Disc has radius 312, so with
            // both centred at the same scale the rim covers the outer 18 px of the disc and hides
            // its edge.
            float r = w / 2 - 10;
            using var ring = new SKPath();
            ring.AddCircle(w / 2, h / 2, r);
            ring.AddCircle(w / 2, h / 2, r - 36, SKPathDirection.CounterClockwise);
            // With the even-odd rule the area inside the second circle counts as outside, so
            // shadow and fill leave the middle open for the disc to show through.
            ring.FillType = SKPathFillType.EvenOdd;
            Shadow(c, ring, 6, 6, 90);
            // Stops are fractions of the outer radius: the ring's inner edge falls at 294 / 330,
            // or 0.89, so the three colours are packed into the narrow band that is actually
            // painted.
            using (var f = Radial(new SKPoint(w / 2, h / 2), r, new[] { Hex("#FFE9A6"), Hex("#FFC21A"), Hex("#E07B12") }, new[] { 0.85f, 0.93f, 1f })) c.DrawPath(ring, f);
            using (var st = Stroke(Hex("#A34F0A"), 4)) { c.DrawCircle(w / 2, h / 2, r, st); c.DrawCircle(w / 2, h / 2, r - 36, st); }
        }));
        s.Add(new("Wheel_Pointer", A, 120, 168, (c, w, h) =>
        {
            using var p = new SKPath();
            p.MoveTo(w / 2, h - 6);
            p.CubicTo(w * 0.1f, h * 0.55f, w * 0.06f, h * 0.3f, w * 0.2f, h * 0.16f);
            // Sweeps 140 degrees clockwise over the top, from 200 to 340 degrees. Passing false
            // joins the arc to the preceding curve with a line instead of starting a new contour,
            // which keeps the pointer one closed shape.
            p.ArcTo(new SKRect(w * 0.08f, 6, w * 0.92f, h * 0.62f), 200, 140, false);
            p.CubicTo(w * 0.94f, h * 0.3f, w * 0.9f, h * 0.55f, w / 2, h - 6);
            p.Close();
            Glossy(c, p, Hex("#FF3B4E"), 7);
            using var gem = Circle(w / 2, h * 0.33f, w * 0.16f);
            Glossy(c, gem, Hex("#FFD23A"), 4, false);
        }));
        s.Add(new("Wheel_Go", A, 200, 200, (c, w, h) =>
        {
            Rays(c, w / 2, h / 2, w / 2, 12, Hex("#FFF2A0").WithAlpha(160));
            using var p = Circle(w / 2, h / 2, w * 0.36f);
            Glossy(c, p, Hex("#FF8A1F"), 9);
            using var st = Star(w / 2, h / 2 + 2, w * 0.2f, w * 0.09f);
            using var f = Fill(SKColors.White);
            c.DrawPath(st, f);
        }));
        s.Add(new("Wheel_Base", A, 420, 160, (c, w, h) =>
        {
            using var p = new SKPath();
            p.MoveTo(w * 0.35f, 0);
            p.LineTo(w * 0.65f, 0);
            p.LineTo(w * 0.8f, h * 0.7f);
            p.LineTo(w * 0.2f, h * 0.7f);
            p.Close();
            Glossy(c, p, Hex("#E0262E"), 6, true, 0.4f);
            // The foot is painted after the stand and starts at 62 percent of the height while the
            // stand ends at 70, so it covers the joint.
            using var b = RoundRect(new SKRect(w * 0.06f, h * 0.62f, w * 0.94f, h - 8), 22);
            Glossy(c, b, Hex("#FFB52E"), 7);
        }));
        s.Add(new("Wheel_Light_On", A, 48, 48, (c, w, h) =>
        {
            using var g = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { SKColors.White, Hex("#FFE45A"), Hex("#FFB52E").WithAlpha(0) }, new[] { 0f, 0.45f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, g);
        }));
        // Uses the same 48 px canvas and centre as the lit version, so a lamp does not move when
        // the two are swapped.
        s.Add(new("Wheel_Light_Off", A, 48, 48, (c, w, h) => { using var p = Fill(Hex("#C98A3A")); c.DrawCircle(w / 2, h / 2, w * 0.22f, p); using var hl = Fill(Hex("#F2C77A")); c.DrawCircle(w / 2 - 3, h / 2 - 3, w * 0.08f, hl); }));
        s.Add(new("LevelUp_Burst", A, 512, 384, (c, w, h) =>
        {
            Rays(c, w / 2, h * 0.55f, w * 0.5f, 18, Hex("#FFF2A0").WithAlpha(230));
            // The stars are centred at 30, 50 and 70 percent of the width; the middle one stands
            // higher and is larger, 88 against 64.
            for (int i = 0; i < 3; i++) Art.StarIcon(c, w * (0.3f + 0.2f * i), h * (i == 1 ? 0.32f : 0.42f), i == 1 ? 88 : 64);
            Sparkle(c, w * 0.14f, h * 0.3f, 26, SKColors.White);
            Sparkle(c, w * 0.86f, h * 0.26f, 22, SKColors.White);
            Sparkle(c, w * 0.8f, h * 0.78f, 18, SKColors.White);
        }));
        s.Add(new("LevelUp_Cell", A, 160, 200, (c, w, h) => Cell(c, w, h, Hex("#FFFFFF"), Hex("#7FC8FF")), new Slice(44, 44, 44, 44)));
        s.Add(new("Emitter_Pipe", A, 160, 128, (c, w, h) =>
        {
            using var rim = RoundRect(new SKRect(6, h * 0.5f, w - 6, h - 10), 16);
            using var body = RoundRect(new SKRect(22, 4, w - 22, h * 0.62f), 10);
            // The body goes first because it reaches down to y 79 while the rim starts at 64; the
            // rim then covers the body's lower end, and the dark opening is painted over the rim.
            Glossy(c, body, Hex("#2FB67A"), 6, true, 0.8f);
            Glossy(c, rim, Hex("#2FD05A"), 6, true, 1f);
            using var hole = Fill(Hex("#0C3B22"));
            c.DrawOval(new SKRect(30, h - 34, w - 30, h - 16), hole);
        }));
        s.Add(new("ClearArea_Bar", A, 128, 64, (c, w, h) =>
        {
            using var p = RoundRect(new SKRect(2, 4, w - 2, h - 4), 18);
            c.Save();
            c.ClipPath(p, SKClipOperation.Intersect, true);
            // Each stripe is 24 px wide at the bottom and leans right by the sprite's height, 64
            // px, so counting starts at -2 to reach the upper left. There the first stripe begins
            // at x + y = 16, and the clip's rounded corner comes no closer than about 16.5, so no
            // gap shows.
            for (int i = -2; i < 10; i++)
            {
                // Comparing with zero also works for the negative index: -1 % 2 is -1 in C#, so
                // the two colours keep alternating.
                using var f = Fill(i % 2 == 0 ? Hex("#FFD23A") : Hex("#3B2A4A"));
                c.DrawPath(Polygon(new(i * 24, h), new(i * 24 + 24, h), new(i * 24 + 24 + h, 0), new(i * 24 + h, 0)), f);
            }
            c.Restore();
            using var s2 = Stroke(Hex("#3B2A4A"), 4);
            c.DrawPath(p, s2);
        }, new Slice(24, 0, 24, 0)));
        s.Add(new("Image_Key", A, 144, 96, (c, w, h) =>
        {
            using var bow = Circle(w * 0.28f, h / 2, h * 0.32f);
            using var hole = Circle(w * 0.28f, h / 2, h * 0.13f);
            // The hole is cut out before the shaft is added. The shaft starts at x 64.8, inside
            // the bow's right edge at 71 but clear of the hole, which ends near 52.8, so the union
            // connects them without filling the hole.
            using var ring = bow.Op(hole, SKPathOp.Difference);
            using var shaft = new SKPath();
            shaft.AddRoundRect(new SKRect(w * 0.45f, h * 0.42f, w * 0.94f, h * 0.58f), 5, 5);
            // This tooth and the next begin at half height, inside the shaft, so the union leaves
            // no seam between them.
            shaft.AddRect(new SKRect(w * 0.72f, h * 0.5f, w * 0.8f, h * 0.8f));
            shaft.AddRect(new SKRect(w * 0.84f, h * 0.5f, w * 0.92f, h * 0.74f));
            using var all = ring.Op(shaft, SKPathOp.Union);
            Glossy(c, all, Hex("#FFC21A"), 5);
        }));
        s.Add(new("Image_Chain", A, 48, 80, (c, w, h) =>
        {
            // The same outline is stroked twice, 14 px dark and then 8 px light, which leaves a
            // dark edge of 3 px on both sides of the link. The link's middle stays transparent.
            using var o = Stroke(Hex("#5E6675"), 14);
            c.DrawRoundRect(new SKRect(10, 8, w - 10, h - 8), 14, 14, o);
            using var i = Stroke(Hex("#C9D1DD"), 8);
            c.DrawRoundRect(new SKRect(10, 8, w - 10, h - 8), 14, 14, i);
            using var hl = Stroke(SKColors.White.WithAlpha(200), 3);
            c.DrawArc(new SKRect(10, 8, w - 10, h * 0.5f), 200, 80, false, hl);
        }));
        s.Add(new("Booster_Glow", A, 192, 192, (c, w, h) =>
        {
            using var p = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { Hex("#FFFFFF").WithAlpha(220), Hex("#FFE45A").WithAlpha(170), Hex("#FF8A1F").WithAlpha(0) }, new[] { 0f, 0.5f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, p);
        }));
    }

    // ---------------- Red packet, cash-out, sign-in, lottery ----------------

    static void RedPacket(List<SpriteDef> s)
    {
        const string A = "RedPacket";
        // The closed and open envelopes use the same size and rectangle, so exchanging them leaves
        // the envelope in place.
        s.Add(new("RedPacket_Envelope", A, 480, 640, (c, w, h) => Art.Envelope(c, new SKRect(12, 8, w - 12, h - 16), false)));
        s.Add(new("RedPacket_Envelope_Open", A, 480, 640, (c, w, h) => Art.Envelope(c, new SKRect(12, 8, w - 12, h - 16), true)));
        s.Add(new("RedPacket_Flap", A, 480, 240, (c, w, h) =>
        {
            using var flap = new SKPath();
            flap.MoveTo(8, 8);
            // The control point lies below the sprite at y 360, but a quadratic curve goes only
            // halfway towards it: the flap's lowest point is 0.5 * 360 + 0.5 * 8 = 184, well
            // within the 240 px height.
            flap.QuadTo(w / 2, h * 1.5f, w - 8, 8);
            flap.Close();
            c.Save();
            // Keeps the flap and its shadow out of the bottom 6 rows; the clip is undone by the
            // Restore below.
            c.ClipRect(new SKRect(0, 0, w, h - 6));
            Shadow(c, flap, 5, 6, 110);
            using (var p = Vertical(flap.Bounds, Hex("#FF5A52"), Hex("#D81F2A"))) c.DrawPath(flap, p);
            c.Restore();
        }));
        s.Add(new("RedPacket_Open_Coin", A, 200, 200, (c, w, h) =>
        {
            Art.Coin(c, w / 2, h / 2, w * 0.44f);
        }));
        s.Add(new("RedPacket_Small", A, 96, 112, (c, w, h) => Art.Envelope(c, new SKRect(8, 6, w - 8, h - 10), false)));
        s.Add(new("RedPacket_Bomb", A, 144, 144, (c, w, h) =>
        {
            Rays(c, w / 2, h / 2, w / 2, 12, Hex("#FFE45A").WithAlpha(170));
            Art.Envelope(c, new SKRect(w * 0.24f, h * 0.14f, w * 0.76f, h * 0.86f), false);
        }));
        s.Add(new("RedPacket_Rays", A, 512, 512, (c, w, h) => Rays(c, w / 2, h / 2, w / 2, 20, Hex("#FFD36B").WithAlpha(200))));
        s.Add(new("RedPacket_Card", A, 160, 160, (c, w, h) => Panel(c, w, h, Hex("#FFF1E8"), Hex("#FF5A52")), new Slice(56, 56, 56, 56)));
        s.Add(new("RedPacket_Amount", A, 128, 112, (c, w, h) => Cell(c, w, h, Hex("#FFFFFF"), Hex("#FFB3A8")), new Slice(40, 40, 40, 40)));
        s.Add(new("RedPacket_Amount_Selected", A, 128, 112, (c, w, h) => Cell(c, w, h, Hex("#FFF1D6"), Hex("#FF3B4E"), true), new Slice(40, 40, 40, 40)));
        s.Add(new("RedPacket_Method_Select", A, 112, 112, (c, w, h) =>
        {
            using var o = Stroke(Hex("#FF3B4E"), 8);
            c.DrawRoundRect(new SKRect(6, 6, w - 6, h - 6), 24, 24, o);
            using var tick = Circle(w - 26, h - 26, 18);
            Glossy(c, tick, Hex("#FF3B4E"), 3, false);
            Art.Glyph(c, "check", w - 26, h - 27, 10);
        }, new Slice(36, 36, 36, 36)));
        // The prefix is the outer loop, so the complete set of cash-out tiles comes before the
        // envelope strip's set, both in PayMethods order. A new payment method therefore adds two
        // sprites and shifts those that follow.
        foreach (var prefix in new[] { "Image_TiXian_", "Image_RedPacket_" })
            foreach (var (name, col, glyph) in PayMethods)
            {
                // Strip tiles are 218 by 112 and cash-out tiles 200 by 140; PayTile sizes its
                // symbol by the height, so it comes out smaller on the strip.
                bool wide = prefix == "Image_RedPacket_";
                s.Add(new(prefix + name, A, wide ? 218 : 200, wide ? 112 : 140, (c, w, h) => PayTile(c, w, h, Hex(col), glyph)));
            }
        s.Add(new("SignIn_Day", A, 128, 160, (c, w, h) => Cell(c, w, h, Hex("#FFFFFF"), Hex("#F3C784")), new Slice(40, 48, 40, 40)));
        s.Add(new("SignIn_Day_Today", A, 128, 160, (c, w, h) => Cell(c, w, h, Hex("#FFF7C2"), Hex("#FF9A1F"), true), new Slice(40, 48, 40, 40)));
        s.Add(new("SignIn_Day_Done", A, 112, 112, (c, w, h) =>
        {
            using var p = Circle(w / 2, h / 2 - 2, w * 0.4f);
            Glossy(c, p, Hex("#4CCB3A"), 6);
            Art.Glyph(c, "check", w / 2, h / 2 - 2, w * 0.26f);
        }));
        s.Add(new("SignIn_Day7", A, 256, 160, (c, w, h) => Cell(c, w, h, Hex("#FFF1E8"), Hex("#FF5A52"), true), new Slice(48, 48, 48, 40)));
        s.Add(new("Lottery_Slot", A, 144, 144, (c, w, h) => Cell(c, w, h, Hex("#FFFFFF"), Hex("#9B7CFF")), new Slice(44, 44, 44, 44)));
        s.Add(new("Lottery_Slot_Select", A, 144, 144, (c, w, h) => Cell(c, w, h, Hex("#FFF7C2"), Hex("#FF9A1F"), true), new Slice(44, 44, 44, 44)));
        s.Add(new("Lottery_Phone", A, 200, 260, (c, w, h) => { Rays(c, w / 2, h / 2, w / 2, 12, Hex("#FFF2A0").WithAlpha(150)); Art.Phone(c, new SKRect(w * 0.26f, h * 0.1f, w * 0.74f, h * 0.9f)); }));
        s.Add(new("Lottery_Light", A, 64, 64, (c, w, h) =>
        {
            using var g = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { SKColors.White, Hex("#FF8BD0"), Hex("#A65BFF").WithAlpha(0) }, new[] { 0f, 0.4f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, g);
        }));
        s.Add(new("Record_Row", A, 128, 96, (c, w, h) => Cell(c, w, h, Hex("#FFFFFF"), Hex("#FFD0C4")), new Slice(36, 36, 36, 36)));
        // VIP badges and stage ranks of the inherited layouts
        for (int i = 1; i <= 5; i++)
        {
            // The callback needs its own copy. After the loop i is 6, and VipBadge would then
            // index past its five colours and throw.
            int lv = i;
            s.Add(new("N_Image_VIP" + i, A, 112, 112, (c, w, h) => VipBadge(c, w, h, lv)));
        }
        for (int i = 1; i <= 4; i++)
        {
            // Same reason as for the VIP badges: i ends at 5, for which RankBadge has no colour.
            int rank = i;
            s.Add(new("Panel_XuanGuan_Rank" + i, A, 160, 160, (c, w, h) => RankBadge(c, w, h, rank)));
        }
    }

    /// <summary>
    /// Paints a white tile with the method's symbol in its centre. The keys come from PayMethods;
    /// one without a case of its own, including "coin", gets the pair of coins, so a misspelt key
    /// shows up as coins rather than as an error.
    /// </summary>
    static void PayTile(SKCanvas c, float w, float h, SKColor col, string glyph)
    {
        using var o = RoundRect(new SKRect(6, 6, w - 6, h - 12), 24);
        Glossy(c, o, SKColors.White, 5, true, 0.3f);
        // The symbol is measured in s, a third of the height roughly: 44.8 on a 140 px tile and
        // 35.8 on a 112 px one. The centre is raised 3 px because the tile's body is inset 6 px at
        // the top but 12 px at the bottom.
        float s = h * 0.32f, cx = w / 2, cy = h / 2 - 3;
        switch (glyph)
        {
            case "bank":
            {
                using var roof = Polygon(new(cx - s * 1.2f, cy - s * 0.35f), new(cx, cy - s * 1.05f), new(cx + s * 1.2f, cy - s * 0.35f));
                Glossy(c, roof, col, 3, false);
                for (int i = 0; i < 4; i++)
                {
                    // Four columns, each 0.3 s wide and 0.56 s apart, filling the space between
                    // roof and base. The name col1 avoids a clash with the colour parameter.
                    using var col1 = RoundRect(new SKRect(cx - s * 0.95f + i * s * 0.56f, cy - s * 0.25f, cx - s * 0.65f + i * s * 0.56f, cy + s * 0.65f), 3);
                    Glossy(c, col1, col, 2, false, 0.3f);
                }
                using var bse = RoundRect(new SKRect(cx - s * 1.2f, cy + s * 0.7f, cx + s * 1.2f, cy + s * 0.98f), 4);
                Glossy(c, bse, col, 2, false);
                break;
            }
            case "card":
            {
                // The card is 2.8 s wide, about 125 px on the 200 px tile and 100 px on the 218 px
                // one. The stripe is inset slightly from both ends so that it stays within the
                // card's border.
                using var card = RoundRect(new SKRect(cx - s * 1.4f, cy - s * 0.85f, cx + s * 1.4f, cy + s * 0.85f), s * 0.2f);
                Glossy(c, card, col, 4);
                using var stripe = Fill(Darken(col, 0.4f));
                c.DrawRect(new SKRect(cx - s * 1.32f, cy - s * 0.5f, cx + s * 1.32f, cy - s * 0.2f), stripe);
                using var chipf = Fill(Hex("#FFE08A"));
                c.DrawRoundRect(new SKRect(cx - s * 1.05f, cy + s * 0.05f, cx - s * 0.55f, cy + s * 0.45f), 4, 4, chipf);
                break;
            }
            case "wallet": Art.Wallet(c, new SKRect(cx - s * 1.2f, cy - s, cx + s * 1.2f, cy + s)); break;
            case "mobile":
                Art.Phone(c, new SKRect(cx - s * 0.6f, cy - s * 1.05f, cx + s * 0.6f, cy + s * 1.05f));
                // Painted after the phone so that the coin overlaps its right edge.
                Art.Coin(c, cx + s * 0.9f, cy + s * 0.4f, s * 0.5f);
                break;
            case "gift": Art.Gift(c, new SKRect(cx - s * 1.0f, cy - s * 1.05f, cx + s * 1.0f, cy + s * 1.0f), col); break;
            default: Art.Coin(c, cx - s * 0.4f, cy + s * 0.1f, s * 0.75f); Art.Coin(c, cx + s * 0.5f, cy - s * 0.1f, s * 0.75f); break;
        }
    }

    /// <summary>
    /// Level must be from 1 to 5: it selects the gem's colour at level - 1 and is also the number
    /// of dots.
    /// </summary>
    static void VipBadge(SKCanvas c, float w, float h, int level)
    {
        var cols = new[] { "#C98A3A", "#A9B1BE", "#FFC21A", "#35C8FF", "#A65BFF" };
        Art.Gem(c, w / 2, h / 2, w * 0.42f, Hex(cols[level - 1]));
        for (int i = 0; i < level; i++)
        {
            using var d = Fill(SKColors.White);
            // Dots are 14 px apart, and the start moves left by 7 px for each extra one, so the
            // row stays centred: level 3 on a 112 px badge gives x 42, 56 and 70.
            c.DrawCircle(w / 2 - (level - 1) * 7 + i * 14, h * 0.86f, 5, d);
        }
    }

    /// <summary>
    /// Rank must be from 1 to 4, because it picks the colour at rank - 1.
    /// </summary>
    static void RankBadge(SKCanvas c, float w, float h, int rank)
    {
        var cols = new[] { "#4CCB3A", "#2E9BFF", "#A65BFF", "#FF8A1F" };
        Art.Badge(c, w / 2, h / 2, w * 0.42f, Hex(cols[rank - 1]));
        // Stars stand 26 px apart, twice the size of 13 passed for each, and the row is centred
        // like the VIP dots: rank 4 on the 160 px sprite gives x 41, 67, 93 and 119.
        for (int i = 0; i < rank; i++)
            Art.StarIcon(c, w / 2 - (rank - 1) * 13 + i * 26, h * 0.9f, 13);
    }
}
