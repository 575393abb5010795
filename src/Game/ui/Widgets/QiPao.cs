/*
 * Runs a loop of two timed calls: Show schedules Hide and Hide schedules Show, each after a random
 * wait from its own range. The loop begins after _delayTime, through OnStarted or through Init,
 * which also takes a callback for each half. Stop breaks it by cancelling the pending call and
 * dropping both callbacks.
 */
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A speech bubble that pops up and away on a random rhythm while its node lives.</summary>
public class QiPao : Behaviour
{
    public float _delayTime = 3f;
    public float _showMinTime = 3f;
    public float _showMaxTime = 5f;
    public float _hideMinTime = 2f;
    public float _hideMaxTime = 4f;
    public bool _isAuto;
    public bool _isUseEnum = true;
    public Tween? _tween;
    public Text? _content;
    public RectTransform? _background;

    [JsonIgnore]
    private Action? _startAction;

    [JsonIgnore]
    private Action? _endAction;

    // Set once Init has started the cycle: the engine's own first-frame start then keeps it (and its actions).
    [JsonIgnore]
    private bool _isInited;

    protected override void OnStart()
    {
        if (_isInited)
        {
            return;
        }

        OnStarted();
    }

    protected override void OnEnable()
    {
        if (_isAuto)
        {
            OnStarted();
        }
    }

    public void OnStarted()
    {
        // A start while a call is pending, as when OnEnable has scheduled Show and OnStart
        // follows, restarts the wait instead of running two loops side by side.
        if (IsInvoking())
        {
            Stop();
        }

        Invoke(Show, _delayTime);
    }

    public void Init(float delayTime, Action? startAction, Action? endAction)
    {
        _delayTime = delayTime;
        Stop();
        // Assigned after Stop, which sets both actions to null; the other order would lose them.
        _startAction = startAction;
        _endAction = endAction;
        _isInited = true;
        Invoke(Show, _delayTime);
    }

    public void SetQiPaoContent(string content)
    {
        if (_content == null)
        {
            return;
        }

        _content.Value = content;
        if (_background != null)
        {
            // Measured after the new text is set, so the height fits it: a preferred height of 64
            // gives 84.
            _background.SetSizeWithCurrentAnchors(1, _content.PreferredHeight + 20f);
        }
    }

    public void Show()
    {
        _startAction?.Invoke();
        _tween?.PerformActing();
        Invoke(Hide, MathUtils.Random(_showMinTime, _showMaxTime));
    }

    public void Hide()
    {
        _endAction?.Invoke();
        _tween?.PerformReverseActing();
        Invoke(Show, MathUtils.Random(_hideMinTime, _hideMaxTime));
    }

    public void Stop()
    {
        CancelInvoke();
        if (_tween != null)
        {
            // Puts the node back at the tween's starting scale, so a bubble stopped halfway does
            // not keep an in-between size.
            var from = _tween.TweenData.From;
            _tween.Transform.LocalScale = new System.Numerics.Vector3(from.X, from.Y, from.Z);
            _tween.KillActing();
        }

        _startAction = null;
        _endAction = null;
    }

    public void OnDisEnable()
    {
        if (_isAuto)
        {
            CancelInvoke();
        }
    }
}
