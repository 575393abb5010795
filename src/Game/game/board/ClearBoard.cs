using Tarnwick.Engine;
using Tarnwick.Engine.Physics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The clear area of a level, below its exit: the first ball that enters it while the level's pass locks are open
/// passes the level. While the level below is not there to take over, it refuses the pass and stays armed.
/// </summary>
public sealed class ClearBoard : Behaviour, IBodyEnterHandler
{
    [NonSerialized]
    public GameContainer? gameContainer;

    /// <summary>This clear area has started its pass.</summary>
    [NonSerialized]
    public bool IsTriggerEnter;

    public void OnBodyEnter(PhysicsCollider other)
    {
        var board = gameContainer;
        if (IsTriggerEnter || board == null || board.IsChangeStage || !board.CurrentStageIsPass())
        {
            return;
        }

        if (other.GetComponent<Ball>() == null && other.GetComponent<IBoardPiece>() == null)
        {
            return;
        }

        // Only the level being played passes, and only when the one below can take its place.
        if (board.currentStage == null || GetComponentInParent<Stage>() != board.currentStage || !board.IsNextStageReady())
        {
            return;
        }

        IsTriggerEnter = true;
        board.Next();
    }

    protected override void OnCreate()
    {
        gameContainer = GetComponentInParent<GameContainer>();
        if (Transform is RectTransform rect && GetComponent<BoxCollider>() is { } box)
        {
            box.Size = new System.Numerics.Vector2(rect.Rect.Width, rect.Rect.Height);
            box.IsTrigger = true;
        }
    }
}

/// <summary>A piece besides balls that passes a level when it enters the clear area (boosters).</summary>
public interface IBoardPiece
{
}
