using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>One amount button of the cash-out screen: its selection marker and its amount text.</summary>
public sealed class RedPacketTiXianMoney : UIElementView
{
    [AutoUIInject]
    public GameObject? Select;

    [AutoUIInject("Text")]
    public Text? TiXianJinE;

    public RedPacketTiXianMoney(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    /// <summary>Marks the amount as chosen or not: the marker shows, the text turns white or grey.</summary>
    public void SetSelected(bool selected)
    {
        if (Select != null)
        {
            SceneObjectHelper.SetActiveSilent(Select, selected);
        }

        if (TiXianJinE != null)
        {
            TiXianJinE.Color = selected ? new System.Numerics.Vector4(1, 1, 1, 1) : new System.Numerics.Vector4(0.4f, 0.4f, 0.4f, 1);
        }
    }
}
