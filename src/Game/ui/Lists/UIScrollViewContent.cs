using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A list content inside a scroll area, with a scroll direction and the normalised scroll position (0 the start of
/// the content, 1 its end). The plain kind keeps every element; the windowed kinds derive from it.
/// </summary>
public class UIScrollViewContent : UIContent
{
    public enum Arrangement
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public Arrangement _arrangement = Arrangement.Vertical;

    public ScrollRect? ScrollRect;

    [JsonIgnore]
    private Tarnwick.Engine.Tweens.Tween? _scrollTween;

    protected RectTransform? Viewport => ScrollRect != null ? ScrollRect.ViewRect : null;

    /// <summary>Runs the list's own reaction to a scroll position (re-clipping; the windowed kinds move their window).</summary>
    public virtual void OnValueChanged(Vector2 position)
    {
        if (!IsDynamicCut)
        {
            return;
        }

        foreach (var element in ActiveElements)
        {
            if (element == null || !element.IsAlive)
            {
                continue;
            }

            var mask = element.GameObject.GetComponentInChildren<RectMask2D>(true);
            if (mask == null)
            {
                LogManager.LogError(element, "not mask component");
                continue;
            }

            RectTransformHelper.SetElementMask(mask.GameObject, true);
        }
    }

    /// <summary>Subscribes this list alone to its scroll area's value changes.</summary>
    protected void ListenToScrollArea()
    {
        if (ScrollRect != null)
        {
            ScrollRect.ClearValueChangedListeners();
            ScrollRect.OnValueChanged += OnValueChanged;
        }
    }

    public virtual float GetScrollbarValue()
    {
        if (Content == null || Viewport == null)
        {
            return 0f;
        }

        var content = Content.Size;
        var view = Viewport.Size;
        return _arrangement switch
        {
            Arrangement.Vertical => content.Y <= view.Y ? 0f : Math.Clamp(Content.AnchoredPosition.Y / (content.Y - view.Y), 0f, 1f),
            Arrangement.Horizontal => content.X <= view.X ? 0f : Math.Clamp(-Content.AnchoredPosition.X / (content.X - view.X), 0f, 1f),
            _ => 0f,
        };
    }

    public void SetVerticalScrollbarValue(float value)
    {
        if (Content == null)
        {
            return;
        }

        var max = Math.Max(Content.Size.Y - (Viewport?.Size.Y ?? 0f), 0f);
        Content.SetInsetAndSizeFromParentEdge(2, -(max * value), Content.Size.Y);
        ScrollRect?.RaiseValueChanged(new Vector2(0f, value));
        OnValueChanged(new Vector2(0f, value));
    }

    public void SetHorizontalScrollbarValue(float value)
    {
        if (Content == null)
        {
            return;
        }

        var max = Math.Max(Content.Size.X - (Viewport?.Size.X ?? 0f), 0f);
        Content.SetInsetAndSizeFromParentEdge(0, -(max * value), Content.Size.X);
        ScrollRect?.RaiseValueChanged(new Vector2(value, 0f));
        OnValueChanged(new Vector2(value, 0f));
    }

    /// <summary>Scrolls to the normalised <paramref name="value"/>, at once or tweened over <paramref name="changeTime"/> seconds.</summary>
    public virtual void SetScrollbarValue(float value, float changeTime = 0f)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (ScrollRect == null)
        {
            return;
        }

        Action<float>? set = _arrangement switch
        {
            Arrangement.Vertical => SetVerticalScrollbarValue,
            Arrangement.Horizontal => SetHorizontalScrollbarValue,
            _ => null,
        };
        if (set == null)
        {
            return;
        }

        _scrollTween?.Kill();
        _scrollTween = null;
        if (changeTime == 0f)
        {
            set(value);
            return;
        }

        _scrollTween = Tweening.FromTo(GetScrollbarValue(), set, value, changeTime);
    }

    /// <summary>Scrolls a horizontal list so that <paramref name="focusWidth"/> comes to the middle of the viewport where it can.</summary>
    public void FucusCenter(float focusWidth)
    {
        if (Content == null || Viewport == null)
        {
            return;
        }

        var content = Content.Size.X;
        var view = Viewport.Size.X;
        float value;
        if (content < view)
        {
            value = 0f;
        }
        else if (content - focusWidth < view / 2f)
        {
            value = 1f;
        }
        else
        {
            value = MathUtils.MinMax(MathUtils.SafeDivideFloat(focusWidth - view / 2f, content - view), 0f, 1f);
        }

        SetScrollbarValue(value, 0f);
    }

    // ---- the line window of the recycling lists ----

    /// <summary>
    /// The window around line <paramref name="line"/> for <paramref name="m"/> items per line, V visible and C cached
    /// lines: first and last data index, both inclusive; near the end the start moves back to keep V lines covered.
    /// </summary>
    protected (int Start, int End) LineWindow(int line, int m, int v, int c)
    {
        var last = MathUtils.SafeDivideInt(DataCount - 1, m);
        var start = Math.Max(0, m * Math.Min(last - v, line - c));
        var end = Math.Min(DataCount - 1, m * (line + v + c));
        return (start, end);
    }

    /// <summary>Moves the window to <paramref name="line"/>: drops the elements outside it and creates the missing ones.</summary>
    protected void BuildLineWindow(int line, int m, int v, int c)
    {
        var (start, end) = LineWindow(line, m, v, c);
        ElementRemove(start, end);
        if (!IsHiddenViewDelay)
        {
            ElementCreatAsync(start, end);
        }
        else if (line == MathUtils.SafeDivideInt(DataCount - 1, m))
        {
            // On the last line the visible tail comes at once and the head one element per frame.
            var split = Math.Max(end - m * v, start);
            ContextEntranceUtils.StaticStartRoutine(DelayElementCreat(start, split, 0f));
            ElementCreatAsync(split + 1, end);
        }
        else
        {
            var head = Math.Min(start + m * v, end);
            ElementCreatAsync(start, head);
            if (head < end)
            {
                ContextEntranceUtils.StaticStartRoutine(DelayElementCreat(head + 1, end, 0f));
            }
        }
    }

    /// <summary>The staggered build: the visible part one element every <see cref="UIContent.DelayShowTime"/>, the rest one per frame.</summary>
    protected void BuildLineWindowOneByOne(int line, int m, int v, int c)
    {
        var (start, end) = LineWindow(line, m, v, c);
        ElementRemove(start, end);
        var split = Math.Min(start + m * v, end);
        if (split < end)
        {
            ContextEntranceUtils.StaticStartRoutine(DelayElementCreat(split, end, 0f));
        }

        ContextEntranceUtils.StaticStartRoutine(DelayElementCreat(start, split, DelayShowTime));
    }

    /// <summary>Deletes, last first, every element whose data index lies outside <paramref name="start"/> … <paramref name="end"/>.</summary>
    protected void RemoveOutside(int start, int end)
    {
        for (var p = ActiveElements.Count - 1; p >= 0; p--)
        {
            var d = ActiveElements[p] is { } e ? e.DataIndex : -1;
            if (d < start || d > end)
            {
                DeleteElement(p);
            }
        }
    }

    /// <summary>Starts a creation for every data index from <paramref name="from"/> below <paramref name="to"/>, live or not.</summary>
    protected void CreateEach(int from, int to)
    {
        for (var d = from; d < to; d++)
        {
            ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(d, null));
        }
    }

    /// <summary>Creates every data index of <paramref name="start"/> … <paramref name="end"/> within the data that has no element yet.</summary>
    protected void ElementCreatAsync(int start, int end)
    {
        for (var d = start; d <= end; d++)
        {
            if (d < DataCount && !IsExistDataByDataIndex(d))
            {
                ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(d, null));
            }
        }
    }

    /// <summary>As <see cref="ElementCreatAsync"/>, one creation and then a wait of <paramref name="interval"/> seconds (at least a frame).</summary>
    protected IEnumerator DelayElementCreat(int start, int end, float interval)
    {
        for (var d = start; d <= end; d++)
        {
            if (d >= DataCount || IsExistDataByDataIndex(d))
            {
                continue;
            }

            ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(d, null));
            yield return interval > 0f ? new WaitForSeconds(interval) : null;
        }
    }

    protected override void OnDestroy()
    {
        _scrollTween?.Kill();
        _scrollTween = null;
        base.OnDestroy();
    }
}
