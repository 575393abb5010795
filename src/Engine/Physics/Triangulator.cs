using System.Numerics;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// Ear-clipping triangulation of simple polygons (concave ones included, either winding).
/// The triangles come back counter-clockwise (y up) as indices into the given points;
/// collinear and repeated points are dropped without a zero-area triangle.
/// </summary>
public static class Triangulator
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// Triangle indices (three per triangle) of the polygon; empty for fewer than three points or a
    /// polygon without area. A self-intersecting polygon is triangulated as far as it goes and the
    /// rest is dropped with an error line.
    /// </summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        var n = polygon.Count;
        if (n < 3)
        {
            return Array.Empty<int>();
        }

        var ring = new List<int>(n);
        var ccw = SignedArea(polygon) >= 0f;
        for (var i = 0; i < n; i++)
        {
            ring.Add(ccw ? i : n - 1 - i);
        }

        var result = new List<int>((n - 2) * 3);
        var misses = 0;
        var cursor = 0;
        while (ring.Count > 3)
        {
            if (misses >= ring.Count)
            {
                // A full round without an ear: drop a flat vertex if there is one, else give up.
                if (!RemoveFlatVertex(polygon, ring))
                {
                    EngineLog.LogError($"triangulation stopped with {ring.Count} vertices left: the polygon is not simple");
                    return result.ToArray();
                }

                misses = 0;
                continue;
            }

            cursor %= ring.Count;
            var prev = ring[(cursor + ring.Count - 1) % ring.Count];
            var cur = ring[cursor];
            var next = ring[(cursor + 1) % ring.Count];
            var a = polygon[prev];
            var b = polygon[cur];
            var c = polygon[next];
            var cross = Cross(b - a, c - b);
            if (MathF.Abs(cross) <= Epsilon * Scale(a, b, c))
            {
                // Straight, repeated or spike point: it encloses nothing.
                ring.RemoveAt(cursor);
                misses = 0;
                continue;
            }

            if (cross > 0f && IsEar(polygon, ring, prev, cur, next))
            {
                result.Add(prev);
                result.Add(cur);
                result.Add(next);
                ring.RemoveAt(cursor);
                misses = 0;
                continue;
            }

            cursor++;
            misses++;
        }

        if (ring.Count == 3)
        {
            var a = polygon[ring[0]];
            var b = polygon[ring[1]];
            var c = polygon[ring[2]];
            if (Cross(b - a, c - a) > Epsilon * Scale(a, b, c))
            {
                result.Add(ring[0]);
                result.Add(ring[1]);
                result.Add(ring[2]);
            }
        }

        return result.ToArray();
    }

    /// <summary>The signed area (positive when counter-clockwise with y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            sum += (double)polygon[j].X * polygon[i].Y - (double)polygon[i].X * polygon[j].Y;
        }

        return (float)(sum / 2);
    }

    private static bool IsEar(IReadOnlyList<Vector2> polygon, List<int> ring, int prev, int cur, int next)
    {
        var a = polygon[prev];
        var b = polygon[cur];
        var c = polygon[next];
        foreach (var k in ring)
        {
            if (k == prev || k == cur || k == next)
            {
                continue;
            }

            var p = polygon[k];
            if (p == a || p == b || p == c)
            {
                continue;
            }

            if (InTriangle(p, a, b, c))
            {
                return false;
            }
        }

        return true;
    }

    private static bool RemoveFlatVertex(IReadOnlyList<Vector2> polygon, List<int> ring)
    {
        for (var i = 0; i < ring.Count; i++)
        {
            var a = polygon[ring[(i + ring.Count - 1) % ring.Count]];
            var b = polygon[ring[i]];
            var c = polygon[ring[(i + 1) % ring.Count]];
            if (MathF.Abs(Cross(b - a, c - b)) <= Epsilon * Scale(a, b, c))
            {
                ring.RemoveAt(i);
                return true;
            }
        }

        return false;
    }

    // Inclusive: a point on an edge blocks the ear.
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0f && Cross(c - b, p - b) >= 0f && Cross(a - c, p - c) >= 0f;

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static float Scale(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Max(1f, (b - a).LengthSquared() + (c - b).LengthSquared());
}
