using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>
/// The curve of a path over its control points, with the sampled approximation that gives lengths,
/// distance ↔ fraction and orientation. Pure maths: the path component feeds it world positions.
/// Each of the n valid segments owns 1/n of the path fraction, whatever its length.
/// </summary>
public sealed class BendrelCurve
{
    private BendrelControlPoint[] _points = Array.Empty<BendrelControlPoint>();
    private int[] _segments = Array.Empty<int>();

    // Per segment: Granularity + 1 samples, their distances from the segment start, tangents and up vectors.
    private Vector3[][] _samples = Array.Empty<Vector3[]>();
    private float[][] _distances = Array.Empty<float[]>();
    private Vector3[][] _ups = Array.Empty<Vector3[]>();
    private float[] _segmentLengths = Array.Empty<float>();
    private float[] _segmentStarts = Array.Empty<float>();

    public BendrelInterpolation Interpolation { get; set; } = BendrelInterpolation.Linear;

    public bool Closed { get; set; }

    public bool AutoEndTangents { get; set; } = true;

    public BendrelOrientation Orientation { get; set; } = BendrelOrientation.ControlPoints;

    public int Granularity { get; set; } = 20;

    public float Tension { get; set; }

    public float Continuity { get; set; }

    public float Bias { get; set; }

    public float Length { get; private set; }

    public int SegmentCount => _segments.Length;

    public IReadOnlyList<BendrelControlPoint> Points => _points;

    public float GetSegmentLength(int segment) => _segmentLengths[segment];

    /// <summary>Distance from the path start to where the segment begins.</summary>
    public float GetSegmentDistance(int segment) => _segmentStarts[segment];

    /// <summary>The approximation points of a segment (Granularity + 1 of them).</summary>
    public IReadOnlyList<Vector3> GetApproximation(int segment) => _samples[segment];

    /// <summary>Takes the control points, collects the valid segments and samples each of them.</summary>
    public void Refresh(IReadOnlyList<BendrelControlPoint> points)
    {
        _points = points.ToArray();
        var n = _points.Length;
        var segments = new List<int>();
        for (var i = 0; i < n; i++)
        {
            if (IsValidSegment(i))
            {
                segments.Add(i);
            }
        }

        _segments = segments.ToArray();
        var g = Math.Max(1, Granularity);
        _samples = new Vector3[_segments.Length][];
        _distances = new float[_segments.Length][];
        _ups = new Vector3[_segments.Length][];
        _segmentLengths = new float[_segments.Length];
        _segmentStarts = new float[_segments.Length];
        var total = 0f;
        var transported = Vector3.UnitY;
        for (var s = 0; s < _segments.Length; s++)
        {
            var samples = new Vector3[g + 1];
            var distances = new float[g + 1];
            var ups = new Vector3[g + 1];
            for (var k = 0; k <= g; k++)
            {
                var f = (float)k / g;
                samples[k] = Evaluate(_segments[s], f);
                if (k > 0)
                {
                    distances[k] = distances[k - 1] + Vector3.Distance(samples[k - 1], samples[k]);
                }
            }

            for (var k = 0; k <= g; k++)
            {
                ups[k] = UpAt(s, k, samples, ref transported);
            }

            _samples[s] = samples;
            _distances[s] = distances;
            _ups[s] = ups;
            _segmentLengths[s] = distances[g];
            _segmentStarts[s] = total;
            total += distances[g];
        }

        Length = total;
    }

    /// <summary>Segment ⌊tf × n⌋ at local fraction tf × n − ⌊tf × n⌋; tf = 1 is the last segment at 1. False without segments.</summary>
    public bool TryGetSegment(float tf, out int segment, out float local)
    {
        var n = _segments.Length;
        segment = 0;
        local = 0f;
        if (n == 0)
        {
            return false;
        }

        var scaled = Math.Clamp(tf, 0f, 1f) * n;
        segment = (int)MathF.Floor(scaled);
        local = scaled - segment;
        if (segment >= n)
        {
            segment = n - 1;
            local = 1f;
        }

        return true;
    }

    /// <summary>The point on the exact curve; the first control point (or zero) without segments.</summary>
    public Vector3 Interpolate(float tf) =>
        TryGetSegment(tf, out var s, out var f) ? Evaluate(_segments[s], f) : Fallback();

