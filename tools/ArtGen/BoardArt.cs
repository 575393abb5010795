/*
 * Registers the effect sprites of the play field, each as a name, a pixel size and a drawing
 * callback. Add and AddPlay only append definitions to the caller's list; nothing is painted until
 * a callback is later invoked with a canvas and the sprite's size. Catalogue.AtlasSprites calls
 * Add first and AddPlay second, so that order, together with the order of the statements inside
 * them, fixes where the sprites stand in the table. Callbacks measure from the w and h they
 * receive, and the glass and rock shards share one outline routine.
 */
using SkiaSharp;
using static Tarnwick.ArtGen.Gfx;

namespace Tarnwick.ArtGen;

/// <summary>The "Board" atlas: the play field's own effects — the ball's upright gloss and hint glow, the pop flash and ring, block shards.</summary>
internal static class BoardArt
{
    public const string Atlas = "Board";

    /// <summary>Sprite-table id of the atlas's first sprite.</summary>
    public const int FirstId = 200;

    public static void Add(List<SpriteDef> s)
    {
        const string A = Atlas;
        // the gloss lies over the rolling ball and stays upright: the highlight of a light from the upper left
        s.Add(new("Ball_Gloss", A, 144, 144, (c, w, h) =>
        {
            // Radius 67 on the 144 px sprite: half the width less a 5 px margin. Both spots are
            // placed relative to it, so the large one is centred near (50.6, 43.9) and the faint
            // one diagonally opposite.
            float r = w / 2 - 5;
            Spot(c, w / 2 - r * 0.32f, h / 2 - r * 0.42f, r * 0.38f, r * 0.24f, 230);
            Spot(c, w / 2 + r * 0.45f, h / 2 + r * 0.42f, r * 0.1f, r * 0.07f, 120);
        }));
        s.Add(new("Ball_Highlight", A, 160, 160, (c, w, h) =>
        {
            // Colours and stops pair up by index. With radius 80 the glow stays fully clear out to
            // 57.6 px, peaks at 68.8 px and fades to nothing at the edge, which leaves a halo with
            // an empty middle.
            using var glow = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(0), SKColors.White.WithAlpha(230), SKColors.White.WithAlpha(0) }, new[] { 0f, 0.72f, 0.86f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, glow);
        }));
        s.Add(new("Pop_Flash", A, 144, 144, (c, w, h) =>
        {
            using var p = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { SKColors.White, Hex("#FFF6C8").WithAlpha(200), Hex("#FFE38A").WithAlpha(0) }, new[] { 0f, 0.45f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, p);
            Sparkle(c, w * 0.5f, h * 0.5f, w * 0.3f, SKColors.White);
        }));
        s.Add(new("Pop_Ring", A, 256, 256, (c, w, h) =>
        {
            // Drawn before the crisp ring so that the ring stays sharp on top. Both have radius
            // 106, and the 22 px stroke reaches 117 before blurring, which leaves 11 px of the 128
            // for the blur to fade in.
            using var soft = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 22, Color = SKColors.White.WithAlpha(110), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6) };
            c.DrawCircle(w / 2, h / 2, w / 2 - 22, soft);
            using var ring = Stroke(SKColors.White, 9);
            c.DrawCircle(w / 2, h / 2, w / 2 - 22, ring);
            for (int i = 0; i < 8; i++)
            {
                // Eight steps of 45 degrees, turned by 0.3 radians so that no sparkle sits exactly
                // on an axis. Their centres lie 112 px out, just beyond the ring's 106.
                double a = i * Math.PI / 4 + 0.3;
                Sparkle(c, w / 2 + (float)Math.Cos(a) * (w / 2 - 16), h / 2 + (float)Math.Sin(a) * (h / 2 - 16), 10, SKColors.White);
            }
        }));
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes, and the callbacks run after the
            // loop. Without this copy they would all see i as 3, and Shard would give each sprite
            // its last shape.
            int k = i;
            s.Add(new("Shard_Glass" + (i + 1), A, 48, 48, (c, w, h) => Shard(c, w, h, k, Hex("#CFF3FF").WithAlpha(220), Hex("#7FD3F5"))));
            s.Add(new("Shard_Rock" + (i + 1), A, 48, 48, (c, w, h) => Shard(c, w, h, k, Hex("#9A8E86"), Hex("#5B524C"))));
        }
    }

    /// <summary>Blasts and locks: the blast's flash and its arm, the lock-hit spark and the tutorial ring.</summary>
    public static void AddPlay(List<SpriteDef> s)
    {
        const string A = Atlas;
        s.Add(new("Blast_Core", A, 256, 256, (c, w, h) =>
        {
            using var p = Radial(new SKPoint(w / 2, h / 2), w / 2, new[] { SKColors.White, Hex("#FFF1A8").WithAlpha(240), Hex("#FF9A1F").WithAlpha(150), Hex("#FF5A1F").WithAlpha(0) }, new[] { 0f, 0.3f, 0.65f, 1f });
            c.DrawCircle(w / 2, h / 2, w / 2, p);
            for (int i = 0; i < 10; i++)
            {
                double a = i * Math.PI / 5 + 0.2;
                Sparkle(c, w / 2 + (float)Math.Cos(a) * w * 0.36f, h / 2 + (float)Math.Sin(a) * h * 0.36f, 12, SKColors.White);
            }
        }));
        s.Add(new("Blast_Band", A, 256, 64, (c, w, h) =>
        {
            // The gradient runs top to bottom with mirrored stops, so the band is white along its
            // centre line and transparent at both long edges.
            using var band = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Hex("#FF9A1F").WithAlpha(0), Hex("#FFE38A").WithAlpha(230), SKColors.White, Hex("#FFE38A").WithAlpha(230), Hex("#FF9A1F").WithAlpha(0) }, new[] { 0f, 0.3f, 0.5f, 0.7f, 1f }, SKShaderTileMode.Clamp) };
            using var path = new SKPath();
            // A lens outline: it starts at the left tip at mid-height, follows the top edge to the
            // right tip and returns along the bottom, so both ends taper to a point.
            path.MoveTo(0, h / 2);
            path.QuadTo(w * 0.1f, 2, w * 0.5f, 2);
            path.QuadTo(w * 0.9f, 2, w, h / 2);
            path.QuadTo(w * 0.9f, h - 2, w * 0.5f, h - 2);
            path.QuadTo(w * 0.1f, h - 2, 0, h / 2);
            c.DrawPath(path, band);
        }));
        s.Add(new("Lock_Hit", A, 128, 128, (c, w, h) =>
        {
            for (int i = 0; i < 6; i++)
            {
                // Six sparkles 60 degrees apart, about 41 px from the centre; the larger white one
                // is drawn afterwards and lies on top.
                double a = i * Math.PI / 3;
                Sparkle(c, w / 2 + (float)Math.Cos(a) * w * 0.32f, h / 2 + (float)Math.Sin(a) * h * 0.32f, 14, Hex("#FFF6C8"));
            }

            Sparkle(c, w / 2, h / 2, 26, SKColors.White);
        }));
        s.Add(new("Guide_Ring", A, 160, 160, (c, w, h) =>
        {
            using var ring = Stroke(Hex("#FFE066"), 10);
            c.DrawCircle(w / 2, h / 2, w / 2 - 10, ring);
            // The arrow points down into the ring, from y 8 to its tip at y 40. The ring's stroke
            // covers y 5 to 15 at the top, so the arrow must come second to lie over it.
            using var arrow = Polygon(new SKPoint[] { new(w / 2 - 22, 8), new(w / 2 + 22, 8), new(w / 2, 40) });
            Outlined(c, arrow, Hex("#FFE066"), Hex("#A86A0C"), 3);
        }));
    }

    static void Shard(SKCanvas c, float w, float h, int kind, SKColor body, SKColor edge)
    {
        // Corners are fractions of the sprite size. Kinds 0 and 1 have their own outline, a
        // triangle and a four-sided piece; 2 and any other value fall to the last arm, so an
        // unexpected kind still draws something.
        var pts = kind switch
        {
            0 => new SKPoint[] { new(w * 0.1f, h * 0.2f), new(w * 0.9f, h * 0.1f), new(w * 0.55f, h * 0.9f) },
            1 => new SKPoint[] { new(w * 0.15f, h * 0.1f), new(w * 0.85f, h * 0.35f), new(w * 0.7f, h * 0.9f), new(w * 0.1f, h * 0.7f) },
            _ => new SKPoint[] { new(w * 0.5f, h * 0.05f), new(w * 0.92f, h * 0.6f), new(w * 0.35f, h * 0.95f), new(w * 0.08f, h * 0.45f) },
        };
        using var path = Polygon(pts);
        Outlined(c, path, body, edge, 3);
        Spot(c, w * 0.42f, h * 0.35f, w * 0.12f, h * 0.07f, 170);
    }
}
