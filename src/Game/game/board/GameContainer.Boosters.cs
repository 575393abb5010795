using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>Boosters on the board: merging, the blast, the chain of queued blasts with its combo, and the idle hint.</summary>
public sealed partial class GameContainer
{
    /// <summary>Least wall-clock time between a blast and the next queued booster's start.</summary>
    public const double BombIntervalMs = 800;

    /// <summary>Seconds two merging boosters take to meet.</summary>
    public const float MergeSeconds = 0.8f;

    /// <summary>Idle time after which the largest group blinks (strictly more than this).</summary>
    public const double HintIdleMs = 5000;

    public const string ComboEffectPath = "MainLogic/Templates/ComboEffect";

    /// <summary>Where the combo banner shows, under the board's parent.</summary>
    public static readonly Vector3 ComboPosition = new(0f, -400f, 0f);

    /// <summary>Banner sprite and voice of combo 2, 3, 4, 5 and 6 or more.</summary>
    public static readonly (string Sprite, int Sound)[] ComboLook =
    {
        ("Image_GuanQia_Good", Good),
        ("Image_GuanQia_Great", Great),
        ("Image_GuanQia_Perfect", Excellent),
        ("Image_GuanQia_Amazing", Amazing),
        ("Image_GuanQia_Unbelievable", Unbelievable),
    };

    [NonSerialized]
    public readonly List<Booster> boosters = new();

    /// <summary>The chain queue, head first; a fired head stays until its own blast takes it out.</summary>
    [NonSerialized]
    public readonly List<Booster> bombs = new();

    [NonSerialized]
    public double bombTime = double.NegativeInfinity;

    private readonly List<HashSet<Ball>> hintGroups = new();

    /// <summary>The chain of blasts is running.</summary>
    public bool IsBombing => bombs.Count > 0;

    public bool InBombs(Booster booster) => bombs.Contains(booster);

    public void OnBoosterGenerated(Booster? booster)
    {
        if (booster == null)
        {
            return;
        }

        booster.gameContainer = this;
        if (!boosters.Contains(booster))
        {
            boosters.Add(booster);
        }

        guide?.OnBoosterGenerated(booster, this);
    }

    /// <summary>Takes a booster out of play and out of the queue, and destroys it.</summary>
    public void EliminateBooster(Booster booster)
    {
        boosters.Remove(booster);
        bombs.Remove(booster);
        booster.OnEliminate();
    }

    /// <summary>A booster fell out under the board: gone without credit, unless it is queued.</summary>
    public void RemoveBooster(Booster booster)
    {
        if (InBombs(booster))
        {
            return;
        }

        boosters.Remove(booster);
        SceneObjectHelper.Destroy(booster.GameObject);
    }

    /// <summary>Two boosters of one kind meet halfway over 0.8 s and become one of the next kind at the higher level.</summary>
    public void CombineBooster(Booster from, Booster to)
    {
        if (InBombs(from) || InBombs(to))
        {
            return;
        }

        from.DetachPhysics();
        to.DetachPhysics();
        to.Transform.SetAsLastSibling();
        if (from.effect != null)
        {
            from.effect.GameObject.SetActive(true);
        }

        var a = from.Transform.LocalPosition;
        var b = to.Transform.LocalPosition;
        var m = new Vector3((a.X + b.X) / 2f, (a.Y + b.Y) / 2f, 0f);
        if (TweenBase.DoPositionActing(from.GameObject, a, m, MergeSeconds, Ease.Linear, 0f, null, null) is { } moveFrom)
        {
            from.Track(moveFrom);
        }

        if (TweenBase.DoPositionActing(to.GameObject, b, m, MergeSeconds, Ease.Linear, 0f, null, null) is { } moveTo)
        {
            to.Track(moveTo);
        }

        var ft = from.Transform;
        var s = ft.LocalScale.X;
        from.Track(TweenBase.DoValueActing(v => ft.LocalScale = new Vector3(s, v, 1f), s, 0.8f * s, 0.3f, Ease.Linear, 0f, null).SetLoops(-1, LoopType.Yoyo));
        Delay(() =>
        {
            try
            {
                var level = to.level;
                var type = to.type + 1;
                EliminateBooster(from);
                EliminateBooster(to);
                if (BoosterLayer != null)
                {
                    OnBoosterGenerated(Booster.Generate(level, type, m, BoosterLayer.Transform));
                }
            }
            catch (Exception e)
            {
                LogManager.LogError(e.Message);
            }
        }, MergeSeconds);
    }

