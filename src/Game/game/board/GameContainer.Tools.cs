using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.MainLogic;

/// <summary>The two tools of the main screen: the bomb tool and the colour tool, and their rewarded videos.</summary>
public sealed partial class GameContainer
{
    /// <summary>The button sound of both tool buttons.</summary>
    public const int ToolButtonSound = 200000;

    /// <summary>Seconds the colour tool keeps taps away while it recolours.</summary>
    public const float RandomToolBusySeconds = 1f;

    /// <summary>Seconds of each half of the recolouring (shrink, then grow back).</summary>
    public const float RecolourHalfSeconds = 0.3f;

    private ToolVideoRequests? toolVideos;

    /// <summary>Draws the ball the bomb tool turns into a booster.</summary>
    public RandomSource ToolRandom { get; set; } = new(13);

    /// <summary>The rewarded videos of the tool buttons (the ads facade unless a host gives another).</summary>
    public ToolVideoRequests ToolVideos
    {
        get => toolVideos ??= new ToolVideoRequests(FacadeToolVideo.Instance, () => BoardClock.NowMs, ToolVideoRequests.GrantsWithoutVideo);
        set => toolVideos = value;
    }

    /// <summary>True while the tool buttons are ignored: a blast chain, the colour tool, a stage change or the tutorial.</summary>
    public bool ToolsLocked => IsBombing || IsUseRandomProp || IsChangeStage || Progress is { BeginnerGuidFirstPlayGame: true };

    /// <summary>The bomb-tool button: a random free ball becomes a Boom booster of level 1, or a video is offered with none left.</summary>
    public void OnUseBombToolClicked() => OnToolClicked(static p => p.BombTool, "showBoom", showBoomVideoSuccess, UseBombTool);

    /// <summary>The colour-tool button: the largest mixed cluster turns one colour, or a video is offered with none left.</summary>
    public void OnUseRandomToolClicked() => OnToolClicked(static p => p.RandomTool, "showRandomTool", showRandomToolVideoSuccess, UseRandomTool);

    /// <summary>Silent while locked; else the hint restarts, the click sounds, and the tool is used or a video offered.</summary>
    private void OnToolClicked(Func<IBoardProgress, int> count, string place, Action videoSuccess, Action<IBoardProgress> use)
    {
        if (ToolsLocked || Progress is not { } progress)
        {
            return;
        }

        ResetHintTime();
        BoardAudio.Play((AudioId)ToolButtonSound);
        if (count(progress) <= 0)
        {
            ToolVideos.Request(place, videoSuccess);
            return;
        }

        use(progress);
    }

    public void showBoomVideoSuccess()
    {
        com.brenmoor.SDK.AllSDKManager.RewardReport("rewardSuccess", "showBoom");
        BoomEvent();
    }

    public void showRandomToolVideoSuccess()
    {
        com.brenmoor.SDK.AllSDKManager.RewardReport("rewardSuccess", "showRandomTool");
        RandomToolEvent();
    }

    /// <summary>Grants one bomb tool.</summary>
    public void BoomEvent() => Progress?.GrantTool(ToolGrant.BombToolItem);

    /// <summary>Grants one colour tool.</summary>
    public void RandomToolEvent() => Progress?.GrantTool(ToolGrant.RandomToolItem);

    /// <summary>The balls the bomb tool may take: live balls in play, in their colour set, colliding, not held in glass.</summary>
    public List<Ball> BombToolCandidates()
    {
        var list = new List<Ball>();
        if (BaseLayer == null || !BaseLayer.IsAlive)
        {
            return list;
        }

        foreach (var ball in BaseLayer.GetComponentsInChildren<Ball>(false))
        {
            if (IsFreeBall(ball))
            {
                list.Add(ball);
            }
        }

        return list;
    }

    private bool IsFreeBall(Ball ball) =>
        ball.IsAlive
        && balls.TryGetValue(ball.color, out var set) && set.Contains(ball)
        && ball.collider is { } collider && collider.Enabled && collider.IsActiveAndEnabled
        && ball.GetComponentInParent<BlockGlass>() == null;

    /// <summary>One free ball drawn uniformly becomes the booster; the tool is spent only when one was placed.</summary>
    private void UseBombTool(IBoardProgress progress)
    {
        var candidates = BombToolCandidates();
        if (candidates.Count == 0 || BoosterLayer == null)
        {
            LogManager.LogInfo("bomb tool: no free ball; nothing spent");
            return;
        }

        var ball = candidates[ToolRandom.Range(0, candidates.Count)];
        var booster = Booster.Generate(1, Booster.Type.Boom, ball.Transform.LocalPosition, BoosterLayer.Transform);
        if (booster == null)
        {
            return;
        }

        RemoveBall(ball);
        progress.UseBombTool();
        OnBoosterGenerated(booster);
    }

