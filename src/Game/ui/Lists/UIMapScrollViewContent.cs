/*
 * Lays out a two-dimensional grid of cells and keeps elements alive only for the block of cells
 * starting at the first visible one. Init measures the grid once through CalcTotalSize, which
 * fills the cell positions and the total size that later lookups read. Scrolling then goes through
 * OnValueChanged, which finds the first visible cell with CalcStartDataIndex and, when it has
 * changed, calls SetUpdateRectElement to delete and create elements. Scroll positions set from
 * code reach the same path through PlaceAt.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.Common;

/// <summary>
/// A recycling two-dimensional map: cells of several sizes in rows of <see cref="_maxPerLine"/>, laid out once per
/// <see cref="Init"/>; live elements only for a block of rows and columns from the first visible cell.
/// </summary>
public class UIMapScrollViewContent : UIScrollViewContent
{
    public bool _vertical;
    public bool _horizontal;
    public int _maxPerLine = 1;
    /// <summary>
    /// Cell sizes by kind: the lookup given to Init turns a data index into an index into this
    /// array.
    /// </summary>
    public Vector2[] _cellMultiSize = Array.Empty<Vector2>();
    public float _cellWidthSpace;
    public float _cellHeightSpace;
    public float _cellSideWidthSpace;
    public float _cellSideHeightSpace;
    /// <summary>
    /// The window spans these counts plus _cacheViewCount, counted down and to the right from the
    /// first visible cell; no cells are cached above or to the left of it.
    /// </summary>
    public int _viewRowCount = 5;
    public int _viewColumnCount = 5;
    public int _cacheViewCount = 1;

    /// <summary>
    /// The first cell the window was last built for, -1 until the first build. It is a full data
    /// index, not a row number.
    /// </summary>
    [JsonIgnore]
    public int _firstScrollDataIndex = -1;

    /// <summary>
    /// Maps a data index to its kind; when null, each cell has kind 0.
    /// </summary>
    [JsonIgnore]
    private Func<int, int>? _onGetElementIndexFunc;

    /// <summary>
    /// Upper left corner of each cell within the content, by data index; y runs downwards as
    /// negative values.
    /// </summary>
    [JsonIgnore]
    private Vector2[] _cellPositions = Array.Empty<Vector2>();

    [JsonIgnore]
    private Vector2 _totalSize;

    [JsonIgnore]
    private Tarnwick.Engine.Tweens.Tween? _mapTween;

    public override void Init(string? elementTemplateResourcePath, int dataCount, Action<GameObject, int>? onInitializeElementAction,
        Action<GameObject, int>? onDestroyElementAction = null, Action? setUpdateContentSizeAction = null, Func<int, int>? getElementIndexFunc = null,
        bool isNeedDestroyWhenDespawn = false, Func<int, Vector3>? getElementLocalPositionFunc = null, bool isReinit = false)
    {
        if (_maxPerLine < 1)
        {
            // No row can hold a cell: an empty map rather than a division by zero.
            LogManager.LogError(BadMaxPerLine);
            _cellPositions = Array.Empty<Vector2>();
            Reset();
            return;
        }

        // The lookup and the layout must be ready before the base Init, because GetContentSize and
        // GetLocalPositionByDataIndex answer from them.
        _onGetElementIndexFunc = getElementIndexFunc;
        CalcTotalSize(dataCount);
        ListenToScrollArea();
        base.Init(elementTemplateResourcePath, dataCount, onInitializeElementAction, onDestroyElementAction, setUpdateContentSizeAction,
            getElementIndexFunc, isNeedDestroyWhenDespawn, getElementLocalPositionFunc, isReinit);
    }

    /// <summary>The content size the last layout gave.</summary>
    public Vector2 TotalSize => _totalSize;

    public override void Refresh(int dataIndex)
    {
        // A cell outside the current window needs no refresh: it is filled when it is next
        // created.
        if (!CalcActiveDataIndexSet(CalcStartDataIndex()).Contains(dataIndex))
        {
            return;
        }

        for (var p = ActiveElements.Count - 1; p >= 0; p--)
        {
            if (ActiveElements[p] is { IsAlive: true } element && element.DataIndex == dataIndex)
            {
                OnInitializeElementSignal.Dispatch(element.GameObject, dataIndex);
                return;
            }
        }
    }

    public override Vector3 GetLocalPositionByDataIndex(int dataIndex) =>
        dataIndex >= 0 && dataIndex < _cellPositions.Length ? new Vector3(_cellPositions[dataIndex], 0f) : Vector3.Zero;

    /// <summary>The first visible cell: the first row whose first cell reaches below the viewport's top, the first column reaching right of its left.</summary>
    protected internal override int CalcStartDataIndex()
    {
        if (Content == null || _maxPerLine < 1)
        {
            return 0;
        }

        // The anchored position is in viewport units, so cell edges are multiplied by the
        // content's scale before they are compared with it.
        var offset = Content.AnchoredPosition;
        var scale = Content.LocalScale;
        // Rounds up so that a partly filled last row counts: 7 cells at 3 per row give (7 + 2) / 3
        // = 3 rows.
        var rows = (_cellPositions.Length + _maxPerLine - 1) / _maxPerLine;
        var row = 0;
        for (var r = 0; r < rows; r++)
        {
            var first = r * _maxPerLine;
            if (first >= _cellPositions.Length)
            {
                continue;
            }

            // Positions are negative downwards, so size minus position is the row's bottom edge.
            // With rows 100 high, a gap of 10 and an offset of 105, row 0 ends at 100 and is
            // passed over, while row 1 ends at 210 and is chosen.
            if (offset.Y < (GetElementSizeByIndex(first).Y - _cellPositions[first].Y) * scale.Y)
            {
                row = r;
                break;
            }
        }

        var column = 0;
        // Columns are measured on the first row only, so its cells stand for the columns of the
        // whole map.
        for (var j = 0; j < _maxPerLine && j < _cellPositions.Length; j++)
        {
            if ((_cellPositions[j].X + GetElementSizeByIndex(j).X) * scale.X > -offset.X)
            {
                column = j;
                break;
            }
        }

        return row * _maxPerLine + column;
    }

    protected override void SetUpdateRectElement(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }

        _firstScrollDataIndex = scrollPerLineIndex;
        var window = CalcActiveDataIndexSet(CalcStartDataIndex());
        // Runs from the end so that deleting an entry does not shift the ones still to be visited.
        for (var p = ActiveElements.Count - 1; p >= 0; p--)
        {
            if (ActiveElements[p] is not { } e || !window.Contains(e.DataIndex))
            {
                DeleteElement(p);
            }
        }

        foreach (var d in window)
        {
            // The window is not cut to the data count, so indices past the end are dropped here;
            // cells that already have an element keep it.
            if (d < DataCount && !IsExistDataByDataIndex(d))
            {
                ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(d, null));
            }
        }
    }

    public override IEnumerator WaitForSetUpdateRectElementAsync()
    {
        // Nothing has been built yet, so there is nothing to wait for and the routine ends at
        // once.
        if (_firstScrollDataIndex < 0)
        {
            yield break;
        }

        foreach (var d in CalcActiveDataIndexSet(CalcStartDataIndex()))
        {
            if (d >= DataCount)
            {
                continue;
            }

            // Creation runs in separate routines, so each cell is polled once per step until its
            // element and its game object are both alive.
            while (GetByDataIndex(d) is not { IsAlive: true } element || !element.GameObject.IsAlive)
            {
                yield return null;
            }
        }
    }

    protected override Vector2 GetContentSize() => _totalSize;

    public override void OnValueChanged(Vector2 position)
    {
        base.OnValueChanged(position);
        if (!_vertical && !_horizontal)
        {
            return;
        }

        var first = CalcStartDataIndex();
        // Rebuilds only when the first visible cell changes; the initial -1 makes the first call
        // always build.
        if (first != _firstScrollDataIndex)
        {
            SetUpdateRectElement(first);
        }
    }

    public Vector2 GetElementSizeByIndex(int dataIndex)
    {
        var kind = _onGetElementIndexFunc?.Invoke(dataIndex) ?? 0;
        return kind < 0 || _cellMultiSize == null || kind >= _cellMultiSize.Length ? Vector2.Zero : _cellMultiSize[kind];
    }

    /// <summary>The map's position: x 0 at the left, y 1 at the top and 0 at the bottom.</summary>
    public new Vector2 GetScrollbarValue()
    {
        if (Content == null || Viewport == null)
        {
            return Vector2.Zero;
        }

        var content = Content.Size;
        var view = Viewport.Size;
        var scale = Content.LocalScale;
        // The share of the hidden extent scrolled past, turned round so that 1 is the top. Content
        // 1000 high in a view of 400 at scale 1, moved by 150, gives 1 - 150 / 600 = 0.75. An axis
        // that is switched off or whose content fits reports 0.
        var y = !_vertical || content.Y <= view.Y ? 0f : 1f - Math.Clamp(Content.AnchoredPosition.Y / (content.Y * scale.Y - view.Y), 0f, 1f);
        var x = !_horizontal || content.X <= view.X ? 0f : Math.Clamp(-Content.AnchoredPosition.X / (content.X * scale.X - view.X), 0f, 1f);
        return new Vector2(x, y);
    }

    public void SetScrollbarValue(Vector2 value, float changeTime = 0f)
    {
        if (ScrollRect == null)
        {
            return;
        }

        value = Vector2.Clamp(value, Vector2.Zero, Vector2.One);
        // A running tween would go on writing positions over the new target, so it is stopped
        // first.
        _mapTween?.Kill();
        _mapTween = null;
        if (changeTime == 0f)
        {
            PlaceAt(value);
            return;
        }

        _mapTween = Tweening.To(GetScrollbarValue, PlaceAt, value, changeTime);
    }

    /// <summary>The map scrolls in two directions: the one-dimensional form is refused.</summary>
    public override void SetScrollbarValue(float value, float changeTime = 0f) =>
        LogManager.LogError("方法参数有问题，请使用SetScrollbarValue(Vector2 value, float changeTime = MathUtils.IntZero)");

    private void PlaceAt(Vector2 value)
    {
        if (Content == null || Viewport == null)
        {
            return;
        }

        var content = Content.Size;
        var view = Viewport.Size;
        var scale = Content.LocalScale;
        // The reverse of GetScrollbarValue: 0.75 with 600 hidden gives an inset of -(0.25 * 600) =
        // -150. The Max keeps the inset at 0 when the scaled content is smaller than the view.
        Content.SetInsetAndSizeFromParentEdge(2, -((1f - value.Y) * Math.Max(content.Y * scale.Y - view.Y, 0f)), content.Y);
        Content.SetInsetAndSizeFromParentEdge(0, -(value.X * Math.Max(content.X * scale.X - view.X, 0f)), content.X);
        ScrollRect?.RaiseValueChanged(value);
        // Brings the window to the new place; if the raised event has already done so, the first
        // cell is unchanged and no second rebuild follows.
        OnValueChanged(value);
    }

    private void CalcTotalSize(int dataCount)
    {
        var m = _maxPerLine;
        _cellPositions = new Vector2[Math.Max(dataCount, 0)];
        var rows = m <= 0 ? 0 : (int)Math.Ceiling(MathUtils.SafeDivideFloat(dataCount, m));
        var rowTop = _cellSideHeightSpace;
        var widest = 0f;
        for (var r = 0; r < rows; r++)
        {
            var x = _cellSideWidthSpace;
            var rowHeight = 0f;
            // The last row may be short: with 7 cells at 3 per row, row 2 holds min(3, 7 - 6) = 1
            // cell.
            var cells = Math.Min(m, dataCount - m * r);
            for (var j = 0; j < cells; j++)
            {
                var d = r * m + j;
                var kind = _onGetElementIndexFunc?.Invoke(d) ?? 0;
                if (kind < 0 || kind >= _cellMultiSize.Length)
                {
                    LogManager.LogError("没有设置第", kind, "的高度或者宽度");
                    return;
                }

                var size = _cellMultiSize[kind];
                _cellPositions[d] = new Vector2(x, -rowTop);
                x += size.X + _cellWidthSpace;
                // The tallest cell sets the height of its row, and the next row starts below it.
                rowHeight = Math.Max(rowHeight, size.Y);
            }

            widest = Math.Max(widest, x);
            rowTop += rowHeight + _cellHeightSpace;
        }

        // Each row and column step added a trailing gap, which is taken off before the far margin
        // is added. Margin 10, widths 100 and 50 and gap 5 bring x to 170, so the width is 170 - 5
        // + 10 = 175.
        _totalSize = rows == 0
            ? new Vector2(_cellSideWidthSpace - _cellWidthSpace, 2f * _cellSideHeightSpace - _cellHeightSpace)
            : new Vector2(widest - _cellWidthSpace + _cellSideWidthSpace, rowTop - _cellHeightSpace + _cellSideHeightSpace);
    }

    /// <summary>The window from <paramref name="start"/>: the visible and cached rows, and the columns from its column to the right (within the row).</summary>
    public HashSet<int> CalcActiveDataIndexSet(int start)
    {
        var set = new HashSet<int>();
        if (_maxPerLine < 1)
        {
            return set;
        }

        // The starting column limits the width so that a row never wraps into the next. With 10
        // per row and 6 columns wanted, start 23 takes columns 3 to 8, while start 7 takes only 7
        // to 9.
        var k0 = start % _maxPerLine;
        for (var i = 0; i < _viewRowCount + _cacheViewCount; i++)
        {
            for (var j = 0; j < _viewColumnCount + _cacheViewCount && k0 + j < _maxPerLine; j++)
            {
                set.Add(start + i * _maxPerLine + j);
            }
        }

        return set;
    }

    protected override void OnDestroy()
    {
        // Stops the tween so that it no longer calls PlaceAt once this content is destroyed.
        _mapTween?.Kill();
        _mapTween = null;
        base.OnDestroy();
    }
}