    /// <summary>The point on the approximation polyline.</summary>
    public Vector3 InterpolateFast(float tf)
    {
        if (!TryGetSegment(tf, out var s, out var f))
        {
            return Fallback();
        }

        var samples = _samples[s];
        var g = samples.Length - 1;
        var at = f * g;
        var k = Math.Min((int)MathF.Floor(at), g - 1);
        return Vector3.Lerp(samples[k], samples[k + 1], at - k);
    }

    /// <summary>Distance along the approximation from the path start to the fraction.</summary>
    public float TFToDistance(float tf)
    {
        if (!TryGetSegment(tf, out var s, out var f))
        {
            return 0f;
        }

        var d = _distances[s];
        var g = d.Length - 1;
        var at = f * g;
        var k = Math.Min((int)MathF.Floor(at), g - 1);
        return _segmentStarts[s] + d[k] + (d[k + 1] - d[k]) * (at - k);
    }

    /// <summary>The fraction at a distance along the approximation (clamped into the path).</summary>
    public float DistanceToTF(float distance)
    {
        var n = _segments.Length;
        if (n == 0 || Length <= 0f)
        {
            return 0f;
        }

        distance = Math.Clamp(distance, 0f, Length);
        var s = n - 1;
        while (s > 0 && _segmentStarts[s] > distance)
        {
            s--;
        }

        var d = _distances[s];
        var g = d.Length - 1;
        var within = distance - _segmentStarts[s];
        var k = 0;
        while (k < g - 1 && d[k + 1] < within)
        {
            k++;
        }

        var span = d[k + 1] - d[k];
        var local = (k + (span > 0f ? Math.Clamp((within - d[k]) / span, 0f, 1f) : 0f)) / g;
        return (s + local) / n;
    }

    /// <summary>The tangent of the approximation at the fraction (not normalised; zero where the curve stands still).</summary>
    public Vector3 GetTangentFast(float tf)
    {
        if (!TryGetSegment(tf, out var s, out var f))
        {
            return Vector3.Zero;
        }

        var samples = _samples[s];
        var g = samples.Length - 1;
        var k = Math.Min((int)MathF.Floor(f * g), g - 1);
        return samples[k + 1] - samples[k];
    }

