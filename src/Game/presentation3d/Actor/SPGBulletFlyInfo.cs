using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>The arc flight of a shell: a quadratic Bézier from p0 over p1 to p2 in a given time, facing along its way.</summary>
public sealed class SPGBulletFlyInfo
{
    private bool _isNeedInvoke;
    private float _totalTimeInSeconds;
    private float _processedTimeInSeconds;
    private Vector3 _p0;
    private Vector3 _p1;
    private Vector3 _p2;
    private float _totalTimeInSecondsRatio;
    private Action? _callBack;

    public bool IsFlying => _isNeedInvoke;

    public void Play(Vector3 p0, Vector3 p1, Vector3 p2, float time, Action? call)
    {
        _p0 = p0;
        _p1 = p1;
        _p2 = p2;
        _callBack = call;
        _processedTimeInSeconds = 0f;
        _totalTimeInSeconds = time;
        _totalTimeInSecondsRatio = MathUtils.SafeDivideFloat(1f, time);
        _isNeedInvoke = true;
    }

    /// <summary>The point of the arc at t in 0..1.</summary>
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * t * u * p1 + t * t * p2;
    }

    public void Tick(Transform? transform, float deltaTimeInSecond)
    {
        if (transform == null || !_isNeedInvoke)
        {
            return;
        }

        _processedTimeInSeconds += deltaTimeInSecond;
        var t = MathF.Min(_processedTimeInSeconds * _totalTimeInSecondsRatio, 1f);
        if (_totalTimeInSeconds <= 0f || t >= 1f)
        {
            transform.Position = _p2;
            End();
            return;
        }

        var b = Bezier(_p0, _p1, _p2, t);
        transform.Rotation = BendrelCurve.LookRotation(b - transform.Position, Vector3.UnitY);
        transform.Position = b;
        if (transform.Position == _p2)
        {
            End();
        }
    }

    /// <summary>No flight, times and points zero; the callback stays stored.</summary>
    public void Reset()
    {
        _isNeedInvoke = false;
        _totalTimeInSeconds = 0f;
        _processedTimeInSeconds = 0f;
        _totalTimeInSecondsRatio = 0f;
        _p0 = _p1 = _p2 = Vector3.Zero;
    }

    private void End()
    {
        _isNeedInvoke = false;
        _callBack?.Invoke();
    }
}
