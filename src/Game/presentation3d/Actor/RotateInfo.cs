/*
 * Turns one transform by whichever of three modes is set, a followed object first, then a held
 * rotation, then a timed turn. The owner fills in the properties, switches IsNeedRotate on and
 * calls TickTurnRotation with the frame time. A timed turn, or a look that loses its object,
 * switches itself off; a held rotation runs until IsNeedRotate is cleared or Reset is called.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// The turn state of an actor's body or turret: a timed turn between two rotations, a look that follows an
/// object, or a held rotation. The controller's frame tick advances it.
/// </summary>
public sealed class RotateInfo
{
    private readonly bool _isOnlyRotateY;
    private bool _isNeedRotate;
    private float _turningTimeInSeconds;
    private float _turningProcessedTimeInSeconds;
    /// <summary>
    /// One over the duration, so elapsed time times this is the turn's fraction: at 2 s it is 0.5,
    /// and 0.5 s in gives t = 0.25.
    /// </summary>
    private float _totalTimeInSecondsRatio;

    public RotateInfo(bool isOnlyRotateY)
    {
        _isOnlyRotateY = isOnlyRotateY;
        Reset();
    }

    public bool IsOnlyRotateY => _isOnlyRotateY;

    /// <summary>Switching on takes the ratio from the duration, so set <see cref="TurningTimeInSeconds"/> first.</summary>
    public bool IsNeedRotate
    {
        get => _isNeedRotate;
        set
        {
            _isNeedRotate = value;
            if (value)
            {
                _totalTimeInSecondsRatio = MathUtils.SafeDivideFloat(1f, _turningTimeInSeconds);
            }
        }
    }

    public bool IsKeepRotation { get; set; }

    public float TurningTimeInSeconds
    {
        set
        {
            // A new duration also restarts the elapsed time, but the ratio stays old until
            // IsNeedRotate is set to true again.
            _turningTimeInSeconds = value;
            _turningProcessedTimeInSeconds = 0f;
        }
    }

    public Quaternion FromRotation { get; set; }

    public Quaternion ToRotation { get; set; }

    public Transform? TargetTransform { get; set; }

    public Quaternion TargetRotation { get; set; }

    public void Reset()
    {
        _isNeedRotate = false;
        IsKeepRotation = false;
        _turningTimeInSeconds = 0f;
        _turningProcessedTimeInSeconds = 0f;
        FromRotation = Quaternion.Identity;
        ToRotation = Quaternion.Identity;
        TargetRotation = Quaternion.Identity;
        TargetTransform = null;
    }

    public void TickTurnRotation(Transform? transform, float deltaTimeInSecond)
    {
        if (transform == null || !_isNeedRotate)
        {
            return;
        }

        // TargetTransform outranks the other modes and stays set after the look ends, so it must
        // be null before a hold or timed turn can run.
        if (TargetTransform != null)
        {
            if (EngineObject.Alive(TargetTransform) && TargetTransform.GameObject.ActiveInHierarchy)
            {
                transform.Rotation = BendrelCurve.LookRotation(TargetTransform.Position - transform.Position, Vector3.UnitY);
            }
            else
            {
                // With the object destroyed or inactive, the transform snaps to FromRotation.
                transform.Rotation = FromRotation;
                _isNeedRotate = false;
            }

            return;
        }

        if (IsKeepRotation)
        {
            transform.Rotation = TargetRotation;
            return;
        }

        _turningProcessedTimeInSeconds += deltaTimeInSecond;
        var t = MathF.Min(_turningProcessedTimeInSeconds * _totalTimeInSecondsRatio, 1f);
        // A duration of zero or less finishes on the first tick, whatever the ratio is.
        if (_turningTimeInSeconds <= 0f || t >= 1f)
        {
            var before = transform.EulerAngles;
            transform.Rotation = ToRotation;
            if (_isOnlyRotateY)
            {
                // Keeps the X and Z angles from before this last step and takes only Y from
                // ToRotation.
                transform.EulerAngles = new Vector3(before.X, transform.EulerAngles.Y, before.Z);
            }

            _isNeedRotate = false;
            return;
        }

        transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(FromRotation, ToRotation, t));
        if (transform.Rotation == ToRotation)
        {
            _isNeedRotate = false;
        }
    }
}
