namespace com.brenmoor.Common;

/// <summary>
/// The hidden toggle of the debug tools: taps with two touches on the screen whose primary pointer is
/// released. The first ten counted taps must fall within 4 s of the first; the eleventh counted tap, whenever
/// it comes, toggles and leaves the count at 0. A counted tap later than 4 s after the first resets the count.
/// </summary>
internal sealed class DebugToggleGesture
{
    public const float Window = 4f;
    public const int TapsBeforeToggle = 10;

    private int _clickCount;
    private float _startTime;

    public int ClickCount => _clickCount;

    /// <summary>One frame; true when this frame's tap toggles.</summary>
    public bool ContinueClick(int touchCount, bool primaryReleased, float realTime)
    {
        if (touchCount != 2 || !primaryReleased)
        {
            return false;
        }

        if (_clickCount == 0)
        {
            _startTime = realTime;
        }

        var toggled = false;
        if (_clickCount >= TapsBeforeToggle)
        {
            _clickCount = 0;
            _startTime = 0f;
            toggled = true;
        }

        _clickCount = _startTime > 0f && realTime <= _startTime + Window ? _clickCount + 1 : 0;
        return toggled;
    }
}
