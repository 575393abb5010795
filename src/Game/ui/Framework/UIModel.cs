using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The single store of UI state: layer canvases, UI cameras and indicator nodes, the active views (top last),
/// the full-screen history with the pop-ups of each entry, the cache of hidden views and the per-UI 3D actor
/// cameras. It creates views from their templates, ticks the active ones and destroys expired cached ones;
/// the open, close and back commands decide what happens.
/// </summary>
public sealed class UIModel : Singleton<UIModel>
{
    public const float UI3DActorCameraDistance = 20.0f;
    public const float ShowWaitTime = 0.1f;

    private const float _checkCachedUIViewIntervalInSeconds = 10.0f;

    private readonly Dictionary<UIDefine.Name, UIView.ShowParam> _stateKeepParams = new();
    private readonly HashSet<UIDefine.Name> _creating = new();
    private float _lastCheckCachedUIViewTimeInSeconds;

    private UIModel()
    {
    }

    /// <summary>Server time (ms) at which the pending open started; -1 = none.</summary>
    public long OpenUIStartTime { get; set; } = -1;

    /// <summary>Views on screen; the last is the top view.</summary>
    public List<UILoadState?> ActiveUIViews { get; } = new();

    /// <summary>The UI history: full screens and the pop-ups over each.</summary>
    public ScreenStack Screens { get; } = new();

    /// <summary>History of full-screen UIs, oldest first.</summary>
    public IReadOnlyList<UIDefine.Name> FullScreenUINames => Screens.Screens;

    /// <summary>For each history entry, the pop-ups opened over it in opening order.</summary>
    public IReadOnlyDictionary<UIDefine.Name, List<UIDefine.Name>> PopupUINames => Screens.PopUps;

    public Dictionary<UIDefine.Name, Camera> UI3DActorCameras { get; } = new();

    /// <summary>Hidden views kept for reuse.</summary>
    public Dictionary<UIDefine.Name, CachedUIView> CachedUIViewDict { get; } = new();

    /// <summary>Cached views queued for destruction at the next cache step.</summary>
    public HashSet<UIDefine.Name> NextCheckDestroyedCachedUIViews { get; } = new();

    /// <summary>The scene-loading view, apart from the active list and never cached.</summary>
    public UILoadState? SceneLoadingUILoadState { get; set; }

    /// <summary>The UI context's root object.</summary>
    public Transform? RootTransform { get; set; }

    /// <summary>The layer canvases directly under the canvas tree, by object name (a sorting-layer member name).</summary>
    public Dictionary<string, Canvas> Canvases { get; } = new(StringComparer.Ordinal);

    private GameObject? _uiCanvasGo;

    private Camera? _ui2DCamera;

    /// <summary>The UI canvas tree; the game root's when none was set here.</summary>
    public GameObject? UICanvasGo
    {
        get => _uiCanvasGo ?? GameRoot.UICanvasGo;
        set => _uiCanvasGo = value;
    }

    /// <summary>The UI camera while it lives: a destroyed one (a torn-down canvas tree, an ended engine) reads as none.</summary>
    public Camera? UI2DCamera
    {
        get => EngineObject.Alive(_ui2DCamera) ? _ui2DCamera : null;
        set => _ui2DCamera = value;
    }

    public Camera? UI2DHighlightCamera { get; set; }

    public Camera? UI3DCamera { get; set; }

    public Canvas? SceneCanvas { get; set; }

    public Canvas? BattleCanvas { get; set; }

    public GameObject? UIMask { get; set; }

    public GameObject? UIBlockRaycast { get; set; }

    public GameObject? WaitServerResponse { get; set; }

    /// <summary>Notice column hidden by the notice feature.</summary>
    public GameObject? GuangBoColumn { get; set; }

    /// <summary>The template root node: level templates and UI template pools are parented under it.</summary>
    public Transform? UITemplateRoot { get; set; }

    /// <summary>Whether the screen has a notch, and whether it is held in landscape; the running screen device answers when these are not set.</summary>
    public static Func<bool>? IsNotchInScreen { get; set; }

