using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using TweenHandle = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The level-up panel: a strip of 19 level cells round the new level, the player marker walking one cell onto
/// it, then the reward of that level: a tool offer for a rewarded video, a theme, or the red-packet envelope.
/// A level-up while the panel is open or closing waits its turn: when the panel has closed it opens again for
/// the next level reached, with its own walk and reward. Closing after the last is an interstitial chance.
/// </summary>
public sealed class LevelUpPanel : Panel
{
    public const string TaskGroup = "LevelUpPanel";
    public const string CellTemplate = "MainLogic/Templates/LevelUpItem";
    public const int CellCount = 19;
    public const float CellWidth = 50f;
    public const float ThirdEmitterDelay = 0.3f;

    public Text? Level;
    public Transform? Eyes;
    public Transform? Icon;
    public Transform? Container;
    public GameObject? PropPanel;
    public GameObject? ThemePanel;
    public Text? Text;
    public Image? Continue;
    public Image? ThemeThumb;
    public Text? ThemeName;
    public Text? ThemeDescription;
    public CanvasGroup? HintPanel;
    public Text? BombText;
    public Text? RandomText;
    public GameObject? PropButton;
    public GameObject? ThemeButton;

    public LevelUpItem? Item;
    public readonly List<LevelUpItem> Items = new(CellCount);

    public TweenHandle? MoveTween;
    public TweenHandle? BlinkTween;
    public TweenHandle? HopTween;

    private readonly Queue<int> _waiting = new();
    private readonly List<TweenHandle> _steps = new();
    private int _level;

    /// <summary>The rewarded video; the ads facade unless given.</summary>
    public IRewardVideo Video { get; set; } = FacadeRewardVideo.Instance;

    /// <summary>The red-packet service (the main screen hands over the host's); with none no packet is ever on offer and no envelope shows.</summary>
    public IRedPacketOffers? RedPackets { get; set; }

    /// <summary>The level this opening was built for.</summary>
    public int ShownLevel => _level;

    /// <summary>Levels reached while the panel was open or closing, in order.</summary>
    public int WaitingCount => _waiting.Count;

    private bool MaskShowing => RedPackets is { IsMaskShowing: true };

    private bool PacketOnOffer => RedPackets is { IsHaveRedCash: true };

    /// <summary>Opens for the player's level; while open or closing the level waits for its turn.</summary>
    public override void Open()
    {
        var reached = PanelKit.Model.Role.Level;
        if (GameObject.ActiveSelf)
        {
            if (reached != _level && !_waiting.Contains(reached))
            {
                _waiting.Enqueue(reached);
            }

            return;
        }

        OpenAt(reached);
    }

    /// <summary>Builds the strip for level <paramref name="playerLevel"/> and opens the panel.</summary>
    public void OpenAt(int playerLevel)
    {
        var p = Math.Max(1, playerLevel);
        _level = p;
        PanelKit.Sound(AudioId.LevelUp);
        KillSteps();
        Blink();
        Nodes.Scale(Icon, 0.75f);
        PanelKit.SetText(Level, PanelKit.Text(TextDictType.LevelUpPanelLevel, p));
        ResetContinue();
        if (HintPanel != null)
        {
            HintPanel.Alpha = 0f;
        }

        Nodes.SetActive(PropPanel, false);
        Nodes.SetActive(ThemePanel, false);
        BuildStrip(p);
        if (Item is { HasReward: true } item)
        {
            PanelKit.SetText(BombText, PanelKit.Number(item.RewardValue));
            PanelKit.SetText(RandomText, PanelKit.Number(item.RewardValue));
        }

        if (Container != null)
        {
            Container.LocalPosition = new Vector3(248f, 0f, 0f);
        }

        if (Icon != null)
        {
            Icon.LocalPosition = new Vector3(CellWidth * ((p - 1) % 10) - 520f, 30f, 0f);
        }

        base.Open();
        if (IdiomSDKManager.readyNative() && !MaskShowing)
        {
            IdiomSDKManager.isShowNative = true;
            if (!PanelKit.PopupOverPanels)
            {
                IdiomSDKManager.showNative(PanelKit.NativeAdPosition);
            }
        }

        var tasks = PanelKit.Tasks;
        tasks?.StopGroup(TaskGroup);
        tasks?.LoopAction(() =>
        {
            if (IdiomSDKManager.isShowNative && IdiomSDKManager.readyNative() && !MaskShowing && !PanelKit.PopupOverPanels)
            {
                IdiomSDKManager.showNative(PanelKit.NativeAdPosition);
            }
        }, 60f, false, TaskGroup);
    }

