using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Fits its UI rectangle to the screen when it is created: by scale or by size, in one direction or both.</summary>
public class AutoSetUIScaleOrSize : Behaviour
{
    public enum DirectionType
    {
        OnlyHorizontal = 0,
        OnlyVertical = 1,
        Both = 2,
    }

    public bool IsScale = true;
    public bool IsSingleDirection;
    public DirectionType DirType = DirectionType.Both;

    /// <summary>The screen the fit reads; the engine-side host's unless a composition sets one.</summary>
    public ScreenDevice? ScreenDevice { get; set; }

    protected override void OnCreate() => Fit();

    public void Fit()
    {
        if ((ScreenDevice ?? EngineSDKManager.Existing?.ScreenDevice) is not { } screen)
        {
            return;
        }

        var acts = !IsSingleDirection || DirType switch
        {
            DirectionType.OnlyHorizontal => screen.IsOverScale,
            DirectionType.OnlyVertical => !screen.IsOverScale,
            _ => true,
        };
        if (!acts)
        {
            return;
        }

        if (IsScale)
        {
            // Depth stays 1: a zero depth scale would flatten the node and everything under it.
            var scale = screen.GetUIScale(IsSingleDirection);
            Transform.LocalScale = new Vector3(scale.X, scale.Y, 1f);
        }
        else if (Transform is RectTransform rect)
        {
            var size = screen.GetUISize(IsSingleDirection);
            rect.SetSizeWithCurrentAnchors(0, size.X);
            rect.SetSizeWithCurrentAnchors(1, size.Y);
        }
    }
}