    public static Func<bool>? IsLandscape { get; set; }

    public bool IsUIMaskShow
    {
        get => IsShown(UIMask);
        set => SetShown(UIMask, value);
    }

    public bool UIBlockRaycastShow
    {
        get => IsShown(UIBlockRaycast);
        set => SetShown(UIBlockRaycast, value);
    }

    /// <summary>The wait indicator: shown while a full-screen UI is created.</summary>
    public bool IsShowWaitServerResponse
    {
        get => IsShown(WaitServerResponse);
        set => SetShown(WaitServerResponse, value);
    }

    /// <summary>True once 100 ms of server time have passed since the pending open started.</summary>
    public bool IsShowWait =>
        OpenUIStartTime != -1 && (ManagerMediator.SystemTimeManager?.ServerTime ?? 0) - OpenUIStartTime >= (long)(ShowWaitTime * 1000);

    private static UIConfig? Config => DataManager.Current?.ConfigManager.UIConfig;

    private static float RunTime => ManagerMediator.SystemTimeManager?.GetCurrentRunTimeBySeconds() ?? 0f;

    public UILoadState? GetActiveUILoadState(UIDefine.Name id)
    {
        foreach (var state in ActiveUIViews)
        {
            if (state != null && state.UIName == id)
            {
                return state;
            }
        }

        return null;
    }

    public UIView? GetActiveUI(UIDefine.Name id) => GetActiveUILoadState(id)?.UIView;

    public bool IsUIActive(UIDefine.Name id) => GetActiveUI(id) is { IsAlive: true };

    public UIView? GetTopActiveUI() => ActiveUIViews.Count == 0 ? null : ActiveUIViews[^1]?.UIView;

    /// <summary>The settings row's open type; a UI without a row counts as full screen.</summary>
    public UIDefine.OpenType GetUIType(UIDefine.Name id)
    {
        var row = Config?.Find(id);
        return row?.Type ?? UIDefine.OpenType.FullScreen;
    }

    /// <summary>The layer canvas of a layer; null for a value that is no layer, and an error line when the tree has no such canvas.</summary>
    public Canvas? GetCanvas(SortingLayerType layer)
    {
        if (!Enum.IsDefined(layer))
        {
            return null;
        }

        var name = layer.ToString();
        if (Canvases.TryGetValue(name, out var canvas) && canvas != null)
        {
            return canvas;
        }

        LogManager.LogError("Can't find canvas of ", name);
        return null;
    }

    /// <summary>Parameters of a UI that outlive its view; made empty on first request.</summary>
    public UIView.ShowParam GetStateKeepParam(UIDefine.Name id)
    {
        if (!_stateKeepParams.TryGetValue(id, out var param))
        {
            param = new UIView.ShowParam(null);
            _stateKeepParams[id] = param;
        }

        return param;
    }

