/*
 * Runs the outline and shadow mesh effects directly on hand-built glyph meshes, without stepping
 * the host. A glyph owns four consecutive vertices, so glyph n starts at vertex 4 * n. The tests
 * use that to tell the copies, which come first, from the originals at the end.
 */
using System.Numerics;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Engine.Tests.UI;

/// <summary>The shadow draws one shifted copy of every glyph, the outline four, in their colour below the text itself.</summary>
public class OutlineTests
{
    [Fact]
    public void Each_glyph_gets_four_shifted_copies_first_and_keeps_its_own_corners_on_top()
    {
        using var ui = new UiFixture();
        var go = new GameObject("Outlined", typeof(RectTransform));
        var outline = go.AddComponent<Outline>();
        outline.EffectColor = new Vector4(0, 0, 1, 1);
        outline.EffectDistance = new Vector2(2, -2);
        var vh = new VertexHelper();
        vh.AddGlyph(new Vector2(10, 10), new Vector2(20, 30), new Vector4(1, 1, 1, 0.5f), 'A', 20f, 0);
        // One corner gets its own opaque red, to show that the original keeps per-vertex colours
        // while the copies ignore them.
        var top = vh.GetVertex(1);
        top.Color = new Vector4(1, 0, 0, 1);
        vh.SetVertex(1, top);

        outline.ModifyMesh(vh);

        Assert.Equal(5, vh.Glyphs.Count);
        var shifts = Enumerable.Range(0, 4).Select(i => vh.GetVertex(4 * i).Position).Select(p => (p.X, p.Y)).ToArray();
        // The corner (10, 10) moves by each sign combination of (2, -2), in this order.
        Assert.Equal(new[] { (12f, 8f), (12f, 12f), (8f, 8f), (8f, 12f) }, shifts);
        // Alpha is the effect's 1 times the glyph's 0.5. It holds for the copies of the red corner
        // too, whose own alpha is 1.
        Assert.All(Enumerable.Range(0, 16), v => Assert.Equal(new Vector4(0, 0, 1, 0.5f), vh.GetVertex(v).Color));
        // Four copies fill vertices 0 to 15, so the original's corner 1 is now 17.
        Assert.Equal(new Vector4(1, 0, 0, 1), vh.GetVertex(17).Color);
        Assert.Equal(new Vector3(10, 10, 0), vh.GetVertex(16).Position);
    }

    [Fact]
    public void A_shadow_puts_one_shifted_copy_of_each_glyph_below_the_text()
    {
        using var ui = new UiFixture();
        var go = new GameObject("Shaded", typeof(RectTransform));
        var shadow = go.AddComponent<Shadow>();
        shadow.EffectColor = new Vector4(0, 0, 0, 0.4f);
        shadow.EffectDistance = new Vector2(0, -3);
        var vh = new VertexHelper();
        vh.AddGlyph(new Vector2(10, 10), new Vector2(20, 30), Vector4.One, 'x', 20f, 0);
        vh.AddGlyph(new Vector2(20, 10), new Vector2(30, 30), Vector4.One, '5', 20f, 0);

        shadow.ModifyMesh(vh);

        // Both copies precede both originals, so no shadow covers a neighbouring letter.
        Assert.Equal(new[] { 'x', '5', 'x', '5' }, vh.Glyphs.Select(g => (char)g.Codepoint));
        // Vertex 4 opens the copy of '5', lowered from 10 to 7; vertex 12 opens its unmoved
        // original.
        Assert.Equal(new Vector3(20, 7, 0), vh.GetVertex(4).Position);
        Assert.Equal(new Vector4(0, 0, 0, 0.4f), vh.GetVertex(4).Color);
        Assert.Equal(new Vector3(20, 10, 0), vh.GetVertex(12).Position);
        Assert.Equal(Vector4.One, vh.GetVertex(12).Color);
    }
}
