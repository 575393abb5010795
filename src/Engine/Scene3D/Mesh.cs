/*
 * Holds validated triangle geometry and builds basic shapes as meshes. The shape builders fill
 * matching vertex, normal and texture coordinate arrays plus an index list, then pass them to the
 * mesh constructor, which rejects inconsistent data and computes the bounds. Calling a builder
 * directly makes a new mesh, while the shared lookup calls a builder only for the first request of
 * a kind and size and then hands out the same instance from a locked dictionary.
 */
using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>A triangle mesh: positions, normals, texture coordinates (v up) and three indices a triangle.</summary>
public sealed class Mesh : Asset
{
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] triangles)
    {
        // Index i refers to the same vertex in all three arrays, so their lengths must agree;
        // three empty arrays pass.
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
        {
            throw new ArgumentException("normals and texture coordinates need one entry per vertex");
        }

        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("triangles need three indices each");
        }

        foreach (var i in triangles)
        {
            // The cast turns a negative index into a huge unsigned one (-1 becomes 4294967295), so
            // one comparison rejects both ends of the range.
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"triangle index {i} lies outside the {vertices.Length} vertices");
            }
        }

        // The arrays are kept by reference, and the checks and bounds are not run again, so a
        // caller should leave them unchanged after construction.
        Vertices = vertices;
        Normals = normals;
        Uv = uvs;
        Triangles = triangles;
        // Starting from the opposite extremes makes the first vertex replace both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        // Without vertices the extremes would survive as an inverted box, so an empty mesh gets
        // zero bounds.
        BoundsMin = vertices.Length > 0 ? min : Vector3.Zero;
        BoundsMax = vertices.Length > 0 ? max : Vector3.Zero;
    }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uv { get; }

    public int[] Triangles { get; }

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int VertexCount => Vertices.Length;

    /// <summary>
    /// The division is exact because the constructor refuses an index count that is not a multiple
    /// of three.
    /// </summary>
    public int TriangleCount => Triangles.Length / 3;
}

