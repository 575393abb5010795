/*
 * Gathers the control points under a path object, samples them into a BendrelCurve and answers
 * position, movement and orientation queries from that curve. Refresh is the hub: it drops dead or
 * removed points, orders the rest by object name, copies their poses into the curve and writes
 * each segment's length back to the point that starts it. Add, Clear, RefreshToAimedTarget and the
 * per-frame check lead into it. Queries reflect the points as of the last Refresh, and
 * SplineWalker takes no step until IsInitialized is set.
 */
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// A path through the child objects that carry a <see cref="BendrelSplineSegment"/>. It can be re-aimed: placed at
/// <see cref="SourcePosition"/>, turned to the target and scaled so that its designed aimed point lands on it.
/// </summary>
public sealed class BendrelSpline : Behaviour
{
    public const string Version = "1.5fixed";
    public const string AimedPointName = "AimedPoint";
    public const string DefaultObjectName = "Bendrel Spline";
    public const string NewControlPointName = "NewCP";

    private readonly BendrelCurve _curve = new();
    /// <summary>
    /// In ordinal order of object name after a refresh, since curve segments are matched to points
    /// by index. It can hold destroyed objects between refreshes, so StepFrame checks Alive before
    /// reading one.
    /// </summary>
    private readonly List<BendrelSplineSegment> _controlPoints = new();
    private readonly List<BendrelControlPoint> _scratch = new();

    public BendrelInterpolation Interpolation { get => _curve.Interpolation; set => _curve.Interpolation = value; }

    public bool Closed { get => _curve.Closed; set => _curve.Closed = value; }

    public bool AutoEndTangents { get => _curve.AutoEndTangents; set => _curve.AutoEndTangents = value; }

    public BendrelInitialUpDefinition InitialUpVector { get; set; } = BendrelInitialUpDefinition.ControlPoint;

    public BendrelOrientation Orientation { get => _curve.Orientation; set => _curve.Orientation = value; }

    public BendrelOrientationSwirl Swirl { get; set; } = BendrelOrientationSwirl.None;

    public float SwirlTurns { get; set; }

    public int Granularity { get => _curve.Granularity; set => _curve.Granularity = value; }

    public bool AutoRefresh { get; set; } = true;

    public bool AutoRefreshLength { get; set; } = true;

    public bool AutoRefreshOrientation { get; set; } = true;

    public float Tension { get => _curve.Tension; set => _curve.Tension = value; }

    public float Continuity { get => _curve.Continuity; set => _curve.Continuity = value; }

    public float Bias { get => _curve.Bias; set => _curve.Bias = value; }

    public int UserValueSize { get; set; }

    public bool ShowApproximation { get; set; }

    public bool ShowOrientation { get; set; } = true;

    public bool ShowTangents { get; set; }

    public bool ShowUserValues { get; set; }

    public bool ShowGizmos { get; set; } = true;

    public bool IsInitialized { get; private set; }

    public float Length => _curve.Length;

    public IReadOnlyList<BendrelSplineSegment> ControlPoints => _controlPoints;

    /// <summary>The curve as last refreshed (segments, approximation).</summary>
    public BendrelCurve Curve => _curve;

    public event Action<BendrelSpline>? OnRefresh;

    public Transform? AimedPoint { get; set; }

    public Vector3 AimedPointPosition { get; set; }

    public Vector3 SourcePosition { get; set; }

    public Vector3 DestPosition { get; set; }

    public Transform? DestTransform { get; set; }

    public Vector3 DestOffset { get; set; }

    /// <summary>A new object "Bendrel Spline" with a path of one control point at the world origin.</summary>
    public static BendrelSpline Create()
    {
        var spline = new GameObject(DefaultObjectName).AddComponent<BendrelSpline>();
        spline.Add(new[] { Vector3.Zero });
        return spline;
    }

    /// <summary>Removes every control point (their objects go at the end of the frame) and refreshes.</summary>
    public void Clear()
    {
        foreach (var cp in _controlPoints)
        {
            // The object is still a child when Refresh below finds the list empty and loads from
            // the children; this flag keeps it from being picked up again.
            cp.Removed = true;
            SceneObjectHelper.Destroy(cp.GameObject);
        }

        _controlPoints.Clear();
        Refresh(AutoRefreshLength, AutoRefreshOrientation, false);
    }

    /// <summary>Appends a control point at each world position, renames them all "CP000", "CP001" … and refreshes once.</summary>
    public List<BendrelSplineSegment> Add(IEnumerable<Vector3> points)
    {
        var added = new List<BendrelSplineSegment>();
        foreach (var p in points)
        {
            var go = new GameObject(NewControlPointName);
            TransformHelper.SetParentSilent(go.Transform, Transform);
            go.Transform.Position = p;
            var cp = go.AddComponent<BendrelSplineSegment>();
            _controlPoints.Add(cp);
            added.Add(cp);
        }

        for (var i = 0; i < _controlPoints.Count; i++)
        {
            // Refresh sorts by ordinal name, so the zero padding preserves list order: CP002 comes
            // before CP010, where CP2 would come after CP10. That holds for indexes of up to three
            // digits.
            _controlPoints[i].GameObject.Name = "CP" + i.ToString("000", CultureInfo.InvariantCulture);
        }

        Refresh(AutoRefreshLength, AutoRefreshOrientation, false);
        return added;
    }

