using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The root of a level template: its emission cap, its emitters and locks. A fresh copy waits below the board with
/// its placed blocks frozen; <see cref="Prepare"/> makes it the played level, <see cref="_Start"/> lets its blocks
/// fall and starts its emitters a second later.
/// </summary>
public sealed class Stage : Behaviour
{
    public const float EmitterStartDelaySeconds = 1f;

    /// <summary>Emission cap of the level.</summary>
    [FieldLabel("小球总个数")]
    public int maxBalls = 20;

    [NonSerialized]
    public GameContainer? gameContainer;

    [NonSerialized]
    public Emitter[] emitters = Array.Empty<Emitter>();

    /// <summary>The colour locks in template order: they gate the pass and are offered eliminated balls in this order.</summary>
    [NonSerialized]
    public ColorLock[] locks = Array.Empty<ColorLock>();

    /// <summary>Gone or on its way out at the end of this frame.</summary>
    public bool IsGone => IsDestroyed || IsDestroyPending || GameObject.IsDestroyed || GameObject.IsDestroyPending;

    /// <summary>The level becomes the played one: its placed pieces move onto the board's layer and are counted.</summary>
    public void Prepare()
    {
        gameContainer = GetComponentInParent<GameContainer>();
        locks = GetComponentsInChildren<ColorLock>(true);
        emitters = GetComponentsInChildren<Emitter>(true);
        var board = gameContainer;
        var layer = board?.BaseLayer?.Transform;
        if (board == null || layer == null)
        {
            LogManager.LogError("Stage ", GameObject.Name, " is not under a board");
            return;
        }

        foreach (var glass in GetComponentsInChildren<BlockGlass>(true))
        {
            glass.Init(glass.hasBall, glass.color, false);
            Simulate(glass.body);
            glass.Transform.SetParent(layer, true);
            board.OnBlockGlassGenerated(glass);
        }

        foreach (var rock in GetComponentsInChildren<BlockRock>(true))
        {
            rock.Init(false);
            Simulate(rock.body);
            rock.Transform.SetParent(layer, true);
            board.OnBlockRockGenerated(rock);
        }

        foreach (var key in GetComponentsInChildren<Key>(true))
        {
            Simulate(key.GetComponent<PhysicsBody>());
        }

        foreach (var ball in GetComponentsInChildren<Ball>(true))
        {
            ball.gameContainer = board;
            ball.Init(ball.color, true);
            ball.Transform.SetParent(layer, true);
            board.OnBallGenerated(ball);
            board.AddGuideBall(ball);
        }

        board.ShowGuide();
    }

    /// <summary>Placed blocks that were dynamic fall again; the emitters start one second later.</summary>
    public void _Start()
    {
        var board = gameContainer;
        if (board?.BaseLayer == null)
        {
            return;
        }

        foreach (var glass in board.glasses)
        {
            glass.Restore();
        }

        foreach (var rock in board.rocks)
        {
            rock.Restore();
        }

        // A level passed within that second keeps its emitters stopped.
        board.Delay(() =>
        {
            if (board.currentStage != this || IsGone)
            {
                return;
            }

            foreach (var e in emitters)
            {
                if (EngineObject.Alive(e))
                {
                    e._Start();
                }
            }
        }, EmitterStartDelaySeconds);
    }

    public void _Stop()
    {
        foreach (var e in emitters)
        {
            if (EngineObject.Alive(e))
            {
                e._Stop();
            }
        }
    }

    /// <summary>The walls take the theme's wall material, the ornaments its ornament sprites.</summary>
    public void SetTheme(string theme)
    {
        var material = Preload.Load<Material>(GameContainer.ThemeAsset(theme, "TerrainM"));
        foreach (var terrain in GetComponentsInChildren<PathTerrain>(true))
        {
            terrain.Material = material;
            terrain.GetComponent<TerrainGraphic>()?.Refresh();
        }

        foreach (var ornament in GetComponentsInChildren<Ornament>(true))
        {
            if (ornament.GetComponent<Image>() is { } image)
            {
                image.Sprite = Preload.Load<Sprite>(GameContainer.ThemeAsset(theme, Ornament.SpritePrefix + ornament.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            }
        }
    }

    public bool IsPassLockAllUnlock()
    {
        foreach (var l in locks)
        {
            if (l.IsPassLock && !l.IsUnlock)
            {
                return false;
            }
        }

        return true;
    }

    public void OnUnlock(Lock opened) => locks = Array.FindAll(locks, l => l != opened);

    /// <summary>The ball plays its removal; then the colour locks are offered it in order, the first taker keeps it.</summary>
    public void OnEliminateBall(Ball ball)
    {
        ball.OnEliminate();
        foreach (var l in locks)
        {
            if (EngineObject.Alive(l) && l.OnEliminate(ball))
            {
                return;
            }
        }
    }

    /// <summary>Breaks glass: a held ball joins play with its physics on, debris flies, the block goes.</summary>
    public void OnEliminateBlockGlass(BlockGlass block) => GameContainer.BreakGlass(gameContainer, block);

    public void OnEliminateBlockRock(BlockRock block) => GameContainer.BreakRock(gameContainer, block);

    protected override void OnCreate()
    {
        var board = GetComponentInParent<GameContainer>();
        SetTheme(board?.ThemeId ?? ThemeIds.Default);
        foreach (var glass in GetComponentsInChildren<BlockGlass>(true))
        {
            glass.Init(glass.hasBall, glass.color, false);
        }

        foreach (var rock in GetComponentsInChildren<BlockRock>(true))
        {
            rock.Init(false);
        }

        // a key waits with its body off until the level is played
        foreach (var key in GetComponentsInChildren<Key>(true))
        {
            if (key.GetComponent<PhysicsBody>() is { } body)
            {
                body.Simulated = false;
            }
        }
    }

    private static void Simulate(PhysicsBody? body)
    {
        if (body != null)
        {
            body.Simulated = true;
        }
    }
}
