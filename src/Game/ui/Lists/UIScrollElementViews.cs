/*
 * Connects game views to the scrolling contents inside them. Each view finds its content in
 * OnRegister, and InitUIWrapContent then hands that content the template path, the element count
 * and the overridable fill and release callbacks; the other calls are mostly forwarded. Until a
 * content is found, forwarded calls do nothing or return a neutral value, so registration has to
 * come first. The toggle view adds selection state on top, which it keeps in step with its
 * content.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>What a content may ask of the element view that owns it.</summary>
public interface IUIContentElementView
{
    string GetElementTemplateResourcePath();

    int ElementCount();

    void OnInitializeElement(GameObject element, int dataIndex);

    IEnumerator WaitForFinishInitializeElementAsync();
}

/// <summary>
/// The element view of a scrolling list: finds the list's content when it registers and turns the content's
/// callbacks into four overridable operations (row template, row count, fill, release).
/// </summary>
public class UIScrollElementView : UIElementView, IUIContentElementView
{
    public UIScrollElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    /// <summary>
    /// Null until OnRegister has run, and still null if no such content lies below the view.
    /// </summary>
    public UIScrollViewContent? UIWrapContent { get; protected set; }

    public override void OnRegister()
    {
        base.OnRegister();
        // Views bind their fields before their tree is activated: an inactive list still has its content.
        UIWrapContent = Transform.GameObject.GetComponentInChildren<UIScrollViewContent>(true);
    }

    public virtual string GetElementTemplateResourcePath() => "";

    public virtual int ElementCount() => 0;

    public virtual void OnInitializeElement(GameObject element, int dataIndex)
    {
    }

    public virtual void OnDestroyElement(GameObject element, int index)
    {
    }

    /// <summary>
    /// The count is passed as a number at this moment, so a later change in ElementCount reaches
    /// the content only through another call or through AddUIWrapContent. No kind lookup or
    /// position function is given.
    /// </summary>
    public void InitUIWrapContent(Action? setUpdateContentSize = null, bool isNeedDestroyWhenDespawn = false) =>
        UIWrapContent?.Init(GetElementTemplateResourcePath(), ElementCount(), OnInitializeElement, OnDestroyElement, setUpdateContentSize, null,
            isNeedDestroyWhenDespawn, null, false);

    /// <summary>Appends rows; only the smart recycling content can grow (any other kind is a logged template error).</summary>
    public void AddUIWrapContent(int addDataCount = 1)
    {
        if (UIWrapContent is UISmartScrollViewContent smart)
        {
            smart.AddElements(addDataCount);
        }
        else if (UIWrapContent != null)
        {
            LogManager.LogError(Transform.Name, " AddUIWrapContent: the list content is ", UIWrapContent.GetType().Name, ", not UISmartScrollViewContent");
        }
    }

    public void Reset() => UIWrapContent?.Reset();

    public void DestroyAll() => UIWrapContent?.OnDestroyAllElements();

    public void RefreshAll() => UIWrapContent?.RefreshAll();

    public void Refresh(int dataIndex) => UIWrapContent?.Refresh(dataIndex);

    public UIContentElement? GetByDataIndex(int dataIndex) => UIWrapContent?.GetByDataIndex(dataIndex);

    public void SetScrollbarValue(float value, float changeTime = 0f) => UIWrapContent?.SetScrollbarValue(value, changeTime);

    public float GetScrollbarValue() => UIWrapContent?.GetScrollbarValue() ?? 0f;

    public virtual IEnumerator WaitForFinishInitializeElementAsync()
    {
        // Without a content the routine gives it one step to appear, then looks again before
        // waiting on it.
        if (UIWrapContent == null)
        {
            yield return null;
        }

        if (UIWrapContent != null)
        {
            yield return UIWrapContent.WaitForSetUpdateRectElementAsync();
        }
    }
}

/// <summary>A scroll element view with single or multiple selection over a toggle list.</summary>
public class UIScrollToggleElementView : UIScrollElementView
{
    public UIScrollToggleElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    /// <summary>
    /// Null in single mode, where the selected index lives in the content instead.
    /// </summary>
    public HashSet<int>? MultiSelected { get; private set; }

    private Action? _onSelectedChanged;
    private Func<int, bool, bool>? _surePreFunc;
    private int _maxMultiToggleCount;

    public UIToggleScrollViewContent? UIToggleWrapContent => UIWrapContent as UIToggleScrollViewContent;

    /// <summary>
    /// -1 means that nothing is selected or that the content is not a toggle list.
    /// </summary>
    public int SingleSelectedIndex => UIToggleWrapContent?.SingleSelectedIndex ?? -1;

    private bool IsSingle => UIToggleWrapContent?.IsSingleToggle ?? true;

    public void Init(Action? onSelectedChanged = null, bool isSingleToggle = true, int defaultSingleSelectedIndex = -1, bool singleIsCanAllNoSelect = false,
        Func<int, bool, bool>? surePreFunc = null, int maxMultiToggleCount = 0, List<int>? dataIndexs = null, bool isNeedDestroyWhenDespawn = false)
    {
        // Selection needs a toggle content; with any other kind nothing is stored and no listener
        // is called.
        if (UIToggleWrapContent is not { } content)
        {
            LogManager.LogError(Transform.Name, " Init: the list content is ", UIWrapContent?.GetType().Name ?? "missing", ", not UIToggleScrollViewContent");
            return;
        }

        _onSelectedChanged = onSelectedChanged;
        _surePreFunc = surePreFunc;
        _maxMultiToggleCount = maxMultiToggleCount;
        // The selection has to exist before the content is initialised, so that rows asking
        // OnGetElementToggle while being filled see the preset choices.
        MultiSelected = isSingleToggle ? null : new HashSet<int>(dataIndexs ?? new List<int>());
        content.Init(isSingleToggle, OnSetElementToggle, defaultSingleSelectedIndex, singleIsCanAllNoSelect);
        InitUIWrapContent(null, isNeedDestroyWhenDespawn);
        // Reports the starting selection once, so listeners need no separate first update.
        _onSelectedChanged?.Invoke();
    }

    /// <summary>
    /// Entry point for the content's toggle callback: it rejects indices outside the list and lets
    /// the caller's check veto the change before anything is altered. SetElementToggle skips both
    /// tests.
    /// </summary>
    public void OnSetElementToggle(int dataIndex, bool isOn)
    {
        if (dataIndex < 0 || dataIndex >= ElementCount() || (_surePreFunc != null && !_surePreFunc(dataIndex, isOn)))
        {
            return;
        }

        SetElementToggle(dataIndex, isOn);
    }

    /// <summary>
    /// In single mode isOn is the state before the change, so true asks for the item to be switched
    /// off. In multiple mode it is ignored and membership in the set decides.
    /// </summary>
    public void SetElementToggle(int dataIndex, bool isOn)
    {
        if (UIToggleWrapContent is not { } content)
        {
            return;
        }

        if (IsSingle)
        {
            // Unless an empty selection is allowed, the chosen item cannot be switched off.
            if (isOn && !content.SingleIsCanAllNoSelect)
            {
                return;
            }

            // With item 3 off, a call for 3 stores 3; with it on and an empty selection allowed,
            // it stores -1. The listener runs after the index is stored but before the content's
            // toggles are updated.
            content.SingleSelectedIndex = isOn ? -1 : dataIndex;
            _onSelectedChanged?.Invoke();
            content.SetToggle(content.SingleSelectedIndex, true);
            return;
        }

        var selected = MultiSelected ??= new HashSet<int>();
        // The limit blocks only additions: with a limit of 2 and items 1 and 4 chosen, item 5 is
        // refused while 4 can still be removed. A limit of 0 admits no new item.
        if (selected.Count >= _maxMultiToggleCount && !selected.Contains(dataIndex))
        {
            return;
        }

        // Remove returns true when the item was selected, so its negation is the new state and one
        // call serves both directions.
        var now = !selected.Remove(dataIndex);
        if (now)
        {
            selected.Add(dataIndex);
        }

        content.SetToggle(dataIndex, now);
        _onSelectedChanged?.Invoke();
    }

    public bool OnGetElementToggle(int dataIndex)
    {
        // Indices outside the current list count as unselected, even if the set still holds them.
        if (dataIndex < 0 || dataIndex >= ElementCount())
        {
            return false;
        }

        return IsSingle ? dataIndex == SingleSelectedIndex : MultiSelected?.Contains(dataIndex) == true;
    }
}

/// <summary>The element view of a list whose rows may use different templates and extents.</summary>
public class UIScrollMultiElementView : UIElementView, IUIContentElementView
{
    public UIScrollMultiElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    public UIMultiSmartScrollViewContent? UiMultiWrapContent { get; protected set; }

    public override void OnRegister()
    {
        base.OnRegister();
        UiMultiWrapContent = Transform.GameObject.GetComponentInChildren<UIMultiSmartScrollViewContent>(true);
    }

    public virtual string GetElementTemplateResourcePath() => "";

    public virtual int ElementCount() => 0;

    public virtual void OnInitializeElement(GameObject element, int dataIndex)
    {
    }

    public virtual void OnDestroyElement(GameObject element, int index)
    {
    }

    /// <summary>
    /// Kind of a row, which picks its extent in the content. Override it when rows differ; the
    /// default treats them all as kind 0.
    /// </summary>
    public virtual int GetElementIndexFunc(int dataIndex) => 0;

    /// <summary>
    /// Hands over the kind lookup along with the callbacks, since the content measures its lines
    /// with it during Init.
    /// </summary>
    public void InitUIWrapContent(Action? setUpdateContentSize = null, bool isReinit = false) =>
        UiMultiWrapContent?.Init(GetElementTemplateResourcePath(), ElementCount(), OnInitializeElement, OnDestroyElement, setUpdateContentSize,
            GetElementIndexFunc, false, null, isReinit);

    /// <summary>
    /// Grows the list without a new Init; the content measures all lines again and creates the
    /// added rows.
    /// </summary>
    public void AddUIWrapContent(int addDataCount = 1) => UiMultiWrapContent?.AddElements(addDataCount);

    public void Reset() => UiMultiWrapContent?.Reset();

    public void RefreshAll() => UiMultiWrapContent?.RefreshAll();

    public void Refresh(int dataIndex) => UiMultiWrapContent?.Refresh(dataIndex);

    public UIContentElement? GetByDataIndex(int dataIndex) => UiMultiWrapContent?.GetByDataIndex(dataIndex);

    public void SetScrollbarValue(float value, float changeTime = 0f) => UiMultiWrapContent?.SetScrollbarValue(value, changeTime);

    public float GetScrollbarValue() => UiMultiWrapContent?.GetScrollbarValue() ?? 0f;

    /// <summary>
    /// Without a content an empty enumerator is returned, so a caller that waits on it finishes at
    /// once.
    /// </summary>
    public IEnumerator WaitForFinishInitializeElementAsync() => UiMultiWrapContent?.WaitForSetUpdateRectElementAsync() ?? Enumerable.Empty<object>().GetEnumerator();
}

/// <summary>The element view of a two-dimensional map list.</summary>
public class UIScrollMapElementView : UIElementView, IUIContentElementView
{
    public UIScrollMapElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    /// <summary>
    /// Null until OnRegister finds a map content.
    /// </summary>
    public UIMapScrollViewContent? UIMapWrapContent { get; protected set; }

    public override void OnRegister()
    {
        base.OnRegister();
        UIMapWrapContent = Transform.GameObject.GetComponentInChildren<UIMapScrollViewContent>();
    }

    public virtual string GetElementTemplateResourcePath() => "";

    public virtual int ElementCount() => 0;

    public virtual void OnInitializeElement(GameObject element, int dataIndex)
    {
    }

    public virtual void OnDestroyElement(GameObject element, int index)
    {
    }

    /// <summary>
    /// Kind of a cell, used by the content as an index into its table of sizes.
    /// </summary>
    public virtual int GetElementIndexFunc(int dataIndex) => 0;

    /// <summary>
    /// Lays out the map again for the current ElementCount, because the content computes its cell
    /// positions only in Init.
    /// </summary>
    public void InitUIWrapContent(Action? setUpdateContentSize = null) =>
        UIMapWrapContent?.Init(GetElementTemplateResourcePath(), ElementCount(), OnInitializeElement, OnDestroyElement, setUpdateContentSize,
            GetElementIndexFunc, false, null, false);

    /// <summary>
    /// Takes effect only when the content and its scroll area are already there; otherwise the
    /// listener is dropped, so call it after OnRegister. Each call adds one more subscription.
    /// </summary>
    public void OnValueChangedAddListener(Action<Vector2> listener)
    {
        if (UIMapWrapContent?.ScrollRect is { } area)
        {
            area.OnValueChanged += listener;
        }
    }

    public void SetScrollbarValue(Vector2 value, float changeTime = 0f) => UIMapWrapContent?.SetScrollbarValue(value, changeTime);

    /// <summary>
    /// Two-axis position from the content; zero on both axes when there is none.
    /// </summary>
    public Vector2 GetScrollbarValue() => UIMapWrapContent?.GetScrollbarValue() ?? Vector2.Zero;

    public IEnumerator WaitForFinishInitializeElementAsync() => UIMapWrapContent?.WaitForSetUpdateRectElementAsync() ?? Enumerable.Empty<object>().GetEnumerator();
}