    public void Refresh(bool refreshLength, bool refreshOrientation, bool skipIfInitialized)
    {
        if (skipIfInitialized && IsInitialized)
        {
            return;
        }

        _controlPoints.RemoveAll(cp => !EngineObject.Alive(cp) || cp.Removed);
        // Children are scanned only when no point survives, so a segment component that other code
        // puts on a child is not picked up while the list still holds points.
        if (_controlPoints.Count == 0)
        {
            LoadFromChildren();
        }

        _controlPoints.Sort((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        _scratch.Clear();
        foreach (var cp in _controlPoints)
        {
            // ToControlPoint also records the pose as the refreshed one, which makes HasMoved
            // false until the point moves or turns again.
            _scratch.Add(cp.ToControlPoint());
        }

        // Lengths and orientation come with the sampling, so the two switches change nothing here.
        _ = refreshLength;
        _ = refreshOrientation;
        _curve.Refresh(_scratch);
        // Zeroed first because an open curve has fewer segments than points: a point that starts
        // none must not keep values from an earlier refresh.
        for (var i = 0; i < _controlPoints.Count; i++)
        {
            _controlPoints[i].Length = 0f;
            _controlPoints[i].Distance = 0f;
        }

        for (var s = 0; s < _curve.SegmentCount; s++)
        {
            var cp = _controlPoints[SegmentStart(s)];
            cp.Length = _curve.GetSegmentLength(s);
            cp.Distance = _curve.GetSegmentDistance(s);
        }

        IsInitialized = true;
        // Raised last, so handlers see the new lengths and IsInitialized already true.
        OnRefresh?.Invoke(this);
    }

    /// <summary>Places the path at the source, turns it to the target and scales it so the aimed point lands there.</summary>
    public void RefreshToAimedTarget()
    {
        // A dead or inactive target leaves DestPosition at its last value, and the path keeps
        // aiming there.
        if (DestTransform != null && EngineObject.Alive(DestTransform) && DestTransform.GameObject.ActiveInHierarchy)
        {
            DestPosition = DestTransform.Position;
        }

        Transform.LocalPosition = SourcePosition;
        var direction = DestPosition + DestOffset - SourcePosition;
        Transform.EulerAngles = Transform.ToEuler(BendrelCurve.LookRotation(direction, Vector3.UnitY));
        var aimed = AimedPointPosition.Length();
        // An aimed point of length 5 and a target 10 away give a factor of 2. A zero-length aimed
        // point offers no ratio, so the scale is 1.
        var factor = aimed > 0f ? MathUtils.SafeDivideFloat(direction.Length(), aimed) : 1f;
        Transform.LocalScale = new Vector3(factor, factor, factor);

        // The control points moved with the path: take the new curve now rather than a frame late.
        if (AutoRefresh)
        {
            Refresh(AutoRefreshLength, AutoRefreshOrientation, false);
        }
    }

    public Vector3 Interpolate(float tf) => _curve.Interpolate(tf);

    public Vector3 InterpolateFast(float tf) => _curve.InterpolateFast(tf);

    /// <summary>
    /// The caller owns tf and direction, and both are updated in place. The amount is a path
    /// fraction here but a world distance in MoveBy: for a path of length 20 and a fixed WalkTime
    /// of 4, SplineWalker asks for 0.25 per second here and 5 units per second there.
    /// </summary>
    public Vector3 Move(ref float tf, ref int direction, float amount, BendrelClamping clamping) =>
        _curve.Move(ref tf, ref direction, amount, clamping, fast: false);

    public Vector3 MoveFast(ref float tf, ref int direction, float amount, BendrelClamping clamping) =>
        _curve.Move(ref tf, ref direction, amount, clamping, fast: true);

    public Vector3 MoveBy(ref float tf, ref int direction, float amount, BendrelClamping clamping, float stepSize = 0.002f) =>
        _curve.MoveBy(ref tf, ref direction, amount, clamping, fast: false, stepSize);

    public Vector3 MoveByFast(ref float tf, ref int direction, float amount, BendrelClamping clamping, float stepSize = 0.002f) =>
        _curve.MoveBy(ref tf, ref direction, amount, clamping, fast: true, stepSize);

    public Quaternion GetOrientationFast(float tf) => _curve.GetOrientationFast(tf);

    protected override void StepFrame()
    {
        if (!AutoRefresh || !IsInitialized)
        {
            return;
        }

        foreach (var cp in _controlPoints)
        {
            if (EngineObject.Alive(cp) && cp.HasMoved)
            {
                // One refresh covers all the points that moved. Leaving the loop at once is
                // required too: Refresh prunes and sorts the list being enumerated, and going on
                // would throw.
                Refresh(AutoRefreshLength, AutoRefreshOrientation, false);
                return;
            }
        }
    }

    private void LoadFromChildren()
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var cp = Transform.GetChild(i).GameObject.GetComponent<BendrelSplineSegment>();
            if (cp != null && !cp.Removed)
            {
                _controlPoints.Add(cp);
            }
        }

        _controlPoints.Sort((a, b) => string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name));
        // A child of this name wins; without one the last control point in name order serves, and
        // with neither AimedPointPosition keeps its old value.
        var aimed = Transform.Find(AimedPointName);
        AimedPoint = aimed ?? (_controlPoints.Count > 0 ? _controlPoints[^1].Transform : null);
        if (AimedPoint != null)
        {
            AimedPointPosition = AimedPoint.Position;
        }
    }

    // The control point that starts curve segment s.
    private int SegmentStart(int s)
    {
        var count = _controlPoints.Count;
        // When an open curve has fewer than count - 1 segments, its first point starts none and
        // indexes shift by one. With 4 points, 3 segments start at points 0, 1 and 2, while a
        // single segment starts at point 1.
        var skipped = _curve.SegmentCount < count - 1 && !Closed ? 1 : 0;
        return Math.Min(s + skipped, count - 1);
    }
}