    /// <summary>The walk and reward sequence, once the opening animation has ended.</summary>
    public override void OnOpen()
    {
        var emitters = GameObject.GetComponentsInChildren<ParticleEmitter>(false);
        for (var i = 0; i < emitters.Length && i < 2; i++)
        {
            emitters[i].Play();
        }

        if (emitters.Length > 2)
        {
            var third = emitters[2];
            Later(ThirdEmitterDelay, () => third.Play());
        }

        var icon = Icon;
        MoveTween = Loop(TweenBase.DoValueActing(v => Nodes.Scale(icon, 0.75f, v), 0.75f, 0.7f, 0.3f, Ease.Linear, 0f, null));
        MoveRight(Arrived);
    }

    /// <summary>Walks the marker one cell to the right.</summary>
    public void MoveRight(Action complete)
    {
        if (Icon == null)
        {
            complete();
            return;
        }

        var from = Icon.LocalPosition;
        Track(TweenBase.DoPositionActing(Icon.GameObject, from, new Vector3(from.X + CellWidth, 30f, 0f), 0.75f, Ease.Linear, 0f, complete, null));
    }

    /// <summary>Brings in the reward box of the new level, or only the continue button.</summary>
    public void Next(int index)
    {
        var item = Item;
        if (item == null || !item.HasReward || item.GiftReward)
        {
            ContinueIn();
            return;
        }

        for (var k = 0; index + k < Items.Count; k++)
        {
            var group = Items[index + k].CanvasGroup;
            if (group != null)
            {
                Track(TweenBase.DoValueActing(v => { if (group.IsAlive) group.Alpha = v; }, 1f, 0f, 0.08f, Ease.Linear, 0.04f * k, null));
            }
        }

        if (Icon is { } icon)
        {
            var from = icon.LocalScale.Y;
            Track(TweenBase.DoValueActing(v => Nodes.Scale(icon, v), from, 1f, 0.3f, Ease.Linear, 0f, null));
            var x = Container?.LocalPosition.X ?? 0f;
            Track(TweenBase.DoPositionActing(icon.GameObject, icon.LocalPosition, new Vector3(-x, -6f, 0f), 0.3f, Ease.Linear, 0f, Hop, null));
        }

        GameObject? box;
        Action shown;
        if (item.PropReward)
        {
            if (Continue != null)
            {
                PanelKit.SetText(Continue.GetComponentInChildren<Text>(true), PanelKit.Text(TextDictType.LevelUpPanelCancel));
                Continue.Color = new Vector4(1f, 1f, 1f, 0f);
                Nodes.SetActive(LastChildImage(Continue), true);
            }

            box = PropPanel;
            shown = ContinueIn;
        }
        else
        {
            if (ThemeThumb != null)
            {
                ThemeThumb.Sprite = PanelKit.Sprite(ThemeIds.ThemesFolder + "/" + item.ThemeId + "/Thumb");
            }

            PanelKit.SetText(ThemeName, item.ThemeName);
            PanelKit.SetText(ThemeDescription, item.ThemeDescription);
            box = ThemePanel;
            var theme = item.ThemeId;
            shown = () =>
            {
                ContinueIn();
                PanelKit.Model.SetTheme(theme);
            };
        }

        if (box != null)
        {
            Nodes.SetActive(box, true);
            var t = box.Transform;
            Track(TweenBase.DoValueActing(v => Nodes.Scale(t, v), 0f, 1f, 0.3f, Ease.OutBack, 0.6f, shown));
        }
        else
        {
            shown();
        }
    }

    /// <summary>The marker hops on the spot where it stands.</summary>
    public void Hop()
    {
        if (Icon is not { } icon)
        {
            return;
        }

        var p = icon.LocalPosition;
        HopTween?.Kill();
        HopTween = Loop(TweenBase.DoValueActing(v =>
        {
            if (!icon.IsAlive)
            {
                return;
            }

            icon.LocalPosition = new Vector3(p.X, p.Y + 16f * v, p.Z);
            if (v >= 0.4f)
            {
                Nodes.Scale(icon, 1f - 0.2f * (v - 0.6f), 1f);
            }
            else
            {
                Nodes.Scale(icon, 1f, 1f - 0.5f * (0.4f - v));
            }
        }, 0f, 1f, 0.5f, Ease.OutCirc, 0f, null));
    }

