using System.Collections;
using System.Globalization;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tweens;
using Tween = Tarnwick.Engine.Tweens.Tween;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The play field: the level being played and the one waiting below it, the balls and blocks in play, the
/// registered emitters. It owns the level cycle (reset and loading, the pass with its banner and the 100-step
/// scroll that brings the next level up) and the capped emission.
/// <para>Every reset starts a new board generation: whatever an older generation left pending (a load, the end of
/// a pass, an emitter start, a delayed sound) finds the generation changed and does nothing.</para>
/// </summary>
public sealed partial class GameContainer : Behaviour, IMainBoard
{
    public const int Good = 200013;
    public const int Great = 200014;
    public const int Amazing = 200001;
    public const int Excellent = 200005;
    public const int Unbelievable = 200006;

    /// <summary>Steps of the scroll after a pass, one per fixed step.</summary>
    public const int ScrollSteps = 100;

    /// <summary>Least time between two emission decisions.</summary>
    public const double EmitIntervalMs = 75;

    /// <summary>Seconds after a pass before taps come back.</summary>
    public const float PassSeconds = 3f;

    /// <summary>Local position of a loaded level under the board.</summary>
    public const float StageY = 60f;

    /// <summary>The task group of the board's delays.</summary>
    public const string GroupName = "GameContainer";

    public GameObject? BaseLayer;
    public GameObject? BoosterLayer;
    public GameObject? GuideLayer;

    [NonSerialized]
    public readonly Dictionary<Ball.Color, HashSet<Ball>> balls = new();

    [NonSerialized]
    public readonly HashSet<BlockGlass> glasses = new();

    [NonSerialized]
    public readonly HashSet<BlockRock> rocks = new();

    [NonSerialized]
    public readonly List<Emitter> emitters = new();

    [NonSerialized]
    public Stage? currentStage;

    [NonSerialized]
    public Stage? nextStage;

    [NonSerialized]
    public Stage? lastStage;

    [NonSerialized]
    public double hintTime = double.NegativeInfinity;

    [NonSerialized]
    public Graphic? BG;

    [NonSerialized]
    public Image? Shadow;

    [NonSerialized]
    public GameObject? PassLevelPanel;

    [NonSerialized]
    public int combo = 1;

    [NonSerialized]
    public double EmitDateTime = double.NegativeInfinity;

    [NonSerialized]
    public int NextStep;

    [NonSerialized]
    public float NextMoveDistance;

    [NonSerialized]
    public float NextMoveMaxDistance;

    private readonly List<int> emitterWeights = new();
    private readonly List<Tween> passTweens = new(3);
    private bool loadingNext;
    private bool warnedNextMissing;
    private IBoardProgress? progress;

    /// <summary>The player's progress: the progress model unless a host gives the board another.</summary>
    public IBoardProgress? Progress
    {
        get => progress ??= MainLogicModel.Instance is { } model ? new MainLogicBoardProgress(model) : null;
        set => progress = value;
    }

    /// <summary>Makes the booster a large group leaves in place of the board's own (tests and tools).</summary>
    public IBoosterMaker? BoosterMaker { get; set; }

    public bool IsUseRandomProp { get; set; }

    public bool IsChangeStage { get; set; }

    public bool IsShowHint { get; set; }

    /// <summary>The board's own rectangle: its height is the level spacing and the scroll distance.</summary>
    public UIRect BoardRect { get; private set; }

    /// <summary>Raised by every <see cref="Reset"/>; delays of an older generation do nothing.</summary>
    public int Generation { get; private set; }

    /// <summary>The theme in use (checked).</summary>
    public string ThemeId { get; private set; } = ThemeIds.Default;

    /// <summary>Frames the scroll moved the board in this pass (for tests and tools).</summary>
    public int ScrolledSteps { get; private set; }

    /// <summary>The main screen's reset: its background, light and banner images.</summary>
    void IMainBoard.Reset(Image? bg, Image? shadow, Image? passLevelPanel) => Reset(bg, shadow, passLevelPanel?.GameObject);

