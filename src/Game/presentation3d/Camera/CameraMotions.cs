namespace com.brenmoor.Common;

public enum MotionType
{
    Uniform = 0,
    UniformRetarded = 1,
    UniformAcceleration = 2,
}

/// <summary>The values a camera motion state drives; the states use these numbers as motion ids.</summary>
public enum MotionId
{
    PositionY = 0,
    EulerAngleY = 1,
    Radius = 2,
    LookAtPoint = 3,
    FieldOfView = 4,
}

/// <summary>
/// One scalar moving from a start to an end value over a move time; it never passes its end value, and
/// it ends once the stepped time has passed the move time. A move time of 0 or less takes the end
/// value at the first step.
/// </summary>
public abstract class AbsCameraMotionParam
{
    protected float _currentValue;
    protected float _moveTime;
    protected float _doTime;

    public float StartValue { get; protected set; }

    public float EndValue { get; protected set; }

    /// <summary>Writing clamps towards the end value.</summary>
    public float CurrentValue
    {
        get => _currentValue;
        set => _currentValue = EndValue - StartValue < 0f ? MathF.Max(value, EndValue) : MathF.Min(value, EndValue);
    }

    public float Distance => EndValue - StartValue;

    public bool IsMoveEnd => _moveTime < _doTime;

    public virtual void Init(float startValue, float endValue, float moveTime)
    {
        StartValue = startValue;
        EndValue = endValue;
        _currentValue = startValue;
        _moveTime = moveTime > 0f ? moveTime : 0f;
        _doTime = 0f;
    }

    public void Tick(float deltaTime, int excuteCountPerFrame)
    {
        var step = MathUtils.SafeDivideFloat(deltaTime, excuteCountPerFrame);
        for (var i = 0; i < excuteCountPerFrame; i++)
        {
            if (!(_moveTime > 0f))
            {
                // No time to move in: the end at once.
                _doTime += step;
                _currentValue = EndValue;
                continue;
            }

            SubStep(step);
            if (IsMoveEnd)
            {
                // Past its time a motion stands at its end: the stepped sums fall short of it, and an eased
                // motion would turn back.
                _currentValue = EndValue;
                return;
            }
        }
    }

    protected abstract void SubStep(float step);
}

public sealed class UniformMotion : AbsCameraMotionParam
{
    private float _speed;

    public override void Init(float startValue, float endValue, float moveTime)
    {
        base.Init(startValue, endValue, moveTime);
        _speed = MathUtils.SafeDivideFloat(endValue - startValue, moveTime);
    }

    protected override void SubStep(float step)
    {
        _doTime += step;
        CurrentValue = CurrentValue + step * _speed;
    }
}

/// <summary>Starts at twice the mean speed and slows to 0 at the move time.</summary>
public sealed class UniformRetardedMotion : AbsCameraMotionParam
{
    private float _initialSpeed;
    private float _acceleratedSpeed;

    public override void Init(float startValue, float endValue, float moveTime)
    {
        base.Init(startValue, endValue, moveTime);
        _initialSpeed = MathUtils.SafeDivideFloat(2f * (endValue - startValue), moveTime);
        _acceleratedSpeed = MathUtils.SafeDivideFloat(_initialSpeed, moveTime);
    }

    protected override void SubStep(float step)
    {
        _doTime += step;
        CurrentValue = CurrentValue + step * (_initialSpeed - _doTime * _acceleratedSpeed);
    }
}

/// <summary>Starts at 0 and reaches twice the mean speed at the move time.</summary>
public sealed class UniformAccelerationMotion : AbsCameraMotionParam
{
    private float _initialSpeed;
    private float _acceleratedSpeed;

    public override void Init(float startValue, float endValue, float moveTime)
    {
        base.Init(startValue, endValue, moveTime);
        _initialSpeed = 0f;
        _acceleratedSpeed = MathUtils.SafeDivideFloat(2f * (endValue - startValue), moveTime * moveTime);
    }

    protected override void SubStep(float step)
    {
        _doTime += step;
        _initialSpeed += step * _acceleratedSpeed;
        CurrentValue = CurrentValue + step * _initialSpeed;
    }
}

/// <summary>The scalar motions of one motion state, by id; an id keeps the class it was first made with.</summary>
public sealed class CameraMotionController
{
    private static readonly Dictionary<MotionType, Type> s_TypeDict = new()
    {
        [MotionType.Uniform] = typeof(UniformMotion),
        [MotionType.UniformRetarded] = typeof(UniformRetardedMotion),
        [MotionType.UniformAcceleration] = typeof(UniformAccelerationMotion),
    };

    private readonly SortedDictionary<int, AbsCameraMotionParam> _cameraMotionParams = new();

    public bool IsAllMoveEnd
    {
        get
        {
            foreach (var m in _cameraMotionParams.Values)
            {
                if (!m.IsMoveEnd)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The motion of an id, or null.</summary>
    public AbsCameraMotionParam? Get(int motionId) => _cameraMotionParams.TryGetValue(motionId, out var m) ? m : null;

    public void Init(MotionType motionType, int motionId, float startValue, float endValue, float moveTime)
    {
        if (!_cameraMotionParams.TryGetValue(motionId, out var motion))
        {
            if (!s_TypeDict.TryGetValue(motionType, out var type))
            {
                LogManager.LogError(motionType, "未定义");
                return;
            }

            motion = (AbsCameraMotionParam)Activator.CreateInstance(type)!;
            _cameraMotionParams[motionId] = motion;
        }

        motion.Init(startValue, endValue, moveTime);
    }

    public void Tick(float deltaTime, int excuteCountPerFrame)
    {
        foreach (var m in _cameraMotionParams.Values)
        {
            if (!m.IsMoveEnd)
            {
                m.Tick(deltaTime, excuteCountPerFrame);
            }
        }
    }

    public float GetCurrentValue(int motionId) => Get(motionId) is { } m ? m.CurrentValue : Unregistered(motionId);

    public float GetEndValue(int motionId) => Get(motionId) is { } m ? m.EndValue : Unregistered(motionId);

    private static float Unregistered(int motionId)
    {
        LogManager.LogError("该运动类型未注册", motionId);
        return -1f;
    }
}
