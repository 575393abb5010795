using System.Collections;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Copies of the current screen picture.</summary>
public static class ScreenUtils
{
    /// <summary>The current frame as a texture (valid only after the frame has been drawn), through the host's screen capture; none headless.</summary>
    public static Texture2D? GetScreenShot() => HostServices.Find<Tarnwick.Platform.Screen.IScreenCapture>()?.Capture();
}

/// <summary>Takes a screenshot with the screen blur switched on, for the blurred background behind pop-ups.</summary>
public sealed class ScreenBehaviourHelper : Behaviour
{
    private Action<Texture2D?>? _callback;

    /// <summary>Switches the screen blur of the 2D UI camera on or off; set by the presentation layer that draws it.</summary>
    public static Action<bool>? BlurSwitch { get; set; }

    public void CalcScreenShotWithBlur(Action<Texture2D?> callback)
    {
        _callback = callback;
        StartRoutine(ShotWithBlur());
    }

    private IEnumerator ShotWithBlur()
    {
        BlurSwitch?.Invoke(true);
        yield return WaitForEndOfFrame.Instance;
        var texture = ScreenUtils.GetScreenShot();
        if (BlurSwitch == null)
        {
            // No camera blur drew this frame: blur the picture here, with the client's settings.
            var config = DataManager.Current?.ConfigManager.ClientConfig;
            var blurred = config != null ? ScreenBlur.BlurToTexture(texture, config) : null;
            if (blurred != null)
            {
                texture = blurred;
            }
        }

        BlurSwitch?.Invoke(false);
        _callback?.Invoke(texture);
    }
}