/// <summary>Meshes made in code, each centred on the origin.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Guarded by locking the dictionary itself. Its meshes go to several holders, so a change to
    /// one shows for all of them.
    /// </summary>
    private static readonly Dictionary<(PrimitiveType, Vector3), Mesh> SharedMeshes = new();

    /// <summary>One mesh per kind and size, shared by every filter that names it; none for <see cref="PrimitiveType.None"/>.</summary>
    public static Mesh? Shared(PrimitiveType kind, Vector3 size)
    {
        if (kind == PrimitiveType.None)
        {
            return null;
        }

        // The lock spans both lookup and building, so two threads asking for the same key cannot
        // build it twice.
        lock (SharedMeshes)
        {
            if (!SharedMeshes.TryGetValue((kind, size), out var mesh))
            {
                // A sphere reads only X, as its diameter; a cylinder reads X as diameter and Y as
                // height; a plane reads X and Z. The key still holds the whole size, so spheres
                // sized (1, 1, 1) and (1, 2, 1) are separate entries.
                mesh = kind switch
                {
                    PrimitiveType.Box => Box(size),
                    PrimitiveType.Sphere => Sphere(size.X / 2f),
                    PrimitiveType.Cylinder => Cylinder(size.X / 2f, size.Y),
                    _ => Plane(size.X, size.Z),
                };
                SharedMeshes[(kind, size)] = mesh;
            }

            return mesh;
        }
    }

    /// <summary>A box of the given size (unit cube by default), four vertices a face.</summary>
    public static Mesh Box(Vector3? size = null)
    {
        var h = (size ?? Vector3.One) / 2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 w)
        {
            // Each argument is a signed unit axis, so multiplying by the half size keeps one
            // component. For size (2, 4, 6) the +x face has c (1, 0, 0), du (0, 0, 3) and dw (0,
            // 2, 0), making its first corner (1, -2, -3).
            var c = normal * h;
            var du = u * h;
            var dw = w * h;
            // Taken before the corners are added, so the indices below start at this face's first
            // vertex: 4 for the second face.
            var b = v.Count;
            v.Add(c - du - dw);
            v.Add(c + du - dw);
            v.Add(c + du + dw);
            v.Add(c - du + dw);
            for (var i = 0; i < 4; i++)
            {
                // Corners are not shared between faces because each face needs its own normal,
                // which gives 24 vertices in all.
                n.Add(normal);
            }

            uv.Add(new Vector2(0, 0));
            uv.Add(new Vector2(1, 0));
            uv.Add(new Vector2(1, 1));
            uv.Add(new Vector2(0, 1));
            t.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray()) { Name = "Box" };
    }

    /// <summary>A flat square in the x-z plane facing +y.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int segments = 1)
    {
        segments = Math.Max(1, segments);
        // A row of n segments has n + 1 points, so 2 segments need 9 vertices.
        var count = (segments + 1) * (segments + 1);
        var v = new Vector3[count];
        var n = new Vector3[count];
        var uv = new Vector2[count];
        var k = 0;
        for (var z = 0; z <= segments; z++)
        {
            for (var x = 0; x <= segments; x++)
            {
                var fx = (float)x / segments;
                var fz = (float)z / segments;
                v[k] = new Vector3((fx - 0.5f) * width, 0f, (fz - 0.5f) * depth);
                n[k] = Vector3.UnitY;
                // The increment sits in the last of the three writes, so all of them use the same
                // k.
                uv[k++] = new Vector2(fx, fz);
            }
        }

        var t = new List<int>();
        for (var z = 0; z < segments; z++)
        {
            for (var x = 0; x < segments; x++)
            {
                // With 2 segments, z = 1 and x = 0 give a = 3 and b = 6, the point one row on, and
                // the triangles 3, 6, 4 and 4, 6, 7.
                var a = z * (segments + 1) + x;
                var b = a + segments + 1;
                t.AddRange(new[] { a, b, a + 1, a + 1, b, b + 1 });
            }
        }

        return new Mesh(v, n, uv, t.ToArray()) { Name = "Plane" };
    }

    /// <summary>A sphere of the given radius from latitude rings and longitude slices.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int slices = 16)
    {
        rings = Math.Max(2, rings);
        slices = Math.Max(3, slices);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            // The last slice repeats the first position with u = 1 instead of 0, so the texture
            // does not run backwards across the seam.
            for (var s = 0; s <= slices; s++)
            {
                var theta = 2f * MathF.PI * s / slices;
                // A unit direction, running from +y at r = 0 to -y at the last ring, so it serves
                // as the normal too.
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2((float)s / slices, 1f - (float)r / rings));
            }
        }

        var t = new List<int>();
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                // Each ring holds slices + 1 vertices; with 16 slices, r = 1 and s = 0 give a = 17
                // and b = 34.
                var a = r * (slices + 1) + s;
                var b = a + slices + 1;
                t.AddRange(new[] { a, a + 1, b, a + 1, b + 1, b });
            }
        }

        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray()) { Name = "Sphere" };
    }

    /// <summary>A closed cylinder along y of the given radius and height.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int slices = 16)
    {
        slices = Math.Max(3, slices);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        var hy = height / 2f;
        for (var s = 0; s <= slices; s++)
        {
            var a = 2f * MathF.PI * s / slices;
            var d = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            // Bottom and top vertices alternate, so even indices are bottom and odd ones top; the
            // side indices below rely on this.
            v.Add(d * radius + new Vector3(0, -hy, 0));
            v.Add(d * radius + new Vector3(0, hy, 0));
            n.Add(d);
            n.Add(d);
            uv.Add(new Vector2((float)s / slices, 0));
            uv.Add(new Vector2((float)s / slices, 1));
        }

        for (var s = 0; s < slices; s++)
        {
            var b = s * 2;
            t.AddRange(new[] { b, b + 1, b + 2, b + 2, b + 1, b + 3 });
        }

        // The caps get their own rim vertices, since their normals point along y while the side
        // normals are horizontal.
        foreach (var y in new[] { -hy, hy })
        {
            var centre = v.Count;
            var normal = new Vector3(0, MathF.Sign(y), 0);
            v.Add(new Vector3(0, y, 0));
            n.Add(normal);
            uv.Add(new Vector2(0.5f, 0.5f));
            for (var s = 0; s <= slices; s++)
            {
                var a = 2f * MathF.PI * s / slices;
                v.Add(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
                n.Add(normal);
                uv.Add(new Vector2(0.5f + MathF.Cos(a) / 2f, 0.5f + MathF.Sin(a) / 2f));
            }

            for (var s = 0; s < slices; s++)
            {
                // The rim starts right after the centre. With 16 slices the side uses 34 vertices,
                // so the first cap runs from 34, 35, 36 to 34, 50, 51, ending on the repeated rim
                // point.
                t.AddRange(new[] { centre, centre + 1 + s, centre + 2 + s });
            }
        }

        return new Mesh(v.ToArray(), n.ToArray(), uv.ToArray(), t.ToArray()) { Name = "Cylinder" };
    }
}
