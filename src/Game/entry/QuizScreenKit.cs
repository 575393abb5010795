using com.brenmoor.Common;
using com.brenmoor.SDK.UI;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// What the screens of the quiz layout share: their table rows in id order, opening and closing screens, the
/// stamina offer and the one-stamina spend that starts a level.
/// </summary>
public static class QuizScreenKit
{
    /// <summary>How long the stamina fly blocks taps before the level opens.</summary>
    public const float SpendSeconds = 1.1f;

    /// <summary>The stage rows of the level select, in id order.</summary>
    public static List<TableTemplateQuestionLevel> Stages() => Rows<TableTemplateQuestionLevel>();

    /// <summary>The role rows, in id order (none in this build: no table fills them).</summary>
    public static List<TableTemplateRole> Roles() => Rows<TableTemplateRole>();

    /// <summary>The role the player unlocks next: the first whose stage is still ahead; none past the last or without rows.</summary>
    public static TableTemplateRole? NextRole(int stage) => Roles().FirstOrDefault(r => QuizStageRules.RoleLocked(r.Level, stage));

    public static void Open(UIDefine.Name name, params object?[] showParams) =>
        UISignalManager.Instance?.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = name, ShowParams = showParams.Length == 0 ? null : showParams });

    public static void Close(UIDefine.Name name) => UISignalManager.Instance?.CloseUISignal.Dispatch(name);

    public static void Prompt(string text) => UISignalManager.Instance?.ShowPromptSignal.Dispatch(text);

    /// <summary>The stamina a level can spend: the regular points and the extra ones (which pay first).</summary>
    public static int Stamina(MainLogicModel model) => model.TiLi + model.ExtraTiLi;

    public static void StaminaOffer() => Open(UIDefine.Name.GetTiLi);

    /// <summary>
    /// Spends one stamina for a level: taps are blocked, the stamina icon flies from <paramref name="from"/> to
    /// <paramref name="to"/>, and after <see cref="SpendSeconds"/> taps come back and <paramref name="then"/> runs.
    /// </summary>
    public static void SpendStamina(MainLogicModel model, RectTransform? from, RectTransform? to, Action then)
    {
        if (UIModel.Instance is { } ui)
        {
            ui.UIBlockRaycastShow = true;
        }

        UIDynamicEffectServices.Manager()?.Open(UIDynamicEffectName.ConsumeTiLi)?.Play(null, null, [from, to]);
        model.SetTiLi(-1);
        void End()
        {
            if (UIModel.Instance is { } ui)
            {
                ui.UIBlockRaycastShow = false;
            }

            then();
        }

        if (ManagerMediator.TaskQueueManager is { } tasks)
        {
            tasks.DelayAction(End, SpendSeconds);
        }
        else
        {
            End();
        }
    }

    /// <summary>An entry's look for a stage or level not reached: its images drawn in the renderer's grey.</summary>
    public static void Grey(GameObject? entry, bool grey)
    {
        if (entry == null)
        {
            return;
        }

        foreach (var image in entry.GetComponentsInChildren<Image>(true))
        {
            image.Material = grey ? UIMaterials.Grey : null;
        }
    }

    /// <summary>
    /// Shows a picture of the sprite table by name; a name the table lacks (the role heads have no art in this
    /// build) keeps the template's picture with a warning.
    /// </summary>
    public static void SetSprite(Image? image, string name)
    {
        if (TableTemplateSprite.IsExist(name))
        {
            RSpriteLoader.SetSprite(image, name);
        }
        else
        {
            LogManager.LogWarning("no sprite named ", name, " in the sprite table");
        }
    }

    // A table no file fills (the roles) is absent from the store: that is an empty table, not an error.
    private static List<T> Rows<T>()
        where T : TableTemplateBase
    {
        var rows = new List<T>();
        if (DataManager.Current?.LoadedDatas.TryGetValue(typeof(T), out var table) == true)
        {
            rows.AddRange(table.Values.OfType<T>());
        }

        rows.Sort(static (a, b) => a.TemplateId.CompareTo(b.TemplateId));
        return rows;
    }
}

/// <summary>
/// The base of the quiz screens' mediators: the view's clicks while registered, with the buttons the concrete
/// mediator maps.
/// </summary>
public abstract class QuizScreenMediator<TView> : MainLogicBaseUIMediator
    where TView : UIView
{
    [Tarnwick.Engine.IoC.Inject]
    public TView? View { get; set; }

    public override void OnRegister()
    {
        View?.OnClickSignal.AddListener(OnClick);
        ViewEventTriggerActions = new();
        if (View != null)
        {
            MapButtons(View, ViewEventTriggerActions);
        }

        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }

    protected abstract void MapButtons(TView view, Dictionary<EventTriggerListener, Action> map);

    protected static void Map(Dictionary<EventTriggerListener, Action> map, EventTriggerListener? button, Action action)
    {
        if (button != null)
        {
            map[button] = action;
        }
    }
}
