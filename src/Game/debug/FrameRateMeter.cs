namespace com.brenmoor.Common;

/// <summary>
/// The frame-rate average of the debug display: per-frame rates (time scale over scaled frame time, so real
/// frames per second) summed over an interval of 1 s of scaled time, then published as the mean. A frame of
/// zero length (time scale 0) carries no rate and is left out of the sum.
/// </summary>
internal sealed class FrameRateMeter
{
    public const float RefreshInterval = 1f;

    private float _accum;
    private int _frameCount;
    private float _nextRefreshLeftTimeInSeconds = RefreshInterval;

    public float FPS { get; private set; }

    /// <summary>One frame; true when the mean was refreshed.</summary>
    public bool Step(float scaledDelta, float timeScale)
    {
        if (scaledDelta <= 0f || timeScale <= 0f)
        {
            return false;
        }

        _nextRefreshLeftTimeInSeconds -= scaledDelta;
        _accum += timeScale / scaledDelta;
        _frameCount++;
        if (_nextRefreshLeftTimeInSeconds > 0f)
        {
            return false;
        }

        FPS = _accum / _frameCount;
        _accum = 0f;
        _frameCount = 0;
        _nextRefreshLeftTimeInSeconds = RefreshInterval;
        return true;
    }

    /// <summary>Green above 28, yellow above 20, red otherwise.</summary>
    public static FrameRateBand BandOf(float fps) => fps > 28f ? FrameRateBand.Green : fps > 20f ? FrameRateBand.Yellow : FrameRateBand.Red;
}

public enum FrameRateBand
{
    Red,
    Yellow,
    Green,
}
