using System.Collections;
using com.brenmoor.SDK;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The base of the login context's screens.</summary>
public abstract class LoginBaseUIView : UIView
{
    [Inject]
    public LoginModel? Model { get; set; }

    [Inject]
    public LoginSignalManager? SignalManager { get; set; }
}

/// <summary>
/// The login screen: guest login, or QQ and WeChat on the YYB channel, through the channel SDK; account and
/// password only in a debug install of a debug build; the chosen server's line. No path of this game opens it.
/// </summary>
public sealed class LoginUIView : LoginBaseUIView
{
    public const string StateParameter = "State";

    [AutoUIInject("Panel/ServerView")]
    public ServerElementView? ServerView;

    [AutoUIInject("Panel/DebugLoginView")]
    public DebugLoginElementView? DebugLoginView;

    [AutoUIInject("Panel/NormalLoginView")]
    public NormalLoginElementView? NormalLoginView;

    [AutoUIInject("Panel/YYBLoginView")]
    public YYBLoginElementView? YYBLoginView;

    [AutoUIInject]
    public EventTriggerListener? Click;

    [AutoUIInject]
    public EventTriggerListener? JumpStoryButton;

    [AutoUIInject]
    public GameObject? JingTouGo;

    [AutoUIInject("Panel")]
    public UIStateAnimator? Animator;

    public bool IsShow;

    // The background's template copy; nothing loads it in this game, and the view gives it back when it goes.
    private RInstanceTemplateLoader? _backgroundTemplateLoader;

    /// <summary>The background's loader while one is held.</summary>
    public RInstanceTemplateLoader? BackgroundTemplateLoader
    {
        get => _backgroundTemplateLoader;
        internal set => _backgroundTemplateLoader = value;
    }

    /// <summary>Where the login camera shot goes; nothing until the dynamic scene is there.</summary>
    [Inject]
    public ILoginCameraShot? CameraShot { get; set; }

    /// <summary>A debug build of the game (the debug login needs one as well as a debug install).</summary>
    public static bool IsDebugBuild => Application.IsDebugBuild;

    private static GameRecord? Records => EngineSDKManager.Existing?.GameRecord;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        AllSDKManager.InitSDK();
        if (AppInfoConfig.isQumak() && DataManager.Current?.ConfigManager.ClientGameConfig is { } game)
        {
            game.EnableBeginnerGuide = false;
        }

