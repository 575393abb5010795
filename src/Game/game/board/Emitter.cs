using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// A spawn area of a level: twelve weights decide what it drops (a ball of one of five colours, glass holding such
/// a ball, empty glass, rock). The board asks it for one item at a time; the item falls from a random place along
/// the top edge in the emitter's next frame.
/// </summary>
public sealed class Emitter : Behaviour
{
    /// <summary>Most items one request may ask for.</summary>
    public const int MaxPending = 4;

    public static RandomSource random = new(3);

    public static readonly Ball.Color[] Colors =
    {
        Ball.Color.Red, Ball.Color.Yellow, Ball.Color.Blue, Ball.Color.Green, Ball.Color.Purple,
        Ball.Color.Red, Ball.Color.Yellow, Ball.Color.Blue, Ball.Color.Green, Ball.Color.Purple,
        Ball.Color.Red, Ball.Color.Red,
    };

    [FieldLabel("红球权重")]
    public float redBallWeight = 1;
    [FieldLabel("黄球权重")]
    public float yellowBallWeight = 1;
    [FieldLabel("蓝球权重")]
    public float blueBallWeight = 1;
    [FieldLabel("绿球权重")]
    public float greenBallWeight = 1;
    [FieldLabel("紫球权重")]
    public float purpleBallWeight = 1;
    [FieldLabel("红球冰块权重")]
    public float redBlockGlassWeight;
    [FieldLabel("黄球冰块权重")]
    public float yellowBlockGlassWeight;
    [FieldLabel("蓝球冰块权重")]
    public float blueBlockGlassWeight;
    [FieldLabel("绿球冰块权重")]
    public float greenBlockGlassWeight;
    [FieldLabel("紫球冰块权重")]
    public float purpleBlockGlassWeight;
    [FieldLabel("不带球冰块权重")]
    public float blockGlassWeight;
    [FieldLabel("石头权重")]
    public float blockRockWeight;

    [NonSerialized]
    public GameContainer? gameContainer;

    /// <summary>Items still to drop.</summary>
    [NonSerialized]
    public int number;

    [NonSerialized]
    public Vector2 point;

    [NonSerialized]
    public bool running;

    [NonSerialized]
    public List<int> Weights = new();

    private bool warnedEmpty;

    public int TotalWeight { get; private set; }

    /// <summary>The emitter's own rectangle.</summary>
    public UIRect area => Transform is RectTransform rect ? rect.Rect : default;

    /// <summary>The twelve weights in index order, fractions dropped.</summary>
    public IEnumerable<int> WholeWeights()
    {
        yield return (int)redBallWeight;
        yield return (int)yellowBallWeight;
        yield return (int)blueBallWeight;
        yield return (int)greenBallWeight;
        yield return (int)purpleBallWeight;
        yield return (int)redBlockGlassWeight;
        yield return (int)yellowBlockGlassWeight;
        yield return (int)blueBlockGlassWeight;
        yield return (int)greenBlockGlassWeight;
        yield return (int)purpleBlockGlassWeight;
        yield return (int)blockGlassWeight;
        yield return (int)blockRockWeight;
    }

    public void _Start()
    {
        WeightUtils.Compute(WholeWeights(), out var total, out Weights);
        TotalWeight = total;
        running = true;
        if (gameContainer != null)
        {
            RegisterEmitter();
        }
    }

    public void _Stop()
    {
        running = false;
        if (gameContainer != null)
        {
            UnregisterEmitter();
        }
    }

    /// <summary>Fixes the emitter's place in the board's frame and lists it on the board.</summary>
    public void RegisterEmitter()
    {
        if (gameContainer == null)
        {
            return;
        }

        var world = Transform.Position;
        var local = gameContainer.Transform.InverseTransformPoint(world);
        point = new Vector2(local.X, local.Y);
        gameContainer.RegisterEmitter(this);
    }

    public void UnregisterEmitter() => gameContainer?.UnregisterEmitter(this);

    /// <summary>Asks for <paramref name="count"/> items (at most four); refused while an earlier request is still pending.</summary>
    public bool Emit(int count)
    {
        if (number > 0)
        {
            return false;
        }

        number = Math.Min(MaxPending, count);
        return true;
    }

    protected override void OnCreate()
    {
        gameContainer = GetComponentInParent<GameContainer>();
        if (running)
        {
            RegisterEmitter();
        }
        else
        {
            UnregisterEmitter();
        }
    }

    /// <summary>A destroyed emitter leaves the board's list.</summary>
    protected override void OnDestroy() => UnregisterEmitter();

    protected override void StepFrame()
    {
        if (number <= 0)
        {
            return;
        }

        var board = gameContainer;
        var layer = board?.BaseLayer?.Transform;
        if (board == null || layer == null)
        {
            number = 0;
            return;
        }

        var r = area;
        var w = r.Width;
        var h = r.Height;
        var x = random.Range(0, (int)w) - w / 2;
        var y = h / 2;
        for (; number > 0; number--)
        {
            if (TotalWeight <= 0)
            {
                // Nothing to choose from: such an emitter drops nothing rather than falling back on rock.
                if (!warnedEmpty)
                {
                    warnedEmpty = true;
                    LogManager.LogWarning("emitter ", GameObject.Name, " has no weight: it drops nothing");
                }

                continue;
            }

            var k = WeightUtils.Random(TotalWeight, Weights);
            var position = new Vector2(x + point.X, y + point.Y);
            if (k is >= 0 and <= 4)
            {
                var ball = Ball.Generate(Colors[k], position, layer, true);
                if (ball != null)
                {
                    board.OnBallGenerated(ball);
                }

                x += Ball.Diameter;
                if (x >= w / 2)
                {
                    x = -w / 2;
                    y += Ball.Diameter;
                }
            }
            else if (k is >= 5 and <= 11)
            {
                BoardBlock? block = k == 11
                    ? BlockRock.Generate(position, layer)
                    : BlockGlass.Generate(k != 10, Colors[k], position, layer);
                switch (block)
                {
                    case BlockRock rock:
                        board.OnBlockRockGenerated(rock);
                        break;
                    case BlockGlass glass:
                        board.OnBlockGlassGenerated(glass);
                        break;
                }

                if (block == null)
                {
                    continue;
                }

                if (w / 2 > x + block.width)
                {
                    x += block.width;
                }
                else
                {
                    x = -w / 2;
                    y += block.height;
                }
            }
        }
    }
}