    /// <summary>Empties the board and loads the current and the next level.</summary>
    public void Reset(Graphic? bg, Image? shadow, GameObject? passLevelPanel)
    {
        Generation++;
        StopAllRoutines();
        ManagerMediator.TaskQueueManager?.StopGroup(GroupName);
        KillPassTweens();
        loadingNext = false;
        warnedNextMissing = false;

        IsUseRandomProp = false;
        NextStep = 0;
        IsChangeStage = true;
        BG = bg;
        Shadow = shadow;
        PassLevelPanel = passLevelPanel;
        if (PassLevelPanel != null)
        {
            PassLevelPanel.SetActive(false);
        }

        Transform.LocalPosition = Vector3.Zero;
        ClearLayer(BaseLayer);
        ClearLayer(BoosterLayer);
        ResetGuide();
        foreach (var set in balls.Values)
        {
            set.Clear();
        }

        glasses.Clear();
        rocks.Clear();
        emitters.Clear();
        ResetBoosters();
        foreach (var stage in GetComponentsInChildren<Stage>(true))
        {
            SceneObjectHelper.Destroy(stage.GameObject);
        }

        currentStage = null;
        nextStage = null;
        lastStage = null;
        SetTheme();
        StartRoutine(Init());
        StartNextLoad();
    }

    /// <summary>Starts play: clears the busy flags and stamps the hint timer; a first play asks for the tutorial's red packet and shows the tutorial.</summary>
    public void Play()
    {
        IsUseRandomProp = false;
        IsChangeStage = false;
        hintTime = BoardClock.NowMs;
        played = true;
        if (Progress is { BeginnerGuidFirstPlayGame: true } && RedPacket is { } service)
        {
            service.ClearNextHint(true);
            service.CheckRedPackage();
        }

        guide?.Play();
    }

    /// <summary>Applies the stored theme (a bad stored id falls back to Theme1).</summary>
    public void SetTheme()
    {
        var stored = Progress?.Theme;
        ThemeId = stored != ThemeIds.Default && ThemeIds.IsKnown(stored, DataManager.Current) ? stored! : ThemeIds.Default;
        if (BG != null)
        {
            var material = Preload.Load<Material>(ThemeAsset(ThemeId, "BGM"));
            if (material != null)
            {
                material.TextureOffset = Vector2.Zero;
            }

            BG.Material = material;
            switch (BG)
            {
                case RawImage raw:
                    raw.Texture = material?.MainTexture;
                    break;
                case Image image when material?.MainTexture is { } texture:
                    image.Sprite = new Sprite(texture, new Tarnwick.Engine.Graphics.DrawRect(0, 0, texture.Width, texture.Height)) { Name = ThemeId + "/BGM" };
                    break;
            }
        }

        if (Shadow != null)
        {
            Shadow.Sprite = Preload.Load<Sprite>(ThemeAsset(ThemeId, "light"));
        }

        foreach (var set in balls.Values)
        {
            foreach (var ball in set)
            {
                if (ball.IsAlive)
                {
                    ball.SetTheme(false);
                }
            }
        }

        LiveStage(currentStage)?.SetTheme(ThemeId);
        LiveStage(nextStage)?.SetTheme(ThemeId);
    }

    /// <summary>Path of <paramref name="asset"/> in the folder of a checked theme.</summary>
    public static string ThemeAsset(string theme, string asset) => ThemeIds.ThemesFolder + "/" + theme + "/" + asset;

    public bool CurrentStageIsPass() => currentStage == null || currentStage.IsPassLockAllUnlock();

    /// <summary>
    /// The level below is loaded and is not the one being played. When it is not, the load is tried again
    /// (warned once), and the pass waits for it.
    /// </summary>
    public bool IsNextStageReady()
    {
        if (LiveStage(nextStage) is { } next && next != currentStage)
        {
            return true;
        }

        if (!warnedNextMissing)
        {
            warnedNextMissing = true;
            LogManager.LogWarning("the next level is not loaded: the pass waits for it");
        }

        StartNextLoad();
        return false;
    }

    public void RegisterEmitter(Emitter emitter)
    {
        if (!emitters.Contains(emitter))
        {
            emitters.Add(emitter);
        }
    }

    public void UnregisterEmitter(Emitter emitter) => emitters.Remove(emitter);

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> unless the board is reset first.</summary>
    public void Delay(Action action, float seconds)
    {
        var generation = Generation;
        DelayAction.Invoke(() =>
        {
            if (generation == Generation && IsAlive)
            {
                action();
            }
        }, seconds, GroupName);
    }

