using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The first-play tutorial on the layer over the board, in six steps: tap a group (copies of the level's placed
/// balls over a dark layer), tap the booster it left, clear red balls into the red lock, tap to go on, tap the
/// red-packet bomb, open or close the first red packet. The board owns it, calls <see cref="Update"/> last in its
/// frame step and its hooks from elimination, booster creation and blasts.
/// <para>A copy never plays itself: a ball copy's tap is a tap on the ball it copies, and a booster copy's tap only
/// removes the copy and sets off the booster it copies.</para>
/// </summary>
public sealed class Guide
{
    public const float FadeSeconds = 0.2f;
    public const float TipsDelaySeconds = 0.2f;
    public const float HandFadeSeconds = 0.4f;
    public const float PanelGrowSeconds = 0.3f;
    public const float PanelScale = 0.8f;

    /// <summary>Height of the hand over the copies, and of the panel over the hand.</summary>
    public const float HandAbove = 130f;
    public const float PanelAbove = 150f;

    /// <summary>Board units the heads-up display covers at the top of the layer, and half the panel's height.</summary>
    public const float HudHeight = 580f;
    public const float PanelHalfHeight = 125f;

    /// <summary>Tracked copies: each copy on the layer follows the object it copies.</summary>
    public readonly Dictionary<Transform, Transform> transforms = new();

    /// <summary>The first level's placed balls, registered for copying.</summary>
    public readonly HashSet<Ball> balls = new();

    public readonly Transform guideLayer;
    public Image? hand;
    public CanvasGroup? board;
    public Transform? panel;
    public Transform? step1;
    public GameObject? openRedPacket;
    public GameObject? closeRedPacket;

    private readonly GameContainer container;
    private int step = 1;

    public Guide(GameContainer container, Transform guideLayer)
    {
        this.container = container;
        this.guideLayer = guideLayer;
        if (container.Progress is { } progress)
        {
            progress.Step = 1;
        }
        guideLayer.GameObject.SetActive(false);
        openRedPacket = guideLayer.Find("OpenRedPacket")?.GameObject;
        closeRedPacket = guideLayer.Find("CloseRedPacket")?.GameObject;
        Nodes.SetActive(openRedPacket, false);
        Nodes.SetActive(closeRedPacket, false);
    }

    /// <summary>Current step, 1 to 6; every change is mirrored in the progress model.</summary>
    public int Step
    {
        get => step;
        private set
        {
            step = value;
            if (container.Progress is { } progress)
            {
                progress.Step = value;
            }
        }
    }

    /// <summary>The tutorial is over and its layer gone.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Raised with the step being left (1 to 5), after its report.</summary>
    public event Action<int>? StepLeft;

    public void AddBall(Ball ball) => balls.Add(ball);

    /// <summary>Step 1: finds the layer's nodes, and puts a copy of every registered ball over it, fading in.</summary>
    public void Show(GameContainer board)
    {
        if (Step != 1)
        {
            return;
        }

        FindNodes();
        Clear();
        foreach (var ball in balls)
        {
            if (!ball.IsAlive)
            {
                continue;
            }

            var copy = Ball.Generate(ball.color, Flat(LayerPoint(ball.Transform)), guideLayer, false);
            if (copy == null)
            {
                continue;
            }

            copy.gameContainer = board;
            copy.source = ball;
            copy.DetachPhysics();
            transforms[ball.Transform] = copy.Transform;
            FadeIn(copy.Texture);
            FadeIn(copy.Reflection);
        }

        ShowTips(Text(TextDictType.GuideTipsStep6));
    }

    /// <summary>Play starts: the layer shows and fades in.</summary>
    public void Play()
    {
        guideLayer.GameObject.SetActive(true);
        if (guideLayer.GameObject.GetComponent<CanvasGroup>() is { } group)
        {
            group.Alpha = 0f;
            TweenBase.DoValueActing(v => group.Alpha = v, 0f, 1f, FadeSeconds, Ease.Linear, 0f, null);
        }
    }

    /// <summary>Every frame: the copies follow their objects; the hand and the panel stand over them (or at the step-4 place).</summary>
    public void Update()
    {
        if (IsFinished)
        {
            return;
        }

        // The layer stays over the view while the board scrolls a passed level away (the tutorial may outlast level 1).
        guideLayer.LocalPosition = new Vector3(0f, -container.Transform.LocalPosition.Y, 0f);
        float minX = float.MaxValue, maxX = float.MinValue, top = float.MinValue, bottom = float.MaxValue;
        foreach (var (source, copy) in transforms)
        {
            if (!source.IsAlive || !copy.IsAlive)
            {
                continue;
            }

            var p = Flat(LayerPoint(source));
            copy.LocalPosition = new Vector3(p, 0f);
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            var half = copy is RectTransform rect ? rect.Rect.Height / 2f : 0f;
            top = MathF.Max(top, p.Y + half);
            bottom = MathF.Min(bottom, p.Y - half);
        }

        var holder = hand?.Transform.Parent;
        switch (Step)
        {
            case 6:
                if (guideLayer.GameObject.GetComponent<Image>() is { } overlay)
                {
                    overlay.Color = Vector4.Zero;
                }

                Nodes.SetActive(openRedPacket, true);
                Nodes.SetActive(closeRedPacket, true);
                Nodes.SetActive(hand, false);
                Nodes.SetActive(panel, false);

                // The envelope was not shown, or closed by its own buttons: nothing is left to tap.
                if (!container.IsRedPacketEnvelopePending && container.RedPacket is not { MaskShown: true })
                {
                    LogManager.LogInfo("tutorial: no red-packet envelope at its last step; the tutorial ends");
                    Finish(container);
                }

                return;
            case 4:
                var height = guideLayer is RectTransform layerRect ? layerRect.Rect.Height : 0f;
                Place(holder, new Vector2(20f, 400f - height / 2f));
                break;
            default:
                if (minX <= maxX)
                {
                    Place(holder, new Vector2((minX + maxX) / 2f, top + HandAbove));
                }

                break;
        }

        if (holder != null)
        {
            // Over the hand, unless that would put the panel under the heads-up display: then under the copies.
            var y = holder.LocalPosition.Y + PanelAbove;
            var layerTop = guideLayer is RectTransform r ? r.Rect.Height / 2f : float.MaxValue;
            if (bottom < float.MaxValue && y + PanelHalfHeight > layerTop - HudHeight)
            {
                y = bottom - PanelAbove;
            }

            Place(panel, new Vector2(0f, y));
        }

        // Step 2 without a booster to tap (a first group of fewer than four): the board plays on until some blast ends it.
        if (Step == 2)
        {
            guideLayer.GameObject.SetActive(transforms.Count > 0);
        }
    }

    /// <summary>Shows the panel with <paramref name="tips"/> and the hand a moment later (at step 2 only hides them).</summary>
    public void ShowTips(string tips)
    {
        if (Step == 2)
        {
            Nodes.SetActive(panel, false);
            Nodes.SetActive(hand, false);
            return;
        }

        if (step1 != null)
        {
            step1.GameObject.SetActive(Step == 1);
            if (Step == 1)
            {
                LanguageManager.SetText(step1.GameObject.GetComponentInChildren<Text>(true), Text(TextDictType.GuideTipsStep5));
            }
        }

        container.Delay(() =>
        {
            if (IsFinished)
            {
                return;
            }

            var holder = hand?.Transform.Parent;
            panel?.SetAsLastSibling();
            holder?.SetAsLastSibling();
            Nodes.SetActive(panel, tips.Length > 0);
            Nodes.SetActive(hand, true);
            if (panel?.Find("Text")?.GameObject.GetComponent<Text>() is { } label)
            {
                LanguageManager.SetText(label, tips);
            }

            if (panel != null)
            {
                var t = panel;
                t.LocalScale = new Vector3(0f, 0f, 1f);
                TweenBase.DoValueActing(v => t.LocalScale = new Vector3(v, v, 1f), 0f, PanelScale, PanelGrowSeconds, Ease.OutBack, 0f, null);
            }

            if (hand != null)
            {
                var h = hand;
                h.Color = new Vector4(1f, 1f, 1f, 0f);
                TweenBase.DoValueActing(v => h.Color = new Vector4(1f, 1f, 1f, v), 0f, 1f, HandFadeSeconds, Ease.Linear, 0f, null);
            }
        }, TipsDelaySeconds);
    }

    /// <summary>Removes every copy from the layer and hides the hand and the panel.</summary>
    public void Clear()
    {
        transforms.Clear();
        var keep = hand?.Transform.Parent;
        var boardNode = board?.Transform;
        for (var i = guideLayer.ChildCount - 1; i >= 0; i--)
        {
            var child = guideLayer.GetChild(i);
            if (child == panel || child == keep || child == boardNode || child.GameObject == openRedPacket || child.GameObject == closeRedPacket)
            {
                continue;
            }

            SceneObjectHelper.Destroy(child.GameObject);
            child.SetParent(null, true);
        }

        Nodes.SetActive(hand, false);
        Nodes.SetActive(panel, false);
    }

    /// <summary>A group went: the first tap ends step 1; a red group ends step 3.</summary>
    public void OnEliminateBall(Ball.Color color)
    {
        if (Step == 1)
        {
            Leave(2);
            Clear();
            Report(1);
        }
        else if (Step == 3 && color == Ball.Color.Red)
        {
            Leave(4);
            guideLayer.GameObject.SetActive(true);
            ShowTips(Text(TextDictType.GuideTipsStep3));
            Report(3);
        }
    }

    /// <summary>Steps 2 and 5: a copy of the new booster over the layer, whose tap sets off the real one.</summary>
    public void OnBoosterGenerated(Booster booster, GameContainer board)
    {
        if (Step is not (2 or 5))
        {
            return;
        }

        var copy = Booster.Generate(booster.isRedPackage ? 0 : booster.level, booster.type, LayerPoint(booster.Transform) with { Z = 0f }, guideLayer);
        if (copy == null)
        {
            return;
        }

        copy.gameContainer = board;
        if (copy.body != null)
        {
            copy.body.Simulated = false;
        }

        transforms[booster.Transform] = copy.Transform;
        var source = booster;
        copy.BombAction = () =>
        {
            Clear();
            if (source.IsAlive)
            {
                source.Bomb();
            }
        };
        if (Step == 2)
        {
            guideLayer.GameObject.SetActive(true);
        }

        ShowTips(Step == 5 ? Text(TextDictType.GuideTipsStep4) : "");
    }

    /// <summary>A blast ended: step 2 goes on to step 3, step 5 to step 6.</summary>
    public void OnBomb(GameContainer board)
    {
        if (Step == 2)
        {
            Leave(3);
            guideLayer.GameObject.SetActive(false);
            Clear();
            Report(2);
        }
        else if (Step == 5)
        {
            Leave(6);
            Clear();
            ShowTips("");
            Report(5);
        }
    }

    /// <summary>Step 4: a tap on the layer drops the red-packet bomb, or ends the tutorial when there is no red cash.</summary>
    public void OnClick(GameContainer board)
    {
        if (Step != 4)
        {
            return;
        }

        Leave(5);
        Clear();
        if (board.RedPacket is not { isHaveRedCash: true } || board.IsExistRedPackage())
        {
            Finish(board);
        }
        else
        {
            board.RedPackageBomb();
        }

        Report(4);
    }

    /// <summary>Step 5: the tutorial's red-packet bomb left without a blast; another while an offer exists, else the end.</summary>
    public void OnRedPacketBombLost(GameContainer board)
    {
        if (Step != 5)
        {
            return;
        }

        if (board.RedPacket is { isHaveRedCash: true })
        {
            board.RedPackageBomb();
        }
        else
        {
            Finish(board);
        }
    }

    /// <summary>The open button over the envelope: the first packet is asked for without a video.</summary>
    public void OpenRedPacket(GameContainer board)
    {
        board.RedPacket?.OpenRedPacket();
        board.Progress?.SetFirstRedPackageIsGet();
        Finish(board);
    }

    public void CloseRedPacket(GameContainer board)
    {
        board.RedPacket?.CloseRedEnvelope();
        Finish(board);
    }

    /// <summary>The end: the flag is cleared and saved at once, the layer goes, the board forgets the tutorial.</summary>
    public void Finish(GameContainer board)
    {
        if (IsFinished)
        {
            return;
        }

        IsFinished = true;
        board.Progress?.FinishBeginnerGuide();
        transforms.Clear();
        SceneObjectHelper.Destroy(guideLayer.GameObject);
        board.FinishGuide();
    }

    private void Leave(int next)
    {
        Step = next;
    }

    private void Report(int left)
    {
        com.brenmoor.SDK.AllSDKManager.RZDataReportNewGuide(left);
        StepLeft?.Invoke(left);
    }

    private void FindNodes()
    {
        panel = guideLayer.ChildCount > 0 ? guideLayer.GetChild(0) : null;
        step1 = panel?.Find("Step1");
        var groups = guideLayer.GameObject.GetComponentsInChildren<CanvasGroup>(true);
        board = groups.Length > 0 ? groups[^1] : null;
        hand = null;
        foreach (var image in guideLayer.GameObject.GetComponentsInChildren<Image>(true))
        {
            if (image.GameObject.Name == "Hand")
            {
                hand = image;
                break;
            }
        }
    }

    private Vector3 LayerPoint(Transform source) => guideLayer.InverseTransformPoint(source.Position);

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    private static void Place(Transform? t, Vector2 at)
    {
        if (t != null)
        {
            t.LocalPosition = new Vector3(at, 0f);
        }
    }

    private static void FadeIn(GameObject? part)
    {
        if (part?.GetComponent<Image>() is not { } image)
        {
            return;
        }

        image.Color = new Vector4(1f, 1f, 1f, 0f);
        TweenBase.DoValueActing(v =>
        {
            if (image.IsAlive)
            {
                image.Color = new Vector4(1f, 1f, 1f, v);
            }
        }, 0f, 1f, FadeSeconds, Ease.Linear, 0f, null);
    }

    private static string Text(TextDictType id) => DataManager.Current?.TextDict.GetString(id) ?? "";
}
