using com.brenmoor.Common;
using Tarnwick.Engine;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The hint box of the quiz layout: it carries a message-box request; with more than one gold its confirm shows
/// the skip variant, else the watch-a-video one. Confirm runs the request's confirm action and closes the box.
/// </summary>
public sealed class HintUIView : MainLogicBaseUIView
{
    [AutoUIInject("Panel/Title")]
    public Tarnwick.Engine.UI.Text? Title;

    [AutoUIInject("Panel/Content")]
    public Tarnwick.Engine.UI.Text? Content;

    [AutoUIInject("Panel/Confirm/Skip")]
    public GameObject? Skip;

    [AutoUIInject("Panel/Confirm/LookVideo")]
    public GameObject? LookVideo;

    [AutoUIInject("Panel/Confirm")]
    public EventTriggerListener? Confirm;

    [AutoUIInject("Panel/Cancel")]
    public EventTriggerListener? Cancel;

    public OpenMessageBoxCommand.CommandParam? openParam;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        openParam = ShowParams.GetParam<OpenMessageBoxCommand.CommandParam?>(0, null);
        if (openParam == null)
        {
            return;
        }

        var (skip, video) = QuizStageRules.HintVariants(Model?.Role.Gold ?? 0);
        Skip?.SetActive(skip);
        LookVideo?.SetActive(video);
    }

    /// <summary>The confirm button: the request's confirm action, then the box closes.</summary>
    public void OnConfirm()
    {
        PanelKit.Sound(AudioId.Button);
        openParam?.ConfirmAction?.Invoke();
        UISignalManager.Instance?.CloseUISignal.Dispatch(UIDefine.Name.Hint);
    }
}

/// <summary>The hint box's mediator: confirm and cancel (which runs none of the request's actions).</summary>
public sealed class HintUIMediator : MainLogicBaseUIMediator
{
    [Tarnwick.Engine.IoC.Inject]
    public HintUIView? View { get; set; }

    public override void OnRegister()
    {
        View?.OnClickSignal.AddListener(OnClick);
        ViewEventTriggerActions = new();
        if (View is { } view)
        {
            if (view.Confirm != null)
            {
                ViewEventTriggerActions[view.Confirm] = view.OnConfirm;
            }

            if (view.Cancel != null)
            {
                ViewEventTriggerActions[view.Cancel] = () =>
                {
                    PanelKit.Sound(AudioId.Close);
                    UISignalManager.Instance?.CloseUISignal.Dispatch(UIDefine.Name.Hint);
                };
            }
        }

        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }
}
