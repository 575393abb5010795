using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.MainLogic;

/// <summary>A glass block, empty or holding a ball that is released into play when the glass breaks.</summary>
public sealed class BlockGlass : BoardBlock
{
    public const string TemplatePath = "MainLogic/Templates/BlockGlass";
    public static int Score = 2;
    public static int Exp = 1;

    /// <summary>The block holds a ball.</summary>
    [FieldLabel("是否包含小球")]
    public bool hasBall;

    /// <summary>Colour of the held ball of a placed block.</summary>
    [FieldLabel("小球颜色")]
    public Ball.Color color;

    [NonSerialized]
    public Ball? ball;

    [NonSerialized]
    public bool inited;

    /// <summary>A copy of the glass template under <paramref name="parent"/> at (x, y, 0), made by an emitter.</summary>
    public static BlockGlass? Generate(bool hasBall, Ball.Color color, Vector2 position, Transform parent)
    {
        return BoardPieces.Spawn<BlockGlass>(TemplatePath, new Vector3(position, 0f), parent)?.Init(hasBall, color, true);
    }

    /// <summary>Sets the block up once: its look, and with a ball, the held ball beneath the glass with its physics off.</summary>
    public BlockGlass Init(bool withBall, Ball.Color ballColor, bool fromEmitter)
    {
        if (inited)
        {
            return this;
        }

        hasBall = withBall;
        color = ballColor;
        inited = true;
        SetUp(fromEmitter);
        var image = SetSprite(withBall ? "BlockGlassContainer" : "BlockGlass");
        if (withBall)
        {
            ball = Ball.Generate(ballColor, Vector2.Zero, Transform, false);
            if (ball != null)
            {
                ball.Transform.SetSiblingIndex(0);
                ball.DetachPhysics();
            }
        }

        if (image != null)
        {
            image.RaycastTarget = true;
        }

        return this;
    }
}
