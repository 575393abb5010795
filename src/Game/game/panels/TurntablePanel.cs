using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using com.brenmoor.Common;
using com.brenmoor.SDK;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using TweenHandle = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The prize wheel: eight sectors of the wheel table and a pointer that spins onto the won sector. A player's
/// first spin is free, every later one costs a rewarded video; each spin fills a charge bar of five steps whose
/// full bar can be claimed for one extra prize. The red-packet sectors open a cash packet through the red-packet
/// service when it has one on offer; otherwise the wheel asks for one, looks again a second later and, still without
/// one, lands on an ordinary prize. Nothing can close the wheel while the pointer turns, and every way a spin can
/// end leaves it idle again.
/// </summary>
public sealed partial class TurntablePanel : Panel
{
    public const string TaskGroup = "TurntablePanel";
    public const int MaxTurntabelCount = 5;
    public const float SpinSeconds = 4f;
    public const float OfferWaitSeconds = 1f;
    public const float NextOfferSeconds = 0.5f;
    public const float LightSeconds = 0.7f;
    public const float LightDegrees = 15f;
    public const float IconSize = 80f;
    public const string SpriteFallbackFolder = "MainLogic/Themes/Default/";

    public Text? Text;
    public RectTransform? Mask;
    public Transform? Indicator;
    public Image[] Icons = [];
    public Text[] Names = [];
    public Button? Button;
    public RectTransform? Light;
    public GameObject? ViewIcon;
    public GameObject? DrawCard;
    public GameObject? FreeDrawCard;
    public GameObject? StartButton;
    public GameObject? CloseButton;

    public readonly int[] Weights = new int[WheelTable.SectorCount];
    public int WeightTotal;
    public bool Running;

    private WheelTable? _table;
    private string _tableError = "";
    private TweenHandle? _spin;
    private Action? _whenInterrupted;
    private int _waitToken;

    /// <summary>The rewarded video; the ads facade unless given.</summary>
    public IRewardVideo Video { get; set; } = FacadeRewardVideo.Instance;

    /// <summary>The red-packet service (the main screen hands over the host's); with none no packet is ever on offer.</summary>
    public IRedPacketOffers? RedPackets { get; set; }

    /// <summary>The unit random draws of the wheel, in [0, 1); the engine's generator unless given.</summary>
    public Func<float> Random { get; set; } = static () => EngineRandom.Value * 0.999999f;

    /// <summary>The sector the last spin went to.</summary>
    public int LastSector { get; private set; } = -1;

    /// <summary>Whether the wheel table can be used; a bad table is logged once and hides the wheel's button.</summary>
    public bool IsTableUsable => Table != null;

    private WheelTable? Table
    {
        get
        {
            if (_table == null && _tableError.Length == 0)
            {
                _table = WheelTable.Load(DataManager.Current, out _tableError);
                if (_table == null)
                {
                    LogManager.LogError("TurntablePanel: the wheel table is unusable: ", _tableError);
                }
            }

            return _table;
        }
    }

    private static RoleSetting Role => PanelKit.Model.Role;

