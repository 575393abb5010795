using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A drop shade under the glyphs of the text on the same node: one copy of every glyph, shifted by
/// <see cref="EffectDistance"/> and drawn in <see cref="EffectColor"/> below the text itself. Being built from the
/// text's own mesh, the shade always reads what the text reads.
/// </summary>
public class Shadow : Behaviour, IMeshModifier
{
    private readonly List<UIVertex> _vertices = new();
    private readonly List<GlyphQuad> _glyphs = new();
    private Vector4 _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);

    public Vector4 EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            GameObject.GetComponent<Graphic>()?.SetVerticesDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            GameObject.GetComponent<Graphic>()?.SetVerticesDirty();
        }
    }

    /// <summary>How many shifted copies of each glyph go below the text.</summary>
    protected virtual int CopyCount => 1;

    /// <summary>The shift of copy <paramref name="index"/> for the effect distance <paramref name="d"/>.</summary>
    protected virtual Vector2 CopyShift(int index, Vector2 d) => d;

    public void ModifyMesh(VertexHelper vh)
    {
        if (vh.Glyphs.Count == 0 || !vh.OnlyQuads)
        {
            return;
        }

        _vertices.Clear();
        _vertices.AddRange(vh.Vertices);
        _glyphs.Clear();
        _glyphs.AddRange(vh.Glyphs);
        vh.Clear();
        for (var i = 0; i < CopyCount; i++)
        {
            var shift = CopyShift(i, _effectDistance);
            foreach (var g in _glyphs)
            {
                var min = new Vector2(_vertices[g.FirstVertex].Position.X, _vertices[g.FirstVertex].Position.Y) + shift;
                var max = new Vector2(_vertices[g.FirstVertex + 2].Position.X, _vertices[g.FirstVertex + 2].Position.Y) + shift;
                var color = _effectColor with { W = _effectColor.W * _vertices[g.FirstVertex].Color.W };
                vh.AddGlyph(min, max, color, g.Codepoint, g.Size, g.Face);
            }
        }

        foreach (var g in _glyphs)
        {
            // The text itself on top, its four corners as they were built (corner colours included).
            var start = vh.CurrentVertCount;
            vh.AddGlyph(Vector2.Zero, Vector2.One, Vector4.One, g.Codepoint, g.Size, g.Face);
            for (var k = 0; k < 4; k++)
            {
                vh.SetVertex(start + k, _vertices[g.FirstVertex + k]);
            }
        }
    }
}
