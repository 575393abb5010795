using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>One vertex of a UI mesh: position in the element's local space (y up), colour, texture coordinate (v up).</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector4 Color;
    public Vector2 UV;

    public UIVertex(Vector3 position, Vector4 color, Vector2 uv)
    {
        Position = position;
        Color = color;
        UV = uv;
    }
}

/// <summary>A glyph quad of a text mesh: the four vertices starting at <see cref="FirstVertex"/> show <see cref="Codepoint"/>.</summary>
public readonly record struct GlyphQuad(int FirstVertex, int Codepoint, float Size, int Face);

/// <summary>
/// Builds the mesh of a UI element: vertices and triangles. Quads added through
/// <see cref="AddQuad"/> are remembered as such (the drawing device draws them as textured
/// rectangles); other triangles need a device that draws triangles.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();
    private readonly List<int> quadStarts = new();
    private readonly List<GlyphQuad> glyphs = new();

    public int CurrentVertCount => vertices.Count;

    public int CurrentIndexCount => indices.Count;

    public IReadOnlyList<UIVertex> Vertices => vertices;

    public IReadOnlyList<int> Indices => indices;

    /// <summary>First vertex of every quad (four vertices: bottom left, top left, top right, bottom right).</summary>
    public IReadOnlyList<int> QuadStarts => quadStarts;

    public IReadOnlyList<GlyphQuad> Glyphs => glyphs;

    // The same lists for the renderer, read without interface calls or boxed enumerators.
    internal ReadOnlySpan<UIVertex> VertexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);

    internal ReadOnlySpan<int> IndexSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices);

    internal ReadOnlySpan<int> QuadStartSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(quadStarts);

    internal ReadOnlySpan<GlyphQuad> GlyphSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs);

    /// <summary>Whether every triangle belongs to a quad.</summary>
    public bool OnlyQuads => indices.Count == quadStarts.Count * 6;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
        quadStarts.Clear();
        glyphs.Clear();
    }

    public UIVertex GetVertex(int i) => vertices[i];

    public void SetVertex(int i, UIVertex v) => vertices[i] = v;

    public void AddVert(Vector3 position, Vector4 color, Vector2 uv) => vertices.Add(new UIVertex(position, color, uv));

    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>An axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with texture coordinates from <paramref name="uvMin"/> to <paramref name="uvMax"/>.</summary>
    public int AddQuad(Vector2 min, Vector2 max, Vector4 color, Vector2 uvMin, Vector2 uvMax)
    {
        var start = vertices.Count;
        vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
        vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax));
        vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        indices.Add(start);
        indices.Add(start + 1);
        indices.Add(start + 2);
        indices.Add(start + 2);
        indices.Add(start + 3);
        indices.Add(start);
        quadStarts.Add(start);
        return start;
    }

    /// <summary>A quad that shows one glyph of a text.</summary>
    public void AddGlyph(Vector2 min, Vector2 max, Vector4 color, int codepoint, float size, int face)
    {
        var start = AddQuad(min, max, color, Vector2.Zero, Vector2.One);
        glyphs.Add(new GlyphQuad(start, codepoint, size, face));
    }

    /// <summary>Every vertex as triangles (three per triangle), as mesh modifiers like to see them.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices)
        {
            stream.Add(vertices[i]);
        }
    }
}

/// <summary>Changes the mesh of the graphic on the same node after it was built (gradients, glyph effects).</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>Decides whether a point on a graphic counts as a hit (hit areas, alpha thresholds).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