    /// <summary>
    /// One blast: what the area holds is cleared and credited, boosters in it are queued (farthest first from the
    /// blast), the blaster is credited and removed, the combo banner shows and the camera shakes.
    /// </summary>
    public void OnBomb(Transform blaster, Func<Transform, bool> inArea)
    {
        ResetHintTime();
        var hitGlass = new HashSet<BlockGlass>();
        var hitRock = new HashSet<BlockRock>();
        var hitBalls = new HashSet<Ball>();
        foreach (var g in glasses)
        {
            if (Inside(g, inArea))
            {
                hitGlass.Add(g);
            }
        }

        foreach (var r in rocks)
        {
            if (Inside(r, inArea))
            {
                hitRock.Add(r);
            }
        }

        foreach (var set in balls.Values)
        {
            foreach (var ball in set)
            {
                if (Inside(ball, inArea))
                {
                    hitBalls.Add(ball);
                }
            }
        }

        foreach (var booster in boosters)
        {
            if (!InBombs(booster) && Inside(booster, inArea))
            {
                booster.ShowQueued();
                bombs.Add(booster);
            }
        }

        EliminateBall(null, hitBalls);
        EliminateBlockGlass(hitGlass);
        EliminateBlockRock(hitRock);
        var from = blaster.LocalPosition;
        bombs.Sort((x, y) => Vector3.Distance(y.Transform.LocalPosition, from).CompareTo(Vector3.Distance(x.Transform.LocalPosition, from)));
        bombTime = BoardClock.NowMs;
        if (blaster.GameObject.GetComponent<Booster>() is { } self)
        {
            BoardAudio.Play((AudioId)self.Sound());
            Progress?.AddScoreAndExp(self.Score(), self.Exp());
            EliminateBooster(self);
            ComboEffect();
        }
        else
        {
            BoardAudio.Play(AudioId.explosion_big_bomb_03);
            SceneObjectHelper.Destroy(blaster.GameObject);
        }

        Shaker?.Shake();
        if (bombs.Count == 0)
        {
            combo = 1;
        }

        guide?.OnBomb(this);
    }

    /// <summary>Fires the head of the queue 800 ms after the last blast; a head that cannot start is dropped and the next tried.</summary>
    public void BombNext()
    {
        if (bombs.Count == 0 || BoardClock.NowMs - bombTime < BombIntervalMs)
        {
            return;
        }

        while (bombs.Count > 0)
        {
            var head = bombs[0];
            if (head.IsAlive && !head.bombing && head.Bomb())
            {
                combo++;
                bombTime = BoardClock.NowMs;
                return;
            }

            if (head.IsAlive && head.bombing)
            {
                // already on its way to its blast
                return;
            }

            bombs.RemoveAt(0);
        }

        combo = 1;
    }

    /// <summary>The combo banner at (0, −400) with its voice; none below combo 2.</summary>
    public void ComboEffect()
    {
        if (combo < 2 || Transform.Parent is not { } parent)
        {
            return;
        }

        var look = ComboLook[Math.Min(combo, 6) - 2];
        BoardAudio.Play((AudioId)look.Sound);
        var copy = Preload.Load<Template>(ComboEffectPath)?.Instantiate(parent);
        if (copy == null)
        {
            return;
        }

        var t = copy.Transform;
        t.LocalPosition = ComboPosition;
        if (copy.GetComponentInChildren<Image>(true) is { } image)
        {
            image.Sprite = Preload.Load<Sprite>(Ball.SpriteFolder + look.Sprite);
        }

        if (copy.GetComponentInChildren<Text>(true) is { } text)
        {
            text.Value = combo.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        TweenBase.DoValueActing(v => SetUniform(t, v), 0f, 1f, 0.3f, Ease.OutBack, 0f, () =>
            TweenBase.DoValueActing(v => SetUniform(t, v), 1f, 0f, 0.2f, Ease.InBack, 0.5f, () => SceneObjectHelper.Destroy(copy)));
    }

    /// <summary>After more than 5 s idle the largest group of two or more (no glass) in the visible level blinks; every 5 s again.</summary>
    public void ShowHint()
    {
        if (Progress is { BeginnerGuidFirstPlayGame: true })
        {
            return;
        }

        var now = BoardClock.NowMs;
        if (now - hintTime <= HintIdleMs)
        {
            return;
        }

        IsShowHint = true;
        hintTime = now;
        if (IsChangeStage)
        {
            return;
        }

        var yc = Transform.LocalPosition.Y;
        var half = BoardRect.Height / 2f;
        hintGroups.Clear();
        HashSet<Ball>? best = null;
        foreach (var set in balls.Values)
        {
            foreach (var ball in set)
            {
                var y = ball.Transform.LocalPosition.Y;
                if (!ball.IsAlive || y <= -yc - half || y >= -yc + half || InHintGroup(ball))
                {
                    continue;
                }

                var group = new HashSet<Ball> { ball };
                GetConnectedBallsAndBlockGlasses(ball, group, null);
                hintGroups.Add(group);
                if (group.Count >= 2 && (best == null || group.Count > best.Count))
                {
                    best = group;
                }
            }
        }

        hintGroups.Clear();
        if (best == null)
        {
            return;
        }

        foreach (var ball in best)
        {
            ball.Highlight();
        }
    }

    /// <summary>The shake of the UI camera (added to it the first time).</summary>
    private CameraShake? Shaker
    {
        get
        {
            var camera = UIModel.Instance?.UI2DCamera ?? Camera.Main;
            if (camera == null)
            {
                return null;
            }

            return camera.GameObject.GetComponent<CameraShake>() ?? camera.GameObject.AddComponent<CameraShake>();
        }
    }

    private bool InHintGroup(Ball ball)
    {
        foreach (var g in hintGroups)
        {
            if (g.Contains(ball))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Inside(Component piece, Func<Transform, bool> inArea)
    {
        try
        {
            return piece.IsAlive && inArea(piece.Transform);
        }
        catch (Exception e)
        {
            LogManager.LogError("Bomb Error:", e.Message);
            return false;
        }
    }

    private static void SetUniform(Transform t, float v) => t.LocalScale = new Vector3(v, v, 1f);

    /// <summary>The queue, the boosters and the combo start over with the board.</summary>
    private void ResetBoosters()
    {
        boosters.Clear();
        bombs.Clear();
        combo = 1;
        bombTime = double.NegativeInfinity;
        hintGroups.Clear();
    }
}
