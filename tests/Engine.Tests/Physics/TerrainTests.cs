/*
 * Tests how terrain outlines become geometry, from bare triangulation up to a wall that holds a
 * ball. The triangulation tests check results by properties such as winding, area and containment,
 * so they don't depend on which triangles are chosen. The mesh tests compare area and texture
 * coordinates with values worked out by hand. The last test runs a whole terrain piece in a
 * PhysicsScene and inspects the draw commands it records.
 */
using System.Numerics;
using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.Physics;
using Xunit;

namespace Tarnwick.Engine.Tests.Physics;

public class TerrainTests
{
    public static TheoryData<string, Vector2[]> Polygons => new()
    {
        // A cup: the wall shape of a level, concave, counter-clockwise.
        { "cup", new Vector2[] { new(0, 0), new(300, 0), new(300, 200), new(260, 200), new(260, 40), new(40, 40), new(40, 200), new(0, 200) } },
        // The same cup clockwise, with a straight-through point and a repeated point.
        { "cup clockwise", new Vector2[] { new(0, 200), new(40, 200), new(40, 40), new(150, 40), new(260, 40), new(260, 200), new(300, 200), new(300, 200), new(300, 0), new(0, 0) } },
        { "star", Star(5, 100, 40) },
        { "comb", new Vector2[] { new(0, 0), new(100, 0), new(100, 100), new(80, 100), new(80, 20), new(60, 20), new(60, 100), new(40, 100), new(40, 20), new(20, 20), new(20, 100), new(0, 100) } },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void ConcaveWallsAreCutIntoTrianglesThatCoverThemExactly(string name, Vector2[] polygon)
    {
        var indices = Triangulator.Triangulate(polygon);

        Assert.True(indices.Length > 0, name);
        var area = 0f;
        // Three indices make one triangle. Positive areas, no outline corner inside a triangle and
        // a matching total together stand for an exact cover; the total alone could hide an
        // overlap that makes up for a gap.
        for (var i = 0; i < indices.Length; i += 3)
        {
            var a = polygon[indices[i]];
            var b = polygon[indices[i + 1]];
            var c = polygon[indices[i + 2]];
            // Half the cross product is the signed area, positive for counter-clockwise corners.
            // The clockwise cup must therefore also come out as counter-clockwise triangles.
            var t = Cross(b - a, c - a) / 2f;
            Assert.True(t > 0f, $"{name}: triangle {i / 3} is not counter-clockwise or has no area");
            area += t;

            // No corner of the polygon lies inside a triangle (it would stick out of the outline).
            foreach (var p in polygon)
            {
                // Compared by value, so the second copy of a repeated point is skipped as well.
                if (p == a || p == b || p == c)
                {
                    continue;
                }

                // A point is inside when it lies left of all three edges. The small margin lets
                // points on an edge pass, such as (150, 40) on the cup's inner floor.
                var inside = Cross(b - a, p - a) > 1e-3f && Cross(c - b, p - b) > 1e-3f && Cross(a - c, p - c) > 1e-3f;
                Assert.False(inside, $"{name}: {p} lies inside triangle {i / 3}");
            }
        }

        // The absolute value makes the check independent of the outline's direction. For the cup
        // it is 300 * 200 - 220 * 160 = 24800.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea(polygon)), area, 2);
    }

    [Theory]
    [InlineData(2)] // too few points
    [InlineData(3)] // three points on a line
    public void PolygonsWithoutAreaGiveNoTriangles(int count)
    {
        // Three points give (0, 0), (10, 5) and (20, 10), whose cross product 10 * 10 - 5 * 20 is
        // 0.
        var points = Enumerable.Range(0, count).Select(i => new Vector2(i * 10, i * 5)).ToArray();
        Assert.Empty(Triangulator.Triangulate(points));
    }

    [Fact]
    public void SelfCrossingOutlineEndsWithoutHanging()
    {
        // The edges (0, 0)-(100, 100) and (100, 0)-(0, 100) cross at (50, 50), and the two halves
        // cancel to a signed area of 0. The test asks only that the call returns whole triangles;
        // an empty result passes too.
        var bowTie = new Vector2[] { new(0, 0), new(100, 100), new(100, 0), new(0, 100) };
        var indices = Triangulator.Triangulate(bowTie);
        Assert.Equal(0, indices.Length % 3);
    }

    [Fact]
    public void EdgeStripRunsAroundAClosedPieceWithMitredCorners()
    {
        var square = new Vector2[] { new(0, 0), new(100, 0), new(100, 100), new(0, 100) };
        var mesh = TerrainMesh.BuildEdge(square, closed: true, width: 10f, textureLength: 50f);

        // Outer square 110 wide minus inner 90 wide: the strip, corners included.
        Assert.Equal(110f * 110f - 90f * 90f, mesh.Area(), 1);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            Assert.True(Cross(mesh.Positions[mesh.Indices[i + 1]] - a, mesh.Positions[mesh.Indices[i + 2]] - a) > 0f);
        }

        // u runs along the line: once round is 400 units, 8 texture lengths; v goes across.
        Assert.Equal(8f, mesh.Uvs.Max(uv => uv.X), 3);
        Assert.Equal(new[] { 0f, 1f }, mesh.Uvs.Select(uv => uv.Y).Distinct().OrderBy(v => v));
    }