    /// <summary>Looking along the tangent with the orientation mode's up vector; the identity where the tangent is zero or there is no segment.</summary>
    public Quaternion GetOrientationFast(float tf)
    {
        if (!TryGetSegment(tf, out var s, out var f))
        {
            return Quaternion.Identity;
        }

        var tangent = GetTangentFast(tf);
        if (tangent.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var ups = _ups[s];
        var g = ups.Length - 1;
        var at = f * g;
        var k = Math.Min((int)MathF.Floor(at), g - 1);
        var up = Vector3.Lerp(ups[k], ups[k + 1], at - k);
        return LookRotation(tangent, up);
    }

    /// <summary>The rotation whose +z looks along <paramref name="forward"/> and whose +y lies towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quaternion.Identity;
        }

        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Up parallel to forward: any perpendicular will do.
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        }

        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// Puts tf back on the path. Clamp: into 0..1. Loop: below 0 it becomes 1 + tf, above 1 it becomes tf − 1.
    /// PingPong: below 0 it becomes −tf, above 1 it becomes 2 − tf, and the direction flips.
    /// </summary>
    public static void ApplyClamping(ref float tf, ref int direction, BendrelClamping clamping)
    {
        switch (clamping)
        {
            case BendrelClamping.Loop:
                if (tf < 0f)
                {
                    tf = 1f + tf;
                }
                else if (tf > 1f)
                {
                    tf -= 1f;
                }

                tf = Math.Clamp(tf, 0f, 1f);
                break;
            case BendrelClamping.PingPong:
                if (tf < 0f)
                {
                    tf = -tf;
                    direction = -direction;
                }
                else if (tf > 1f)
                {
                    tf = 2f - tf;
                    direction = -direction;
                }

                tf = Math.Clamp(tf, 0f, 1f);
                break;
            default:
                tf = Math.Clamp(tf, 0f, 1f);
                break;
        }
    }

    /// <summary>Advances tf by direction × amount of path fraction and gives the point there.</summary>
    public Vector3 Move(ref float tf, ref int direction, float amount, BendrelClamping clamping, bool fast)
    {
        tf += direction * amount;
        ApplyClamping(ref tf, ref direction, clamping);
        return fast ? InterpolateFast(tf) : Interpolate(tf);
    }

    /// <summary>
    /// Advances tf by about <paramref name="amount"/> world units, the local rate measured over a probe of
    /// <paramref name="stepSize"/> path fraction. Under Clamp the walk stops on the end; under Loop and PingPong
    /// it wraps and reflects as a move by fraction does.
    /// </summary>
    public Vector3 MoveBy(ref float tf, ref int direction, float amount, BendrelClamping clamping, bool fast, float stepSize = 0.002f)
    {
        var step = Math.Max(stepSize, 0.0001f);
        var at = Clamp01(tf);
        var p = Point(fast, at);
        if (MathF.Abs(amount) < 1e-6f)
        {
            return p;
        }

        var probe = tf + direction * step;
        if (probe >= 0f && probe <= 1f)
        {
            var d = Vector3.Distance(p, Point(fast, probe));
            tf = d > 0f ? tf + direction * step * amount / d : AcrossNoLength(at, direction, amount);
        }
        else if (clamping == BendrelClamping.Clamp)
        {
            var end = probe < 0f ? 0f : 1f;
            var d = Vector3.Distance(p, Point(fast, end));
            if (d < amount)
            {
                tf = end;
            }
            else
            {
                var rate = Vector3.Distance(Point(fast, end), Point(fast, end - direction * step));
                tf = end;
                if (rate > 0f)
                {
                    tf += direction * step * amount / rate;
                }
            }

            // Past the end the position stays the end point; the next advance lands exactly on it.
            if (tf < 0f || tf > 1f)
            {
                return Point(fast, end);
            }

            return Point(fast, tf);
        }
        else
        {
            // Measure the rate looking back from the end, then wrap or reflect.
            var back = Vector3.Distance(p, Point(fast, tf - direction * step));
            tf = back > 0f ? tf + direction * step * amount / back : AcrossNoLength(at, direction, amount);
        }

        ApplyClamping(ref tf, ref direction, clamping);
        return Point(fast, tf);
    }

    /// <summary>
    /// The fraction <paramref name="amount"/> world units on from <paramref name="at"/> when the probe measured no
    /// distance: the walker stands on a stretch of no length (two control points on one spot, as a path from
    /// <see cref="BendrelSpline.Create"/> that also starts at the origin has), which it crosses at once. A path of no
    /// length at all is walked to its end in one step. The result may lie past an end; the clamping deals with it.
    /// </summary>
    private float AcrossNoLength(float at, int direction, float amount)
    {
        if (Length <= 0f)
        {
            return direction > 0 ? 1f : 0f;
        }

        var target = TFToDistance(at) + direction * amount;
        if (target >= Length)
        {
            return 1f + (target - Length) / Length;
        }

        return target <= 0f ? target / Length : DistanceToTF(target);
    }

    private static float Clamp01(float tf) => Math.Clamp(tf, 0f, 1f);

    private Vector3 Point(bool fast, float tf) => fast ? InterpolateFast(tf) : Interpolate(tf);

    private Vector3 Fallback() => _points.Length > 0 ? _points[0].Position : Vector3.Zero;

    private bool IsValidSegment(int i)
    {
        var n = _points.Length;
        if (Closed)
        {
            return n >= 2 && (Interpolation == BendrelInterpolation.Linear || n >= 3 || AutoEndTangents);
        }

        if (i + 1 >= n)
        {
            return false;
        }

        if (Interpolation == BendrelInterpolation.Linear || AutoEndTangents)
        {
            return true;
        }

        return i - 1 >= 0 && i + 2 < n;
    }

    private BendrelControlPoint Point(int index)
    {
        var n = _points.Length;
        if (Closed)
        {
            return _points[((index % n) + n) % n];
        }

        // At an open end the missing neighbour is the end point itself.
        return _points[Math.Clamp(index, 0, n - 1)];
    }

    /// <summary>The point at local fraction f of the segment starting at control point i.</summary>
    private Vector3 Evaluate(int i, float f)
    {
        var p1 = Point(i).Position;
        var p2 = Point(i + 1).Position;
        switch (Interpolation)
        {
            case BendrelInterpolation.CatmulRom:
                return CatmullRom(Point(i - 1).Position, p1, p2, Point(i + 2).Position, f);
            case BendrelInterpolation.TCB:
                return Tcb(i, f);
            default:
                return Vector3.Lerp(p1, p2, f);
        }
    }

    /// <summary>The uniform Catmull-Rom spline (factor 1/2) through p1..p2, computed in double.</summary>
    public static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float f)
    {
        double t = f;
        double t2 = t * t;
        double t3 = t2 * t;

        double Axis(double a, double b, double c, double d) =>
            0.5 * (2.0 * b + (c - a) * t + (2.0 * a - 5.0 * b + 4.0 * c - d) * t2 + (3.0 * b - a - 3.0 * c + d) * t3);

        return new Vector3(
            (float)Axis(p0.X, p1.X, p2.X, p3.X),
            (float)Axis(p0.Y, p1.Y, p2.Y, p3.Y),
            (float)Axis(p0.Z, p1.Z, p2.Z, p3.Z));
    }

    /// <summary>Kochanek–Bartels over the segment's four points; start values at its start, end values at its end.</summary>
    private Vector3 Tcb(int i, float f)
    {
        var cp = Point(i);
        var (t0, c0, b0) = StartTcb(cp);
        var (t1, c1, b1) = EndTcb(cp);
        return KochanekBartels(Point(i - 1).Position, cp.Position, Point(i + 1).Position, Point(i + 2).Position, f, t0, c0, b0, t1, c1, b1);
    }

    private (float T, float C, float B) StartTcb(in BendrelControlPoint cp) => (
        cp.OverrideGlobalTension ? cp.StartTension : Tension,
        cp.OverrideGlobalContinuity ? cp.StartContinuity : Continuity,
        cp.OverrideGlobalBias ? cp.StartBias : Bias);

    private (float T, float C, float B) EndTcb(in BendrelControlPoint cp) => cp.SynchronizeTCB
        ? StartTcb(cp)
        : (cp.OverrideGlobalTension ? cp.EndTension : Tension,
            cp.OverrideGlobalContinuity ? cp.EndContinuity : Continuity,
            cp.OverrideGlobalBias ? cp.EndBias : Bias);

    /// <summary>The Kochanek–Bartels segment p1..p2: the outgoing tangent at p1 from (t0, c0, b0), the incoming tangent at p2 from (t1, c1, b1).</summary>
    public static Vector3 KochanekBartels(
        Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float f,
        float t0, float c0, float b0, float t1, float c1, float b1)
    {
        double t = f;
        double h00 = 2 * t * t * t - 3 * t * t + 1;
        double h10 = t * t * t - 2 * t * t + t;
        double h01 = -2 * t * t * t + 3 * t * t;
        double h11 = t * t * t - t * t;
        double outA = (1.0 - t0) * (1.0 + b0) * (1.0 + c0) * 0.5;
        double outB = (1.0 - t0) * (1.0 - b0) * (1.0 - c0) * 0.5;
        double inA = (1.0 - t1) * (1.0 + b1) * (1.0 - c1) * 0.5;
        double inB = (1.0 - t1) * (1.0 - b1) * (1.0 + c1) * 0.5;

        double Axis(double a, double b, double c, double d)
        {
            var m1 = outA * (b - a) + outB * (c - b);
            var m2 = inA * (c - b) + inB * (d - c);
            return h00 * b + h10 * m1 + h01 * c + h11 * m2;
        }

        return new Vector3(
            (float)Axis(p0.X, p1.X, p2.X, p3.X),
            (float)Axis(p0.Y, p1.Y, p2.Y, p3.Y),
            (float)Axis(p0.Z, p1.Z, p2.Z, p3.Z));
    }

    private Vector3 UpAt(int segment, int k, Vector3[] samples, ref Vector3 transported)
    {
        switch (Orientation)
        {
            case BendrelOrientation.ControlPoints:
                var i = _segments[segment];
                var rotation = Quaternion.Slerp(Point(i).Rotation, Point(i + 1).Rotation, (float)k / (samples.Length - 1));
                return Vector3.Transform(Vector3.UnitY, rotation);
            case BendrelOrientation.Tangent:
                // Parallel transport: keep the previous up, made perpendicular to the local tangent.
                var g = samples.Length - 1;
                var a = samples[Math.Min(k, g - 1)];
                var b = samples[Math.Min(k, g - 1) + 1];
                var tangent = b - a;
                if (tangent.LengthSquared() > 1e-12f)
                {
                    tangent = Vector3.Normalize(tangent);
                    var up = transported - Vector3.Dot(transported, tangent) * tangent;
                    if (up.LengthSquared() > 1e-12f)
                    {
                        transported = Vector3.Normalize(up);
                    }
                }

                return transported;
            default:
                return Vector3.UnitY;
        }
    }
}
