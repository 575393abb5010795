using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>A scroll area that ignores drags of more than one finger and restarts cleanly when a pinch ends.</summary>
public class MyScrollRect : ScrollRect
{
    public int touchNum;

    public override void OnBeginDrag(PointerEventData eventData) => OnDragStart(eventData);

    public override void OnDrag(PointerEventData eventData) => OnDragMove(eventData);

    public void OnDragStart(PointerEventData eventData)
    {
        if (Input.TouchCount <= 1)
        {
            base.OnBeginDrag(eventData);
        }
    }

    public void OnDragMove(PointerEventData eventData)
    {
        var n = Input.TouchCount;
        if (n > 1)
        {
            touchNum = n;
            return;
        }

        if (n == 1 && touchNum >= 2)
        {
            // A multi-touch has just ended: start again from the remaining finger instead of jumping.
            touchNum = 1;
            base.OnBeginDrag(eventData);
            return;
        }

        base.OnDrag(eventData);
    }
}
