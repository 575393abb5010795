/*
 * Derives cell positions, content length and the current scroll line from the same cell sizes and
 * gaps, so those three calculations must change together. Init checks the line capacity,
 * subscribes to the scroll area and hands over to the base class. AlignCenter shifts the scroll
 * area when the items leave room, while Focus and FucusCenter turn an item or a line into a
 * normalised value for SetScrollbarValue.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A recycling list of fixed cells in lines of <see cref="_maxPerLine"/>: live elements only for the lines around
/// the visible ones (the cached lines before, the visible lines, the cached lines after and one more item).
/// </summary>
public class UISmartScrollViewContent : UILineWindowScrollViewContent
{
    public float _cellWidth = 200f;
    public float _cellHeight = 200f;
    /// <summary>
    /// The gaps lie between neighbouring cells, so the step from one cell to the next is size plus
    /// gap.
    /// </summary>
    public float _cellWidthSpace;
    public float _cellHeightSpace;
    /// <summary>
    /// The side spaces are margins before the first cell; GetContentSize counts the one along the
    /// scroll direction twice, for both ends.
    /// </summary>
    public float _cellSideWidthSpace;
    public float _cellSideHeightSpace;

    /// <summary>
    /// Starts at -1, a line GetCurrentScrollDataIndex cannot return, so it differs from any real
    /// line.
    /// </summary>
    [JsonIgnore]
    public int _currentScrollPerLineIndex = -1;

    protected override int WindowLine
    {
        get => _currentScrollPerLineIndex;
        set => _currentScrollPerLineIndex = value;
    }


    public override void Init(string? elementTemplateResourcePath, int dataCount, Action<GameObject, int>? onInitializeElementAction,
        Action<GameObject, int>? onDestroyElementAction = null, Action? setUpdateContentSizeAction = null, Func<int, int>? getElementIndexFunc = null,
        bool isNeedDestroyWhenDespawn = false, Func<int, Vector3>? getElementLocalPositionFunc = null, bool isReinit = false)
    {
        if (_maxPerLine < 1)
        {
            // No line can hold an item: an empty list rather than a division by zero.
            LogManager.LogError(BadMaxPerLine);
            Reset();
            return;
        }

        // This clears the scroll area's other value listeners, so repeated Init calls do not stack
        // subscriptions, and outside listeners have to be added after Init.
        ListenToScrollArea();
        base.Init(elementTemplateResourcePath, dataCount, onInitializeElementAction, onDestroyElementAction, setUpdateContentSizeAction,
            getElementIndexFunc, isNeedDestroyWhenDespawn, getElementLocalPositionFunc, isReinit);
    }

    /// <summary>The window around line <paramref name="line"/>: first and last data index, both inclusive.</summary>

    protected override void AlignCenter()
    {
        if (ScrollRect == null || ScrollRect.Transform is not RectTransform area)
        {
            return;
        }

        var w = area.Size.X;
        var h = area.Size.Y;
        var m = _maxPerLine;
        var n = DataCount;
        var x = 0f;
        var y = 0f;
        if (_arrangement == Arrangement.Horizontal)
        {
            var lines = (int)Math.Ceiling(MathUtils.SafeDivideFloat(n, m));
            if (n < _viewCount)
            {
                // Centres a short row: with w 1000, three lines of 200 and no gaps or side space,
                // x is 500 - 100 - 200 = 200, equal room on both sides.
                x = Math.Max(_cellSideWidthSpace + w / 2f - _cellWidth / 2f - (_cellWidth + _cellWidthSpace) * Math.Max(lines - 1, 0) / 2f, 0f);
            }
        }
        else if (_arrangement == Arrangement.Vertical)
        {
            var lines = m == 0 ? 1 : (int)Math.Ceiling(n / (float)m);
            if (n < m)
            {
                x = Math.Max(w / 2f - _cellWidth / 2f - (_cellWidth + _cellWidthSpace) * (Math.Min(n, m) - 1) / 2f - _cellSideWidthSpace, 0f);
            }

            if (lines < _viewCount)
            {
                // Negative y moves the area down: with h 800 and two lines of 200 without spacing,
                // y is 100 - 400 + 100 = -200.
                y = _cellSideHeightSpace + _cellHeight / 2f - h / 2f + (_cellHeight + _cellHeightSpace) * (lines - 1) / 2f;
            }
        }

        area.AnchoredPosition = new Vector2(x, y);
        if (GameObject.GetComponent<Image>() is { } image)
        {
            image.RaycastTarget = x == 0f && y == 0f;
        }
    }

    public override void AddElements(int addDataCount)
    {
        // The old count is also the first new data index: adding 5 to 10 creates 10 to 14. The
        // content is resized before those creations start.
        var old = DataCount;
        DataCount += addDataCount;
        if (addDataCount > 0)
        {
            SetUpdateContentSize();
        }

        CreateEach(old, DataCount);
    }

    protected override void FucusCenter(int lineIndex)
    {
        if (lineIndex == 0 || Content == null || Viewport == null)
        {
            return;
        }

        var p = GetLocalPositionByDataIndex(lineIndex * _maxPerLine);
        var content = Content.Size;
        var view = Viewport.Size;
        // Half a cell is added and half the view subtracted to bring the line's middle to the
        // view's middle. For a cell at y -1000, height 200, view 600 and content 2000 this gives
        // 800 / 1400, about 0.57.
        var value = _arrangement == Arrangement.Horizontal
            ? MathUtils.SafeDivideFloat(p.X + _cellWidth / 2f - view.X / 2f, content.X - view.X)
            : MathUtils.SafeDivideFloat(Math.Abs(p.Y) + _cellHeight / 2f - view.Y / 2f, content.Y - view.Y);
        SetScrollbarValue(value, 0f);
    }

    /// <summary>
    /// Returns a line number, not a data index: multiply by _maxPerLine to get the line's first
    /// item.
    /// </summary>
    protected internal override int GetCurrentScrollDataIndex()
    {
        if (Content == null)
        {
            return 0;
        }

        var line = _arrangement switch
        {
            Arrangement.Vertical => MathF.Floor(MathUtils.SafeDivideFloat(Math.Abs(Content.AnchoredPosition.Y) - _cellSideHeightSpace, _cellHeight + _cellHeightSpace)),
            Arrangement.Horizontal => MathF.Floor(MathUtils.SafeDivideFloat(Math.Abs(Content.AnchoredPosition.X) - _cellSideWidthSpace, _cellWidth + _cellWidthSpace)),
            _ => 0f,
        };
        return Math.Max(0, (int)line);
    }

    public override Vector3 GetLocalPositionByDataIndex(int dataIndex)
    {
        if (_maxPerLine < 1)
        {
            return Vector3.Zero;
        }

        var line = dataIndex / _maxPerLine;
        var place = dataIndex % _maxPerLine;
        return _arrangement switch
        {
            Arrangement.Vertical => new Vector3(_cellSideWidthSpace + (_cellWidth + _cellWidthSpace) * place,
                -_cellSideHeightSpace - (_cellHeight + _cellHeightSpace) * line, 0f),
            Arrangement.Horizontal => new Vector3(_cellSideWidthSpace + (_cellWidth + _cellWidthSpace) * line,
                -_cellSideHeightSpace - (_cellHeight + _cellHeightSpace) * place, 0f),
            _ => Vector3.Zero,
        };
    }

    protected override Vector2 GetContentSize()
    {
        var current = base.GetContentSize();
        // Integer division rounded up, so a partly filled last line counts in full: 7 items at 3
        // per line give 9 / 3 = 3 lines.
        var lines = _maxPerLine < 1 ? 0 : (DataCount + _maxPerLine - 1) / _maxPerLine;
        return _arrangement switch
        {
            Arrangement.Vertical => new Vector2(current.X, 2f * _cellSideHeightSpace + _cellHeight * lines + _cellHeightSpace * (lines - 1)),
            Arrangement.Horizontal => new Vector2(2f * _cellSideWidthSpace + _cellWidth * lines + _cellWidthSpace * (lines - 1), current.Y),
            _ => current,
        };
    }

    /// <summary>Scrolls a one-item-per-line list so that item <paramref name="dataIndex"/> comes near the middle of the viewport.</summary>
    public void Focus(int dataIndex)
    {
        var diff = DataCount - _viewCount;
        if (diff <= 0)
        {
            return;
        }

        // With 20 items and 5 visible, diff is 15 and half is 2: items 0 and 1 give 0, items 18
        // and 19 give 1, and item 10 gives 0.5 / 15 + 8 / 15, about 0.57.
        var half = _viewCount / 2;
        float value;
        if (dataIndex < half)
        {
            value = 0f;
        }
        else if (dataIndex > DataCount - half - 1)
        {
            value = 1f;
        }
        else if (dataIndex == half)
        {
            value = 0.5f / diff;
        }
        else if (dataIndex == DataCount - half - 1)
        {
            // The general formula would pass 1 here (item 17 of 20 gives about 1.03), so the value
            // stays half a step short of the end.
            value = 1f - 0.5f / diff;
        }
        else
        {
            value = 0.5f / diff + (dataIndex - half) / (float)diff;
        }

        SetScrollbarValue(Math.Clamp(value, 0f, 1f), 0f);
    }

}