        LogManager.Instance?.StartWatch();
        ServerView?.RefreshInfo(Records?.System.LastServerId ?? -1, Model);
        ContextEntranceUtils.StaticStartRoutine(ShowGameNotice());
        IsShow = true;
        Animator?.SetFirstFrame();
        JingTouState(false);
        ShowYYBLogin();
        LogManager.LogWarning("login page ", AllSDKManager.IsDebug);
        var debug = LoginScreenRules.ShowsDebugLogin(AllSDKManager.IsDebug, IsDebugBuild);
        SceneObjectHelper.SetActiveSilent(DebugLoginView?.Transform.GameObject, debug);
        if (debug && DebugLoginView != null && Records is { } records)
        {
            DebugLoginView.Fill(records.System.LastAccount, records.Account.LastPassword);
        }
    }

    public void YYBLogin(string loginParam) => AllSDKManager.Login("false", loginParam);

    public void GuestLogin() => AllSDKManager.Login("false", "0");

    /// <summary>An empty account is answered with a prompt and nothing is sent.</summary>
    public void DebugLogin()
    {
        if (DebugLoginView is not { } panel || Model == null)
        {
            return;
        }

        var account = panel.AccountId?.Value ?? "";
        if (string.IsNullOrEmpty(account))
        {
            UISignalManager.Instance?.ShowPromptSignal.Dispatch("请输入用户名");
            return;
        }

        Model.AccountId = account;
        Model.Password = panel.Password?.Value ?? "";
        Login();
    }

    public void Login()
    {
        DebugLoginView?.Fill(Model?.AccountId, Model?.Password);
        SignalManager?.CommandSignalManager.LoginEnterSignal.Dispatch(true);
    }

    public void ShowYYBLogin()
    {
        var (yyb, guest) = LoginScreenRules.Panels(AllSDKManager.PlatformId);
        SceneObjectHelper.SetActiveSilent(YYBLoginView?.Transform.GameObject, yyb);
        SceneObjectHelper.SetActiveSilent(NormalLoginView?.Transform.GameObject, guest);
    }

    /// <summary>Plays the panel's show or hide, whichever the last call did not.</summary>
    public void SetUIState()
    {
        if (Animator != null)
        {
            Animator.Enabled = true;
            Animator.SetBool(StateParameter, !IsShow);
        }

        IsShow = !IsShow;
    }

    public void JingTouState(bool stage) => SceneObjectHelper.SetActiveSilent(JingTouGo, stage);

    public void ShowCamera() => CameraShot?.ShowLoginShot();

    public void ShowBackgroundUIView(bool isShow) => LogManager.Instance?.StartWatch();

    protected override void OnViewDestroy()
    {
        base.OnViewDestroy();
        AbstractResourceLoader.Release(ref _backgroundTemplateLoader);
    }

    /// <summary>Once the login notice is read, a notice not meant before the login lets the YYB channel log in by itself.</summary>
    private IEnumerator ShowGameNotice()
    {
        var config = DataManager.Current?.ConfigManager;
        if (config?.ServerListConfig.GetShowServerInfo(Records?.System.LastServerId ?? -1) is { AfficheName.Length: > 0 })
        {
            yield return config.LoadAffichey();
        }

        if (config != null && !config.AfficheConfig.IsShowBeforeLogin)
        {
            AllSDKManager.YYBAutoLogin();
        }
    }

    /// <summary>The current server line.</summary>
    public sealed class ServerElementView : UIElementView
    {
        [AutoUIInject]
        public Text? SeverName;

        [AutoUIInject]
        public Image? SeverType;

        [AutoUIInject]
        public EventTriggerListener? ChooseSeverButton;

        [AutoUIInject]
        public GameObject? ChooseSever;

        public ServerElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }

        /// <summary>-1 is the default line (no type picture); an id the list doesn't show falls back to its first server.</summary>
        public void RefreshInfo(int serverId, LoginModel? model)
        {
            var texts = DataManager.Current?.TextDict;
            if (serverId == -1)
            {
                SceneObjectHelper.SetActiveSilent(SeverType?.GameObject, false);
                LanguageManager.SetText(SeverName, texts?.GetString(TextDictType.LoginMoRenFuWuQiMingCheng) ?? "");
                return;
            }

            if (DataManager.Current?.ConfigManager.ServerListConfig.GetShowServerInfo(serverId) is not { } server)
            {
                return;
            }

            LanguageManager.SetText(SeverName, texts?.GetString(TextDictType.ServerWithZone, server.Zone, server.Name) ?? server.Name);
            if (model != null)
            {
                model.ServerId = server.Id;
            }
        }

        public void ShowServerInfo(bool isShow)
        {
            SceneObjectHelper.SetActiveSilent(SeverName?.GameObject, isShow);
            SceneObjectHelper.SetActiveSilent(SeverType?.GameObject, isShow);
            SceneObjectHelper.SetActiveSilent(ChooseSever, isShow);
            SceneObjectHelper.SetActiveSilent(ChooseSeverButton?.GameObject, isShow);
        }
    }

    /// <summary>Account and password of debug installs; the password field shows only marks.</summary>
    public sealed class DebugLoginElementView : UIElementView
    {
        [AutoUIInject]
        public InputField? AccountId;

        [AutoUIInject]
        public InputField? Password;

        [AutoUIInject]
        public EventTriggerListener? Login;

        public DebugLoginElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }

        public override void OnRegister()
        {
            base.OnRegister();
            if (Password != null)
            {
                Password.ContentType = InputContentType.Password;
            }
        }

        public void Fill(string? account, string? password)
        {
            AccountId?.SetTextWithoutNotify(account ?? "");
            Password?.SetTextWithoutNotify(password ?? "");
        }
    }

    public sealed class NormalLoginElementView : UIElementView
    {
        [AutoUIInject]
        public EventTriggerListener? GuestLogin;

        public NormalLoginElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }
    }

    public sealed class YYBLoginElementView : UIElementView
    {
        [AutoUIInject]
        public EventTriggerListener? QQLogin;

        [AutoUIInject]
        public EventTriggerListener? WeiXinLogin;

        public YYBLoginElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }
    }
}

