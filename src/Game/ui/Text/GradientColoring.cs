using System.Numerics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

public enum WholeType
{
    Every = 0,
    Whole = 1,
}

public enum GradientType
{
    TopToDown = 0,
    DownToTop = 1,
    LeftToRight = 2,
    RightToLeft = 3,
    LeftSlope = 4,
    RightSlope = 5,
}

/// <summary>
/// The two-colour glyph gradient: over the mesh's triangle vertices (six per glyph), one gradient per group of
/// vertices or one across the whole text, in one of six directions.
/// </summary>
public static class GradientColoring
{
    /// <summary>The fixed grey of a greyed-out text, as bytes (209, 209, 209, 255).</summary>
    public static readonly Vector4 Grey = new(209f / 255f, 209f / 255f, 209f / 255f, 1f);

    /// <summary>Colours the mesh's vertices; a vertex used by several triangles takes the colour of its last use.</summary>
    public static void Apply(VertexHelper vh, Vector4 start, Vector4 end, WholeType whole, GradientType type, int everyword)
    {
        var indices = vh.Indices;
        var count = indices.Count;
        if (count == 0)
        {
            return;
        }

        var group = Math.Max(everyword, 1);
        var bounds = Bounds.At(Pos(vh, indices[0]));
        var groupStart = 0;
        for (var i = 0; i < count; i++)
        {
            bounds = bounds.Widen(Pos(vh, indices[i]));
            if (whole == WholeType.Every && (i + 1) % group == 0)
            {
                SettingEveryword(vh, groupStart, Math.Min(groupStart + group, count), bounds, start, end, type);

                if (i + 1 != count)
                {
                    bounds = Bounds.At(Pos(vh, indices[i + 1]));
                }

                groupStart = i + 1;
            }
        }

        if (whole == WholeType.Whole)
        {
            SettingWholeWord(vh, 0, count, bounds, start, end, type);
        }
    }

    /// <summary>Colours one group of vertices with the bounds of that group.</summary>
    private static void SettingEveryword(VertexHelper vh, int from, int to, Bounds bounds, Vector4 start, Vector4 end, GradientType type) =>
        SettingVertexColors(vh, from, to, bounds, start, end, type);

    /// <summary>Colours the whole text with the bounds of all its vertices.</summary>
    private static void SettingWholeWord(VertexHelper vh, int from, int to, Bounds bounds, Vector4 start, Vector4 end, GradientType type) =>
        SettingVertexColors(vh, from, to, bounds, start, end, type);

    private static void SettingVertexColors(VertexHelper vh, int from, int to, Bounds bounds, Vector4 start, Vector4 end, GradientType type)
    {
        var indices = vh.Indices;
        for (var j = from; j < to; j++)
        {
            SettingVertexColor(vh, indices[j], bounds, start, end, type);
        }
    }

    /// <summary>Every vertex in the fixed grey, alpha included.</summary>
    public static void ApplyGrey(VertexHelper vh)
    {
        for (var i = 0; i < vh.CurrentVertCount; i++)
        {
            var v = vh.GetVertex(i);
            v.Color = Grey;
            vh.SetVertex(i, v);
        }
    }

    /// <summary>The factor of a point within the bounds for a direction (0 at the start colour's edge or corner).</summary>
    public static float Factor(GradientType type, Vector2 p, float minX, float maxX, float minY, float maxY)
    {
        var h = maxY - minY;
        var w = maxX - minX;
        return type switch
        {
            GradientType.TopToDown => (maxY - p.Y) / h,
            GradientType.DownToTop => (p.Y - minY) / h,
            GradientType.LeftToRight => (p.X - minX) / w,
            GradientType.RightToLeft => (maxX - p.X) / w,
            GradientType.LeftSlope => ((maxY - p.Y) + (p.X - minX)) / (h + w),
            GradientType.RightSlope => ((maxY - p.Y) + (maxX - p.X)) / (h + w),
            _ => 0f,
        };
    }

    private static Vector2 Pos(VertexHelper vh, int index)
    {
        var p = vh.GetVertex(index).Position;
        return new Vector2(p.X, p.Y);
    }

    private static void SettingVertexColor(VertexHelper vh, int index, Bounds b, Vector4 start, Vector4 end, GradientType type)
    {
        var v = vh.GetVertex(index);
        var t = Factor(type, new Vector2(v.Position.X, v.Position.Y), b.MinX, b.MaxX, b.MinY, b.MaxY);
        if (float.IsNaN(t))
        {
            // A group without extent (a collapsed placeholder) takes the start colour.
            t = 0f;
        }

        // Unclamped interpolation on the byte values, every channel.
        v.Color = start + (end - start) * t;
        vh.SetVertex(index, v);
    }

    private readonly record struct Bounds(float MinX, float MaxX, float MinY, float MaxY)
    {
        public static Bounds At(Vector2 p) => new(p.X, p.X, p.Y, p.Y);

        public Bounds Widen(Vector2 p) => new(
            p.X > MaxX ? MinX : Math.Min(MinX, p.X), Math.Max(MaxX, p.X),
            p.Y > MaxY ? MinY : Math.Min(MinY, p.Y), Math.Max(MaxY, p.Y));
    }
}
