using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The result pop-up of the quiz layout: the role unlocked next and how far it is, home and continue, and the role
/// pop-up when a role has just been unlocked (show parameter 0). With no role row the head, text and tip stay empty.
/// </summary>
public sealed class SettlementUIView : MainLogicBaseUIView
{
    [AutoUIInject("Panel/Home")]
    public EventTriggerListener? Home;

    [AutoUIInject("Panel/Home")]
    public RectTransform? HomeRectTransform;

    [AutoUIInject("Panel/GoOn")]
    public EventTriggerListener? GoOn;

    [AutoUIInject("Panel/GoOn/NextLevel")]
    public GameObject? NextLevel;

    [AutoUIInject("Panel/GoOn/RandomLevel")]
    public GameObject? RandomLevel;

    [AutoUIInject("Panel/GoOn/PlayAgainTiLi")]
    public Transform? PlayAgainTiLi;

    [AutoUIInject("Panel/Level")]
    public Text? Level;

    [AutoUIInject("Panel/Head")]
    public Image? Head;

    [AutoUIInject("Panel/Describe")]
    public Text? Describe;

    [AutoUIInject("Panel/Tip")]
    public Text? Tip;

    [AutoUIInject("TitleBar")]
    public UITitleElementView? UITitleView;

    [AutoUIInject("Panel/OverText")]
    public Text? OverText;

    [AutoUIInject("Panel/OverImage")]
    public Image? OverImage;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        var unlocked = ShowParams.GetParam(0, false);
        if (Model is not { } model)
        {
            return;
        }

        var roles = QuizScreenKit.Roles();
        var role = QuizScreenKit.NextRole(model.Role.Stage);
        var next = role == null ? null : roles.FirstOrDefault(r => r.TemplateId == role.TemplateId + 1);
        if (unlocked && role != null)
        {
            QuizScreenKit.Open(UIDefine.Name.Role, role, true);
        }

        PanelKit.SetText(Describe, role?.Describe ?? "");
        SceneObjectHelper.SetActiveSilent(Head?.GameObject, role != null);
        if (role != null)
        {
            QuizScreenKit.SetSprite(Head, role.PlayerHeadSpriteId);
        }

        SceneObjectHelper.SetActiveSilent(Tip?.GameObject, next != null);
        if (next != null)
        {
            PanelKit.SetText(Tip, PanelKit.Text(TextDictType.DiffLevelUpgrade, next.Level - model.Role.Stage, next.Describe));
        }

        Refresh();
        var random = model.IsPass || model.IsRandom;
        SceneObjectHelper.SetActiveSilent(RandomLevel, random);
        SceneObjectHelper.SetActiveSilent(NextLevel, !random);
    }

    public override void OnHide()
    {
        base.OnHide();
        UITitleView?.Close();
    }

    public void Refresh() => UITitleView?.Refresh(nameof(SettlementUIView));

    /// <summary>After the interstitial (or at once): the stamina flies, one is spent, and the next level begins.</summary>
    public void showAdEnd()
    {
        if (Model is not { } model)
        {
            return;
        }

        if (model.IsPass || model.IsRandom)
        {
            model.IsRandom = true;
        }

        QuizScreenKit.SpendStamina(model, UITitleView?.TiLiIcon, PlayAgainTiLi as RectTransform, () =>
        {
            SignalManager?.ViewSignalManager.MainInitSignal.Dispatch(true);
            QuizScreenKit.Close(UIDefine.Name.Settlement);
        });
    }
}

/// <summary>The settlement's mediator: home closes it and the main screen; continue goes through the interstitial rule once.</summary>
public sealed class SettlementUIMediator : QuizScreenMediator<SettlementUIView>
{
    /// <summary>The interstitial step of the continue (the ad facade's, bound by the main-game context).</summary>
    [Tarnwick.Engine.IoC.Inject]
    public IInterstitialGate? Interstitials { get; set; }

    public override void OnRegister()
    {
        base.OnRegister();
        SignalManager?.ViewSignalManager.SettlementRefreshSignal.AddListener(Refresh);
    }

    public override void OnRemove()
    {
        SignalManager?.ViewSignalManager.SettlementRefreshSignal.RemoveListener(Refresh);
        base.OnRemove();
    }

    protected override void MapButtons(SettlementUIView view, Dictionary<EventTriggerListener, Action> map)
    {
        Map(map, view.Home, () =>
        {
            PanelKit.Sound(AudioId.Button);
            QuizScreenKit.Close(UIDefine.Name.Settlement);
            QuizScreenKit.Close(UIDefine.Name.Main);
        });
        Map(map, view.GoOn, () =>
        {
            PanelKit.Sound(AudioId.Button);
            if (Model is { } model)
            {
                new SettlementContinue(Interstitials, view.showAdEnd, QuizScreenKit.StaminaOffer).Press(model.Role.Stage, QuizScreenKit.Stamina(model));
            }
        });
    }

    private void Refresh() => View?.Refresh();
}
