using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>A control point of a <see cref="BendrelSpline"/>: a child object of the path, with its own TCB values where it overrides the path's.</summary>
public sealed class BendrelSplineSegment : Behaviour
{
    public bool OverrideGlobalTension { get; set; }

    public bool OverrideGlobalContinuity { get; set; }

    public bool OverrideGlobalBias { get; set; }

    public bool SynchronizeTCB { get; set; } = true;

    public float StartTension { get; set; }

    public float StartContinuity { get; set; }

    public float StartBias { get; set; }

    public float EndTension { get; set; }

    public float EndContinuity { get; set; }

    public float EndBias { get; set; }

    public bool SmoothEdgeTangent { get; set; }

    public float[] UserValues { get; set; } = Array.Empty<float>();

    /// <summary>Length of the segment this point starts (0 when it starts none).</summary>
    public float Length { get; internal set; }

    /// <summary>Distance from the path start to this point's segment.</summary>
    public float Distance { get; internal set; }

    public Vector3 Position => Transform.Position;

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Set when the path cleared it: it no longer counts, though its object lives to the end of the frame.</summary>
    internal bool Removed { get; set; }

    internal Vector3 RefreshedPosition { get; set; }

    internal Quaternion RefreshedRotation { get; set; }

    internal bool HasMoved => Transform.Position != RefreshedPosition || Transform.Rotation != RefreshedRotation;

    internal BendrelControlPoint ToControlPoint()
    {
        RefreshedPosition = Transform.Position;
        RefreshedRotation = Transform.Rotation;
        return new BendrelControlPoint(RefreshedPosition)
        {
            Rotation = RefreshedRotation,
            OverrideGlobalTension = OverrideGlobalTension,
            OverrideGlobalContinuity = OverrideGlobalContinuity,
            OverrideGlobalBias = OverrideGlobalBias,
            SynchronizeTCB = SynchronizeTCB,
            StartTension = StartTension,
            StartContinuity = StartContinuity,
            StartBias = StartBias,
            EndTension = EndTension,
            EndContinuity = EndContinuity,
            EndBias = EndBias,
        };
    }
}
