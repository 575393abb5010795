using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Makes a UI element fall along a designed curve: its height follows <see cref="Curve"/> over time, its x stays.</summary>
public sealed class ZhuiJiDropHelper : Behaviour
{
    private float _processTime;
    private RectTransform? _rectTransform;

    public bool IsPlay { get; private set; }

    public AnimationCurve? Curve { get; set; }

    public float LifeTime { get; set; }

    public void StartPlay(Vector2 startPosition)
    {
        _processTime = 0f;
        IsPlay = true;
        _rectTransform = Transform as RectTransform;
        if (_rectTransform != null)
        {
            _rectTransform.AnchoredPosition = startPosition;
        }
    }

    public void Stop() => IsPlay = false;

    /// <summary>One drop step of <paramref name="deltaTime"/> scaled seconds.</summary>
    public void Advance(float deltaTime)
    {
        if (!IsPlay || Curve == null || _rectTransform == null)
        {
            return;
        }

        _processTime += deltaTime;
        _rectTransform.AnchoredPosition = new Vector2(_rectTransform.AnchoredPosition.X, Curve.Evaluate(_processTime));
    }

    protected override void OnDisable() => Stop();

    protected override void LateStep() => Advance(Time.DeltaTime);
}
