/*
 * Places the items of a recycling list whose lines differ in extent along the scroll axis, by
 * keeping a running total of line extents. Init and AddElements recompute that total before
 * anything asks for sizes or positions. GetCurrentScrollDataIndex searches it to turn the scroll
 * offset into a line, and the inherited window logic rebuilds the live elements around that line.
 * Vertical and horizontal lists share the same arithmetic, with the axes swapped.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// A recycling list whose lines have their own extent along the scroll axis, looked up by the element kind of the
/// line's first item; the window follows the same rules as the fixed-cell list.
/// </summary>
public class UIMultiSmartScrollViewContent : UILineWindowScrollViewContent
{
    /// <summary>
    /// Extents along the scroll axis, indexed by element kind.
    /// </summary>
    public float[] _cellMultiHeightOrWidth = Array.Empty<float>();
    /// <summary>
    /// Extent across the scroll axis, the same for each item; it sets the step between neighbours
    /// in one line.
    /// </summary>
    public float _cellFixedHeightOrWidth = 200f;
    public float _cellWidthSpace;
    public float _cellHeightSpace;
    public float _cellSideWidthSpace;
    public float _cellSideHeightSpace;

    /// <summary>
    /// Holds a line number, not a data index, and stays at -1 until the first window is built.
    /// </summary>
    [JsonIgnore]
    public int _currentScrollDataIndex = -1;

    protected override int WindowLine
    {
        get => _currentScrollDataIndex;
        set => _currentScrollDataIndex = value;
    }

    [JsonIgnore]
    private Func<int, int>? _onGetElementIndexFunc;

    /// <summary>
    /// Running end of each line, gap included: extents 100 and 50 with a gap of 10 give 110 and
    /// 170.
    /// </summary>
    [JsonIgnore]
    private float[] _totalHeightOrWidth = Array.Empty<float>();

    public int MaxPerLine => _maxPerLine;

    private bool Vertical => _arrangement == Arrangement.Vertical;

    private float Gap => Vertical ? _cellHeightSpace : _cellWidthSpace;


    public override void Init(string? elementTemplateResourcePath, int dataCount, Action<GameObject, int>? onInitializeElementAction,
        Action<GameObject, int>? onDestroyElementAction = null, Action? setUpdateContentSizeAction = null, Func<int, int>? getElementIndexFunc = null,
        bool isNeedDestroyWhenDespawn = false, Func<int, Vector3>? getElementLocalPositionFunc = null, bool isReinit = false)
    {
        if (_maxPerLine < 1)
        {
            LogManager.LogError(BadMaxPerLine);
            _totalHeightOrWidth = Array.Empty<float>();
            Reset();
            return;
        }

        ListenToScrollArea();
        // The lookup must be stored before the totals are computed, since each line's extent comes
        // from its kind, and both must precede the base Init, which works with the overridden
        // sizes and positions.
        _onGetElementIndexFunc = getElementIndexFunc;
        CalcTotalHeightOrWidth(dataCount);
        base.Init(elementTemplateResourcePath, dataCount, onInitializeElementAction, onDestroyElementAction, setUpdateContentSizeAction,
            getElementIndexFunc, isNeedDestroyWhenDespawn, getElementLocalPositionFunc, isReinit);
    }


    public override void AddElements(int addDataCount)
    {
        var old = DataCount;
        DataCount += addDataCount;
        // The totals must cover the new count first, because the content size and the new items'
        // positions are read from them.
        CalcTotalHeightOrWidth(DataCount);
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

        var d = lineIndex * _maxPerLine;
        var p = GetLocalPositionByDataIndex(d);
        var half = GetHeighOrWidthByDataIndex(d) / 2f;
        var content = Content.Size;
        var view = Viewport.Size;
        // Moves the line's middle to the view's middle, as a share of the hidden extent. A line at
        // 500 with half extent 50, a view of 400 and content of 1200 give (550 - 200) / 800 =
        // 0.4375.
        var value = Vertical
            ? MathUtils.SafeDivideFloat(Math.Abs(p.Y) + half - view.Y / 2f, content.Y - view.Y)
            : MathUtils.SafeDivideFloat(p.X + half - view.X / 2f, content.X - view.X);
        SetScrollbarValue(value, 0f);
    }

    protected internal override int GetCurrentScrollDataIndex()
    {
        if (Content == null || _totalHeightOrWidth.Length == 0 || _currentScrollDataIndex < 0)
        {
            return 0;
        }

        var x = Vertical
            ? Math.Abs(Content.AnchoredPosition.Y) - _cellSideHeightSpace
            : Math.Abs(Content.AnchoredPosition.X) - _cellSideWidthSpace;
        for (var line = 0; line < _totalHeightOrWidth.Length; line++)
        {
            if (_totalHeightOrWidth[line] >= x)
            {
                return line;
            }
        }

        return 0;
    }

    public override Vector3 GetLocalPositionByDataIndex(int dataIndex)
    {
        if (dataIndex < 0 || _maxPerLine < 1)
        {
            return Vector3.Zero;
        }

        var place = dataIndex % _maxPerLine;
        var lineStart = GetTotalHeighOrWidthByDataIndex(dataIndex);
        return _arrangement switch
        {
            Arrangement.Vertical => new Vector3(_cellSideWidthSpace + (_cellFixedHeightOrWidth + _cellWidthSpace) * place, -_cellSideHeightSpace - lineStart, 0f),
            Arrangement.Horizontal => new Vector3(_cellSideWidthSpace + lineStart, -_cellSideHeightSpace - (_cellFixedHeightOrWidth + _cellHeightSpace) * place, 0f),
            _ => Vector3.Zero,
        };
    }

    protected override Vector2 GetContentSize()
    {
        // The base size is kept across the scroll axis; only the extent along it is replaced by
        // the measured lines plus both margins.
        var current = base.GetContentSize();
        var whole = GetWholeTotalHeighOrWidth();
        return _arrangement switch
        {
            Arrangement.Vertical => new Vector2(current.X, whole + 2f * _cellSideHeightSpace),
            Arrangement.Horizontal => new Vector2(whole + 2f * _cellSideWidthSpace, current.Y),
            _ => current,
        };
    }

    private void CalcTotalHeightOrWidth(int dataCount)
    {
        if (_maxPerLine <= 0)
        {
            LogManager.LogError(BadMaxPerLine);
            _totalHeightOrWidth = Array.Empty<float>();
            return;
        }

        var lines = (dataCount + _maxPerLine - 1) / _maxPerLine;
        _totalHeightOrWidth = new float[Math.Max(lines, 0)];
        var sum = 0f;
        for (var line = 0; line < _totalHeightOrWidth.Length; line++)
        {
            // The first item of a line decides the extent of the whole line.
            sum += LineExtent(line * _maxPerLine);
            _totalHeightOrWidth[line] = sum;
        }
    }

    private float LineExtent(int firstDataIndex) => GetHeighOrWidthByDataIndex(firstDataIndex) + Gap;

    private float GetHeighOrWidthByDataIndex(int dataIndex)
    {
        if (dataIndex < 0)
        {
            return 0f;
        }

        var kind = _onGetElementIndexFunc?.Invoke(dataIndex) ?? 0;
        if (kind < 0 || kind >= _cellMultiHeightOrWidth.Length)
        {
            LogManager.LogError("没有设置第", kind, "的高度或者宽度");
            return 0f;
        }

        return _cellMultiHeightOrWidth[kind];
    }

    private float GetTotalHeighOrWidthByDataIndex(int dataIndex)
    {
        if (dataIndex < 0 || _maxPerLine < 1 || _arrangement is not (Arrangement.Vertical or Arrangement.Horizontal))
        {
            return 0f;
        }

        var line = dataIndex / _maxPerLine;
        if (line == 0 || line >= _totalHeightOrWidth.Length)
        {
            return 0f;
        }

        // The line's start is its running end less its own extent and gap: 170 - 50 - 10 = 110.
        // The item's own extent is subtracted, so items sharing a line must have the same extent.
        return _totalHeightOrWidth[line] - GetHeighOrWidthByDataIndex(dataIndex) - Gap;
    }

    /// <summary>
    /// Start of the last line plus its extent, which leaves out the gap after it: 110 + 50 = 160.
    /// </summary>
    private float GetWholeTotalHeighOrWidth() =>
        DataCount <= 0 ? 0f : GetTotalHeighOrWidthByDataIndex(DataCount - 1) + GetHeighOrWidthByDataIndex(DataCount - 1);

}
