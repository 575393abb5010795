using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// One granted tool: through the reward pop-up when a view is bound to it (the pop-up adds the item), otherwise
/// added here with a short prompt. Never both.
/// </summary>
public sealed class ToolGrant
{
    public const int BombToolItem = 1;
    public const int RandomToolItem = 3;

    private readonly Func<int, bool> openPopup;
    private readonly Action<int> addItem;
    private readonly Action<string> prompt;

    /// <param name="openPopup">Opens the reward pop-up for the item; false when no view is bound to it.</param>
    public ToolGrant(Func<int, bool> openPopup, Action<int> addItem, Action<string> prompt)
    {
        this.openPopup = openPopup;
        this.addItem = addItem;
        this.prompt = prompt;
    }

    /// <summary>The grant of the running game: its pop-up, else the progress model and the prompt.</summary>
    public static ToolGrant Of(MainLogicModel model) => new(
        OpenPopup,
        id => model.AddItem(id, 1f, false),
        text => UISignalManager.Instance?.ShowPromptSignal.Dispatch(text));

    public void Grant(int itemId)
    {
        if (openPopup(itemId))
        {
            return;
        }

        addItem(itemId);
        prompt(DataManager.Current?.TextDict.GetString(TextDictType.Multiply, 1) ?? "x1");
    }

    private static bool OpenPopup(int itemId) => GetSomethingSuccessUIView.TryOpen(itemId, 1f);
}
