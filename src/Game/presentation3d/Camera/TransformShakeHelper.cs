using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>
/// Shakes its object's local position by a curve: the offset is the per-axis strength times the curve at
/// the shake's time. Movement of the object from elsewhere between frames stays in effect.
/// </summary>
public sealed class TransformShakeHelper : Behaviour
{
    public bool IsShake;
    public Vector3 _directionStrength;
    public float _speed = 1f;
    public AnimationCurve? _curve;

    private float _processTime;
    private Vector3 _shakeOffsetPosition;
    private Vector3 _positionWithoutShakeOffset;

    public Vector3 ShakeOffsetPosition => _shakeOffsetPosition;

    protected override void OnCreate()
    {
        // Started from the editor tools, a shake runs at once.
        if (ContextEntranceUtils.Entrance != Entrance.Game)
        {
            OnStarted();
        }
    }

    protected override void OnStart() => OnStarted();

    public void OnStarted()
    {
        _processTime = 0f;
        IsShake = true;
        _shakeOffsetPosition = Vector3.Zero;
        _positionWithoutShakeOffset = Transform.LocalPosition;
    }

    public void Stop()
    {
        if (IsShake && _curve != null)
        {
            IsShake = false;
            // Only the shake's own offset comes off: movement since the last step stays.
            _positionWithoutShakeOffset = Transform.LocalPosition - _shakeOffsetPosition;
            _shakeOffsetPosition = Vector3.Zero;
            Transform.LocalPosition = _positionWithoutShakeOffset;
        }
    }

    /// <summary>Takes another shake's strength, speed and a copy of its curve.</summary>
    public void Load(TransformShakeHelper? other)
    {
        if (other == null)
        {
            return;
        }

        _directionStrength = other._directionStrength;
        _speed = other._speed;
        _curve = other._curve == null ? null : new AnimationCurve(other._curve.Keys.ToArray())
        {
            PreWrapMode = other._curve.PreWrapMode,
            PostWrapMode = other._curve.PostWrapMode,
        };
    }

    protected override void LateStep()
    {
        if (!IsShake || _curve == null)
        {
            return;
        }

        _positionWithoutShakeOffset = Transform.LocalPosition - _shakeOffsetPosition;
        _processTime += Engine.Time.DeltaTime;
        _shakeOffsetPosition = _directionStrength * _curve.Evaluate(_processTime * _speed);
        Transform.LocalPosition = _positionWithoutShakeOffset + _shakeOffsetPosition;
    }
}
