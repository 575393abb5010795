/*
 * Checks BendrelCurve against results worked out independently here: Vector3.Lerp for Linear, and
 * a double-precision matrix form for CatmulRom and for TCB without overrides. A fraction of 0 to 1
 * covers the whole path, each segment taking an equal share whatever its length, and Split repeats
 * that rule so that one fraction can be fed to both sides. Curve builds and refreshes the curve
 * under test, and Near compares points by distance. Zigzag is shared by the tests and is only
 * read.
 */
using System.Numerics;
using com.brenmoor.Common;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public class BendrelCurveTests
{
    private static readonly Vector3[] Zigzag = { new(0, 0, 0), new(1, 2, 0), new(3, 3, 1), new(6, 1, 0) };

    private static BendrelCurve Curve(BendrelInterpolation mode, Vector3[] points, bool autoEnds = true, bool closed = false, int granularity = 20)
    {
        var curve = new BendrelCurve { Interpolation = mode, AutoEndTangents = autoEnds, Closed = closed, Granularity = granularity };
        // Refresh comes after the settings, so the curve is built from the mode, ends, closing and
        // granularity asked for.
        curve.Refresh(points.Select(p => new BendrelControlPoint(p)).ToList());
        return curve;
    }

    // Catmull-Rom in its matrix form, in double: [1 t t² t³] · ½[[0 2 0 0][-1 0 1 0][2 -5 4 -1][-1 3 -3 1]] · P.
    private static Vector3 CatmullRomReference(Vector3[] p, int segment, double t)
    {
        // Clamping the index repeats the end points where a neighbour is missing: segment 2 of
        // four points asks for point 4 and gets point 3. This matches the curve's automatic end
        // tangents.
        Vector3 At(int i) => p[Math.Clamp(i, 0, p.Length - 1)];
        var (a, b, c, d) = (At(segment - 1), At(segment), At(segment + 1), At(segment + 2));
        // The weights sum to 1 for any t. At t = 0 only b counts and at t = 1 only c, so the curve
        // passes through its control points.
        double[] w =
        {
            0.5 * (-t + 2 * t * t - t * t * t),
            0.5 * (2 - 5 * t * t + 3 * t * t * t),
            0.5 * (t + 4 * t * t - 3 * t * t * t),
            0.5 * (-t * t + t * t * t),
        };
        return new Vector3(
            (float)(w[0] * a.X + w[1] * b.X + w[2] * c.X + w[3] * d.X),
            (float)(w[0] * a.Y + w[1] * b.Y + w[2] * c.Y + w[3] * d.Y),
            (float)(w[0] * a.Z + w[1] * b.Z + w[2] * c.Z + w[3] * d.Z));
    }

    private static (int Segment, double Local) Split(double tf, int n)
    {
        var scaled = Math.Clamp(tf, 0, 1) * n;
        var s = (int)Math.Floor(scaled);
        // The end needs its own case: with n = 3, a fraction of 0.5 scales to 1.5 and gives
        // segment 1 at 0.5, but 1 scales to 3, a segment that doesn't exist, and so becomes
        // segment 2 at 1.
        return s >= n ? (n - 1, 1.0) : (s, scaled - s);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void EachModePassesItsFormulaAtTheFraction(float tf)
    {
        var (s, f) = Split(tf, 3);
        Near(Vector3.Lerp(Zigzag[s], Zigzag[s + 1], (float)f), Curve(BendrelInterpolation.Linear, Zigzag).Interpolate(tf));
        Near(CatmullRomReference(Zigzag, s, f), Curve(BendrelInterpolation.CatmulRom, Zigzag).Interpolate(tf));
        Near(CatmullRomReference(Zigzag, s, f), Curve(BendrelInterpolation.TCB, Zigzag).Interpolate(tf));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    public void AFullTensionOverrideFlattensOnlyItsOwnSegment(float f)
    {
        var points = Zigzag.Select(p => new BendrelControlPoint(p)).ToList();
        // The override belongs to the segment that starts at point 1. Segment 0 ends at the same
        // point but keeps its Catmull-Rom shape, which the last assert checks.
        points[1] = points[1] with { OverrideGlobalTension = true, SynchronizeTCB = true, StartTension = 1f };
        var curve = new BendrelCurve { Interpolation = BendrelInterpolation.TCB };
        curve.Refresh(points);

        // Tension 1 zeroes both tangents of segment 1: a smoothstep along the chord.
        var smooth = 3 * f * f - 2 * f * f * f;
        // Segment 1 covers fractions 1/3 to 2/3, hence (1 + f) / 3. For f = 0.25 the smoothstep is
        // 0.1875 - 0.03125 = 0.15625 of the chord.
        Near(Vector3.Lerp(Zigzag[1], Zigzag[2], smooth), curve.Interpolate((1 + f) / 3f));
        Near(CatmullRomReference(Zigzag, 0, f), curve.Interpolate(f / 3f));
    }

    [Fact]
    public void WithoutAutomaticEndTangentsTheEndPointsOnlyShapeTheCurve()
    {
        var curve = Curve(BendrelInterpolation.CatmulRom, Zigzag, autoEnds: false);

        // Four points leave one segment, from point 1 to point 2; the outer two act only as
        // neighbours, so the fractions 0 to 1 now cover what was segment 1.
        Assert.Equal(1, curve.SegmentCount);
        Near(Zigzag[1], curve.Interpolate(0f));
        Near(Zigzag[2], curve.Interpolate(1f));
        Near(CatmullRomReference(Zigzag, 1, 0.5), curve.Interpolate(0.5f));
    }

    [Fact]
    public void AClosedPathRunsBackToItsFirstPoint()
    {
        Vector3[] triangle = { new(0, 0, 0), new(4, 0, 0), new(4, 3, 0) };
        var curve = Curve(BendrelInterpolation.Linear, triangle, closed: true);

        Assert.Equal(3, curve.SegmentCount);
        // The sides are 4, 3 and the closing 5. A fraction of 5/6 is halfway along that closing
        // side, from (4, 3, 0) back to the origin.
        Assert.Equal(12f, curve.Length, 3);
        Near(triangle[0], curve.Interpolate(1f));
        Near(new Vector3(2, 1.5f, 0), curve.Interpolate(5f / 6f));
    }

    [Theory]
    [InlineData(0f, 0, 0f)]
    [InlineData(1f / 3f, 1, 0f)]
    [InlineData(0.5f, 1, 0.5f)]
    [InlineData(1f, 2, 1f)]
    [InlineData(-0.2f, 0, 0f)]
    [InlineData(1.3f, 2, 1f)]
    public void EverySegmentOwnsAThirdOfTheFraction(float tf, int segment, float local)
    {
        // A fraction on a boundary belongs to the segment that starts there, so 1/3 is segment 1
        // at 0. Only the very end reports a local value of 1, and fractions outside 0 to 1 are
        // clamped first.
        Assert.True(Curve(BendrelInterpolation.Linear, Zigzag).TryGetSegment(tf, out var s, out var f));
        Assert.Equal(segment, s);
        Assert.Equal(local, f, 4);
    }

    [Theory]
    [InlineData(BendrelClamping.Clamp, -0.2f, 0f, 1)]
    [InlineData(BendrelClamping.Clamp, 1.3f, 1f, 1)]
    [InlineData(BendrelClamping.Loop, -0.2f, 0.8f, 1)]
    [InlineData(BendrelClamping.Loop, 1.3f, 0.3f, 1)]
    [InlineData(BendrelClamping.PingPong, -0.2f, 0.2f, -1)]
    [InlineData(BendrelClamping.PingPong, 1.3f, 0.7f, -1)]
    public void ClampingPutsTheFractionBackOnThePath(BendrelClamping mode, float tf, float expected, int direction)
    {
        var dir = 1;
        // Both values change in place. Loop wraps, so -0.2 becomes 0.8; PingPong mirrors, so 1.3
        // becomes 2 - 1.3 = 0.7 and the direction turns round.
        BendrelCurve.ApplyClamping(ref tf, ref dir, mode);
        Assert.Equal(expected, tf, 5);
        Assert.Equal(direction, dir);
    }

    [Theory]
    [InlineData(0.25f, 1.5f)]
    [InlineData(0.5f, 3f)]
    [InlineData(0.75f, 5f)]
    [InlineData(1f, 7f)]
    public void DistanceAndFractionConvertThroughTheSegments(float tf, float distance)
    {
        // Two segments of 3 and 4 units: each half of the fraction, whatever its length.
        var curve = Curve(BendrelInterpolation.Linear, new Vector3[] { new(0, 0, 0), new(3, 0, 0), new(3, 4, 0) });

        Assert.Equal(7f, curve.Length, 4);
        // For 0.75 the point is halfway through the second segment: 3 + 4/2 = 5 units.
        Assert.Equal(distance, curve.TFToDistance(tf), 4);
        Assert.Equal(tf, curve.DistanceToTF(distance), 4);
    }

    [Fact]
    public void TheCurvedLengthIsTheSampledPolyline()
    {
        var curve = Curve(BendrelInterpolation.CatmulRom, Zigzag, granularity: 10);
        var expected = 0.0;
        for (var s = 0; s < 3; s++)
        {
            for (var k = 0; k < 10; k++)
            {
                // A granularity of 10 means ten chords a segment. Summing the same chords makes
                // the expected length the curve's own approximation, not the exact arc length.
                expected += Vector3.Distance(CatmullRomReference(Zigzag, s, k / 10.0), CatmullRomReference(Zigzag, s, (k + 1) / 10.0));
            }
        }

        Assert.Equal(expected, curve.Length, 3);
    }

    [Fact]
    public void OrientationLooksAlongThePathAndIsTheIdentityWhereItStandsStill()
    {
        var rising = Curve(BendrelInterpolation.Linear, new Vector3[] { new(0, 0, 0), new(5, 0, 0), new(5, 0, 5) });
        // The orientation turns +Z onto the direction of travel and keeps +Y up. Fraction 0.25
        // lies on the first leg, along x, and 0.75 on the second, along z.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, rising.GetOrientationFast(0.25f)));
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitY, rising.GetOrientationFast(0.25f)));
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, rising.GetOrientationFast(0.75f)));

        // Two equal points give a direction of zero length, which can't be normalised, so identity
        // is the defined answer.
        var still = Curve(BendrelInterpolation.Linear, new Vector3[] { new(1, 1, 1), new(1, 1, 1) });
        Assert.Equal(Quaternion.Identity, still.GetOrientationFast(0.5f));
    }

    [Theory]
    [InlineData(BendrelClamping.Clamp, 0f, 2.5f, 0.25f, 1)]
    [InlineData(BendrelClamping.Clamp, 0.9995f, 3f, 1f, 1)]
    [InlineData(BendrelClamping.Loop, 0.9f, 2f, 0.1f, 1)]
    [InlineData(BendrelClamping.PingPong, 0.9f, 2f, 0.9f, -1)]
    public void MovingByDistanceWalksWorldUnits(BendrelClamping mode, float start, float amount, float expected, int direction)
    {
        // The line is 10 units long, so one unit is 0.1 of the fraction. From 0.9, moving 2 units
        // reaches 1.1, which Loop turns into 0.1 and PingPong into 0.9 going backwards.
        var line = Curve(BendrelInterpolation.Linear, new Vector3[] { new(0, 0, 0), new(10, 0, 0) });
        var tf = start;
        var dir = 1;

        var p = line.MoveBy(ref tf, ref dir, amount, mode, fast: true);

        Assert.Equal(expected, tf, 3);
        Assert.Equal(direction, dir);
        // The returned point is the one at the updated fraction, after clamping, not at the
        // fraction passed in.
        Assert.Equal(expected * 10f, p.X, 2);
    }
}
