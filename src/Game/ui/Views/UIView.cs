using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The base component of every screen and pop-up: its identity and settings, its own canvas, its load state, the
/// parameters of its latest show and its click and tick signals, the show and hide sequence, and the two ends of
/// its life (recycling into the UI model's cache, destruction).
/// </summary>
public partial class UIView : UIViewBase, IAutoInjectUI
{
    private const string DelayCloseSuffix = "DelayClose";

    private Canvas? _canvas;
    private RInstanceTemplateLoader? _currencyTiaoLoader;
    private RectTransform? _rectTransform;
    private bool _isViewStartedEver;

    [JsonIgnore]
    public UILoadState? UILoadState { get; set; }

    [JsonIgnore]
    public UIConfig.UIData? UIData { get; set; }

    [JsonIgnore]
    public UIDefine.Name UIName { get; set; } = TypeUtils.GetEnumInvalid<UIDefine.Name>();

    /// <summary>True from a show until the hide completes.</summary>
    [JsonIgnore]
    public bool IsActive { get; set; }

    [JsonIgnore]
    public SortingLayerType SortingLayerType { get; set; }

    /// <summary>The view's tween groups by group type (three slots, built at the first start).</summary>
    [JsonIgnore]
    public List<UIActorGroupList?>? UIActorGroups { get; set; }

    [JsonIgnore]
    public ShowParam ShowParams { get; set; } = new(null);

    /// <summary>True when the latest show was a reopen by the back command.</summary>
    [JsonIgnore]
    public bool IsBackOpen { get; set; }

    [JsonIgnore]
    public ClickSignal OnClickSignal { get; } = new();

    [JsonIgnore]
    public TickSignal OnTickSignal { get; } = new();

    public bool IsViewStartedEver => _isViewStartedEver;

    public RectTransform? RectTransform => _rectTransform ??= Transform as RectTransform;

    /// <summary>The view's own canvas; setting it moves the view under the canvas (keeping local values).</summary>
    [JsonIgnore]
    public Canvas? Canvas
    {
        get => _canvas;
        set
        {
            _canvas = value;
            if (value != null)
            {
                TransformHelper.SetParentSilent(Transform, value.Transform, false);
            }
        }
    }

    /// <summary>Whether the view takes pointer input (its canvas group's raycast block; the group is added when missing).</summary>
    [JsonIgnore]
    public bool IsBlocksRaycasts
    {
        get => SceneObjectHelper.TouchComponent<CanvasGroup>(GameObject)?.BlocksRaycasts ?? false;
        set
        {
            if (SceneObjectHelper.TouchComponent<CanvasGroup>(GameObject) is { } group)
            {
                group.BlocksRaycasts = value;
            }
        }
    }

    [JsonIgnore]
    public bool IsVisible
    {
        set
        {
            if (SceneObjectHelper.TouchComponent<CanvasGroup>(GameObject) is { } group)
            {
                group.Alpha = value ? 1f : 0f;
            }
        }
    }

    /// <summary>Parameters of this UI that survive the view's destruction.</summary>
    public ShowParam StateKeepParam => UIModel.Instance!.GetStateKeepParam(UIName);

    /// <summary>The render texture of the UI's 3D actor camera (made on first use), or none.</summary>
    public Texture? UI3DRenderTexture => UIModel.Instance!.GetUI3DActorCamera(UIName)?.TargetTexture;

    public virtual bool IsShowCurrencyItems => true;

    public virtual bool NeedShowCurrencyTiaoInUIView => true;

    private string DelayCloseGroup => UIName + DelayCloseSuffix;

    /// <summary>Whether the back command may reopen a UI: not the level select and not the message boxes.</summary>
    public static bool CanBackOpenTo(UIDefine.Name name) =>
        name != UIDefine.Name.LevelSelect && !(name >= UIDefine.Name.MessageBox && name <= UIDefine.Name.MessageBoxConnection);

    /// <summary>The click routing of bound listeners: the view's click signal with the listener that took the click.</summary>
    public virtual void OnClick(GameObject go, PointerEventData eventData) =>
        OnClickSignal.Dispatch(eventData.CurrentHandler as EventTriggerListener ?? go.GetComponent<EventTriggerListener>());

    /// <summary>Where the 3D actor is shown; none in the base.</summary>
    public virtual RawImage? GetActorShow() => null;

    public virtual string GetLightPath() => PathUtils.UI3DLightResourcePath;

    /// <summary>The package's post-injection step: the first start, once.</summary>
    [PostConstruct]
    public void OnInjected()
    {
        if (!_isViewStartedEver)
        {
            StartView();
        }
    }

