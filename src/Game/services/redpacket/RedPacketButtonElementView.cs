/*
 * Mirrors the red-packet manager's state onto one button widget and turns taps into calls back to
 * the game. Init comes first: it hides both buttons, builds the icon's tween and sets the click
 * handlers. Refresh then reads the manager's offer flag and balance text, picks the button to show
 * and plays or pauses the tween. The view keeps no packet state of its own, so a change there
 * appears only at the next Refresh.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using com.brenmoor.MainLogic;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.RedPacket;

/// <summary>
/// A screen's red-packet button: the balance button while no packet is on offer, the wobbling ad button while
/// one is (and the activity gate allows offers). Hidden in review mode.
/// </summary>
public sealed class RedPacketButtonElementView : UIElementView
{
    public const float AnimationSeconds = 1.3f;

    [AutoUIInject]
    public EventTriggerListener? GetCash;

    [AutoUIInject("ADRoot/GetAD")]
    public EventTriggerListener? GetAD;

    [AutoUIInject("ADRoot/GetAD/Icon")]
    public Transform? GetADIcon;

    [AutoUIInject("GetCash/Text")]
    public Text? GetCashText;

    [AutoUIInject]
    public GameObject? RedPacketAnimation;

    private Tween? getADAnim;

    public RedPacketButtonElementView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
        : base(elementViewTransform, onClickDelegate)
    {
    }

    /// <summary>
    /// The ad button's parent is what gets toggled; this is null while GetAD is unbound.
    /// </summary>
    private GameObject? ADRoot => GetAD?.GameObject.Transform.Parent?.GameObject;

    public void Init()
    {
        SceneObjectHelper.SetActiveSilent(Transform.GameObject, !RedPacket.IsNextVersion());
        SceneObjectHelper.SetActiveSilent(GetCash?.GameObject, false);
        SceneObjectHelper.SetActiveSilent(ADRoot, false);
        SceneObjectHelper.SetActiveSilent(RedPacketAnimation, false);
        // Kills the tween of an earlier Init, so a repeated call doesn't leave two running on the
        // same icon.
        getADAnim?.Kill();
        getADAnim = RedPacketWobble.Build(GetADIcon);
        if (GetCash != null)
        {
            GetCash.OnClickDelegate = (_, _) =>
            {
                UISound.Play(AudioId.Button);
                UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.RedPacketTiXian });
            };
        }

        if (GetAD != null)
        {
            GetAD.OnClickDelegate = (_, _) =>
            {
                UISound.Play(AudioId.Button);
                // Passing true asks for the offer panel; the refresh that follows carries a false
                // animation flag, so a tap doesn't replay the packet effect.
                RedPacketManager.Instance?.ShowWaitOpen(true);
            };
        }
    }

    public void Refresh(RedPacketButtonParameter parameter)
    {
        if (RedPacket.IsNextVersion())
        {
            SceneObjectHelper.SetActiveSilent(GetCash?.GameObject, false);
            SceneObjectHelper.SetActiveSilent(ADRoot, false);
            return;
        }

        // Without a manager there is nothing to read, so the widget keeps its last look.
        if (RedPacketManager.Instance is not { } service)
        {
            return;
        }

        var offered = service.isHaveRedCash;
        // The effect and the wobble below depend on the offer alone, while the ad button also
        // needs the gate: with an offer but a closed gate, the balance button shows.
        if (parameter.IsCanPlayRedPacketAnimation && offered)
        {
            PlayRedPacketAnimation();
        }

        var showAd = offered && RedPacket.IsCanCheckRed();
        SceneObjectHelper.SetActiveSilent(GetCash?.GameObject, !showAd);
        SceneObjectHelper.SetActiveSilent(ADRoot, showAd);
        LanguageManager.SetText(GetCashText, service.cashNum);
        if (offered)
        {
            getADAnim?.Play();
        }
        else
        {
            getADAnim?.Pause();
        }
    }

    public void PlayRedPacketAnimation()
    {
        SceneObjectHelper.SetActiveSilent(RedPacketAnimation, true);
        ManagerMediator.TaskQueueManager?.DelayAction(() => SceneObjectHelper.SetActiveSilent(RedPacketAnimation, false), AnimationSeconds);
    }

    /// <summary>The widget shows only outside review mode.</summary>
    public void RefreshNextVersionInfo() => SceneObjectHelper.SetActiveSilent(Transform.GameObject, !RedPacket.IsNextVersion());
}
