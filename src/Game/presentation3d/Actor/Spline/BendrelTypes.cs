/*
 * Modes and the plain input record shared by the spline code: SplineWalker branches on clamping
 * and speed type, BendrelSplineSegment fills a BendrelControlPoint from its object's pose, and
 * BendrelSpline hands a list of those to the curve.
 */
using System.Numerics;

namespace com.brenmoor.Common;

public enum BendrelInterpolation
{
    Linear = 0,
    CatmulRom = 1,
    TCB = 2,
}

public enum BendrelClamping
{
    Clamp = 0,
    Loop = 1,
    PingPong = 2,
}

public enum BendrelInitialUpDefinition
{
    ControlPoint = 0,
    MinAxis = 1,
}

public enum BendrelOrientation
{
    None = 0,
    Tangent = 1,
    ControlPoints = 2,
}

public enum BendrelOrientationSwirl
{
    None = 0,
    Segment = 1,
    Spline = 2,
}

public enum MoveSpeedType
{
    Speed = 0,
    FixedTime = 1,
}

/// <summary>A control point as the curve reads it: world position and rotation, and its own TCB values where it overrides the path's.</summary>
public struct BendrelControlPoint
{
    public Vector3 Position;
    public Quaternion Rotation;
    public bool OverrideGlobalTension;
    public bool OverrideGlobalContinuity;
    public bool OverrideGlobalBias;
    public bool SynchronizeTCB;
    public float StartTension;
    public float StartContinuity;
    public float StartBias;
    public float EndTension;
    public float EndContinuity;
    public float EndBias;

    public BendrelControlPoint(Vector3 position)
        : this()
    {
        Position = position;
        // Replaces the all-zero quaternion left by the chained this() call, which is no rotation;
        // a default struct skips this constructor and keeps the zeros.
        Rotation = Quaternion.Identity;
    }
}
