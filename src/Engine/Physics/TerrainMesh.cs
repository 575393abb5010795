using System.Numerics;

namespace Tarnwick.Engine.Physics;

/// <summary>
/// Triangles with texture coordinates, in the local UI units of the object that owns them (y up).
/// Every triangle is counter-clockwise. Renderers draw it as it stands.
/// </summary>
public sealed class TerrainMesh
{
    public static readonly TerrainMesh Empty = new(Array.Empty<Vector2>(), Array.Empty<Vector2>(), Array.Empty<int>());

    public TerrainMesh(Vector2[] positions, Vector2[] uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(uvs);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length != uvs.Length)
        {
            throw new ArgumentException("one texture coordinate per position is needed", nameof(uvs));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("indices come in threes", nameof(indices));
        }

        Positions = positions;
        Uvs = uvs;
        Indices = indices;
    }

    public IReadOnlyList<Vector2> Positions { get; }

    /// <summary>Texture coordinates; v grows with y.</summary>
    public IReadOnlyList<Vector2> Uvs { get; }

    /// <summary>Three indices into <see cref="Positions"/> per triangle.</summary>
    public IReadOnlyList<int> Indices { get; }

    public int TriangleCount => Indices.Count / 3;

    public bool IsEmpty => Indices.Count == 0;

    /// <summary>Total area of the triangles.</summary>
    public float Area()
    {
        var sum = 0f;
        for (var i = 0; i < Indices.Count; i += 3)
        {
            var a = Positions[Indices[i]];
            var b = Positions[Indices[i + 1]];
            var c = Positions[Indices[i + 2]];
            sum += ((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) / 2f;
        }

        return sum;
    }

    /// <summary>
    /// The fill of a closed outline: ear-clipped triangles whose texture repeats every
    /// <paramref name="textureSize"/> units.
    /// </summary>
    public static TerrainMesh BuildFill(IReadOnlyList<Vector2> outline, Vector2 textureSize)
    {
        var indices = Triangulator.Triangulate(outline);
        if (indices.Length == 0)
        {
            return Empty;
        }

        var sx = textureSize.X > 0f ? textureSize.X : 1f;
        var sy = textureSize.Y > 0f ? textureSize.Y : 1f;
        var positions = new Vector2[outline.Count];
        var uvs = new Vector2[outline.Count];
        for (var i = 0; i < outline.Count; i++)
        {
            positions[i] = outline[i];
            uvs[i] = new Vector2(outline[i].X / sx, outline[i].Y / sy);
        }

        return new TerrainMesh(positions, uvs, indices);
    }

    /// <summary>
    /// A strip of <paramref name="width"/> centred on the polyline (around it when
    /// <paramref name="closed"/>), u running along the line once every <paramref name="textureLength"/>
    /// units, v across it from 0 (left side) to 1. Corners are mitred, sharp ones clipped to twice the width.
    /// </summary>
    public static TerrainMesh BuildEdge(IReadOnlyList<Vector2> polyline, bool closed, float width, float textureLength)
    {
        var points = Clean(polyline, closed);
        var m = points.Count;
        if (m < 2 || !(width > 0f))
        {
            return Empty;
        }

        var half = width / 2f;
        var length = textureLength > 0f ? textureLength : 1f;
        var rows = closed ? m + 1 : m;
        var positions = new Vector2[rows * 2];
        var uvs = new Vector2[rows * 2];
        var distance = 0f;
        for (var r = 0; r < rows; r++)
        {
            var i = r % m;
            var p = points[i];
            if (r > 0)
            {
                distance += Vector2.Distance(points[(r - 1) % m], p);
            }

            Vector2 offset;
            var hasIn = closed || i > 0;
            var hasOut = closed || i < m - 1;
            var dirIn = hasIn ? Vector2.Normalize(p - points[(i + m - 1) % m]) : Vector2.Zero;
            var dirOut = hasOut ? Vector2.Normalize(points[(i + 1) % m] - p) : Vector2.Zero;
            if (!hasIn)
            {
                offset = Left(dirOut) * half;
            }
            else if (!hasOut)
            {
                offset = Left(dirIn) * half;
            }
            else
            {
                var sum = Left(dirIn) + Left(dirOut);
                if (sum.LengthSquared() < 1e-8f)
                {
                    // The line turns straight back: square the end off.
                    offset = Left(dirIn) * half;
                }
                else
                {
                    var miter = Vector2.Normalize(sum);
                    var cos = Vector2.Dot(miter, Left(dirIn));
                    var reach = MathF.Min(half / MathF.Max(cos, 1e-4f), width * 2f);
                    offset = miter * reach;
                }
            }

            var u = distance / length;
            positions[r * 2] = p + offset;
            positions[r * 2 + 1] = p - offset;
            uvs[r * 2] = new Vector2(u, 0f);
            uvs[r * 2 + 1] = new Vector2(u, 1f);
        }

        var indices = new List<int>((rows - 1) * 6);
        for (var r = 0; r < rows - 1; r++)
        {
            var l0 = r * 2;
            var r0 = l0 + 1;
            var l1 = l0 + 2;
            var r1 = l0 + 3;
            AddTriangle(indices, positions, l0, r0, l1);
            AddTriangle(indices, positions, l1, r0, r1);
        }

        return new TerrainMesh(positions, uvs, indices.ToArray());
    }

    /// <summary>The points without repeats (and without a closing copy of the first when closed).</summary>
    internal static List<Vector2> Clean(IReadOnlyList<Vector2> points, bool closed, float minDistance = 1e-3f)
    {
        var result = new List<Vector2>(points.Count);
        var min2 = minDistance * minDistance;
        foreach (var p in points)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                continue;
            }

            if (result.Count == 0 || Vector2.DistanceSquared(result[^1], p) > min2)
            {
                result.Add(p);
            }
        }

        if (closed)
        {
            while (result.Count > 1 && Vector2.DistanceSquared(result[0], result[^1]) <= min2)
            {
                result.RemoveAt(result.Count - 1);
            }
        }

        return result;
    }

    private static Vector2 Left(Vector2 d) => new(-d.Y, d.X);

    private static void AddTriangle(List<int> indices, Vector2[] p, int a, int b, int c)
    {
        var cross = (p[b].X - p[a].X) * (p[c].Y - p[a].Y) - (p[b].Y - p[a].Y) * (p[c].X - p[a].X);
        if (MathF.Abs(cross) < 1e-6f)
        {
            return;
        }

        indices.Add(a);
        if (cross > 0f)
        {
            indices.Add(b);
            indices.Add(c);
        }
        else
        {
            indices.Add(c);
            indices.Add(b);
        }
    }
}