    /// <summary>The first start, run when the package injects the view (before its mediator exists).</summary>
    public virtual void StartView()
    {
        RefreshUIActorGroup();
        _isViewStartedEver = true;
        LogManager.Instance?.StartWatch(LogManager.StopWatchType.UI);
        try
        {
            InitAfterShow();
            AfterInitAfterShow();
            LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "InitAfterShow:" + UIName);
            _ = IsShowCurrencyItems;
        }
        catch (Exception e)
        {
            LogManager.LogException(UIName, " InitAfterShow: ", e);
        }
    }

    /// <summary>Per-show set-up of the concrete view; the base gives the tick signal to <see cref="UpdateView"/> alone.</summary>
    public virtual void InitAfterShow()
    {
        OnTickSignal.RemoveAllListeners();
        OnTickSignal.AddListener(UpdateView);
    }

    public virtual void AfterInitAfterShow()
    {
    }

    public virtual void UpdateView(float deltaTimeInSecond)
    {
    }

    /// <summary>Hook at hide; the base takes the 3D actor down and removes the UI's 3D actor camera.</summary>
    public virtual void OnHide()
    {
        HideActor();
        UIModel.Instance!.RemoveUI3DActorCamera(UIName);
        if (BeginnerGuideView is { Active: true } guide)
        {
            com.brenmoor.SDK.UI.UIDynamicEffectServices.Manager()?.Destroy(guide);
        }

        BeginnerGuideView = null;
    }

    /// <summary>A tutorial effect shown over the view; it goes when the view hides.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public com.brenmoor.SDK.UI.IUIDynamicEffectController? BeginnerGuideView { get; set; }

    /// <summary>Shows the view: the sequence of the show (layering, activation, hooks, tweens, auto-close, cache time).</summary>
    public void Show(bool isPlayTween, object?[]? showParams, bool isBackOpen)
    {
        var model = UIModel.Instance!;
        LogManager.Instance?.StartWatch(LogManager.StopWatchType.UI);
        RefreshSortingLayerType();
        SceneObjectHelper.SetActiveSilent(_canvas?.GameObject, true);
        SceneObjectHelper.SetActiveSilent(GameObject, true);
        IsBlocksRaycasts = true;
        IsActive = true;
        ShowParams = new ShowParam(showParams);
        IsBackOpen = isBackOpen;
        if (_isViewStartedEver)
        {
            try
            {
                InitAfterShow();
                LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "UIView InitAfterShow " + UIName);
                AfterInitAfterShow();
                LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "UIView AfterInitAfterShow:" + UIName);
                if (IsShowCurrencyItems)
                {
                    LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "UIView ShowCurrencyItems " + UIName);
                }
            }
            catch (Exception e)
            {
                LogManager.LogException(UIName, " InitAfterShow: ", e);
            }
        }

        if (isPlayTween)
        {
            PlayShowTweens();
        }

        var tasks = ManagerMediator.TaskQueueManager;
        tasks?.StopGroup(DelayCloseGroup);
        if (UIData is { AutoHideTime: > 0 } row)
        {
            var name = UIName;
            if (tasks != null)
            {
                tasks.DelayAction(() => UISignalManager.Instance!.CloseUISignal.Dispatch(name), row.AutoHideTime, DelayCloseGroup);
            }
        }

        InitUIActor();

        // Every screen shown asks the notices to play.
        GuangBoModel.Instance?.PlayGuangBo();
        LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "show" + UIName);
        if (UIData != null)
        {
            UIData.ExtraCacheTime += UIConfig.UIData.ExtraCacheTimePerOpen;
        }

        model.OpenUIStartTime = -1;
        model.IsShowWaitServerResponse = false;
    }

    /// <summary>
    /// Hides the view: no more ticks, the hide hook, input off, the hide tweens reversed; after the first hide
    /// tween's time the canvas goes inactive and <paramref name="completeAction"/> runs. The view enters the cache.
    /// </summary>
    public void Hide(bool isPlayTween, Action? completeAction)
    {
        OnTickSignal.RemoveAllListeners();
        try
        {
            OnHide();
        }
        catch (Exception e)
        {
            LogManager.LogException(UIName, " OnHide: ", e);
        }

        StopPerformUIActorGroup(UIActorGroupType.Default);
        IsBlocksRaycasts = false;
        var hideTweens = CollectHideTweens();
        var tasks = ManagerMediator.TaskQueueManager;
        tasks?.StopGroup(DelayCloseGroup);
        var playTweens = isPlayTween && hideTweens.Length > 0;
        var delay = playTweens ? Math.Max(0f, hideTweens[0].TotalTime) : 0f;

        void Start()
        {
            if (playTweens)
            {
                foreach (var tween in hideTweens)
                {
                    tween.PerformReverseActing();
                }
            }
        }

        void End()
        {
            SceneObjectHelper.SetActiveSilent(_canvas?.GameObject, false);
            completeAction?.Invoke();
            IsActive = false;
        }

        if (tasks != null)
        {
            tasks.DelayAction(Start, End, delay, DelayCloseGroup);
        }
        else
        {
            Start();
            End();
        }

        IsActive = false;
        RecycleUIView();
    }

    /// <summary>Puts the hidden view into the UI model's cache with its destruction time (at once queued for Cache0).</summary>
    public void RecycleUIView()
    {
        if (UIName == UIDefine.Name.SceneLoading)
        {
            return;
        }

        var model = UIModel.Instance!;
        if (model.CachedUIViewDict.ContainsKey(UIName))
        {
            LogManager.LogError("不能回收已经缓存的UI", UIName);
            return;
        }

        var now = ManagerMediator.SystemTimeManager?.GetCurrentRunTimeBySeconds() ?? 0f;
        var cacheType = UIData?.CacheType ?? UIConfig.CacheType.Cache0;
        var destroyTime = now + (int)cacheType + (UIData?.ExtraCacheTime ?? 0);
        model.CachedUIViewDict[UIName] = new UIModel.CachedUIView(destroyTime, UILoadState);
        if (cacheType == UIConfig.CacheType.Cache0)
        {
            model.NextCheckDestroyedCachedUIViews.Add(UIName);
        }
    }

    /// <summary>Destroys the view with its canvas copy and gives its template back (called through the load state).</summary>
    public void DestroyUI()
    {
        if (UIData != null)
        {
            UIData.ExtraCacheTime = 0;
        }

        AbstractResourceLoader.Release(ref _currencyTiaoLoader);
        if (UILoadState != null)
        {
            AbstractResourceLoader.Release(ref UILoadState.UIResourceLoader);
        }

        if (_canvas != null)
        {
            SceneObjectHelper.DestroyImmediate(_canvas.GameObject);
            _canvas = null;
        }
    }

    /// <summary>
    /// A pop-up in the lower UI layers sits exactly one layer above the nearest view below it that lies in those
    /// layers; then every canvas under the view takes the layer of the view's canvas.
    /// </summary>
    public void RefreshSortingLayerType()
    {
        if (_canvas == null)
        {
            return;
        }

        var model = UIModel.Instance!;
        var a = StringUtils.ToEnum(_canvas.SortingLayerName, TypeUtils.GetEnumInvalid<SortingLayerType>());
        if ((int)a >= 0 && (int)a <= 19 && UIData?.Type == UIDefine.OpenType.PopUp && model.ActiveUIViews.Count >= 2)
        {
            for (var i = model.ActiveUIViews.Count - 2; i >= 0; i--)
            {
                var below = model.ActiveUIViews[i]?.UIView;
                if (below is not { IsAlive: true } || below.Canvas is not { IsAlive: true } belowCanvas)
                {
                    continue;
                }

                var b = StringUtils.ToEnum(belowCanvas.SortingLayerName, TypeUtils.GetEnumInvalid<SortingLayerType>());
                if (!Enum.IsDefined(b) || (int)b < 0 || (int)b > 19 || !Enum.IsDefined((SortingLayerType)((int)b + 1)))
                {
                    continue;
                }

                var target = (SortingLayerType)((int)b + 1);
                if (a != target && !MoveToLayer(target))
                {
                    return;
                }

                break;
            }
        }

        // Every canvas and renderer under the view takes the layer of its nearest parent canvas.
        SceneObjectHelper.TouchComponent<AutoSetSortingLayerComponent>(GameObject)?.AutoReset();
    }

    private bool MoveToLayer(SortingLayerType target)
    {
        var layerCanvas = UIModel.Instance!.GetCanvas(target);
        if (layerCanvas == null)
        {
            LogManager.LogError("找不到UI对应的Canvas");
            return false;
        }

        var copy = SceneObjectHelper.Instantiate(layerCanvas.GameObject, _canvas!.Transform.Parent);
        if (copy == null || copy.GetComponent<Canvas>() is not { } copyCanvas)
        {
            LogManager.LogError(UIName, "无法得到Canvas:", target);
            return false;
        }

        foreach (var child in copy.Transform.Children.ToArray())
        {
            EngineObject.DestroyImmediate(child.GameObject);
        }

        var old = _canvas.GameObject;
        TransformHelper.SetParentSilent(Transform, copy.Transform, false);
        SceneObjectHelper.Destroy(old);
        _canvas = copyCanvas;
        return true;
    }

    private void InitUIActor()
    {
        var raw = GetActorShow();
        if (raw == null)
        {
            return;
        }

        SceneObjectHelper.SetActiveSilent(raw.GameObject, true);
        raw.Texture = UI3DRenderTexture;
    }

    /// <summary>Takes the 3D actor image down and removes the UI's 3D actor camera.</summary>
    public void HideActor()
    {
        DestroyActorController();
        var raw = GetActorShow();
        if (raw == null)
        {
            return;
        }

        raw.Texture = null;
        SceneObjectHelper.SetActiveSilent(raw.GameObject, false);
        UIModel.Instance!.RemoveUI3DActorCamera(UIName);
    }

    /// <summary>The tween groups of one slot of a view.</summary>
    public sealed class UIActorGroupList
    {
        public List<TweenGroup?> UIActorGroups = new();

        public void Clear() => UIActorGroups.Clear();
    }
}
