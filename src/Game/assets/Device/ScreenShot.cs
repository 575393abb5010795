using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Copies of the current screen picture.</summary>
public static class ScreenUtils
{
    /// <summary>The current frame as a texture (valid only after the frame has been drawn), through the host's screen capture; none headless.</summary>
    public static Texture2D? GetScreenShot() => HostServices.Find<Tarnwick.Platform.Screen.IScreenCapture>()?.Capture();
}

/// <summary>Takes a screenshot with the screen blur of the 2D UI camera switched on, for the blurred background behind pop-ups.</summary>
public sealed class ScreenBehaviourHelper : Behaviour
{
    private Action<Texture2D?>? _callback;

    public void CalcScreenShotWithBlur(Action<Texture2D?> callback)
    {
        _callback = callback;
        StartRoutine(ShotWithBlur());
    }

    private IEnumerator ShotWithBlur()
    {
        // The blur added now draws in this frame's image step, so the picture read at its end is blurred.
        CameraHelper.MakeBlur(UIModel.Instance?.UI2DCamera, true);
        yield return WaitForEndOfFrame.Instance;
        var texture = ScreenUtils.GetScreenShot();
        CameraHelper.MakeBlur(UIModel.Instance?.UI2DCamera, false);
        _callback?.Invoke(texture);
    }
}
