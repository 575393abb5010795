namespace com.brenmoor.Common;

/// <summary>
/// The debug window's time-scale control: the value it last set (<see cref="Value"/>, which follows the
/// engine only while the window is drawn), the cycling "X" factor and the quick key. Each operation returns
/// the time scale to apply.
/// </summary>
internal sealed class DebugTimeScale
{
    public const float MaxScale = 4f;

    private float _timeScale = 1f;
    private int _multiple = 2;

    public float Value => _timeScale;

    public string MultipleLabel => "X" + _multiple.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The slider's result (0 to 4) while the window draws.</summary>
    public float Set(float value) => _timeScale = Math.Clamp(value, 0f, MaxScale);

    /// <summary>"X": the current factor, then the next one of 2, 3, 4, 2, ...</summary>
    public float Cycle()
    {
        _timeScale = _multiple;
        _multiple = _multiple >= 4 ? 2 : _multiple + 1;
        return _timeScale;
    }

    public float Max() => _timeScale = MaxScale;

    public float Pause() => _timeScale = 0f;

    public float Reset() => _timeScale = 1f;

    /// <summary>The Ctrl+T quick key: 4 from 1, otherwise back to 1.</summary>
    public float QuickToggle() => _timeScale = Math.Abs(_timeScale - 1f) <= float.Epsilon ? MaxScale : 1f;
}