    /// <summary>
    /// Creates the view of a UI, or takes it back from the cache (then the callback runs at once). Every failure is
    /// logged, the callback is not called and <paramref name="failed"/> is (so the requester is answered).
    /// </summary>
    public IEnumerator CreateUIView(UIDefine.Name uiName, Action<UILoadState?>? callback, Action<UIDefine.Name>? failed = null)
    {
        LogManager.Instance?.StartWatch(LogManager.StopWatchType.UI);
        LogManager.Instance?.ResetWatch(LogManager.StopWatchType.Monitoring);

        if (CachedUIViewDict.Remove(uiName, out var cached))
        {
            callback?.Invoke(cached.UILoadState);
            yield break;
        }

        if (!_creating.Add(uiName))
        {
            LogManager.LogWarning(uiName, " is being created already: the second request is dropped");
            failed?.Invoke(uiName);
            yield break;
        }

        GameObject? canvasCopy = null;
        RInstanceTemplateLoader? loader = null;
        var delivered = false;
        try
        {
            var row = Config?.Find(uiName);
            if (row == null)
            {
                LogManager.LogError("没有配置", uiName);
                yield break;
            }

            if (!UIDefine.NameDefineDict.TryGetValue(uiName, out var define))
            {
                LogManager.LogError(uiName, "没有定义类型");
                yield break;
            }

            var layerCanvas = GetCanvas(row.SortingLayerType);
            if (layerCanvas == null)
            {
                LogManager.LogError("找不到UI对应的Canvas");
                yield break;
            }

            var parent = define.Root is { IsAlive: true } root ? root.Transform : null;
            canvasCopy = SceneObjectHelper.Instantiate(layerCanvas.GameObject, parent);
            if (canvasCopy == null)
            {
                LogManager.LogError(uiName, "无法得到Canvas");
                yield break;
            }

            foreach (var child in canvasCopy.Transform.Children.ToArray())
            {
                EngineObject.DestroyImmediate(child.GameObject);
            }

            loader = RInstanceTemplateLoader.Load(row.TemplatePath, false, canvasCopy.Transform, null, false);
            if (loader == null)
            {
                LogManager.LogError("Can not load ui ", uiName, " of ", row.TemplatePath);
                yield break;
            }

            var state = new UILoadState { UIName = uiName, UIData = row, UIResourceLoader = loader };
            yield return AbstractResourceLoader.WaitForCompleteAsync(loader);
            if (loader.IsError || loader.ResultObject == null || loader.IsReadyDisposed || loader.InstanceAsset is not { IsAlive: true } instance)
            {
                LogManager.LogError("无法加载预设", row.TemplatePath);
                yield break;
            }

            SceneObjectHelper.SetActiveSilent(instance, false);
            SceneObjectHelper.SetLayer(instance, canvasCopy.Layer, true);
            if (SceneObjectHelper.TouchComponent(instance, define.ViewType) is not UIView view)
            {
                LogManager.LogError("Can not get uiView of ui ", uiName, " of ", row.TemplatePath);
                yield break;
            }

            state.UIView = view;
            view.UILoadState = state;
            view.UIData = row;
            view.SortingLayerType = row.SortingLayerType;
            view.UIName = uiName;
            view.Canvas = canvasCopy.GetComponent<Canvas>();
            ApplyNotchInset(view);

            LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "instantiate:" + uiName);
            AutoUIInjectFactory.Instance!.GetUIInject(view);
            LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "GetUIInject:" + uiName);
            LogManager.Instance?.AddatlasObjList(instance, uiName.ToString());
            LogManager.Instance?.PrintWatch(LogManager.StopWatchType.UI, "CreateUIView:" + uiName);
            delivered = true;
            _creating.Remove(uiName);
            callback?.Invoke(state);
        }
        finally
        {
            _creating.Remove(uiName);
            if (!delivered)
            {
                // Nothing half-made is left behind: the template copy and its canvas go.
                AbstractResourceLoader.Release(ref loader);
                if (canvasCopy is { IsAlive: true })
                {
                    SceneObjectHelper.DestroyImmediate(canvasCopy);
                }

                failed?.Invoke(uiName);
            }
        }
    }

    /// <summary>Destroys the cached views that are broken or recycled at a scene change; the others survive it.</summary>
    public void DestroyAllCachedUIViews()
    {
        NextCheckDestroyedCachedUIViews.Clear();
        foreach (var (name, cached) in CachedUIViewDict)
        {
            var state = cached.UILoadState;
            if (state == null || state.UIView is not { IsAlive: true } || state.UIData is { IsRecyleImmediatelyOnChangeScene: true })
            {
                NextCheckDestroyedCachedUIViews.Add(name);
            }
        }

        TickCached();
    }

    /// <summary>
    /// One frame: the tick signal of the scene-loading view and of every active view in list order, then the cache
    /// step. A missing or destroyed entry is passed over, and a view whose tick throws is logged: neither stops the
    /// other views' ticks nor the cache expiry.
    /// </summary>
    public void Tick(float deltaTimeInSecond)
    {
        if (SceneLoadingUILoadState?.UIView is { IsAlive: true } loading)
        {
            DispatchTick(loading, deltaTimeInSecond);
        }

        if (ActiveUIViews.Count > 0)
        {
            foreach (var state in ActiveUIViews.ToArray())
            {
                if (state?.UIView is { IsAlive: true } view)
                {
                    DispatchTick(view, deltaTimeInSecond);
                }
            }
        }

        TickCached();
    }

    /// <summary>Disposes every cached view and the scene-loading view; empties the cache, the active list, the pop-ups and the history.</summary>
    public void Clear()
    {
        foreach (var cached in CachedUIViewDict.Values)
        {
            cached.UILoadState?.DoDispose();
        }

        SceneLoadingUILoadState?.DoDispose();
        SceneLoadingUILoadState = null;
        CachedUIViewDict.Clear();
        NextCheckDestroyedCachedUIViews.Clear();
        ActiveUIViews.Clear();
        Screens.Clear();
    }

    /// <summary>The UI's own 3D actor camera: a copy of the UI 3D camera placed 20 units per identifier step above it.</summary>
    public Camera? GetUI3DActorCamera(UIDefine.Name id)
    {
        var row = Config?.Find(id);
        if (row == null)
        {
            LogManager.LogError("没有配置", id);
            return null;
        }

        if (UI3DActorCameras.TryGetValue(id, out var existing) && existing.IsAlive)
        {
            return existing;
        }

        if (UI3DCamera is not { IsAlive: true } source)
        {
            LogManager.LogError("不能创建UI3DActor的摄像机", id);
            return null;
        }

        var up = Vector3Up(source.Transform);
        var position = source.Transform.Position + up * ((int)id * UI3DActorCameraDistance);
        var copy = SceneObjectHelper.Instantiate(source.GameObject, null, position, source.Transform.Rotation);
        var camera = copy?.GetComponent<Camera>();
        if (copy == null || camera == null)
        {
            LogManager.LogError("不能创建UI3DActor的摄像机", id);
            return null;
        }

        copy.Name = copy.Name + id;
        UI3DActorCameras[id] = camera;
        SceneObjectHelper.SetActiveSilent(copy, true);
        var path = PathUtils.UI3DActorRenderTextureResourcePath;
        var texture = EngineCore.Current is { } engine ? Tarnwick.Engine.ResourceStore.For(engine).Load<RenderTexture>(PathUtils.GetPathWithoutExtension(path)) : null;
        if (texture == null)
        {
            LogManager.LogError("无法加载", path);
        }
        else
        {
            camera.TargetTexture = new RenderTexture(texture.Width, texture.Height) { DepthBits = texture.DepthBits };
            if (IsUIActive(id))
            {
                RInstanceTemplateLoader.Load(GetActiveUI(id)!.GetLightPath(), true, camera.Transform);
            }
            else
            {
                LogManager.LogError(id, " don`t actiove!");
            }
        }

        return camera;
    }

    public void RemoveUI3DActorCamera(UIDefine.Name id)
    {
        if (!UI3DActorCameras.Remove(id, out var camera))
        {
            return;
        }

        if (camera.IsAlive)
        {
            camera.TargetTexture = null;
            SceneObjectHelper.DestroyImmediate(camera.GameObject);
        }
    }

    /// <summary>Gives back every sprite and font loaded for the images and texts under the node.</summary>
    public static void ReleaseUIResource(Transform? node) => SceneObjectHelper.ReleaseUIResource(node);

    /// <summary>Copies a widget template, shown, under <paramref name="parentTransform"/> and binds its widget component.</summary>
    public static T? InitUIView<T>(string path, Transform? parentTransform)
        where T : AutoInjectUI
    {
        var loader = RInstanceTemplateLoader.Load(path, true, parentTransform, null, false);
        var result = loader?.InstanceAsset is { } instance ? AutoInjectUI.TouchAutoInjectUI(instance, typeof(T)) as T : null;
        if (result == null)
        {
            LogManager.LogError(typeof(T).Name, " == null  path: ", path);
        }

        return result;
    }

    /// <summary>Forgets every node, camera and view (a new game in one process; tests).</summary>
    internal void ResetForNewProcess()
    {
        ActiveUIViews.Clear();
        Screens.Clear();
        CachedUIViewDict.Clear();
        NextCheckDestroyedCachedUIViews.Clear();
        UI3DActorCameras.Clear();
        _stateKeepParams.Clear();
        _creating.Clear();
        Canvases.Clear();
        SceneLoadingUILoadState = null;
        RootTransform = null;
        _uiCanvasGo = null;
        UI2DCamera = UI2DHighlightCamera = UI3DCamera = null;
        SceneCanvas = BattleCanvas = null;
        UIMask = UIBlockRaycast = WaitServerResponse = GuangBoColumn = null;
        UITemplateRoot = null;
        OpenUIStartTime = -1;
        _lastCheckCachedUIViewTimeInSeconds = 0;
    }

    internal void TickCached()
    {
        var now = RunTime;
        if (now >= _lastCheckCachedUIViewTimeInSeconds + _checkCachedUIViewIntervalInSeconds)
        {
            foreach (var (name, cached) in CachedUIViewDict)
            {
                if (cached.DestroyTimeInSeconds <= now || cached.UILoadState == null)
                {
                    NextCheckDestroyedCachedUIViews.Add(name);
                }
            }

            _lastCheckCachedUIViewTimeInSeconds = now;
        }

        if (NextCheckDestroyedCachedUIViews.Count == 0)
        {
            return;
        }

        foreach (var name in NextCheckDestroyedCachedUIViews.ToArray())
        {
            if (CachedUIViewDict.Remove(name, out var cached))
            {
                try
                {
                    cached.UILoadState?.DoDispose();
                }
                catch (Exception e)
                {
                    LogManager.LogException(name, ": ", e);
                }
            }
        }

        NextCheckDestroyedCachedUIViews.Clear();
    }

    private static void DispatchTick(UIView view, float deltaTimeInSecond)
    {
        try
        {
            view.OnTickSignal.Dispatch(deltaTimeInSecond);
        }
        catch (Exception e)
        {
            LogManager.LogException(view.UIName, " tick: ", e);
        }
    }

    private static void ApplyNotchInset(UIView view)
    {
        var quit = view.Transform.Find("Quit");
        if (quit != null && quit.GetComponent<Button>() == null)
        {
            return;
        }

        var screen = RunningScreenDevice();
        if ((IsNotchInScreen?.Invoke() ?? screen?.IsNotchInScreen) != true || view.RectTransform is not { } rect)
        {
            return;
        }

        var centre = new System.Numerics.Vector2(0.5f, 0.5f);
        if (rect.AnchorMax == centre || rect.AnchorMin == centre)
        {
            return;
        }

        var d = DataManager.Current?.ConfigManager.ClientConfig.LiuHaiScreenEdgeDistance ?? 0f;
        if ((IsLandscape?.Invoke() ?? screen?.IsLandscape) == true)
        {
            rect.OffsetMax = new System.Numerics.Vector2(-d, 0);
            rect.OffsetMin = new System.Numerics.Vector2(d, 0);
        }
        else
        {
            rect.OffsetMax = new System.Numerics.Vector2(0, -d);
            rect.OffsetMin = new System.Numerics.Vector2(0, d);
        }
    }

    /// <summary>The engine-side host's screen device when the host runs; none otherwise (it is never created from here).</summary>
    internal static ScreenDevice? RunningScreenDevice() =>
        EngineCore.Current != null ? GameObject.FindObjectOfType<EngineSDKManager>()?.ScreenDevice : null;

    private static System.Numerics.Vector3 Vector3Up(Transform t) =>
        System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitY, t.Rotation);

    private static bool IsShown(GameObject? node) => node is { IsAlive: true } && node.ActiveInHierarchy;

    private static void SetShown(GameObject? node, bool value) => SceneObjectHelper.SetActiveSilent(node, value);

    /// <summary>A hidden view in the cache and the run time after which it is destroyed.</summary>
    public readonly record struct CachedUIView(float DestroyTimeInSeconds, UILoadState? UILoadState);
}
