/*
 * Checks BendrelSpline paths and the SplineWalker that moves along them. Line and FromTheOrigin
 * make paths in code, and Walker attaches one, applies a test's settings and then calls Reset,
 * which works out the starting state from them. The tests call Walk with explicit seconds and
 * never step the host, so the frame rate has no part in the distances. The last two tests leave
 * the walker out and check how a path is aimed from a source to a destination.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class SplineWalkerTests : IDisposable
{
    private readonly HeadlessHost _host = new(1f / 60f);

    public void Dispose()
    {
        _host.Dispose();
        ProcessState.EndServices();
    }

    // A straight path of 10 units along +x, made in code.
    private static BendrelSpline Line()
    {
        // Create supplies a control point of its own at the origin. Without Clear the path would
        // have three points and a first stretch of no length.
        var spline = BendrelSpline.Create();
        spline.Clear();
        spline.Add(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        return spline;
    }

    private static SplineWalker Walker(BendrelSpline spline, Action<SplineWalker>? setup = null)
    {
        var walker = new GameObject("walker").AddComponent<SplineWalker>();
        walker.Spline = spline;
        // The settings have to be in place before Reset, which derives Speed from them. With a
        // WalkTime of 2 set only afterwards, the speed would not follow from it.
        setup?.Invoke(walker);
        walker.Reset();
        return walker;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void APathMadeInCodeHasExactlyItsPointsInOrder()
    {
        var spline = BendrelSpline.Create();
        spline.Clear();
        Vector3[] points = { new(0, 0, 0), new(3, 0, 0), new(3, 4, 0) };
        spline.Add(points);

        Assert.Equal(new[] { "CP000", "CP001", "CP002" }, spline.ControlPoints.Select(c => c.GameObject.Name));
        Assert.Equal(points, spline.ControlPoints.Select(c => c.Position));
        // The stretches are 3 and 4 long, which gives 7. The straight line from end to end would
        // be only 5.
        Assert.Equal(7f, spline.Length, 4);

        // The cleared point still exists until the frame ends, but no refresh counts it.
        spline.Refresh(true, true, false);
        Assert.Equal(3, spline.ControlPoints.Count);
    }

    [Theory]
    [InlineData(true, 2f, 5f)]
    [InlineData(false, 2f, 0.5f)]
    [InlineData(true, 0f, 3f)]
    [InlineData(false, -1f, 3f)]
    public void AFixedTimeSetsTheSpeedFromThePathLength(bool uniform, float walkTime, float speed)
    {
        // A uniform walk measures speed in units, so 10 units in 2 s give 5. Otherwise speed is a
        // share of the path, and 1 / 2 s gives 0.5. A time of zero or less cannot be divided by,
        // so the Speed of 3 stays.
        var walker = Walker(Line(), w =>
        {
            w.MoveSpeedType = MoveSpeedType.FixedTime;
            w.MoveUniform = uniform;
            w.WalkTime = walkTime;
            w.Speed = 3f;
        });

        Assert.Equal(speed, walker.Speed, 4);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(-2f, 2f)]
    public void ResetMakesTheSpeedUsable(float given, float speed)
    {
        // Infinity is replaced by 1, and a negative speed keeps its size but loses its sign, so -2
        // becomes 2. Which way the walk goes is left to Direction, which starts at 1.
        var walker = Walker(Line(), w => w.Speed = given);
        Assert.Equal(speed, walker.Speed);
        Assert.Equal(0f, walker.TF);
        Assert.Equal(1, walker.Direction);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AClampedWalkOverTwoSecondsIsHalfWayAfterOneAndEndsOnce(bool uniform, bool fast)
    {
        var ends = 0;
        var walker = Walker(Line(), w =>
        {
            w.MoveSpeedType = MoveSpeedType.FixedTime;
            w.WalkTime = 2f;
            w.MoveUniform = uniform;
            w.FastInterpolation = fast;
            w.EndAction = () => ends++;
        });

        // Ten steps of 0.1 s make 1 s of the 2 s walk, so TF is about 0.5 and the walker stands
        // near x = 5 whichever way the speed is measured.
        for (var i = 0; i < 10; i++)
        {
            walker.Walk(0.1f);
        }

        Assert.Equal(0.5f, walker.TF, 2);
        Near(new Vector3(5, 0, 0), walker.Transform.Position, 0.05f);

        // These steps bring the total to 4 s, twice the walk time. The extra ones check that the
        // end action is not repeated and that the walker stays at the last point.
        for (var i = 0; i < 30; i++)
        {
            walker.Walk(0.1f);
        }

        Assert.True(walker.IsEnd);
        Assert.Equal(1, ends);
        Near(new Vector3(10, 0, 0), walker.Transform.Position);
        // The walker's own +Z axis points along the path, which here runs along +X.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, walker.Transform.Rotation));
    }

    // Create's own point at the origin kept, then a path that starts there too: its first stretch has no length.
    private static BendrelSpline FromTheOrigin(BendrelInterpolation interpolation)
    {
        // Clear is left out on purpose, so the points are origin, origin and (10, 0, 0).
        var spline = BendrelSpline.Create();
        spline.Interpolation = interpolation;
        spline.Add(new[] { Vector3.Zero, new Vector3(10, 0, 0) });
        return spline;
    }

    [Theory]
    [InlineData(BendrelInterpolation.Linear, true)]
    [InlineData(BendrelInterpolation.Linear, false)]
    [InlineData(BendrelInterpolation.CatmulRom, true)]
    public void AUniformWalkCrossesAStretchOfNoLengthAndEndsOnce(BendrelInterpolation interpolation, bool fast)
    {
        var spline = FromTheOrigin(interpolation);
        Assert.Equal(3, spline.ControlPoints.Count);
        var ends = 0;
        var walker = Walker(spline, w =>
        {
            w.MoveUniform = true;
            w.FastInterpolation = fast;
            w.Speed = 5f;
            w.EndAction = () => ends++;
        });

        // At 5 units per second the walker should be at x = 5 after 1 s. Getting stuck on the
        // empty first stretch would leave it at 0.
        walker.Walk(1f);
        // The halfway position is checked for the straight path only. The curved one is held just
        // to reaching the end once.
        if (interpolation == BendrelInterpolation.Linear)
        {
            Near(new Vector3(5, 0, 0), walker.Transform.Position, 0.05f);
        }

        // Another 4 s at speed 5 covers 20 units, far more than what is left, so the end is passed
        // with many steps to spare.
        for (var i = 0; i < 40; i++)
        {
            walker.Walk(0.1f);
        }

        Assert.True(walker.IsEnd);
        Assert.Equal(1, ends);
        Near(new Vector3(10, 0, 0), walker.Transform.Position);
    }

    [Fact]
    public void APingPongWalkTurnsAtAStartOfNoLengthInsteadOfStoppingThere()
    {
        var walker = Walker(FromTheOrigin(BendrelInterpolation.Linear), w =>
        {
            w.MoveUniform = true;
            w.Clamping = BendrelClamping.PingPong;
            w.Speed = 5f;
        });

        var xs = new List<float>();
        // Sixty steps of 0.1 s at speed 5 cover 30 units, which is the 10-unit path walked three
        // times.
        for (var i = 0; i < 60; i++)
        {
            walker.Walk(0.1f);
            xs.Add(walker.Transform.Position.X);
        }

        // Out (2 s), back (2 s), and out again.
        var far = xs.IndexOf(xs.Max());
        // The search begins at the farthest point, so the small values at the start of the walk do
        // not count as a return. If none is found the result is -1, and the check against far
        // fails.
        var back = xs.FindIndex(far, x => x < 0.5f);
        Assert.True(xs[far] > 9.5f);
        Assert.True(back > far, "back at the start");
        Assert.True(xs[^1] > 5f, $"out again, at {xs[^1]}");
    }

    [Theory]
    [InlineData(BendrelClamping.Loop)]
    [InlineData(BendrelClamping.PingPong)]
    public void LoopingWalksNeverEndEvenOnExactlyOne(BendrelClamping clamping)
    {
        var ends = 0;
        var walker = Walker(Line(), w =>
        {
            w.Clamping = clamping;
            w.Speed = 0.5f;
            w.EndAction = () => ends++;
        });

        // Two walks of 0.5 land exactly on 1, where a clamped walk would end. The last adds 0.25:
        // a loop has wrapped to 0 and reads 0.25, while a ping-pong has turned round and reads
        // 0.75.
        walker.Walk(1f);
        walker.Walk(1f);
        walker.Walk(0.5f);

        Assert.False(walker.IsEnd);
        Assert.Equal(0, ends);
        Assert.Equal(clamping == BendrelClamping.Loop ? 0.25f : 0.75f, walker.TF, 4);
    }

    [Fact]
    public void ADisabledWalkerOrOneWithoutAPathStaysPut()
    {
        var walker = Walker(Line(), w => w.Speed = 0.5f);
        walker.Enabled = false;
        walker.Walk(1f);
        Assert.Equal(0f, walker.TF);

        // Enabled again before the path is taken away, so the missing path alone has to hold the
        // walker still.
        walker.Enabled = true;
        walker.Spline = null;
        walker.Walk(1f);
        Assert.Equal(0f, walker.TF);
    }

    [Fact]
    public void ADesignedPathIsTurnedAndStretchedSoItsAimedPointLandsOnTheTarget()
    {
        var path = new GameObject("path").AddComponent<BendrelSpline>();
        // CP001 is created before CP000, so the path has to order its points by name and not by
        // creation. Otherwise the aimed point would be the origin.
        foreach (var (name, z) in new[] { ("CP001", 5f), ("CP000", 0f) })
        {
            var cp = new GameObject(name);
            cp.Transform.SetParent(path.Transform);
            cp.Transform.LocalPosition = new Vector3(0, 0, z);
            cp.AddComponent<BendrelSplineSegment>();
        }

        path.Refresh(true, true, false);
        Assert.Equal(new Vector3(0, 0, 5), path.AimedPointPosition);

        var target = new GameObject("target");
        target.Transform.Position = new Vector3(11, 0, 0);
        // From (1, 0, 0) to the target is 10 units along +X, while the designed path is 5 long
        // along +Z. The path therefore has to turn towards +X and double in scale.
        path.SourcePosition = new Vector3(1, 0, 0);
        path.DestTransform = target.Transform;
        path.RefreshToAimedTarget();

        Near(new Vector3(2, 2, 2), path.Transform.LocalScale);
        Near(new Vector3(1, 0, 0), path.Interpolate(0f));
        Near(new Vector3(11, 0, 0), path.Interpolate(1f));

        // An inactive target leaves the stored destination in charge.
        target.SetActive(false);
        // The new destination lies 4 units from the source, towards -Z. Landing there shows that
        // the aim is worked out again and does not build on the earlier turn and stretch.
        path.DestPosition = new Vector3(1, 0, -4);
        path.RefreshToAimedTarget();
        Near(new Vector3(1, 0, -4), path.Interpolate(1f));
    }

    [Fact]
    public void APathMadeInCodeIsOnlyMovedAndTurnedByTheReAim()
    {
        var spline = Line();
        spline.SourcePosition = new Vector3(0, 0, 2);
        // The destination is 38 units from the source and the path only 10 long. The scale still
        // stays at one, so a path made in code keeps its length and need not reach the
        // destination.
        spline.DestPosition = new Vector3(0, 0, 40);
        spline.RefreshToAimedTarget();

        Assert.Equal(Vector3.One, spline.Transform.LocalScale);
        Near(new Vector3(0, 0, 2), spline.Transform.Position);
        // Source and destination differ in Z only, so the path's own +Z axis has to point along
        // world +Z.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, spline.Transform.Rotation));
    }
}