    /// <summary>Passes the level: credits the stage, clears the blocks, shows the banner and starts the scroll.</summary>
    public void Next()
    {
        var stage = LiveStage(nextStage);
        if (stage == null || stage == currentStage)
        {
            return;
        }

        Progress?.NextStage();
        currentStage?._Stop();
        foreach (var glass in glasses)
        {
            SceneObjectHelper.Destroy(glass.GameObject);
        }

        foreach (var rock in rocks)
        {
            SceneObjectHelper.Destroy(rock.GameObject);
        }

        glasses.Clear();
        rocks.Clear();
        ShowPassBanner();
        NextStep = ScrollSteps;
        ScrolledSteps = 0;
        NextMoveDistance = BoardRect.Height / ScrollSteps;
        NextMoveMaxDistance = Transform.LocalPosition.Y + BoardRect.Height;
        IsChangeStage = true;
        lastStage = currentStage;
        currentStage = stage;
        currentStage.Prepare();
        Delay(() =>
        {
            IsChangeStage = false;
            ResetHintTime();
        }, PassSeconds);
        DriftBackground();
    }

    /// <summary>The idle wait starts over and a running blink stops.</summary>
    public void ResetHintTime()
    {
        hintTime = BoardClock.NowMs;
        IsShowHint = false;
    }

    /// <summary>The interstitial reason after the pass that raised the stage to <paramref name="s"/>; none when no ad is due.</summary>
    public static string? StageUpAdReason(int s)
    {
        if (s - 1 <= 18)
        {
            return (s - 1) % 3 == 0 ? "stageUp<=18" : null;
        }

        return s % 2 == 1 ? "stageUp>18" : null;
    }

    protected override void OnCreate() =>
        BoardRect = Transform is RectTransform rect ? rect.Rect : default;

    protected override void FixedStep()
    {
        if (NextStep < 1)
        {
            return;
        }

        var p = Transform.LocalPosition;
        NextStep--;

        // The last step lands exactly one level up, so that rounding never adds up from level to level.
        var y = NextStep == 0 ? NextMoveMaxDistance : MathF.Min(NextMoveMaxDistance, p.Y + NextMoveDistance);
        Transform.LocalPosition = new Vector3(0f, y, 0f);
        ScrolledSteps++;
        if (NextStep == 0)
        {
            if (lastStage != null && lastStage != currentStage)
            {
                SceneObjectHelper.Destroy(lastStage.GameObject);
            }

            lastStage = null;
            StartNextLoad();
            currentStage?._Start();
        }
    }

    protected override void StepFrame()
    {
        Emit();
        BombNext();
        ShowHint();
        WatchRedPacketBombs();
        guide?.Update();
    }

    private void Emit()
    {
        var count = CountInPlay();
        var stage = LiveStage(currentStage);
        var now = BoardClock.NowMs;
        if (stage == null || count > stage.maxBalls || now - EmitDateTime < EmitIntervalMs)
        {
            return;
        }

        EmitDateTime = now;
        if (emitters.Count == 1)
        {
            emitters[0].Emit(1);
        }
        else if (emitters.Count >= 2)
        {
            emitterWeights.Clear();
            foreach (var e in emitters)
            {
                emitterWeights.Add(e.TotalWeight);
            }

            WeightUtils.ComputeInPlace(emitterWeights, out var total);
            emitters[WeightUtils.Random(total, emitterWeights)].Emit(1);
        }
    }

    protected override void OnDestroy()
    {
        Generation++;
        ManagerMediator.TaskQueueManager?.StopGroup(GroupName);
        KillPassTweens();
    }

    /// <summary>Emitted blocks plus every live ball; placed blocks and balls held in glass do not count.</summary>
    public int CountInPlay()
    {
        var count = 0;
        foreach (var g in glasses)
        {
            if (g.byEmitter)
            {
                count++;
            }
        }

        foreach (var r in rocks)
        {
            if (r.byEmitter)
            {
                count++;
            }
        }

        foreach (var set in balls.Values)
        {
            set.RemoveWhere(static b => !b.IsAlive);
            count += set.Count;
        }

        return count;
    }

