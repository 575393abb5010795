using System.Collections;
using System.Numerics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// What the two smart lists share: live elements only for a window of lines around the current one (the cached
/// lines before, the visible lines, the cached lines after and one more item), rebuilt when the scroll crosses a line.
/// </summary>
public abstract class UILineWindowScrollViewContent : UIScrollViewContent
{
    public int _maxPerLine = 1;
    public int _viewCount = 5;
    public int _cacheViewCount = 2;

    /// <summary>The line the window is built around; below 0 until the first build.</summary>
    protected abstract int WindowLine { get; set; }

    public (int Start, int End) WindowOf(int line) => LineWindow(line, _maxPerLine, _viewCount, _cacheViewCount);

    protected internal override int CalcStartDataIndex() => WindowOf(WindowLine).Start;

    protected internal override int CalcEndDataIndex() => WindowOf(WindowLine).End;

    protected override void DelaySetUpdateRectElement(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }

        WindowLine = scrollPerLineIndex;
        BuildLineWindowOneByOne(scrollPerLineIndex, _maxPerLine, _viewCount, _cacheViewCount);
    }

    protected override void SetUpdateRectElement(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }

        WindowLine = scrollPerLineIndex;
        BuildLineWindow(scrollPerLineIndex, _maxPerLine, _viewCount, _cacheViewCount);
    }

    public override IEnumerator WaitForSetUpdateRectElementAsync()
    {
        while (WindowLine < 0)
        {
            yield return null;
        }

        yield return base.WaitForSetUpdateRectElementAsync();
    }

    protected override void ElementRemove(int startDataIndex, int endDataIndex) => RemoveOutside(startDataIndex, endDataIndex);

    public override void OnValueChanged(Vector2 position)
    {
        base.OnValueChanged(position);
        var along = _arrangement == Arrangement.Horizontal ? position.X : position.Y;
        if (along < 0f || along > 1f)
        {
            return;
        }

        var line = GetCurrentScrollDataIndex();
        if (line != WindowLine)
        {
            IsHiddenViewDelay = false;
            SetUpdateRectElement(line);
        }
    }
}
