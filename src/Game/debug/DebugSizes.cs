using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Sizes of the debug tools, from the screen's current resolution and aspect scale.</summary>
internal static class DebugSizes
{
    public static Vector2 Resolution =>
        UIModel.RunningScreenDevice()?.CurrentResolution is { X: > 0f } r ? r : EngineCore.Current?.Graphics?.Size ?? new Vector2(1080f, 1920f);

    public static float AspectScale => UIModel.RunningScreenDevice()?.AspectScale is > 0f and var s ? s : 1f;

    public static int ButtonWidth => (int)(AspectScale * 100f);

    public static int ButtonHeight => (int)(AspectScale * 40f);

    public static int FontSize => (int)(AspectScale * 14f);
}