    /// <summary>
    /// Grows <paramref name="list"/> from <paramref name="ball"/> over touching balls of any colour, depth first in
    /// colour-set order, never past <paramref name="max"/> balls.
    /// </summary>
    public void GetConnectedBall(Ball ball, List<Ball> list, int max)
    {
        var at = ball.Transform.LocalPosition;
        foreach (var set in balls.Values)
        {
            foreach (var c in set)
            {
                if (list.Contains(c) || !Touching(at, c.Transform.LocalPosition))
                {
                    continue;
                }

                if (list.Count >= max)
                {
                    return;
                }

                list.Add(c);
                GetConnectedBall(c, list, max);
            }
        }
    }

    private static bool Touching(Vector3 a, Vector3 b)
    {
        double dx = (double)a.X - b.X, dy = (double)a.Y - b.Y, dz = (double)a.Z - b.Z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz) <= LinkDistance;
    }

    /// <summary>
    /// The colour tool's pairs: for the largest mixed cluster, each member of another colour paired with a ball of the
    /// seed's colour outside it (outside ball first). Empty when every cluster is single-coloured.
    /// </summary>
    public List<(Ball Outside, Ball Member)> RandomToolPairs()
    {
        var used = new HashSet<Ball>();
        var candidates = new List<List<Ball>>();
        foreach (var set in balls.Values)
        {
            var m = set.Count;
            foreach (var b in set)
            {
                if (used.Contains(b))
                {
                    continue;
                }

                var cluster = new List<Ball> { b };
                GetConnectedBall(b, cluster, m);
                used.UnionWith(cluster);
                if (cluster.Count >= 2)
                {
                    candidates.Add(cluster);
                }

                if (cluster.Count >= m)
                {
                    break;
                }
            }
        }

        var pairs = new List<(Ball, Ball)>();
        var keys = new HashSet<Ball>();
        foreach (var cluster in candidates.OrderByDescending(c => c.Count))
        {
            var seedColor = cluster[0].color;
            var sameColor = GetColoredBalls(seedColor);
            foreach (var x in cluster)
            {
                if (x.color == seedColor)
                {
                    continue;
                }

                foreach (var y in sameColor)
                {
                    if (!cluster.Contains(y) && keys.Add(y))
                    {
                        pairs.Add((y, x));
                        break;
                    }
                }
            }

            if (pairs.Count > 0)
            {
                break;
            }
        }

        return pairs;
    }

    /// <summary>Spends a colour tool when it pairs, then shrinks the pairs, swaps their colours and grows them back.</summary>
    private void UseRandomTool(IBoardProgress progress)
    {
        var pairs = RandomToolPairs();
        if (pairs.Count == 0)
        {
            LogManager.LogInfo("colour tool: every cluster is of one colour; nothing spent");
            return;
        }

        progress.UseRandomTool();
        IsUseRandomProp = true;
        Delay(() => IsUseRandomProp = false, RandomToolBusySeconds);
        var generation = Generation;
        TweenBase.DoValueActing(v => ScalePairs(pairs, v), 1f, 0f, RecolourHalfSeconds, Ease.InBack, 0f, () =>
        {
            if (generation != Generation || !IsAlive)
            {
                return;
            }

            SwapPairs(pairs);
            TweenBase.DoValueActing(v => ScalePairs(pairs, v), 0f, 1f, RecolourHalfSeconds, Ease.OutBack, 0f, null);
        });
    }

    /// <summary>Swaps each pair's colours: the outside ball takes the member's, the member the seed's.</summary>
    public void SwapPairs(List<(Ball Outside, Ball Member)> pairs)
    {
        foreach (var (y, x) in pairs)
        {
            if (!y.IsAlive || !x.IsAlive)
            {
                continue;
            }

            var seedColor = y.color;
            var memberColor = x.color;
            Recolour(y, memberColor);
            Recolour(x, seedColor);
        }
    }

    private void Recolour(Ball ball, Ball.Color color)
    {
        GetColoredBalls(ball.color).Remove(ball);
        ball.Init(color, false);
        GetColoredBalls(color).Add(ball);
    }

    private static void ScalePairs(List<(Ball Outside, Ball Member)> pairs, float v)
    {
        var scale = new Vector3(v, v, 1f);
        foreach (var (y, x) in pairs)
        {
            ScaleLook(y, scale);
            ScaleLook(x, scale);
        }
    }

    private static void ScaleLook(Ball ball, Vector3 scale)
    {
        if (!ball.IsAlive)
        {
            return;
        }

        if (ball.Texture is { IsAlive: true } texture)
        {
            texture.Transform.LocalScale = scale;
        }

        if (ball.Reflection is { IsAlive: true } reflection)
        {
            reflection.Transform.LocalScale = scale;
        }
    }
}
