using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// Moves its object along a <see cref="BendrelSpline"/> every frame, by path fraction or by world distance,
/// at a speed or over a fixed time, and reports the end once. Only a clamped walk has an end: a looping or
/// ping-pong walk goes on until it is stopped.
/// </summary>
public sealed class SplineWalker : Behaviour
{
    private float _tf;
    private int _direction = 1;

    public BendrelSpline? Spline { get; set; }

    public BendrelClamping Clamping { get; set; } = BendrelClamping.Clamp;

    public bool SetOrientation { get; set; } = true;

    public bool ReverseOrientation { get; set; }

    public bool FastInterpolation { get; set; } = true;

    public bool MoveUniform { get; set; }

    /// <summary>World units per second when uniform, path fractions per second otherwise.</summary>
    public float Speed { get; set; }

    /// <summary>Seconds for the whole path in the fixed-time mode.</summary>
    public float WalkTime { get; set; }

    public MoveSpeedType MoveSpeedType { get; set; } = MoveSpeedType.Speed;

    public Action? EndAction { get; set; }

    public Action<Vector3>? PositionChangeAction { get; set; }

    public Action<Quaternion>? RotationChangeAction { get; set; }

    public Transform? LookAtTarget { get; set; }

    public bool IsEnd { get; set; }

    /// <summary>The position on the path as a fraction, 0 at the start, 1 at the end.</summary>
    public float TF => _tf;

    public int Direction => _direction;

    public void ReCalcSpeed()
    {
        if (MoveSpeedType == MoveSpeedType.Speed)
        {
            if (float.IsInfinity(Speed))
            {
                Speed = 1f;
            }

            return;
        }

        if (WalkTime > 0f)
        {
            var whole = MoveUniform && Spline != null ? Spline.Length : 1f;
            Speed = whole / WalkTime;
        }
    }

    /// <summary>Back to the path start, walking forward at a positive speed.</summary>
    public void Reset()
    {
        _tf = 0f;
        _direction = 1;
        IsEnd = false;
        Speed = MathF.Abs(Speed);
        ReCalcSpeed();
        SetRotation();
    }

    public void SetRotation()
    {
        if (LookAtTarget != null)
        {
            var d = LookAtTarget.Position - Transform.Position;
            Transform.Rotation = BendrelCurve.LookRotation(d, Vector3.UnitY);
            return;
        }

        if (!SetOrientation || Spline == null)
        {
            return;
        }

        var rotation = Spline.GetOrientationFast(_tf);
        if (ReverseOrientation)
        {
            rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI);
        }

        if (RotationChangeAction != null)
        {
            RotationChangeAction(rotation);
        }
        else
        {
            Transform.Rotation = rotation;
        }
    }

    /// <summary>One walk step of <paramref name="deltaTime"/> scaled seconds.</summary>
    public void Walk(float deltaTime)
    {
        if (!Enabled || Spline == null || !Spline.IsInitialized || IsEnd)
        {
            return;
        }

        ReCalcSpeed();
        var amount = deltaTime * Speed;
        Vector3 position;
        if (MoveUniform)
        {
            position = FastInterpolation
                ? Spline.MoveByFast(ref _tf, ref _direction, amount, Clamping)
                : Spline.MoveBy(ref _tf, ref _direction, amount, Clamping);
        }
        else
        {
            position = FastInterpolation
                ? Spline.MoveFast(ref _tf, ref _direction, amount, Clamping)
                : Spline.Move(ref _tf, ref _direction, amount, Clamping);
        }

        if (PositionChangeAction != null)
        {
            PositionChangeAction(position);
        }
        else
        {
            Transform.Position = position;
        }

        SetRotation();
        if (Clamping == BendrelClamping.Clamp && MathUtils.IsEqual(_tf, 1f))
        {
            IsEnd = true;
            EndAction?.Invoke();
        }
    }

    protected override void OnStart() => Reset();

    protected override void StepFrame() => Walk(Time.DeltaTime);
}