    private static Stage? LiveStage(Stage? stage) => stage != null && !stage.IsGone ? stage : null;

    private static void ClearLayer(GameObject? layer)
    {
        if (layer == null)
        {
            return;
        }

        var t = layer.Transform;
        for (var i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i);
            SceneObjectHelper.Destroy(child.GameObject);
            child.SetParent(null, true);
        }
    }

    private static string LevelPath(int number) =>
        string.Format(CultureInfo.InvariantCulture, PathUtils.QuestionElementViewResourcePath, number);

    private IEnumerator Init()
    {
        var number = Progress?.CurrentStageNumber ?? 1;
        var request = ResourceStore.For(Engine).LoadAsync<Template>(LevelPath(number));
        yield return request;
        var copy = (request.Asset as Template)?.Instantiate(Transform);
        var stage = copy?.GetComponent<Stage>();
        if (stage == null)
        {
            LogManager.LogError("level template ", LevelPath(number), " did not load");
            SceneObjectHelper.Destroy(copy);
            yield break;
        }

        copy!.Transform.LocalPosition = new Vector3(0f, StageY, 0f);
        currentStage = stage;
        stage.Prepare();
        stage._Start();
        IsChangeStage = false;
        ResetHintTime();
    }

    /// <summary>Starts loading the level below unless a load of it is already under way.</summary>
    private void StartNextLoad()
    {
        if (loadingNext)
        {
            return;
        }

        loadingNext = true;
        StartRoutine(InitNext());
    }

    private IEnumerator InitNext()
    {
        var number = Progress?.NextStageNumber ?? 2;
        var request = ResourceStore.For(Engine).LoadAsync<Template>(LevelPath(number));
        yield return request;
        loadingNext = false;
        var copy = (request.Asset as Template)?.Instantiate(Transform);
        var stage = copy?.GetComponent<Stage>();
        if (stage == null)
        {
            if (!warnedNextMissing)
            {
                warnedNextMissing = true;
                LogManager.LogWarning("level template ", LevelPath(number), " is not there: the pass waits");
            }

            SceneObjectHelper.Destroy(copy);
            yield break;
        }

        warnedNextMissing = false;
        copy!.Transform.LocalPosition = new Vector3(0f, StageY - (Transform.LocalPosition.Y + BoardRect.Height), 0f);
        nextStage = stage;
    }

    private void ShowPassBanner()
    {
        var panel = PassLevelPanel;
        if (panel == null)
        {
            return;
        }

        panel.SetActive(true);
        var images = panel.GetComponentsInChildren<Image>(true);
        var banner = images.Length > 0 ? images[^1] : null;
        var fury = combo > 1;
        BoardAudio.Play(fury ? AudioId.PassLevel1 : AudioId.PassLevel);
        if (banner == null)
        {
            return;
        }

        banner.Sprite = Preload.Load<Sprite>(fury ? "MainLogic/Themes/Default/ClearFury" : "MainLogic/Themes/Default/ClearNormal");
        var t = banner.Transform;
        KillPassTweens();
        passTweens.Add(TweenBase.DoValueActing(v => t.LocalScale = new Vector3(v, v, 1f), 0f, 1.2f, 0.6f, Ease.OutBack, 0f, () =>
        {
            LogManager.LogInfo("PassLevelPanel 1");
            passTweens.Add(TweenBase.DoValueActing(v => t.LocalScale = new Vector3(v, v, 1f), 1.2f, 0f, 0.4f, Ease.InBack, 1f, () =>
            {
                LogManager.LogInfo("PassLevelPanel 2");
                panel.SetActive(false);
                if (Progress is { } progress && StageUpAdReason(progress.Stage) is { } reason)
                {
                    progress.ShowInterstitialAd(reason);
                }
            }));
        }));
    }

    private void DriftBackground()
    {
        if (BG?.Material is not { } material)
        {
            return;
        }

        var y = material.TextureOffset.Y;
        passTweens.Add(TweenBase.DoValueActing(v => material.TextureOffset = new Vector2(0f, v), y, y - 0.1f, 3f, Ease.Linear, 0f, null));
    }

    private void KillPassTweens()
    {
        foreach (var t in passTweens)
        {
            t.Kill();
        }

        passTweens.Clear();
    }
}