    /// <summary>The eyes blink now and then.</summary>
    public void Blink()
    {
        BlinkTween?.Kill();
        var eyes = Eyes;
        var times = 1 + EngineRandom.Range(0, 3);
        var delay = 2 + EngineRandom.Range(0, 2);
        BlinkTween = TweenBase.DoValueActing(v => Nodes.Scale(eyes, 1f, v), 1f, 0f, 0.1f, Ease.Linear, delay, () =>
        {
            if (IsAlive && GameObject.ActiveInHierarchy)
            {
                Blink();
            }
        }).SetLoops(times * 2, LoopType.Yoyo);
    }

    /// <summary>The continue (or, during a tool offer, cancel) button.</summary>
    public void OnContinue()
    {
        PanelKit.Sound(AudioId.Button);
        Close();
        EndNative();
        var model = PanelKit.Model;
        if (model.Role.Stage < 2 || _waiting.Count > 0)
        {
            return;
        }

        InterstitialChances.AfterSpacing(model);
    }

    /// <summary>The video button of the tool offer: both tools by the reward's count after one watched video.</summary>
    public void OnPropButtonClick()
    {
        PanelKit.Sound(AudioId.Button);
        var item = Item;
        if (item == null || !item.PropReward || !GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        if (!Video.IsReady())
        {
            Video.Load();
            return;
        }

        var value = item.RewardValue;
        RewardOnce.Show(Video, () =>
        {
            if (!IsAlive || !GameObject.ActiveSelf || IsClosing)
            {
                return;
            }

            var model = PanelKit.Model;
            model.AddBombTool(value);
            model.AddRandomTool(value);
            Close();
            EndNative();
            model.LastShowInterstitalAdTime = model.ServerTime;
        });
    }

    /// <summary>The button of the theme box: the theme is applied (it already is once the box showed) and the panel closes.</summary>
    public void OnThemeButtonClick()
    {
        PanelKit.Sound(AudioId.Button);
        if (Item is { ThemeReward: true } item)
        {
            PanelKit.Model.SetTheme(item.ThemeId);
        }

        Close();
        EndNative();
    }

    /// <summary>A tap on the backdrop never closes this panel.</summary>
    public override void OnTap(PointerEventData eventData)
    {
    }

    protected override void OnCreate()
    {
        PanelKit.OnClick(Continue, OnContinue);
        PanelKit.OnClick(PropButton, OnPropButtonClick);
        PanelKit.OnClick(ThemeButton, OnThemeButtonClick);
    }

    protected override void OnDisable()
    {
        // Hidden with the screen under another one (the cash-out screen), the open panel keeps its walk and reward
        // going: only its own close, or its end, stops them. Stopped here, the continue button would never come in.
        if (GameObject.ActiveSelf && !GameObject.IsDestroyPending)
        {
            return;
        }

        KillSteps();
        BlinkTween?.Kill();
        HopTween?.Kill();
        MoveTween?.Kill();
        if (_waiting.Count > 0)
        {
            // The next level's turn: after this frame, once the panel is fully closed.
            PanelKit.Tasks?.DelayActionAfterFrames(OpenNext);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        KillSteps();
        _waiting.Clear();
    }

    private void OpenNext()
    {
        if (IsAlive && !GameObject.ActiveSelf && _waiting.Count > 0 && GameObject.Transform.Parent?.GameObject.ActiveInHierarchy != false)
        {
            OpenAt(_waiting.Dequeue());
        }
    }

    private void BuildStrip(int p)
    {
        if (Container != null)
        {
            foreach (var old in Container.GetComponentsInChildren<LevelUpItem>(true))
            {
                EngineObject.DestroyImmediate(old.GameObject);
            }
        }

        Items.Clear();
        Item = null;
        var template = PanelKit.Template(CellTemplate);
        if (template == null || Container == null)
        {
            LogManager.LogError("LevelUpPanel: no cell template ", CellTemplate);
            return;
        }

        var themes = PanelKit.Themes();
        var first = p - (p - 1) % 10;
        for (var i = 0; i < CellCount; i++)
        {
            var node = SceneObjectHelper.Instantiate(template, Container);
            var cell = node?.GetComponent<LevelUpItem>();
            if (cell == null)
            {
                continue;
            }

            cell.Transform.LocalPosition = new Vector3(CellWidth * i - 475f, 10f, 0f);
            cell.SetLevel(first + i, p, themes);
            if (cell.GiftReward && RedPackets is { IsMaskShowing: false, IsHaveRedCash: false } offers)
            {
                // the gift cell asks for a packet while the panel opens, so one can be on offer when the marker stops
                offers.CheckRedPackage();
            }

            Items.Add(cell);
            if (cell.Level == p)
            {
                Item = cell;
            }
        }

        if (Item != null)
        {
            var at = Items.IndexOf(Item);
            for (var i = at + 1; i < Items.Count; i++)
            {
                if (Items[i].HasReward)
                {
                    PanelKit.SetText(Text, PanelKit.Number(i - at));
                    break;
                }
            }
        }

        foreach (var cell in Items)
        {
            cell.ShowReward();
        }

        // The marker walks over the cells.
        Icon?.SetAsLastSibling();
    }

    private void Arrived()
    {
        MoveTween?.Kill();
        var item = Item;
        if (item == null)
        {
            return;
        }

        if (!item.HasReward)
        {
            FadeHint();
        }
        else if (item.GiftReward && (MaskShowing || !PacketOnOffer))
        {
            item.GiftToTools();
        }
        else if (item.GiftReward)
        {
            FadeHint();
            Pop(item, () => Later(0.2f, () => RedPackets?.GetADHandler(1)));
        }

        if (_level % 10 == 0)
        {
            if (Container != null)
            {
                Track(TweenBase.DoPositionActing(Container.GameObject, Container.LocalPosition, new Vector3(-198f, 0f, 0f), 0.8f, Ease.Linear, 0f,
                    () =>
                    {
                        if (!item.HasReward || item.GiftReward)
                        {
                            Later(0.9f, () => Next(9));
                        }
                        else
                        {
                            Pop(item, () => Later(0.2f, () => Next(9)));
                        }
                    }, null));
            }
        }
        else if (item.HasReward)
        {
            Pop(item, () => Later(0.2f, () => Next(0)));
        }
        else
        {
            Later(0.2f, () => Next(0));
        }
    }

    private void Pop(LevelUpItem item, Action done)
    {
        if (item.BG == null)
        {
            done();
            return;
        }

        var bg = item.BG;
        bg.Color = LevelUpItem.Passed;
        Track(TweenBase.DoValueActing(v => Nodes.Scale(bg.Transform, 0.78f * v, 0.75f * v), 0f, 1f, 0.3f, Ease.OutBack, 0f, done));
    }

    private void FadeHint()
    {
        if (HintPanel is { } hint)
        {
            Track(TweenBase.DoValueActing(v => { if (hint.IsAlive) hint.Alpha = v; }, 0f, 1f, 0.2f, Ease.Linear, 0f, null));
        }
    }

    private void ContinueIn()
    {
        if (Continue is { } button)
        {
            var t = button.Transform;
            Track(TweenBase.DoValueActing(v => Nodes.Scale(t, v), 0f, 0.7f, 0.3f, Ease.OutBack, 0f, null));
        }
    }

    private void ResetContinue()
    {
        if (Continue == null)
        {
            return;
        }

        PanelKit.SetText(Continue.GetComponentInChildren<Text>(true), PanelKit.Text(TextDictType.LevelUpPanelContinue));
        Continue.Color = Vector4.One;
        Nodes.SetActive(LastChildImage(Continue), false);
        Nodes.Scale(Continue.Transform, 0f);
    }

    private static Image? LastChildImage(Image button)
    {
        var images = button.GetComponentsInChildren<Image>(true);
        return images.Length > 1 ? images[^1] : null;
    }

    private void EndNative()
    {
        PanelKit.Tasks?.StopGroup(TaskGroup);
        PanelKit.EndNativeAd();
    }

    private void Later(float seconds, Action action) =>
        Track(TweenBase.DoValueActing(static _ => { }, 0f, 1f, seconds, Ease.Linear, 0f, () =>
        {
            if (IsAlive && GameObject.ActiveSelf)
            {
                action();
            }
        }));

    private static TweenHandle Loop(TweenHandle tween) => tween.SetLoops(-1, LoopType.Yoyo);

    private void Track(TweenHandle? tween)
    {
        if (tween != null)
        {
            _steps.RemoveAll(static t => !t.IsActive);
            _steps.Add(tween);
        }
    }

    private void KillSteps()
    {
        foreach (var t in _steps)
        {
            t.Kill();
        }

        _steps.Clear();
    }
}
