/*
 * Checks ray casts against box colliders and the ageing of trail points, with expected distances
 * and counts that can be worked out by hand. Objects are made without naming an engine, so both
 * tests create the fixture before anything else.
 */
using System.Numerics;
using Tarnwick.Engine.Scene3D;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class RaycastAndTrailTests
{
    [Fact]
    public void ARayHitsTheNearestEnabledBoxAndFollowsItsTurn()
    {
        using var f = new Scene3DFixture();
        var physics = Physics3D.For(f.Host.Engine);
        var near = Box("near", new Vector3(0, 0, 5));
        var far = Box("far", new Vector3(0, 0, 10));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(physics.Raycast(ray, out var hit));
        Assert.Same(near, hit.Collider);
        // The box is centred at z = 5 and half its unit side lies in front, so 5 - 0.5 = 4.5.
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        near.Enabled = false;
        Assert.True(physics.Raycast(ray, out hit));
        Assert.Same(far, hit.Collider);
        // With near disabled, far's front face at 10 - 0.5 = 9.5 lies beyond the limit of 9.
        Assert.False(physics.Raycast(ray, out _, maxDistance: 9f));

        // Turned 45° about y, a unit box reaches sqrt(0.5) towards the ray.
        far.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        Assert.True(physics.Raycast(ray, out hit));
        Assert.Equal(10f - MathF.Sqrt(0.5f), hit.Distance, 0.001f);

        // A ray passing beside the turned box (outside its corner) misses it.
        Assert.False(physics.Raycast(new Ray(new Vector3(0.72f, 0, 0), Vector3.UnitZ), out _));
        // The turned corner reaches x = 0.7071, which puts 0.72 just outside it and 0.6 inside.
        Assert.True(physics.Raycast(new Ray(new Vector3(0.6f, 0, 0), Vector3.UnitZ), out _));
        far.IsTrigger = true;
        Assert.False(physics.Raycast(ray, out _, hitTriggers: false));
    }

    [Fact]
    public void ATrailKeepsTimedPointsAndClears()
    {
        using var f = new Scene3DFixture();
        var trail = new GameObject("trail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        for (var i = 0; i < 10; i++)
        {
            trail.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            trail.Advance(0.1f);
        }

        // Steps of 0.2 exceed the minimum distance, so points keep being added; at 0.1 s a step, a
        // life of 0.5 s leaves five. The newest is last, at 9 * 0.2 = 1.8.
        Assert.Equal(5, trail.PositionCount);
        Assert.Equal(1.8f, trail.GetPosition(4).X, 0.001f);
        // The trail has not moved, so no point is added while the oldest expires.
        trail.Advance(0.1f);
        Assert.Equal(4, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    private static BoxCollider3D Box(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.AddComponent<BoxCollider3D>();
    }
}
