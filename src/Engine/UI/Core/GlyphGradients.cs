using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Glyphs whose corners carry different colours (gradient text): drawn from the font's atlas in strips across
/// the colour change, each strip in the colour of its place within the glyph's quad.
/// </summary>
internal static class GlyphGradients
{
    /// <summary>Strips a gradient glyph is drawn in.</summary>
    private const int Strips = 8;

    /// <summary>Whether the four corners of the glyph quad at <paramref name="first"/> differ in colour.</summary>
    public static bool HasCornerColours(IReadOnlyList<UIVertex> verts, int first)
    {
        var c = verts[first].Color;
        return verts[first + 1].Color != c || verts[first + 2].Color != c || verts[first + 3].Color != c;
    }

    /// <summary>Emits one glyph; 0 calls when the font has no bitmap for it.</summary>
    public static int Emit(IGlyphAtlasDevice atlasDevice, CallList sink, FontHandle font, GlyphQuad glyph, IReadOnlyList<UIVertex> verts,
        Matrix4x4 m, Vector4 tint, Func<Vector4, Vector4>? shade)
    {
        // Quad corners: bottom left, top left, top right, bottom right.
        var bl = verts[glyph.FirstVertex];
        var tl = verts[glyph.FirstVertex + 1];
        var tr = verts[glyph.FirstVertex + 2];
        var br = verts[glyph.FirstVertex + 3];
        var pTl = Project(tl.Position, m);
        var right = Project(tr.Position, m) - pTl;
        var down = Project(bl.Position, m) - pTl;
        var width = right.Length();
        var height = down.Length();
        if (width < 0.01f || height < 0.5f || atlasDevice is not IGraphicsDevice device ||
            !atlasDevice.TryGetGlyph(font, glyph.Codepoint, height, out var atlas, out var source, out var cell))
        {
            return 0;
        }

        var texSize = device.GetTextureSize(atlas);
        if (texSize.X <= 0f || texSize.Y <= 0f)
        {
            return 0;
        }

        // Axis-aligned glyphs only (a turned text keeps its plain colour): the bitmap is cut into strips across
        // the colour change, each drawn in the colour of its middle.
        if (MathF.Abs(right.Y) > 0.01f || MathF.Abs(down.X) > 0.01f)
        {
            return 0;
        }

        var vertical = Vector4.DistanceSquared(tl.Color, bl.Color) + Vector4.DistanceSquared(tr.Color, br.Color) >=
                       Vector4.DistanceSquared(tl.Color, tr.Color) + Vector4.DistanceSquared(bl.Color, br.Color);
        var calls = 0;
        for (var k = 0; k < Strips; k++)
        {
            float f0 = k / (float)Strips, f1 = (k + 1) / (float)Strips;
            var (cx, cy, cw, ch) = vertical
                ? (cell.X, cell.Y + cell.Height * f0, cell.Width, cell.Height * (f1 - f0))
                : (cell.X + cell.Width * f0, cell.Y, cell.Width * (f1 - f0), cell.Height);
            var src = vertical
                ? new DrawRect(source.X, source.Y + source.Height * f0, source.Width, source.Height * (f1 - f0))
                : new DrawRect(source.X + source.Width * f0, source.Y, source.Width * (f1 - f0), source.Height);
            var u = Math.Clamp((cx + cw / 2f) / width, 0f, 1f);
            var v = Math.Clamp((cy + ch / 2f) / height, 0f, 1f);
            var color = Vector4.Lerp(Vector4.Lerp(tl.Color, tr.Color, u), Vector4.Lerp(bl.Color, br.Color, u), v) * tint;
            // Drawing space is y up: the strip's lower edge is its top plus its height, downwards.
            var dest = new DrawRect(pTl.X + cx, pTl.Y - cy - ch, cw, ch);
            sink.DrawTexture(atlas, src, dest, shade != null ? shade(color) : color);
            calls++;
        }

        return calls;
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(local, m);
        return new Vector2(p.X, p.Y);
    }
}