    [Fact]
    public void FillTexturesRepeatOverTheTextureSize()
    {
        var mesh = TerrainMesh.BuildFill(new Vector2[] { new(0, 0), new(512, 0), new(512, 256), new(0, 256) }, new Vector2(256, 128));
        Assert.Equal(512f * 256f, mesh.Area(), 1);
        // The far corner (512, 256) divided by the texture size (256, 128) gives (2, 2), so the
        // texture repeats twice each way.
        Assert.Contains(new Vector2(2f, 2f), mesh.Uvs);
    }

    [Fact]
    public void PathTerrainPieceIsASolidWallAndDrawsItsFillAndEdge()
    {
        using var s = new PhysicsScene();
        var piece = new GameObject("wall");
        piece.Transform.LocalPosition = new Vector3(0, -40, 0);
        var terrain = piece.AddComponent<PathTerrain>();
        // Points are local to the piece: the top edge at 40 plus the piece's -40 puts the surface
        // at world y 0.
        terrain.Points = new Vector2[] { new(-300, 0), new(300, 0), new(300, 40), new(-300, 40) };
        var ball = PhysicsScene.Ball("ball", 0, 200);

        s.Step(120);

        Assert.NotNull(terrain.Collider);
        // Precision 0 compares rounded whole numbers, which leaves room for a small contact offset
        // around the radius of 36.
        Assert.Equal(36f, PhysicsScene.Y(ball), 0); // resting on the top edge at y 0
        Assert.Equal(2, terrain.FillMesh.TriangleCount);

        var device = new RecordingGraphicsDevice(new Vector2(540, 960));
        terrain.Draw(device);
        Assert.Empty(s.Errors);
        var drawn = device.Commands.Where(c => c.Kind == "triangles").ToList();
        Assert.Equal(2, drawn.Count);
        Assert.Equal(new DrawRect(-300, -40, 600, 40), drawn[0].Rect); // the fill, in world units

        // Without its collider the piece no longer holds the ball.
        terrain.HasCollider = false;
        s.Step(60);
        Assert.True(PhysicsScene.Y(ball) < 0f);
    }

    /// <summary>
    /// The z part of the 3D cross product, positive when v points counter-clockwise from u.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static Vector2[] Star(int tips, float outer, float inner)
    {
        var points = new Vector2[tips * 2];
        for (var i = 0; i < points.Length; i++)
        {
            // Even points are tips and odd ones notches, half a tip apart. Star(5, 100, 40) has 10
            // points 36 degrees apart, starting at (100, 0) and running counter-clockwise.
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI * i / tips;
            points[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }

        return points;
    }
}
