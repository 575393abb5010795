namespace Tarnwick.Engine.Graphics;

/// <summary>
/// A drawing device that can hand out where a font keeps a glyph, so that a glyph can be drawn as textured
/// triangles (with a colour per corner) instead of as text.
/// </summary>
public interface IGlyphAtlasDevice
{
    /// <summary>
    /// The font's atlas texture, the glyph's source rectangle in it and the glyph's cell at <paramref name="size"/>
    /// relative to the text position's top-left corner (x right, y down); false when the font lacks the glyph.
    /// </summary>
    bool TryGetGlyph(FontHandle font, int codePoint, float size, out TextureHandle atlas, out DrawRect source, out DrawRect cell);
}
