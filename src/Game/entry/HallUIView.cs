using com.brenmoor.Common;
using com.brenmoor.SDK.RedPacket;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The home screen of the quiz layout: the role unlocked next with its talk, the current level, stamina and gold,
/// the red-packet button, play, play-random, level select and the role handbook, and the two sound switches.
/// With no role row (always, in this build) the role's text stays empty and no bubble talks.
/// </summary>
public sealed class HallUIView : MainLogicBaseUIView
{
    [AutoUIInject]
    public EventTriggerListener? GoToAnswer;

    [AutoUIInject]
    public EventTriggerListener? Max;

    [AutoUIInject]
    public EventTriggerListener? Role;

    [AutoUIInject]
    public Text? RoleName;

    [AutoUIInject]
    public Transform? RolePoint;

    [AutoUIInject]
    public QiPao? QiPao;

    [AutoUIInject("LevelBadge/Level")]
    public Text? Level;

    [AutoUIInject("GoToAnswer/TiLiIcon")]
    public RectTransform? GoToAnswerTiLiIcon;

    [AutoUIInject]
    public EventTriggerListener? LevelSelect;

    [AutoUIInject("Sound/Music")]
    public EventTriggerListener? Music;

    [AutoUIInject("Sound/SoundEffect")]
    public EventTriggerListener? SoundEffect;

    [AutoUIInject("Sound/Music/MusicClose")]
    public GameObject? MusicClose;

    [AutoUIInject("Sound/SoundEffect/SoundEffectClose")]
    public GameObject? SoundEffectClose;

    [AutoUIInject("RedPacketButton")]
    public RedPacketButtonElementView? RedPacketButtonView;

    [AutoUIInject("TitleBar")]
    public UITitleElementView? UITitleView;

    [AutoUIInject("BeginnerGuids/Guid", 1, 1)]
    public List<GameObject>? BeginnerGuids;

    private GameObject? _roleCopy;

    // A running sequence of the screen's own; it never outlives a hide.
    private Tarnwick.Engine.Tweens.Sequence? _sequence;

    /// <summary>The screen's running sequence, if any.</summary>
    public Tarnwick.Engine.Tweens.Sequence? Sequence
    {
        get => _sequence;
        internal set => _sequence = value;
    }

    /// <summary>The role copy under <see cref="RolePoint"/>; none without a role row.</summary>
    public GameObject? RoleCopy => _roleCopy;

    public HallSoundSwitches? Sounds => Model?.Record is { } record ? new HallSoundSwitches(record, HallMusic) : null;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        ContextEntranceUtils.CanShellDestory = true;
        if (Model is not { } model)
        {
            return;
        }

