/*
 * Checks a font built from a sprite atlas: the private factory makes a fresh font for each test,
 * one test reads its measures, and the other has it rewrite the glyphs held by a VertexHelper as
 * textured quads in place.
 */
using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>Sprites by code point laid out like font glyphs, and the glyph quads turned into atlas quads.</summary>
public class BitmapFontTests
{
    private static BitmapFont Font()
    {
        var texture = new Texture2D(TextureHandle.Invalid, 128, 64);
        // The names 200 and 201 become code points; the third name is no number, so that sprite
        // gives no glyph.
        var sprites = new[]
        {
            new Sprite(texture, new DrawRect(0, 0, 32, 64)) { Name = "200" },
            new Sprite(texture, new DrawRect(32, 0, 48, 64)) { Name = "201" },
            new Sprite(texture, new DrawRect(80, 0, 16, 64)) { Name = "not a code" },
        };
        return new BitmapFont(new SpriteAtlas(texture, sprites), 64f);
    }

    [Fact]
    public void Glyphs_advance_by_their_sprite_width_at_the_text_size()
    {
        var font = Font();

        Assert.Equal(new[] { 200, 201 }, font.CodePoints.Order());
        // Widths scale by text size over font size: 32 * 32 / 64 = 16 and 48 * 32 / 64 = 24. A
        // character without a sprite advances by 0.
        Assert.Equal(16f, font.Advance(200, 32f));
        Assert.Equal(24f, font.Advance(201, 32f));
        Assert.Equal(0f, font.Advance('A', 32f));
    }

    [Fact]
    public void Glyph_quads_become_atlas_quads_with_their_corner_colours_and_unknown_glyphs_go()
    {
        var font = Font();
        var vh = new VertexHelper();
        vh.AddGlyph(new Vector2(0, 0), new Vector2(16, 32), Vector4.One, 201, 32f, 0);
        vh.AddGlyph(new Vector2(16, 0), new Vector2(32, 32), Vector4.One, 'A', 32f, 0);
        var red = new Vector4(1, 0, 0, 1);
        var corner = vh.GetVertex(1);
        corner.Color = red;
        vh.SetVertex(1, corner);

        font.ToSpriteQuads(vh);

        Assert.Empty(vh.Glyphs);
        Assert.Equal(4, vh.CurrentVertCount);
        Assert.Equal(red, vh.GetVertex(1).Color);
        // Sprite 201 spans x 32 to 80 of the 128 wide texture, so U runs from 0.25 to 0.625.
        Assert.Equal(new Vector2(32f / 128f, 0f), vh.GetVertex(0).UV);
        Assert.Equal(new Vector2(80f / 128f, 1f), vh.GetVertex(2).UV);
    }
}
