using System.Globalization;
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A font drawn from sprites: one sprite of an atlas per code point, the sprite named after the code point in
/// decimal. Its glyphs are laid out like a TrueType font's, each as wide as its sprite scaled to the text size.
/// </summary>
public sealed class BitmapFont : IGlyphMetrics
{
    private readonly Dictionary<int, Sprite> glyphs = new();

    public BitmapFont(SpriteAtlas atlas, float baseSize)
    {
        Atlas = atlas;
        BaseSize = baseSize > 0f ? baseSize : 1f;
        foreach (var sprite in atlas.Sprites)
        {
            if (int.TryParse(sprite.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var code))
            {
                glyphs[code] = sprite;
            }
        }
    }

    public SpriteAtlas Atlas { get; }

    /// <summary>The pixel height the glyph sprites were drawn at.</summary>
    public float BaseSize { get; }

    public IReadOnlyCollection<int> CodePoints => glyphs.Keys;

    public bool TryGetGlyph(int codePoint, out Sprite sprite) => glyphs.TryGetValue(codePoint, out sprite!);

    public float Advance(int codepoint, float size) => glyphs.TryGetValue(codepoint, out var s) ? s.Rect.Width * size / BaseSize : 0f;

    public float Ascent(float size) => size;

    public float LineHeight(float size) => size * 1.1f;

    /// <summary>Turns the glyph quads of a text mesh into textured quads of the atlas; glyphs the font lacks are dropped.</summary>
    public void ToSpriteQuads(VertexHelper vh)
    {
        var verts = vh.Vertices.ToArray();
        var laid = vh.Glyphs.ToArray();
        vh.Clear();
        foreach (var g in laid)
        {
            if (!glyphs.TryGetValue(g.Codepoint, out var sprite))
            {
                continue;
            }

            var bl = verts[g.FirstVertex];
            var tr = verts[g.FirstVertex + 2];
            var uv = Image.OuterUV(sprite);
            var start = vh.CurrentVertCount;
            vh.AddQuad(new Vector2(bl.Position.X, bl.Position.Y), new Vector2(tr.Position.X, tr.Position.Y), bl.Color, new Vector2(uv.X, uv.Y),
                new Vector2(uv.Z, uv.W));
            for (var k = 0; k < 4; k++)
            {
                // Corner colours (a gradient) stay as the layout or a modifier left them.
                var v = vh.GetVertex(start + k);
                v.Color = verts[g.FirstVertex + k].Color;
                vh.SetVertex(start + k, v);
            }
        }
    }
}
