/*
 * Moves the rig in LateStep towards its target, then turns the camera under the pivot to the
 * look-at transform. SetTarget records the rig's offset from the target and starts an approach
 * from the present pose; ReplaceCamera puts a camera under the pivot and sets the times. With a
 * move time, _process runs from 0 to 1 and blends from the fixed start pose; without one, each
 * frame covers a fraction of what remains. StartToBack makes the recorded offset part of the goal.
 * When the follow time runs out, the camera is detached and the rig destroyed.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A camera rig that follows a target: the rig object carries a child "Pivot" holding the camera. It
/// follows freely at fixed speeds, or along a timed approach (uniform, or speeding up to the half and
/// slowing after it), can turn the camera onto a look-at transform, let the camera go after a follow
/// time and return to the pose it had relative to its target.
/// </summary>
public sealed class AutoCamera : Behaviour
{
    public const string PivotName = "Pivot";

    public Transform? _pivot;
    public Camera? _camera;
    public Transform? _target;
    public float _moveSpeed = 3f;
    public float _turnSpeed = 1f;
    public float _rollSpeed = 0.2f;
    public bool _followTilt = true;
    public float _spinTurnLimit = 90f;
    public float _totalMoveTimeInSeconds;
    public Transform? _lookAtTarget;
    public float _totalLookAtTimeInSeconds = 0.5f;

    private float _lastFlatAngle;
    private float _currentTurnAmount;
    /// <summary>
    /// Smoothed up vector that carries the roll from frame to frame; the rig's rotation is built on
    /// it.
    /// </summary>
    private Vector3 _rollUp = Vector3.UnitY;
    private Vector3 _originalPositionOffset;
    private Vector3 _originalEulerAngleOffset;
    private bool _isBackToOriginal;
    private float _processAcceleration;
    private float _currentProcessSpeed;
    private float _process;
    private Vector3 _fromPosition;
    private Quaternion _fromRotation = Quaternion.Identity;
    /// <summary>
    /// Seconds left before the camera is let go; -1 means no limit.
    /// </summary>
    private float _followTimeInSeconds = -1f;
    private float _lookAtTimeInSeconds = -1f;

    /// <summary>
    /// Gives null for a destroyed camera, so callers need no check of their own.
    /// </summary>
    public Camera? Camera => _camera is { IsAlive: true } c ? c : null;

    public Transform? Target => _target;

    public float Process => _process;

    public float CurrentProcessSpeed => _currentProcessSpeed;

    public float ProcessAcceleration => _processAcceleration;

    public float FollowTimeInSeconds => _followTimeInSeconds;

    public float LastFlatAngle => _lastFlatAngle;

    public bool IsBackToOriginal => _isBackToOriginal;

    protected override void OnCreate()
    {
        _pivot = Transform.Find(PivotName);
        if (_pivot != null)
        {
            _camera = _pivot.GameObject.GetComponentInChildren<Camera>(true);
        }

        // Run even for an unchanged target, to record the offsets and the start pose.
        SetTarget(_target);
        if (_totalMoveTimeInSeconds > 0f)
        {
            _processAcceleration = 0f;
            _currentProcessSpeed = 1f / _totalMoveTimeInSeconds;
        }
    }

    public void SetTarget(Transform? target)
    {
        _target = target;
        if (target == null)
        {
            _originalPositionOffset = Vector3.Zero;
            _originalEulerAngleOffset = Vector3.Zero;
            return;
        }

        // Offsets are in world axes and do not turn with the target.
        _originalPositionOffset = Transform.Position - target.Position;
        _originalEulerAngleOffset = CameraMath.Wrap360(Transform.EulerAngles) - CameraMath.Wrap360(target.EulerAngles);
        StartApproach();
    }

    /// <summary>
    /// Timed moves blend from this stored pose, so it must be taken again whenever a new approach
    /// begins, or the rig would jump to the old start.
    /// </summary>
    private void StartApproach()
    {
        _process = 0f;
        _fromPosition = Transform.Position;
        _fromRotation = Transform.Rotation;
    }

    public void ReplaceCamera(Camera? newCamera, Transform? target, Transform? lookAtTarget, bool isFollowTargetImmediately,
        float moveTimeInSeconds, bool isMoveUniform, float followTimeInSeconds)
    {
        // Handing in the camera already held changes nothing, not even the target or the times.
        if (ReferenceEquals(newCamera, Camera) && newCamera != null)
        {
            return;
        }

        if (Camera is { } old)
        {
            // The blur settings live on the old camera and have to be copied before it is
            // destroyed.
            if (old.GetComponent<MotionBlurEffects>() is { } blur && newCamera != null)
            {
                newCamera.GameObject.AddComponent<MotionBlurEffects>().Copy(blur);
            }

            EngineObject.DestroyImmediate(old.GameObject);
            _camera = null;
        }

        // Null only removes the old camera; the rig keeps its target and times.
        if (newCamera == null)
        {
            return;
        }

        TransformHelper.AlignChildByMoveParent(_pivot, newCamera.Transform);
        newCamera.GameObject.SetActive(true);
        newCamera.Transform.SetParent(_pivot ?? Transform, true);
        newCamera.Transform.LocalPosition = Vector3.Zero;
        newCamera.Transform.LocalEulerAngles = Vector3.Zero;
        _totalMoveTimeInSeconds = moveTimeInSeconds;
        _camera = newCamera;
        // Reads _totalMoveTimeInSeconds, so the move time must be stored before this call.
        SetApproachSpeed(isMoveUniform);
        if (target != null)
        {
            SetTarget(target);
        }

        _lookAtTarget = lookAtTarget;
        _lookAtTimeInSeconds = _totalLookAtTimeInSeconds;
        if (isFollowTargetImmediately)
        {
            // The rig jumps onto the target, and SetTarget then takes the offsets and the start of
            // the approach from the new pose.
            FollowTargetImmediately();
            SetTarget(_target);
        }

        _followTimeInSeconds = followTimeInSeconds;
    }

    // Uniform: constant speed over the move time. Eased: speeds up to the half and slows after it.
    // With no move time the rig follows freely and the approach speeds do not count.
    private void SetApproachSpeed(bool isMoveUniform)
    {
        var t = _totalMoveTimeInSeconds;
        if (!(t > 0f))
        {
            _processAcceleration = 0f;
            _currentProcessSpeed = 0f;
        }
        else if (isMoveUniform)
        {
            _processAcceleration = 0f;
            _currentProcessSpeed = 1f / t;
        }
        else
        {
            // This is 4/t². For t = 2 it is 1: after one second the speed is 1 and the process
            // 0.5, and the same rate downwards brings both to rest at 1 after two seconds.
            _processAcceleration = 1f / (t / 2f) / (t / 2f);
            _currentProcessSpeed = 0f;
        }
    }

    /// <summary>Begins the return to the pose relative to the target; after a uniform approach at its speed again.</summary>
    public void StartToBack()
    {
        _isBackToOriginal = true;
        // An eased return starts from rest and gains speed in StepApproach; without a move time
        // the speed is not used.
        _currentProcessSpeed = _processAcceleration > 0f || !(_totalMoveTimeInSeconds > 0f) ? 0f : 1f / _totalMoveTimeInSeconds;
        StartApproach();
    }

    /// <summary>
    /// Sets the recorded pose at once, measured from where the target is now.
    /// </summary>
    public void ResetCameraToOriginal()
    {
        if (_target == null)
        {
            return;
        }

        Transform.Position = _target.Position + _originalPositionOffset;
        Transform.Rotation = CameraMath.FromEuler(_originalEulerAngleOffset + _target.EulerAngles);
    }

    public void FollowTargetImmediately()
    {
        if (_target != null)
        {
            Transform.SetPositionAndRotation(_target.Position, _target.Rotation);
        }
    }

    protected override void LateStep()
    {
        if (_target == null || !_target.IsAlive)
        {
            return;
        }

        var dt = Engine.Time.DeltaTime;
        if (!MathUtils.IsEqual(_followTimeInSeconds, -1f))
        {
            _followTimeInSeconds -= dt;
            if (_followTimeInSeconds <= 0f)
            {
                // The camera must leave the rig first, or it would be destroyed along with it.
                Camera?.Transform.SetParent(null, true);
                _camera = null;
                EngineObject.Destroy(GameObject);
                return;
            }
        }

        // A timed move measures from the stored start pose, a free one from wherever the rig
        // stands now.
        var timed = _totalMoveTimeInSeconds > 0f;
        var fromPosition = timed ? _fromPosition : Transform.Position;
        var fromRotation = timed ? _fromRotation : Transform.Rotation;
        var toPosition = _target.Position;
        var toForward = CameraMath.Forward(_target.Rotation);
        var toUp = CameraMath.Up(_target.Rotation);
        // The goal is worked out again each frame, so the return still arrives when the target
        // moves.
        if (_isBackToOriginal)
        {
            toPosition += _originalPositionOffset;
            var r = CameraMath.FromEuler(CameraMath.Euler(CameraMath.LookRotation(toForward, toUp)) + _originalEulerAngleOffset);
            toForward = CameraMath.Forward(r);
            toUp = CameraMath.Up(r);
        }

        float positionWeight, rollWeight, rotationWeight;
        if (timed)
        {
            StepApproach(dt);
            positionWeight = rollWeight = rotationWeight = _process;
        }
        else
        {
            // Heading on the ground plane in degrees: forward along +Z gives 0, along +X gives 90.
            _lastFlatAngle = MathF.Atan2(toForward.X, toForward.Z) * 180f / MathF.PI;
            _currentTurnAmount = 1f;
            // Share of the remaining way covered this frame: at speed 3 and a step of 0.02 s it is
            // 0.06, so the rig slows as it gets near.
            positionWeight = dt * _moveSpeed;
            rollWeight = dt * _rollSpeed;
            rotationWeight = dt * _currentTurnAmount * _turnSpeed;
        }

        Transform.Position = Vector3.Lerp(fromPosition, toPosition, positionWeight);
        if (!_followTilt)
        {
            toForward.Y = 0f;
            // A target looking straight up or down leaves no heading once flattened, so the rig's
            // own is kept.
            if (toForward.LengthSquared() < float.Epsilon)
            {
                toForward = CameraMath.Forward(Transform.Rotation);
            }
        }

        // Uses the up vector from the previous frame; the smoothing on the next line takes effect
        // a frame later.
        var look = CameraMath.LookRotation(toForward, _rollUp);
        _rollUp = _rollSpeed > 0f ? Slerp(_rollUp, toUp, rollWeight) : Vector3.UnitY;
        Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(fromRotation, look, Math.Clamp(rotationWeight, 0f, 1f)));
        // Comes after the rig has moved, since the camera is its child and would be carried off
        // the look-at direction again.
        TurnToLookAtTarget(dt);
    }

    private void StepApproach(float dt)
    {
        if (!(_process >= 0f && _process < 1f))
        {
            return;
        }

        // The first half gains speed and the second loses it; with acceleration 0 the speed stays
        // constant.
        _currentProcessSpeed += _process < 0.5f ? dt * _processAcceleration : -dt * _processAcceleration;
        // Frame steps are uneven, so braking can use up the speed just short of the end; the
        // process is then set to 1 instead of running backwards.
        if (_currentProcessSpeed < 0f)
        {
            _process = 1f;
            _currentProcessSpeed = 0f;
            return;
        }

        _process += dt * _currentProcessSpeed;
        if (_process >= 1f)
        {
            _process = 1f;
            _currentProcessSpeed = 0f;
        }
    }

    private void TurnToLookAtTarget(float dt)
    {
        if (_lookAtTarget == null || !_lookAtTarget.IsAlive || Camera is not { } cam)
        {
            return;
        }

        var look = CameraMath.LookRotation(_lookAtTarget.Position - cam.Transform.Position, Vector3.UnitY);
        _lookAtTimeInSeconds -= dt;
        // Turns by the step over the time left after it: with 0.5 s and steps of 0.1 s the shares
        // are 1/4, 1/3, 1/2 and 1. Once the time is up, the camera stays locked on the target.
        cam.Transform.Rotation = _lookAtTimeInSeconds <= 0f
            ? look
            : Quaternion.Slerp(cam.Transform.Rotation, look, Math.Clamp(MathUtils.SafeDivideFloat(dt, _lookAtTimeInSeconds), 0f, 1f));
    }

    private static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // A zero vector cannot be normalised, so the world up stands in for it.
        var a = from.LengthSquared() > 0f ? Vector3.Normalize(from) : Vector3.UnitY;
        var b = to.LengthSquared() > 0f ? Vector3.Normalize(to) : Vector3.UnitY;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        // For nearly equal directions the sine is close to zero and the division below would lose
        // its meaning; a straight blend is close enough.
        if (angle < 1e-5f)
        {
            return Vector3.Lerp(a, b, t);
        }

        var s = MathF.Sin(angle);
        return a * (MathF.Sin((1f - t) * angle) / s) + b * (MathF.Sin(t * angle) / s);
    }
}
