using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>The wheel's sectors as an element view: their icons and names. No code creates it.</summary>
public sealed class TurntableElementView : UIElementView
{
    public Image[] Icons = [];

    public Text[] Names = [];

    public TurntableElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    public void Init()
    {
    }
}