    public override void Open()
    {
        if (GameObject.ActiveSelf)
        {
            return;
        }

        if (Table is not { } table)
        {
            return;
        }

        if (Indicator != null)
        {
            Indicator.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        }

        var sum = 0;
        Array.Clear(Weights);
        var tables = DataManager.Current;
        for (var a = 0; a < WheelTable.SectorCount; a++)
        {
            var row = table[a];
            var item = tables?.GetTableData<TableTemplateItem>(row.ItemId);
            if (item == null)
            {
                continue;
            }

            if (a < Icons.Length)
            {
                SetIcon(Icons[a], item.SpriteId);
            }

            if (a < Names.Length)
            {
                PanelKit.SetText(Names[a], row.Count > 0 ? row.Count.ToString("G", CultureInfo.InvariantCulture) : "");
            }

            if (row.Weight != 0)
            {
                sum += row.Weight;
                Weights[a] = sum;
            }
        }

        WeightTotal = sum;
        UpdateCount();
        base.Open();
        if (Light != null)
        {
            Light.LocalEulerAngles = Vector3.Zero;
        }

        var tasks = PanelKit.Tasks;
        tasks?.StopGroup(TaskGroup);
        var light = Light;
        tasks?.LoopAction(() =>
        {
            if (light != null && light.IsAlive)
            {
                var e = light.LocalEulerAngles;
                light.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + LightDegrees);
            }
        }, LightSeconds, false, TaskGroup);
        RefreshButton();
        AllSDKManager.RZDataReportRoleView(1);
        if (IdiomSDKManager.readyBannerAd())
        {
            IdiomSDKManager.showBannerAd();
        }
    }

    /// <summary>The charge: its hint, the claim button and the filled part of the bar.</summary>
    public void UpdateCount()
    {
        var c = Math.Clamp(Role.TurntableCount, 0, MaxTurntabelCount);
        var full = c == MaxTurntabelCount;
        PanelKit.SetText(Text, full
            ? PanelKit.Text(TextDictType.TurntablePanelTipsClaim)
            : PanelKit.Text(TextDictType.TurntablePanelTips, MaxTurntabelCount - c));
        if (Button != null)
        {
            Button.Interactable = full;
            if (Button.GetComponentInChildren<Text>(true) is { } label)
            {
                label.Color = new Vector4(1f, 1f, 1f, full ? 1f : 0.16f);
            }
        }

        if (Mask != null)
        {
            Mask.SizeDelta = new Vector2(60f * c, 18f);
        }
    }

    /// <summary>The free face before the first spin, the video face after it.</summary>
    public void RefreshButton()
    {
        var done = Role.FirstTurntableIsDone;
        Nodes.SetActive(ViewIcon, done);
        Nodes.SetActive(DrawCard, done);
        Nodes.SetActive(FreeDrawCard, !done);
    }

    public void OnStartClick()
    {
        if (Running || !GameObject.ActiveSelf || IsClosing)
        {
            return;
        }

        PanelKit.Sound(AudioId.Button);
        var role = Role;
        if (!role.FirstTurntableIsDone)
        {
            role.FirstTurntableIsDone = true;
            role.FirstRedPackageIsGet = true;
            role.TurntableTotalCount = 2;
            PanelKit.Model.SaveData();
            StartRotate();
            RefreshButton();
            return;
        }

        if (Video.IsReady())
        {
            RewardOnce.Show(Video, () =>
            {
                if (IsAlive && GameObject.ActiveSelf && !IsClosing && !Running)
                {
                    StartRotate();
                }

                AllSDKManager.RewardReport("rewardSuccess", "zhuanpan");
            });
            return;
        }

        Video.Load();
        if (PanelKit.IsDebug)
        {
            StartRotate();
        }
    }

    /// <summary>One spin: the charge, the sector and its outcome.</summary>
    public void StartRotate()
    {
        if (Running || Table is not { } table)
        {
            return;
        }

        var model = PanelKit.Model;
        var role = model.Role;
        model.LastShowInterstitalAdTime = model.ServerTime;
        role.TurntableCount = role.TurntableCount >= MaxTurntabelCount ? MaxTurntabelCount : role.TurntableCount + 1;
        model.SaveData();
        UpdateCount();
        Running = true;
        var i = role.TurntableTotalCount >= 2 ? 3 * Math.Min(2, (int)(Random() * 3f)) : RandomIndexExcludeRedPackage();
        if (i < 0 || i >= WheelTable.SectorCount)
        {
            Running = false;
            return;
        }

        AllSDKManager.RewardReport("rewardSuccess", "turntable");
        var row = table[i];
        if (row.ItemId != TableTemplateItem.RedPacketItemId)
        {
            SpinTo(i, () => Grant(i, 1));
            return;
        }

        if (RedPackets is { IsHaveRedCash: true } offers)
        {
            SpinTo(i, () =>
            {
                offers.OpenRedPacket();
                role.TurntableTotalCount = 0;
                model.SaveData();

                // the next packet is asked for once the gain reply has taken this one off the offer
                PanelKit.Tasks?.DelayAction(offers.CheckRedPackage, NextOfferSeconds);
            });
            return;
        }

        RedPackets?.CheckRedPackage();
        var token = ++_waitToken;
        _whenInterrupted = () => Grant(RandomIndexExcludeRedPackage(), 1);
        PanelKit.Tasks?.DelayAction(() =>
        {
            if (token != _waitToken || !Running)
            {
                return;
            }

            _whenInterrupted = null;
            role.FirstRedPackageIsGet = true;
            if (RedPackets is { IsHaveRedCash: true } now)
            {
                SpinTo(i, () =>
                {
                    now.OpenRedPacket();
                    role.TurntableTotalCount = 0;
                    model.SaveData();
                });
                return;
            }

            var k = RandomIndexExcludeRedPackage();
            SpinTo(k, () => Grant(k, 1));
        }, OfferWaitSeconds);
    }

    /// <summary>A sector drawn by weight whose item is not the red packet.</summary>
    public int RandomIndexExcludeRedPackage() => Table?.DrawExcludingRedPacket(Random()) ?? -1;

    /// <summary>The claim button of the full charge bar: one extra prize, and the charge starts again.</summary>
    public void OnClick()
    {
        if (Role.TurntableCount < MaxTurntabelCount || Running || Table is not { } table)
        {
            return;
        }

        PanelKit.Sound(AudioId.Button);
        var i = RandomIndexExcludeRedPackage();
        var row = table[i];
        GetSomethingSuccessUIView.ShowReward(PanelKit.Model, row.ItemId, row.Count);
        Role.TurntableCount = 0;
        UpdateCount();
        PanelKit.Model.SaveData();
    }

    public void OnCloseClick()
    {
        if (Running)
        {
            return;
        }

        PanelKit.Sound(AudioId.Button);
        Close();
        PanelKit.Tasks?.StopGroup(TaskGroup);
        IdiomSDKManager.hideBannerAd();
    }

    /// <summary>A tap on the backdrop never closes the wheel.</summary>
    public override void OnTap(PointerEventData eventData)
    {
    }

    protected override void OnCreate()
    {
        PanelKit.OnClick(StartButton, OnStartClick);
        PanelKit.OnClick(CloseButton, OnCloseClick);
        if (Button != null)
        {
            Button.OnClick += OnClick;
        }
    }

    /// <summary>Hidden during a spin or the offer wait: the spin's outcome is given at once and the wheel is idle.</summary>
    protected override void OnDisable()
    {
        PanelKit.Tasks?.StopGroup(TaskGroup);
        if (_spin is { IsActive: true } spin)
        {
            spin.Kill(complete: true);
        }

        if (Running && _whenInterrupted is { } interrupted)
        {
            _waitToken++;
            _whenInterrupted = null;
            Running = false;
            interrupted();
        }

        _spin = null;
        Running = false;
    }

    private void SpinTo(int sector, Action outcome)
    {
        LastSector = sector;
        var indicator = Indicator;
        var from = indicator?.LocalEulerAngles.Z ?? 0f;
        from = ((from % 360f) + 360f) % 360f;
        _spin = TweenBase.DoValueActing(v =>
        {
            if (indicator != null && indicator.IsAlive)
            {
                indicator.LocalEulerAngles = new Vector3(0f, 0f, v);
            }
        }, from, -45f * sector - 1980f, SpinSeconds, Ease.InOutCirc, 0f, () =>
        {
            _spin = null;
            Running = false;
            outcome();
        });
    }

    /// <summary>An ordinary prize: the steering counter moves on and the reward pop-up grants the sector's item.</summary>
    private void Grant(int sector, int steps)
    {
        Running = false;
        if (Table is not { } table || sector < 0)
        {
            return;
        }

        var row = table[sector];
        var role = Role;
        role.TurntableTotalCount += steps;
        PanelKit.Model.SaveData();
        GetSomethingSuccessUIView.ShowReward(PanelKit.Model, row.ItemId, row.Count);
    }

    private static void SetIcon(Image icon, string spriteId)
    {
        if (icon == null || !icon.IsAlive)
        {
            return;
        }

        if (!TableTemplateSprite.SpriteNameIds.ContainsKey(spriteId ?? "") || !RSpriteLoader.SetSprite(icon, spriteId))
        {
            if (string.IsNullOrEmpty(spriteId) || !SpriteName().IsMatch(spriteId))
            {
                LogManager.LogError("TurntablePanel: refused the sprite name ", spriteId ?? "");
                return;
            }

            icon.Sprite = PanelKit.Sprite(SpriteFallbackFolder + spriteId) ?? icon.Sprite;
        }

        icon.PreserveAspect = true;
        icon.RectTransform.SizeDelta = new Vector2(IconSize, IconSize);
    }

    [GeneratedRegex("^[A-Za-z0-9_]+$")]
    private static partial Regex SpriteName();
}
