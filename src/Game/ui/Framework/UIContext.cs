using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The UI context's start signal.</summary>
public sealed class UIStartSignal : Signal
{
}

/// <summary>The root object of the UI context: its creation makes and starts the context; it survives scene loads.</summary>
public sealed class UIRoot : ContextRoot<UIRoot, UIContext>
{
    protected override void OnCreated()
    {
        _ = new UIContext(this);
        GameObject.KeepAcrossSceneLoads();
    }

    /// <summary>A destroyed root's context stops answering the UI requests (the signals outlive it).</summary>
    protected override void OnDestroyed() => (Context as UIContext)?.UnbindRequests();
}

/// <summary>
/// The UI framework's context: every UI request signal bound to its command, and the message boxes bound to
/// their mediators. Its start runs <see cref="UIStartCommand"/> once.
/// </summary>
public sealed class UIContext : SignalMVCSContext<UIStartSignal>
{
    private readonly List<Tarnwick.Engine.IoC.BaseSignal> _requests = new();

    // The context that answers the UI requests; a newer one takes them over, so a stale context never answers.
    private static UIContext? s_answering;

    public UIContext(UIRoot root)
        : base(root)
    {
    }

    /// <summary>Takes this context's commands off the process-wide UI signals.</summary>
    public void UnbindRequests()
    {
        foreach (var signal in _requests)
        {
            CommandBinder.Unbind(signal);
        }

        _requests.Clear();
    }

    protected override void MapBindings()
    {
        if (InjectionBinder.GetBinding<CommonManager>() == null && CommonManager.Instance is { } common)
        {
            InjectionBinder.Bind<CommonManager>().ToValue(common);
        }

        if (InjectionBinder.GetBinding<EngineSDKManager>() == null && EngineSDKManager.Instance is { } host)
        {
            InjectionBinder.Bind<EngineSDKManager>().ToValue(host);
        }

        if (s_answering != null && !ReferenceEquals(s_answering, this))
        {
            s_answering.UnbindRequests();
        }

        s_answering = this;
        var signals = UISignalManager.Instance!;
        MapBindings<UISignalManager, UIModel, UIStartCommand>(signals, UIModel.Instance!);
        Request(signals.OpenUISignal).To<OpenUICommand>();
        Request(signals.BackOpenFormerUIsSignal).To<BackOpenFormerUIsCommand>();
        Request(signals.CloseUISignal).To<CloseUICommand>();
        Request(signals.CloseUIAndPromptSignal).To<CloseUIAndPromptCommand>();
        Request(signals.CloseAllUIBeforeChangeSceneSignal).To<CloseAllUIBeforeChangeSceneCommand>();
        Request(signals.ShowPromptSignal).To<ShowPromptCommand>();
        Request(signals.QiPaoSignal).To<QiPaoCommand>();
        Request(signals.OpenMessageBoxSignal).To<OpenMessageBoxCommand>();
        Request(signals.ReturnToMainUISignal).To<ReturnToMainUICommand>();
        Request(signals.AddExpPromptSignal).To<AddExpPromptCommand>();
        Request(signals.ZhanLiChangePromptSignal).To<ZhanLiChangePromptCommand>();
        Request(signals.ShowHideAllUISignal).To<ShowHideAllUICommand>();
        Request(signals.ShowOrHideSceneBackgroundSignal).To<ShowOrHideSceneBackgroundCommand>();
        Request(signals.ShowUI3DActorSignal).To<ShowUI3DActorCommand>();
        Request(signals.HideUI3DActorSignal).To<HideUI3DActorCommand>();

        BindView<MessageBoxUIView, MessageBoxUIMediator>();
        BindView<MessageBox1UIView, MessageBox1UIMediator>();
        BindView<MessageBox2UIView, MessageBox2UIMediator>();
        BindView<MessageBox3UIView, MessageBox3UIMediator>();
        BindView<MessageTextBoxUIView, MessageTextBoxUIMediator>();
        BindView<MessageBoxBuyUIView, MessageBoxBuyUIMediator>();
        BindView<MessageBoxConnectionUIView, MessageBoxConnectionUIMediator>();
    }

    private CommandBinding Request(BaseSignal signal)
    {
        _requests.Add(signal);
        return CommandBinder.Bind(signal);
    }

    private void BindView<TView, TMediator>()
        where TView : UIView
        where TMediator : UIMediator
    {
        BindUIView<TView, TMediator>();
    }
}

/// <summary>
/// The UI context's start: finds the layer canvases, the UI cameras and the indicator nodes in the UI canvas
/// tree and keeps them in the UI model, and sets the tweening library up.
/// </summary>
public sealed class UIStartCommand : Command
{
    [Inject(ContextKeys.ContextView)]
    public GameObject? ContextView { get; set; }

