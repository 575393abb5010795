using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Turns its node in whole-sector steps along a curve onto a given sector and hands the sector to the end
/// action. A second start during a turn only changes the target.
/// </summary>
public sealed class ZhuanPanControl : Behaviour
{
    public const float TimeScale = 1.2f;

    /// <summary>The curve from turn progress to turned fraction.</summary>
    public Ease AnimationCurve = Ease.OutCubic;

    public bool Spinning;

    private int _index;
    private int _count = 1;
    private float _everyAngle = 360f;
    private float _currentIndex;
    private Action<int>? _endAction;

    public int TargetIndex => _index;

    public void Init(Action<int>? endAction)
    {
        _endAction = endAction;
        Transform.EulerAngles = Vector3.Zero;
        _currentIndex = 0;
    }

    /// <summary>Turns <paramref name="randomTime"/> rounds onto sector <paramref name="index"/> of <paramref name="count"/>; false for a count below 1.</summary>
    public bool StartTurn(int randomTime, int index, int count)
    {
        if (count < 1)
        {
            LogManager.LogError("ZhuanPanControl.StartTurn: a wheel needs at least one sector, not ", count);
            return false;
        }

        _index = index;
        _count = count;
        if (Spinning)
        {
            return true;
        }

        _everyAngle = 360f / count;
        StartRoutine(SpinTheWheel(randomTime, -360f * randomTime - 360f / count * index));
        return true;
    }

    public System.Collections.IEnumerator SpinTheWheel(float time, float maxAngle)
    {
        Spinning = true;
        float timer = 0;
        var start = Transform.EulerAngles.Z;
        var last = start;
        while (timer < time)
        {
            var c = EaseCurves.Evaluate(AnimationCurve, timer / time);
            if (MathF.Abs((maxAngle - start) * c - last) >= _everyAngle)
            {
                last = -(_currentIndex * _everyAngle);
                Transform.EulerAngles = new Vector3(0f, 0f, last);
                _currentIndex++;
                if (_currentIndex >= _count)
                {
                    _currentIndex = 0;
                }
            }

            timer += TimeScale * Time.DeltaTime;
            yield return null;
        }

        _currentIndex = _index;
        Transform.EulerAngles = new Vector3(0f, 0f, maxAngle);
        Spinning = false;
        _endAction?.Invoke(_index);
    }
}
