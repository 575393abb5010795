using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;

namespace com.brenmoor.MainLogic;

/// <summary>A rock block: a tap never breaks it; blasts do, and a pass clears it.</summary>
public sealed class BlockRock : BoardBlock
{
    public const string TemplatePath = "MainLogic/Templates/BlockRock";
    public static int Score = 5;
    public static int Exp = 1;

    public static BlockRock? Generate(Vector2 position, Transform parent)
    {
        return BoardPieces.Spawn<BlockRock>(TemplatePath, new Vector3(position, 0f), parent)?.Init(true);
    }

    public BlockRock Init(bool fromEmitter)
    {
        SetUp(fromEmitter);
        SetSprite("BlockRock");
        return this;
    }
}
