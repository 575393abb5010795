using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Puts the 3D model on this node above the UI it is placed under.</summary>
public class ModelTopOfUI : Behaviour
{
    public int OrderInModelDistance;

    protected override void OnStart()
    {
        RectTransform? rect = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            if (t is RectTransform r)
            {
                rect = r;
                break;
            }
        }

        if (rect == null)
        {
            LogManager.LogError("Parent is not a ui");
            return;
        }

        SceneObjectHelper.TouchComponent<SortingLayerComponent>(GameObject)!
            .SetSortingLayer(false, RectTransformHelper.GetSortingLayerType(rect), 1, OrderInModelDistance, false);
    }
}

/// <summary>Puts this UI node above a model.</summary>
public class TopOfModelOnUI : Behaviour
{
    protected override void OnStart()
    {
        if (Transform is RectTransform rect)
        {
            SceneObjectHelper.TouchComponent<SortingLayerComponent>(GameObject)!
                .SetSortingLayer(true, RectTransformHelper.GetSortingLayerType(rect), 2, 0, false);
        }
    }
}

/// <summary>Draws a model effect on this UI node at order 2 without moving it in depth.</summary>
public class UIModelEffectTopOfModel : Behaviour
{
    protected override void OnStart()
    {
        if (Transform is RectTransform rect)
        {
            SceneObjectHelper.TouchComponent<SortingLayerComponent>(GameObject)!
                .SetSortingLayer(false, RectTransformHelper.GetSortingLayerType(rect), 2, 0, true);
        }
    }
}

/// <summary>Sets the VIP badge or number sprite of a level.</summary>
public static class ImageUtils
{
    public const string VipImage = "N_Image_VIP{0}";
    public const string VipNumberImage = "N_Number_VIP_{0}";

    public static void SetVipImage(Image? image, int vipLevel, bool isVipImage)
    {
        var name = string.Format(System.Globalization.CultureInfo.InvariantCulture, isVipImage ? VipImage : VipNumberImage, vipLevel);
        var id = Enum.TryParse<SpriteId>(name, out var sprite) && Enum.IsDefined(sprite) ? sprite : (SpriteId)(-1);
        RSpriteLoader.SetSprite(image, id, false, null);
    }
}
