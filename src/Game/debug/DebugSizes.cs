using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// Sizes of the debug tools. They are laid out on the engine's own picture, the surface they draw on, which
/// keeps its size whatever the window does; the screen's current resolution is the window's and only names it.
/// </summary>
internal static class DebugSizes
{
    /// <summary>The picture the tools draw on; without one, the screen's current resolution.</summary>
    public static Vector2 Resolution =>
        EngineCore.Current?.Graphics?.Size is { X: > 0f } surface ? surface : ScreenResolution;

    /// <summary>The screen's current resolution, as the frame-rate display names it.</summary>
    public static Vector2 ScreenResolution =>
        UIModel.RunningScreenDevice()?.CurrentResolution is { X: > 0f } r ? r : EngineCore.Current?.Graphics?.Size ?? new Vector2(1080f, 1920f);

    /// <summary>The picture's width over the datum width: the tools keep their share of the picture at any window size.</summary>
    public static float AspectScale =>
        UIModel.RunningScreenDevice()?.DatumResolution.X is > 0f and var datum ? Resolution.X / datum : 1f;

    public static int ButtonWidth => (int)(AspectScale * 100f);

    public static int ButtonHeight => (int)(AspectScale * 40f);

    public static int FontSize => (int)(AspectScale * 14f);
}