/// <summary>Moves the scene camera to the login point of the dynamic scene; the scene layer gives it.</summary>
public interface ILoginCameraShot
{
    void ShowLoginShot();
}

/// <summary>No dynamic scene yet: the login shot does nothing.</summary>
public sealed class NoLoginCameraShot : ILoginCameraShot
{
    public void ShowLoginShot()
    {
    }
}

/// <summary>
/// The login screen's mediator: the five view signals of the login context and the login buttons. The server
/// button opens the server choice, which this build has no screen for.
/// </summary>
public sealed class LoginUIMediator : UIMediator
{
    public const string Platform_QQ = "1";
    public const string Platform_WX = "2";

    [Inject]
    public LoginUIView? View { get; set; }

    [Inject]
    public LoginSignalManager? SignalManager { get; set; }

    [Inject]
    public LoginModel? Model { get; set; }

    public override void OnRegister()
    {
        ViewEventTriggerActions = new();
        if (View is { } view)
        {
            view.OnClickSignal.AddListener(OnClick);
            if (SignalManager?.ViewSignalManager is { } signals)
            {
                signals.LoginRefreshChooseServerSignal.AddListener(RefreshServer);
                signals.LoginShowServerInfoSignal.AddListener(ShowServerInfo);
                signals.LoginYYBSignal.AddListener(view.ShowYYBLogin);
                signals.LoginSetUIState.AddListener(view.SetUIState);
                signals.LoginJintTouState.AddListener(view.JingTouState);
            }

            Map(view.YYBLoginView?.WeiXinLogin, () => view.YYBLogin(Platform_WX));
            Map(view.YYBLoginView?.QQLogin, () => view.YYBLogin(Platform_QQ));
            Map(view.NormalLoginView?.GuestLogin, view.GuestLogin);
            Map(view.DebugLoginView?.Login, view.DebugLogin);
            Map(view.ServerView?.ChooseSeverButton, () =>
                UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.LoginChooseServer }));
            Map(view.Click, static () => { });
            Map(view.JumpStoryButton, static () => { });
        }

        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        if (View is { } view)
        {
            view.OnClickSignal.RemoveListener(OnClick);
            if (SignalManager?.ViewSignalManager is { } signals)
            {
                signals.LoginRefreshChooseServerSignal.RemoveListener(RefreshServer);
                signals.LoginShowServerInfoSignal.RemoveListener(ShowServerInfo);
                signals.LoginYYBSignal.RemoveListener(view.ShowYYBLogin);
                signals.LoginSetUIState.RemoveListener(view.SetUIState);
                signals.LoginJintTouState.RemoveListener(view.JingTouState);
            }
        }

        ViewEventTriggerActions = null;
    }

    private void RefreshServer(int serverId) => View?.ServerView?.RefreshInfo(serverId, Model);

    private void ShowServerInfo(bool isShow) => View?.ServerView?.ShowServerInfo(isShow);

    private void Map(EventTriggerListener? button, Action action)
    {
        if (button != null)
        {
            ViewEventTriggerActions![button] = action;
        }
    }
}
