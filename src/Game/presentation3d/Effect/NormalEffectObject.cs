using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>An effect authored on a template: played by its component, on activation when asked, and replayed while it loops.</summary>
[Serializable]
public sealed class NormalEffectObject : EffectObjects
{
    public bool _isPlayAutomatically;
    public bool _isLoop;
    public float _loopDelay;

    private float _durationTime;
    private Transform? _parent;

    public float DurationTime => _durationTime;

    public void SetTransform(Transform? parent) => _parent = parent;

    public void OnActivated()
    {
        if (_isPlayAutomatically && _parent != null)
        {
            Play(_parent);
        }

        if (_isLoop)
        {
            _durationTime = 0f;
        }
    }

    /// <summary>Ticks the segments; a looping object replays on its parent every <see cref="_loopDelay"/> seconds, counted from 0.</summary>
    public override void Tick(float deltaTimeInSecond)
    {
        base.Tick(deltaTimeInSecond);
        if (!_isLoop || _loopDelay <= 0f)
        {
            return;
        }

        if (_loopDelay <= _durationTime)
        {
            if (_parent != null)
            {
                Play(_parent);
            }

            _durationTime = 0f;
        }

        _durationTime += deltaTimeInSecond;
    }

    /// <summary>A copy with its own segments and settings, no parent and its time at 0.</summary>
    public override object DeepCopy()
    {
        var copy = (NormalEffectObject)base.DeepCopy();
        copy._durationTime = 0f;
        copy._parent = null;
        return copy;
    }
}
