using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Glyphs whose corners carry different colours (gradient text): drawn as two textured triangles cut from the
/// font's atlas, each corner of the glyph's bitmap coloured by its place within the glyph's quad.
/// </summary>
internal static class GlyphGradients
{
    private static readonly DrawVertex[] s_Triangles = new DrawVertex[6];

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

        var ax = right / width;
        var ay = down / height;
        DrawVertex Corner(float x, float y, float sx, float sy)
        {
            // The colour at this point of the quad, mixed from its four corners.
            var u = Math.Clamp(x / width, 0f, 1f);
            var v = Math.Clamp(y / height, 0f, 1f);
            var top = Vector4.Lerp(tl.Color, tr.Color, u);
            var bottom = Vector4.Lerp(bl.Color, br.Color, u);
            var color = Vector4.Lerp(top, bottom, v) * tint;
            return new DrawVertex(pTl + ax * x + ay * y, new Vector2(sx / texSize.X, sy / texSize.Y), shade != null ? shade(color) : color);
        }

        var a = Corner(cell.X, cell.Y, source.X, source.Y);
        var b = Corner(cell.X + cell.Width, cell.Y, source.X + source.Width, source.Y);
        var c = Corner(cell.X + cell.Width, cell.Y + cell.Height, source.X + source.Width, source.Y + source.Height);
        var d = Corner(cell.X, cell.Y + cell.Height, source.X, source.Y + source.Height);
        s_Triangles[0] = a;
        s_Triangles[1] = b;
        s_Triangles[2] = c;
        s_Triangles[3] = c;
        s_Triangles[4] = d;
        s_Triangles[5] = a;
        sink.DrawTriangles(atlas, s_Triangles);
        return 1;
    }

    private static Vector2 Project(Vector3 local, Matrix4x4 m)
    {
        var p = Vector3.Transform(local, m);
        return new Vector2(p.X, p.Y);
    }
}
