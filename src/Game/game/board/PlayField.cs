using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Templates;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The board template on its own (background, the board with its three layers, light, pass banner), for hosts
/// that show the play field without the main screen: the play-field scene and the level checker.
/// </summary>
public static class PlayField
{
    public const string TemplatePath = "MainLogic/Board";

    /// <summary>A copy of the board template under <paramref name="parent"/>, its board playing with <paramref name="progress"/>; none when it is missing.</summary>
    public static GameContainer? Create(Transform parent, IBoardProgress progress)
    {
        var copy = Preload.Load<Template>(TemplatePath)?.Instantiate(parent);
        var board = copy?.GetComponentInChildren<GameContainer>(true);
        if (board == null)
        {
            LogManager.LogError("the play-field template is missing or has no board: ", TemplatePath);
            SceneObjectHelper.Destroy(copy);
            return null;
        }

        board.Progress = progress;
        return board;
    }

    /// <summary>Restarts the board with the template's background, light and banner.</summary>
    public static void Reset(GameContainer board)
    {
        // The template's layout: PlayField / BoardFrame / Board.
        var root = board.Transform.Parent?.Parent ?? board.Transform;

        board.Reset(root.Find("BG")?.GameObject.GetComponent<RawImage>(), root.Find("Shadow")?.GameObject.GetComponent<Image>(), root.Find("PassLevelPanel")?.GameObject);
    }
}
