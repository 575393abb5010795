using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Tarnwick.Engine.Physics;

/// <summary>A circle (balls, boosters).</summary>
public sealed class CircleCollider : PhysicsCollider
{
    private float radius = 50f;

    /// <summary>Radius in local units (50 by default).</summary>
    public float Radius
    {
        get => radius;
        set
        {
            if (radius != value && FiniteLength(value, "radius"))
            {
                radius = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var r = context.MapLength(radius);
        if (r <= 0f)
        {
            return;
        }

        shapes.Add(new CircleShape(r, context.Density) { Position = context.Map(Offset) });
    }
}

/// <summary>A rectangle, optionally turned about its centre.</summary>
public sealed class BoxCollider : PhysicsCollider
{
    private Vector2 size = new(100f, 100f);
    private float angle;

    /// <summary>Width and height in local units (100 × 100 by default).</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value && FiniteSize(value))
            {
                size = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Turn of the box about its centre, degrees.</summary>
    public float Angle
    {
        get => angle;
        set
        {
            if (angle != value && float.IsFinite(value))
            {
                angle = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var h = size / 2f;
        var rad = angle * (MathF.PI / 180f);
        var cos = MathF.Cos(rad);
        var sin = MathF.Sin(rad);
        Vector2 Corner(float x, float y) => Offset + new Vector2(x * cos - y * sin, x * sin + y * cos);
        ShapeMath.AddPolygon(context, shapes, new[] { Corner(-h.X, -h.Y), Corner(h.X, -h.Y), Corner(h.X, h.Y), Corner(-h.X, h.Y) });
    }
}

/// <summary>Which way a capsule runs.</summary>
public enum CapsuleDirection
{
    Vertical = 0,
    Horizontal = 1,
}

/// <summary>A rectangle with round ends (locks, keys): two circles joined by a box.</summary>
public sealed class CapsuleCollider : PhysicsCollider
{
    private Vector2 size = new(50f, 100f);
    private CapsuleDirection direction;

    /// <summary>Overall width and height in local units, round ends included.</summary>
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size != value && FiniteSize(value))
            {
                size = value;
                ShapeChanged();
            }
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (direction != value)
            {
                direction = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var vertical = direction == CapsuleDirection.Vertical;
        var along = vertical ? size.Y : size.X;
        var across = vertical ? size.X : size.Y;
        var r = across / 2f;
        var half = MathF.Max(0f, along / 2f - r);
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var rm = context.MapLength(r);
        if (rm <= 0f)
        {
            return;
        }

        shapes.Add(new CircleShape(rm, context.Density) { Position = context.Map(Offset + axis * half) });
        if (half > 0f)
        {
            shapes.Add(new CircleShape(rm, context.Density) { Position = context.Map(Offset - axis * half) });
            var side = new Vector2(axis.Y, axis.X) * r;
            var end = axis * half;
            ShapeMath.AddPolygon(context, shapes, new[] { Offset - end - side, Offset + end - side, Offset + end + side, Offset - end + side });
        }
    }
}

/// <summary>
/// A polygon of local points (around the offset), convex or not; concave outlines are split into
/// triangles. Outlines that cross themselves are refused.
/// </summary>
public sealed class PolygonCollider : PhysicsCollider
{
    private Vector2[] points = Array.Empty<Vector2>();

    /// <summary>The outline in local units, around the offset (read and written as a copy).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var outline = TerrainMesh.Clean(points, closed: true);
        if (outline.Count < 3)
        {
            if (points.Length > 0)
            {
                EngineLog.LogError($"polygon collider \"{Name}\" needs at least three distinct points");
            }

            return;
        }

        for (var i = 0; i < outline.Count; i++)
        {
            outline[i] += Offset;
        }

        if (outline.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && ShapeMath.IsConvex(outline))
        {
            ShapeMath.AddPolygon(context, shapes, outline);
            return;
        }

        var tri = Triangulator.Triangulate(outline);
        for (var i = 0; i < tri.Length; i += 3)
        {
            ShapeMath.AddPolygon(context, shapes, new[] { outline[tri[i]], outline[tri[i + 1]], outline[tri[i + 2]] });
        }
    }
}

/// <summary>A chain of line segments through local points (walls); closed into a loop or open.</summary>
public sealed class EdgeCollider : PhysicsCollider
{
    private Vector2[] points = Array.Empty<Vector2>();
    private bool loop;

    /// <summary>The line through local units, around the offset (read and written as a copy).</summary>
    public Vector2[] Points
    {
        get => (Vector2[])points.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            points = (Vector2[])value.Clone();
            ShapeChanged();
        }
    }

    /// <summary>The last point joins the first.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            if (loop != value)
            {
                loop = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Sets the points and the loop flag with one rebuild.</summary>
    public void SetPath(IReadOnlyList<Vector2> path, bool closed)
    {
        ArgumentNullException.ThrowIfNull(path);
        points = path.ToArray();
        loop = closed;
        ShapeChanged();
    }

    internal override void BuildShapes(ShapeContext context, List<Shape> shapes)
    {
        var mapped = new List<Vector2>(points.Length);
        foreach (var p in points)
        {
            var m = context.Map(p + Offset);
            mapped.Add(new Vector2(m.X, m.Y));
        }

        // Segments shorter than the simulation's slop are merged away.
        var clean = TerrainMesh.Clean(mapped, loop, nkast.Aether.Physics2D.Settings.LinearSlop);
        var needed = loop ? 3 : 2;
        if (clean.Count < needed)
        {
            if (points.Length > 0)
            {
                EngineLog.LogError($"edge collider \"{Name}\" needs at least {needed} distinct points");
            }

            return;
        }

        var vertices = new Vertices(clean.Count);
        foreach (var p in clean)
        {
            vertices.Add(new AVector2(p.X, p.Y));
        }

        shapes.Add(new ChainShape(vertices, loop));
    }
}

internal static class ShapeMath
{
    /// <summary>Adds a convex polygon of local points (at most the simulation's vertex limit) unless it has no area.</summary>
    public static void AddPolygon(ShapeContext context, List<Shape> shapes, IReadOnlyList<Vector2> local)
    {
        var vertices = new Vertices(local.Count);
        foreach (var p in local)
        {
            vertices.Add(context.Map(p));
        }

        if (MathF.Abs(vertices.GetSignedArea()) < ShapeContext.MinArea)
        {
            return;
        }

        if (!vertices.IsCounterClockWise())
        {
            vertices.Reverse();
        }

        shapes.Add(new PolygonShape(vertices, context.Density));
    }

    public static bool IsConvex(IReadOnlyList<Vector2> outline)
    {
        var sign = 0;
        for (var i = 0; i < outline.Count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Count];
            var c = outline[(i + 2) % outline.Count];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (MathF.Abs(cross) < 1e-6f)
            {
                continue;
            }

            var s = cross > 0f ? 1 : -1;
            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        return true;
    }
}
