using System.Globalization;
using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A font drawn from sprites: one sprite of an atlas per code point, the sprite named after the code point in
/// decimal. Its glyphs are laid out like a TrueType font's, each as wide as its sprite scaled to the text size.
/// </summary>
public sealed class BitmapFont : Asset, IGlyphMetrics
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

    /// <summary>The file of a bitmap font: a small JSON text naming its atlas and the pixel height its glyphs were drawn at.</summary>
    public const string FileExtension = ".fontsettings";

    public SpriteAtlas Atlas { get; }

    /// <summary>Reads a font file, {"atlas": "UI/Atlases/Name", "baseSize": 64}; none (with an error line) when it or its atlas is unreadable.</summary>
    internal static BitmapFont? Load(ResourceLoadContext c)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(c.ReadBytes());
            var root = doc.RootElement;
            var atlasPath = root.GetProperty("atlas").GetString() ?? "";
            var baseSize = root.TryGetProperty("baseSize", out var size) ? size.GetSingle() : 64f;
            if (c.Store.Load<SpriteAtlas>(atlasPath) is not { } atlas)
            {
                EngineLog.LogError($"bitmap font \"{c.Path}\": its atlas \"{atlasPath}\" is missing");
                return null;
            }

            return new BitmapFont(atlas, baseSize);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            EngineLog.LogError($"bitmap font \"{c.Path}\" cannot be read: {e.Message}");
            return null;
        }
    }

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
