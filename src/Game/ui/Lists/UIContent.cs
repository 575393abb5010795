/*
 * Fills a list with pooled copies of a template and binds each copy to a data index. Init resets
 * the content, registers the owner's callbacks, takes a share of the pool and starts routines for
 * the indexes; a routine spawns a copy, binds it through UIContentElement.DataIndex and files it
 * in ActiveElements. That setter places the node and signals the owner, with the index on fill and
 * a negative one on release. Indexes whose copy is still on its way wait in _dataIndexs, which
 * stops a second routine for the same one. Pools shared between contents are counted by holder.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The content of a list: fills <see cref="Content"/> with pooled copies of one element template, one per data
/// index, and tells the owner through its fill and destroy callbacks whenever a copy is bound or released. The
/// base keeps one element for every data index; the scroll contents keep only a window of them.
/// </summary>
public class UIContent : Behaviour
{
    public const string AddChildFailed = "异常。UIWarpContent addChild(goTemplate = null  || parent = null)";
    public const string AddElementFailed = "添加元素失败";
    public const string BadMaxPerLine = "配置的每行个数错误";

    // Contents that hold each pool: the last one to go deletes the pool (lists share the pool of a template path).
    private static readonly Dictionary<TemplatePool, int> s_PoolHolders = new(ReferenceEqualityComparer.Instance);

    [JsonIgnore]
    public readonly Signal<GameObject, int> OnInitializeElementSignal;

    [JsonIgnore]
    public readonly Signal<GameObject, int> OnDestroyElementSignal;

    [JsonIgnore]
    public Action? SetUpdateContentSizeAction;

    public RectTransform? Content;

    [JsonIgnore]
    public int DataCount;

    public bool IsFixCut;

    public bool IsDynamicCut;

    /// <summary>
    /// A negative value makes the base Init start no routines, because both fill methods return
    /// early on it.
    /// </summary>
    public int FocusLineIndex;

    [JsonIgnore]
    public readonly List<UIContentElement> ActiveElements;

    [JsonIgnore]
    public Func<int, Vector3>? GetElementLocalPositionFunc;

    [JsonIgnore]
    protected TemplatePool? _elementTemplatePool;

    /// <summary>
    /// Indexes with a spawn under way or failed; CreateElementAsync stops at once for an index
    /// found here, and Reset clears the set.
    /// </summary>
    [JsonIgnore]
    protected readonly HashSet<int> _dataIndexs;

    public bool IsDelayShowOneByOne;

    [JsonIgnore]
    public bool IsHiddenViewDelay;

    public float DelayShowTime;

    public bool _isAlignCenter;

    public UIContent()
    {
        OnInitializeElementSignal = new Signal<GameObject, int>();
        OnDestroyElementSignal = new Signal<GameObject, int>();
        ActiveElements = new List<UIContentElement>();
        _dataIndexs = new HashSet<int>();
        IsHiddenViewDelay = true;
    }

    /// <summary>Where the element pools come from; the engine-side host's manager unless a composition sets one.</summary>
    [JsonIgnore]
    public TemplatePoolManager? TemplatePools { get; set; }

    /// <summary>The pool in use; none before the first <see cref="Init"/>.</summary>
    [JsonIgnore]
    public TemplatePool? ElementTemplatePool => _elementTemplatePool;

    /// <summary>
    /// With no manager Init holds no pool, and AddChildAsync then yields until there is one.
    /// </summary>
    private TemplatePoolManager? PoolManager => TemplatePools ?? EngineSDKManager.Existing?.TemplatePoolManager;

    public virtual void Init(string? elementTemplateResourcePath, int dataCount, Action<GameObject, int>? onInitializeElementAction,
        Action<GameObject, int>? onDestroyElementAction = null, Action? setUpdateContentSizeAction = null, Func<int, int>? getElementIndexFunc = null,
        bool isNeedDestroyWhenDespawn = false, Func<int, Vector3>? getElementLocalPositionFunc = null, bool isReinit = false)
    {
        // Nothing is reset before this check, so a call without a content or path leaves the list
        // as it was.
        if (Content == null || string.IsNullOrEmpty(elementTemplateResourcePath))
        {
            LogManager.LogError("异常:请检测<", Name, ">对象上UIWarpContent对应Content、elementTemplateResourcePath 是否存在值....", Content, "__",
                elementTemplateResourcePath);
            return;
        }

        // Same template and no isReinit: elements and listeners stay, and the callbacks passed in
        // this call are ignored. Replacing callbacks for the same template takes isReinit.
        if (!isReinit && _elementTemplatePool != null && _elementTemplatePool.Name == elementTemplateResourcePath)
        {
            if (dataCount != DataCount)
            {
                DataCount = dataCount;
                SetUpdateContentSize();
            }

            SetUpdateRectElement(GetCurrentScrollDataIndex());
            // Elements that stay are not rebound by the update, so they are filled again here to
            // show changed data.
            RefreshAll();
            return;
        }

        // Must come before HoldPool: the old elements go back to the pool still held in
        // _elementTemplatePool.
        Reset();
        // A null keeps the position function from an earlier Init, while the size action below is
        // replaced even by null.
        if (getElementLocalPositionFunc != null)
        {
            GetElementLocalPositionFunc = getElementLocalPositionFunc;
        }

        SetUpdateContentSizeAction = setUpdateContentSizeAction;
        OnInitializeElementSignal.RemoveAllListeners();
        if (onInitializeElementAction != null)
        {
            OnInitializeElementSignal.AddListener(onInitializeElementAction);
        }

        if (onDestroyElementAction != null)
        {
            OnDestroyElementSignal.RemoveAllListeners();
            OnDestroyElementSignal.AddListener(onDestroyElementAction);
        }

        // Requested before the old share is given up: if the manager returns the pool already
        // held, HoldPool sees the same reference and leaves it alone.
        var pool = PoolManager?.NewTemplatePool(elementTemplateResourcePath, null, null, null, isNeedDestroyWhenDespawn, -1,
            TemplatePoolManager.TemplatePriority.Medium);
        HoldPool(pool);
        // Reset left DataCount at 0, so a nonzero count measures the content here, with the new
        // size action already in place.
        if (dataCount != DataCount)
        {
            DataCount = dataCount;
            SetUpdateContentSize();
        }

        if (_isAlignCenter)
        {
            AlignCenter();
        }

        if (IsDelayShowOneByOne)
        {
            DelaySetUpdateRectElement(FocusLineIndex);
        }
        else
        {
            SetUpdateRectElement(FocusLineIndex);
        }

        FucusCenter(FocusLineIndex);
    }

    protected virtual void AlignCenter()
    {
    }

    public virtual void AddElements(int addDataCount)
    {
        if (addDataCount > 0)
        {
            SetUpdateContentSize();
        }
    }

    protected virtual void FucusCenter(int lineIndex)
    {
    }

    protected internal virtual int GetCurrentScrollDataIndex() => 0;

    public virtual void Reset()
    {
        // Listeners go first, so the elements released by this method reach no owner callback. An
        // owner that needs one can call OnDestroyAllElements beforehand.
        OnInitializeElementSignal.RemoveAllListeners();
        OnDestroyElementSignal.RemoveAllListeners();
        ReleaseAll();
        DataCount = 0;
        _dataIndexs.Clear();
    }

    public virtual void Refresh(int dataIndex)
    {
        // Takes the slot as the distance from the first shown index, which fits only while
        // ActiveElements runs without gaps from there: with start 10, index 13 is slot 3.
        var start = CalcStartDataIndex();
        if (dataIndex < start || dataIndex - start >= ActiveElements.Count)
        {
            return;
        }

        var element = ActiveElements[dataIndex - start];
        if (element != null && element.IsAlive)
        {
            OnInitializeElementSignal.Dispatch(element.GameObject, dataIndex);
        }
    }

    /// <summary>
    /// A scan by bound index, so it works whatever the order of ActiveElements; the result is also
    /// null while the copy is still spawning.
    /// </summary>
    public virtual UIContentElement? GetByDataIndex(int dataIndex)
    {
        foreach (var element in ActiveElements)
        {
            if (element != null && element.DataIndex == dataIndex)
            {
                return element;
            }
        }

        return null;
    }

    public virtual Vector3 GetLocalPositionByDataIndex(int dataIndex) =>
        GetElementLocalPositionFunc != null ? GetElementLocalPositionFunc(dataIndex) : Vector3.Zero;

    protected internal virtual int CalcStartDataIndex() => 0;

    protected internal virtual int CalcEndDataIndex() => 0;

    protected virtual void DelaySetUpdateRectElement(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }

        // Starts a routine for every index without looking for an existing element; Init calls
        // this after Reset has emptied the list.
        for (var d = 0; d < DataCount; d++)
        {
            ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(d, null));
        }
    }

    protected virtual void SetUpdateRectElement(int scrollPerLineIndex)
    {
        if (scrollPerLineIndex < 0)
        {
            return;
        }

        // With 12 elements and a count of 9, surplus is 3 and slots 11, 10 and 9 go, from the end
        // so that nothing shifts.
        var surplus = Math.Max(ActiveElements.Count - DataCount, 0);
        for (var i = 0; i < surplus; i++)
        {
            DeleteElement(ActiveElements.Count - 1);
        }

        for (var d = 0; d < DataCount; d++)
        {
            // An index still spawning passes this test too; the pending set stops its second
            // routine.
            if (!IsExistDataByDataIndex(d))
            {
                ContextEntranceUtils.StaticStartRoutine(CreateElementAsync(d, null));
            }
        }
    }

    /// <summary>
    /// The base range is 0 to 0, so this ends at once unless an override widens it.
    /// </summary>
    public virtual IEnumerator WaitForSetUpdateRectElementAsync() => WaitForElements(CalcStartDataIndex(), CalcEndDataIndex());

    /// <summary>Waits until every data index from <paramref name="start"/> below <paramref name="end"/> (and the data count) has a live element.</summary>
    protected IEnumerator WaitForElements(int start, int end)
    {
        var d = start;
        while (d < end)
        {
            // Tested on each pass, as DataCount may change during the wait: with end 5 and a count
            // of 3, indexes 3 and 4 are skipped.
            if (d >= DataCount)
            {
                d++;
                continue;
            }

            var element = GetByDataIndex(d);
            if (element == null || !element.IsAlive || !element.GameObject.IsAlive)
            {
                yield return null;
                // Starts over after a frame, since an element already passed may have been
                // released meanwhile.
                d = start;
                continue;
            }

            d++;
        }
    }

    protected virtual IEnumerator CreateElementAsync(int dataIndex, Action<UIContentElement>? completeAction)
    {
        GameObject? copy = null;
        if (!_dataIndexs.Add(dataIndex))
        {
            yield break;
        }

        yield return SpawnPending(go => copy = go);
        if (copy == null)
        {
            yield break;
        }

        var element = copy.GetComponent<UIContentElement>() ?? AutoInjectUI.TouchAutoInjectUI<UIContentElement>(copy)!;
        // Set before DataIndex, whose setter only stores the value while there is no content. A
        // recycled copy may still point to another list that shares the pool.
        element.WrapContent = this;
        element.DataIndex = dataIndex;
        if (IsFixCut || IsDynamicCut)
        {
            RectTransformHelper.SetElementMask(copy, true);
        }

        // The fill callback has already run, so during it the element cannot yet be found through
        // GetByDataIndex.
        Insert(element, dataIndex);
        _dataIndexs.Remove(dataIndex);
        completeAction?.Invoke(element);
    }

    /// <summary>Spawns a copy under <see cref="Content"/> for a pending index; a failure is logged and leaves the index pending.</summary>
    protected IEnumerator SpawnPending(Action<GameObject> delivered)
    {
        GameObject? copy = null;
        yield return AddChildAsync(Content, go => copy = go);
        if (copy == null)
        {
            LogManager.LogError(AddElementFailed);
            yield break;
        }

        delivered(copy);
    }

    // The ordered insertion: before the first, after the first, or at the end (the node keeping its spawn place).
    private void Insert(UIContentElement element, int dataIndex)
    {
        if (ActiveElements.Count > 0 && dataIndex < ActiveElements[0].DataIndex)
        {
            ActiveElements.Insert(0, element);
            element.Transform.SetAsFirstSibling();
        }
        else if (ActiveElements.Count < 2)
        {
            ActiveElements.Add(element);
        }
        else if (dataIndex < ActiveElements[1].DataIndex)
        {
            // With 3 and 6 shown, index 4 lands here: it takes slot 1, and its node goes right
            // behind that of 3.
            ActiveElements.Insert(1, element);
            element.Transform.SetSiblingIndex(ActiveElements[0].Transform.GetSiblingIndex() + 1);
        }
        else
        {
            ActiveElements.Add(element);
        }
    }

    /// <summary>
    /// The two values reach DeleteElement as slots in ActiveElements. Going down keeps the lower
    /// slots in place while higher ones are removed.
    /// </summary>
    protected virtual void ElementRemove(int startDataIndex, int endDataIndex)
    {
        for (var p = endDataIndex; p >= startDataIndex; p--)
        {
            DeleteElement(p);
        }
    }

    protected virtual void DeleteElement(int elementIndex)
    {
        if (elementIndex < 0 || elementIndex >= ActiveElements.Count)
        {
            return;
        }

        var element = ActiveElements[elementIndex];
        if (element != null && element.IsAlive)
        {
            // Binding to -1 dispatches the destroy signal while the node is still out of the pool;
            // only then is it given back.
            element.DataIndex = -1;
            _elementTemplatePool?.Despawn(element.GameObject);
        }

        ActiveElements.RemoveAt(elementIndex);
    }

    protected virtual void SetUpdateContentSize()
    {
        if (SetUpdateContentSizeAction != null)
        {
            SetUpdateContentSizeAction();
            return;
        }

        if (Content != null)
        {
            var size = GetContentSize();
            Content.SetSizeWithCurrentAnchors(0, size.X);
            Content.SetSizeWithCurrentAnchors(1, size.Y);
        }
    }

    protected virtual Vector2 GetContentSize() => Content != null ? Content.Size : Vector2.Zero;

    public void RefreshAll()
    {
        // A fill callback must not add or remove elements: changing ActiveElements during this
        // loop makes the enumeration throw.
        foreach (var element in ActiveElements)
        {
            if (element != null && element.IsAlive)
            {
                OnInitializeElementSignal.Dispatch(element.GameObject, element.DataIndex);
            }
        }
    }

    /// <summary>
    /// Tells the owner with the bound index and keeps the elements, unlike a release, which passes
    /// -1.
    /// </summary>
    public void OnDestroyAllElements()
    {
        foreach (var element in ActiveElements)
        {
            if (element != null && element.IsAlive)
            {
                OnDestroyElementSignal.Dispatch(element.GameObject, element.DataIndex);
            }
        }
    }

    public void DeleteElementByIndex(int elementIndex)
    {
        if (elementIndex >= 0 && elementIndex < ActiveElements.Count && ActiveElements[elementIndex] is { IsAlive: true } element)
        {
            element.Transform.LocalScale = Vector3.Zero;
        }

        DeleteElement(elementIndex);
    }

    public IEnumerator RefreshUIContent()
    {
        SetUpdateRectElement(GetCurrentScrollDataIndex());
        while (ActiveElements.Count < DataCount)
        {
            yield return null;
        }
    }

    protected bool IsExistDataByDataIndex(int dataIndex) => GetByDataIndex(dataIndex) != null;

    protected void SetDataCount(int count)
    {
        if (count != DataCount)
        {
            DataCount = count;
            SetUpdateContentSize();
        }
    }

    protected IEnumerator AddChildAsync(Transform? parent, Action<GameObject>? completeAction)
    {
        if (parent == null)
        {
            LogManager.LogError(AddChildFailed);
            yield break;
        }

        while (_elementTemplatePool == null)
        {
            yield return null;
        }

        GameObject? copy = null;
        yield return _elementTemplatePool.SpawnAsync(false, parent, go => copy = go);
        if (copy == null || !parent.IsAlive)
        {
            LogManager.LogError(AddChildFailed);
            yield break;
        }

        copy.Layer = parent.GameObject.Layer;
        completeAction?.Invoke(copy);
    }

    protected override void OnDestroy()
    {
        // Elements first, since they go back to the pool that HoldPool(null) may delete. Listeners
        // are not removed here, so those still attached get a destroy callback for each live
        // element.
        ReleaseAll();
        HoldPool(null);
    }

    // Every live element told -1 and given back to the pool.
    private void ReleaseAll()
    {
        foreach (var element in ActiveElements)
        {
            if (element == null || !element.IsAlive)
            {
                continue;
            }

            element.DataIndex = -1;
            _elementTemplatePool?.Despawn(element.GameObject);
        }

        ActiveElements.Clear();
    }

    // Takes this content's share of a pool and gives up its share of the old one; the last holder deletes it.
    private void HoldPool(TemplatePool? pool)
    {
        // Holding the same pool again is one share, not two; counting it twice would keep the pool
        // after its last holder left.
        if (ReferenceEquals(pool, _elementTemplatePool))
        {
            return;
        }

        if (_elementTemplatePool is { } old && s_PoolHolders.TryGetValue(old, out var holders))
        {
            // Two contents on one pool count 2: the first to leave lowers it to 1, the second
            // finds 1 and deletes the pool.
            if (holders <= 1)
            {
                s_PoolHolders.Remove(old);
                PoolManager?.DeleteTemplatePool(old);
            }
            else
            {
                s_PoolHolders[old] = holders - 1;
            }
        }

        _elementTemplatePool = pool;
        if (pool != null)
        {
            s_PoolHolders[pool] = s_PoolHolders.GetValueOrDefault(pool) + 1;
        }
    }
}

/// <summary>The element component of a list copy: the data index it shows and the content it belongs to.</summary>
public class UIContentElement : AutoInjectUI
{
    private int _dataIndex = -1;
    private UIContent? _wrapContent;

    /// <summary>Binding: places, names and shows the node and tells the content's owner (fill, or destroy for a negative index).</summary>
    [JsonIgnore]
    public int DataIndex
    {
        get => _dataIndex;
        set
        {
            // Stored first, so callbacks read the new index. There is no test for an equal value:
            // setting the same index again places and fills the node again.
            _dataIndex = value;
            if (_wrapContent == null)
            {
                return;
            }

            var node = GameObject;
            // Also runs on release, so a GetElementLocalPositionFunc has to accept -1.
            Transform.LocalPosition = _wrapContent.GetLocalPositionByDataIndex(value);

            // 7 becomes 07, 12 stays 12, and -1 becomes 0-1.
            node.Name = value > 9 ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0" + value.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SceneObjectHelper.SetActiveSilent(node, true);
            if (value < 0)
            {
                _wrapContent.OnDestroyElementSignal.Dispatch(node, value);
            }
            else
            {
                _wrapContent.OnInitializeElementSignal.Dispatch(node, value);
            }
        }
    }

    [JsonIgnore]
    public UIContent? WrapContent
    {
        get => _wrapContent;
        set => _wrapContent = value;
    }

    /// <summary>
    /// With the content gone, a later DataIndex write only stores the number.
    /// </summary>
    protected override void OnDestroy() => _wrapContent = null;
}