    [Inject]
    public UIModel? UIModel { get; set; }

    public override void Execute()
    {
        var model = UIModel ?? com.brenmoor.Common.UIModel.Instance!;
        model.RootTransform = ContextView?.Transform;
        InitCanvas(model, model.UICanvasGo);
        if (EngineCore.Current != null)
        {
            Tweening.Init(true, true, true);
            Tweening.SetCapacity(TweenBase.TweenCapacity, TweenBase.SequenceCapacity);
        }
    }

    /// <summary>Fills the model from the canvas tree; a failure is logged and the steps after it are skipped.</summary>
    public static void InitCanvas(UIModel model, GameObject? uiCanvases)
    {
        if (uiCanvases == null)
        {
            LogManager.LogError("UICanvasGo错误");
            return;
        }

        try
        {
            // A start after a restart of the game context finds the layers again, not beside the old ones.
            var root = uiCanvases.Transform;
            model.Canvases.Clear();
            foreach (var canvas in uiCanvases.GetComponentsInChildren<Canvas>(true))
            {
                if (ReferenceEquals(canvas.Transform.Parent, root))
                {
                    model.Canvases.Add(canvas.GameObject.Name, canvas);
                }
            }

            model.SceneCanvas = TransformHelper.GetComponentByName<Canvas>(root, "SceneCanvas");
            model.BattleCanvas = TransformHelper.GetComponentByName<Canvas>(root, "BattleCanvas");
            model.UI2DCamera = TransformHelper.GetComponentByName<Camera>(root, "UI2DCamera");
            model.UI2DHighlightCamera = TransformHelper.GetComponentByName<Camera>(root, "UI2DHighlightCamera");
            model.UI3DCamera = TransformHelper.GetComponentByName<Camera>(root, "UI3DCamera");
            SceneObjectHelper.SetActiveSilent(model.UI3DCamera?.GameObject, false);
            if (UIModel.RunningScreenDevice() is { } screen)
            {
                foreach (var canvas in model.Canvases.Values)
                {
                    if (canvas.GetComponent<CanvasScaler>() is { } scaler)
                    {
                        scaler.MatchWidthOrHeight = screen.MatchWidthOrHeight;
                    }
                }
            }

            var uiTop = model.Canvases[nameof(SortingLayerType.UITop)].Transform;
            model.UIMask = Required(uiTop, "UIMask");
            model.UIBlockRaycast = Required(uiTop, "UIBlockRaycast");
            model.WaitServerResponse = Required(uiTop, "WaitServerResponse");
            model.UITemplateRoot = TransformHelper.GetComponentByName<Transform>(root, "UITemplateRoot");

            // The scene background, the notice column and the top notice; a tree without them has none.
            if (model.SceneCanvas?.Transform.Find("SceneBackground") is { } background)
            {
                model.SceneBackgroundElementView = AutoInjectUI.TouchAutoInjectUI<SceneBackgroundElementView>(background.GameObject);
            }

            model.GuangBoColumn = uiTop.Find("GuangBoColumn")?.GameObject;
            if (uiTop.Find("TopNotice") is { } topNotice)
            {
                model.TopNotice = AutoInjectUI.TouchAutoInjectUI<TopNoticeElementView>(topNotice.GameObject);
            }

            // Pooled UI copies park under the template root of the canvas tree.
            TemplatePoolManager.UITemplateRootSource = static () => UIModel.Instance?.UITemplateRoot;

            // A blurred background is taken once no scene-loading screen stands over the game.
            ImageHelper.BlurReadySource = static () => UIModel.Instance?.SceneLoadingUILoadState?.UIView is not { IsAlive: true, IsActive: true };
        }
        catch (Exception e)
        {
            LogManager.LogException(e);
        }
    }

    private static GameObject Required(Transform parent, string name) =>
        TransformHelper.GetComponentByName<Transform>(parent, name)?.GameObject
        ?? throw new InvalidOperationException("The UI canvas tree has no " + parent.Name + "/" + name);
}

/// <summary>The base of the UI context's commands.</summary>
public abstract class UIBaseCommand : CommandBase
{
    protected static UIModel Model => UIModel.Instance!;

    protected static UISignalManager Signals => UISignalManager.Instance!;
}

/// <summary>The base of the message boxes' views.</summary>
public abstract class UIBaseUIView : UIView
{
    [Inject]
    public UISignalManager? SignalManager { get; set; }

    protected UISignalManager Signals => SignalManager ?? UISignalManager.Instance!;
}

/// <summary>The base of the message boxes' mediators.</summary>
public abstract class UIBaseUIMediator : UIMediator
{
    [Inject]
    public UIModel? Model { get; set; }

    [Inject]
    public UISignalManager? SignalManager { get; set; }

    protected UISignalManager Signals => SignalManager ?? UISignalManager.Instance!;
}