        model.SelectLevel = 0;
        model.IsRandom = false;
        TouchBeginnerGuid();
        RedPacketInit();
        Refresh();
        RedPacketButtonView?.Refresh(new RedPacketButtonParameter(false, true));
        RefreshSoundMarks();
        PanelKit.SetText(Level, PanelKit.Text(TextDictType.LevelCount, model.Role.Stage));
        SceneObjectHelper.SetActiveSilent(Max?.GameObject, model.IsPass);
        RefreshScene(false, false);
        InitRole(QuizScreenKit.NextRole(model.Role.Stage));
    }

    public override void OnHide()
    {
        base.OnHide();
        QiPao?.Stop();
        _sequence?.Kill();
        _sequence = null;
    }

    public void Refresh() => UITitleView?.Refresh(nameof(HallUIView));

    /// <summary>The first beginner hint shows until the first level has been played.</summary>
    public void TouchBeginnerGuid()
    {
        if (BeginnerGuids == null)
        {
            return;
        }

        foreach (var guid in BeginnerGuids)
        {
            SceneObjectHelper.SetActiveSilent(guid, false);
        }

        if (BeginnerGuids.Count > 0 && Model?.Role.BeginnerGuidFirstPlayGame == true)
        {
            SceneObjectHelper.SetActiveSilent(BeginnerGuids[0], true);
        }
    }

    /// <summary>The red-packet button; its node is hidden when the screen has none bound.</summary>
    public void RedPacketInit() => RedPacketButtonView?.Init();

    public void RefreshSoundMarks()
    {
        if (Sounds is { } sounds)
        {
            var (music, effect) = sounds.Marks;
            SceneObjectHelper.SetActiveSilent(MusicClose, music);
            SceneObjectHelper.SetActiveSilent(SoundEffectClose, effect);
        }
    }

    /// <summary>
    /// Shows the role: its description, a fresh copy of its model under <see cref="RolePoint"/> and its talk in
    /// the bubble. Without a row the text is empty, the old copy goes and the bubble stays silent.
    /// </summary>
    public void InitRole(TableTemplateRole? row)
    {
        PanelKit.SetText(RoleName, row?.Describe ?? "");
        if (_roleCopy != null)
        {
            EngineObject.DestroyImmediate(_roleCopy);
            _roleCopy = null;
        }

        QiPao?.Stop();
        SceneObjectHelper.SetActiveSilent(QiPao?.GameObject, row != null);
        if (row == null)
        {
            return;
        }

        var path = string.Format(System.Globalization.CultureInfo.InvariantCulture, PathUtils.RoleElementViewResourcePath, row.TemplateId);
        if (PanelKit.Template(path) is { } template && RolePoint != null)
        {
            _roleCopy = template.Instantiate(RolePoint);
        }

        if (QiPao is { } bubble)
        {
            bubble.Init(3f, () => bubble.SetQiPaoContent(row.Talks[MathUtils.Random(0, row.Talks.Length)]), null);
        }
    }

    /// <summary>
    /// A scene change: taps blocked, the cloud effect plays, the scene masks are shuffled and saved, and taps come
    /// back after a second. Without a change nothing happens.
    /// </summary>
    public void RefreshScene(bool isChangeScene, bool isPlayBurst)
    {
        if (!isChangeScene || Model is not { } model)
        {
            return;
        }

        if (UIModel.Instance is { } ui)
        {
            ui.UIBlockRaycastShow = true;
        }

        com.brenmoor.SDK.UI.UIDynamicEffectServices.Manager()?.Open(UIDynamicEffectName.YunMove)?.Play(null, null, null);
        var masks = model.Role.RandomSceneMaskIds;
        model.Role.RandomSceneMaskIds = MathUtils.Random(masks, masks.Count) ?? masks;
        model.SaveData();
        PanelKit.Tasks?.DelayAction(() =>
        {
            if (UIModel.Instance is { } blocked)
            {
                blocked.UIBlockRaycastShow = false;
            }
        }, 1f);
    }

    /// <summary>Half a second after a wheel video ends, its reward.</summary>
    public void showAdEnd() => PanelKit.Tasks?.DelayAction(showAdSuccess, 0.5f);

    public void showAdSuccess()
    {
        com.brenmoor.SDK.AllSDKManager.RewardReport("rewardSuccess", "zhuanpan");
        if (Model is { } model)
        {
            model.Role.RemainTimesTurntable -= 1;
            model.SaveData();
        }
    }

    public void showVideoFail()
    {
    }

    private static void HallMusic(bool on)
    {
        if (on)
        {
            PanelKit.Sound(AudioId.BGM);
        }
        else
        {
            PanelKit.StopSound(AudioId.BGM);
        }
    }
}

/// <summary>The hall's mediator: the play buttons (stamina first), level select, handbook and the two sound switches.</summary>
public sealed class HallUIMediator : QuizScreenMediator<HallUIView>
{
    public override void OnRegister()
    {
        base.OnRegister();
        SignalManager?.ViewSignalManager.HallRefreshSignal.AddListener(Refresh);
        SignalManager?.ViewSignalManager.HallUIRedPacketRefreshSignal.AddListener(RefreshRedPacket);
    }

    public override void OnRemove()
    {
        SignalManager?.ViewSignalManager.HallRefreshSignal.RemoveListener(Refresh);
        SignalManager?.ViewSignalManager.HallUIRedPacketRefreshSignal.RemoveListener(RefreshRedPacket);
        base.OnRemove();
    }

    protected override void MapButtons(HallUIView view, Dictionary<EventTriggerListener, Action> map)
    {
        Map(map, view.GoToAnswer, () => Play(view, false));
        Map(map, view.Max, () => Play(view, true));
        Map(map, view.LevelSelect, () =>
        {
            PanelKit.Sound(AudioId.Button);
            QuizScreenKit.Open(UIDefine.Name.LevelSelect);
        });
        Map(map, view.Role, () =>
        {
            PanelKit.Sound(AudioId.Button);
            QuizScreenKit.Open(UIDefine.Name.RoleTuJian);
        });
        Map(map, view.Music, () =>
        {
            PanelKit.Sound(AudioId.Button);
            view.Sounds?.Music();
            view.RefreshSoundMarks();
        });
        Map(map, view.SoundEffect, () =>
        {
            PanelKit.Sound(AudioId.Button);
            view.Sounds?.SoundEffect();
            view.RefreshSoundMarks();
        });
    }

    private void Play(HallUIView view, bool random)
    {
        PanelKit.Sound(AudioId.Button);
        if (Model is not { } model)
        {
            return;
        }

        if (QuizScreenKit.Stamina(model) <= 0)
        {
            QuizScreenKit.StaminaOffer();
            return;
        }

        if (random)
        {
            model.IsRandom = true;
        }

        QuizScreenKit.SpendStamina(model, view.UITitleView?.TiLiIcon, view.GoToAnswerTiLiIcon, () => QuizScreenKit.Open(UIDefine.Name.Main));
        if (!random)
        {
            model.Role.BeginnerGuidFirstPlayGame = true;
            model.SaveData();
        }
    }

    private void Refresh() => View?.Refresh();

    private void RefreshRedPacket(RedPacketButtonParameter parameter) => View?.RedPacketButtonView?.Refresh(parameter);
}
