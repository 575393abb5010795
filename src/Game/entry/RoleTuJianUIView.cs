/*
 * Runs two screens: a scrolling handbook of roles and a pop-up for a single role. Opening the
 * handbook works out an entry count and hands it, with the view, to the scroll list, which fills
 * each element from the role table by data index. A tap on an unlocked entry opens the pop-up with
 * its table row as a show parameter; a tap on a locked one only prompts. Each screen's mediator
 * maps its closing button to a sound and a close by screen name.
 */
using System.Globalization;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The role handbook of the quiz layout: the open roles, locked ones with the level that unlocks them. It never
/// lists more entries than there are role rows, so an empty role table gives an empty list.
/// </summary>
public sealed class RoleTuJianUIView : MainLogicBaseUIView
{
    [AutoUIInject]
    public EventTriggerListener? Quit;

    [AutoUIInject]
    public LevelScrollView? LevelView;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // The count depends on the model's MaxLevel, or 0 without a model, while the lock test
        // uses Role.Stage, so a listed entry can still be locked.
        var count = QuizStageRules.HandbookEntries(QuizScreenKit.Roles().ConvertAll(r => r.Level), Model?.MaxLevel ?? 0);
        LevelView?.Init(this, count);
    }

    /// <summary>The handbook's list of roles.</summary>
    public sealed class LevelScrollView : UIScrollElementView
    {
        private RoleTuJianUIView? _view;
        private int _count;

        public LevelScrollView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }

        public int Count => _count;

        public void Init(RoleTuJianUIView view, int count)
        {
            // ElementCount and OnInitializeElement read these two fields, so both are set before
            // the list content is built.
            _view = view;
            _count = count;
            InitUIWrapContent();
        }

        public override string GetElementTemplateResourcePath() => PathUtils.RoleTuJianElementViewResourcePath;

        public override int ElementCount() => _count;

        public override void OnInitializeElement(GameObject element, int dataIndex) =>
            AutoInjectUI.TouchAutoInjectUI<RoleTuJianElementView>(element)?.Refresh(_view, dataIndex);
    }
}

/// <summary>One handbook entry: the role's head and description, or the level that unlocks it.</summary>
public sealed class RoleTuJianElementView : AutoInjectUI
{
    [AutoUIInject]
    public Text? Value;

    [AutoUIInject]
    public Image? Icon;

    [AutoUIInject(true)]
    public EventTriggerListener? Click;

    /// <summary>
    /// Active while the role is locked and hidden once it is unlocked.
    /// </summary>
    [AutoUIInject]
    public GameObject? NoUnlock;

    /// <summary>
    /// Row of the latest Refresh, null when the index was past the table; the click handler reads
    /// it.
    /// </summary>
    private TableTemplateRole? _tableRow;
    private RoleTuJianUIView? _view;

    public override void OnRegister()
    {
        base.OnRegister();
        if (Click != null)
        {
            // Bound once; the handler looks up the row at click time, so Refresh can give the
            // element another role without rebinding.
            ViewEventTriggerActions![Click] = OnEntryClick;
        }
    }

    public void Refresh(RoleTuJianUIView? view, int index)
    {
        _view = view;
        var roles = QuizScreenKit.Roles();
        // With five roles, index 4 gives the last row and index 5 gives null, which also makes a
        // tap do nothing beyond its sound.
        _tableRow = index < roles.Count ? roles[index] : null;
        if (_tableRow is not { } row)
        {
            return;
        }

        var locked = QuizStageRules.RoleLocked(row.Level, PanelKit.Model.Role.Stage);
        SceneObjectHelper.SetActiveSilent(NoUnlock, locked);
        if (locked)
        {
            PanelKit.SetText(Value, PanelKit.Text(TextDictType.UnlockLevel, row.Level));
            return;
        }

        QuizScreenKit.SetSprite(Icon, row.PlayerHeadSpriteId);
        PanelKit.SetText(Value, row.Describe);
    }

    private void OnEntryClick()
    {
        PanelKit.Sound(AudioId.Button);
        if (_tableRow is not { } row || _view == null)
        {
            return;
        }

        // Tested again against the current stage, since that may have moved on after the entry was
        // drawn.
        if (QuizStageRules.RoleLocked(row.Level, PanelKit.Model.Role.Stage))
        {
            QuizScreenKit.Prompt(PanelKit.Text(TextDictType.NotUnlock));
            return;
        }

        // These become show parameters 0 and 1 of RoleUIView; false keeps the Upgrade mark hidden,
        // whereas the settlement passes true for a role just unlocked.
        QuizScreenKit.Open(UIDefine.Name.Role, row, false);
    }
}

/// <summary>The role pop-up: one role with its model copy, and the mark of a role unlocked just now.</summary>
public sealed class RoleUIView : MainLogicBaseUIView
{
    [AutoUIInject("Panel/Role")]
    public GameObject? Role;

    [AutoUIInject("Panel/Name")]
    public new Text? Name;

    [AutoUIInject("Panel/Level")]
    public Text? Level;

    [AutoUIInject("Panel/Upgrade")]
    public GameObject? Upgrade;

    [AutoUIInject("Panel/RoleCancel")]
    public EventTriggerListener? RoleCancel;

    private GameObject? _copy;

    /// <summary>The role's model copy; an earlier one is destroyed when another role is shown.</summary>
    public GameObject? RoleCopy => _copy;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        var row = ShowParams.GetParam<TableTemplateRole?>(0, null);
        // Hidden first so that a show without a row leaves no earlier role visible; ShowRole turns
        // it on again after filling it.
        SceneObjectHelper.SetActiveSilent(Role, false);
        if (row == null)
        {
            SceneObjectHelper.SetActiveSilent(Upgrade, false);
            return;
        }

        ShowRole(row);
        SceneObjectHelper.SetActiveSilent(Upgrade, ShowParams.GetParam(1, false));
    }

    public void ShowRole(TableTemplateRole row)
    {
        Init(row);
        SceneObjectHelper.SetActiveSilent(Role, true);
    }

    public void Init(TableTemplateRole row)
    {
        PanelKit.SetText(Name, row.Describe);
        // The number shown is the row's TemplateId, not its Level, which is the unlocking
        // threshold.
        PanelKit.SetText(Level, PanelKit.Text(TextDictType.Level2, row.TemplateId));
        if (_copy != null)
        {
            // Destroyed at once so old and new models never sit under Role together; clearing the
            // field keeps RoleCopy null if no new copy can be made.
            EngineObject.DestroyImmediate(_copy);
            _copy = null;
        }

        // The resource path is a format pattern filled with the TemplateId; the invariant culture
        // keeps it independent of the device's locale.
        var path = string.Format(CultureInfo.InvariantCulture, PathUtils.RoleElementViewResourcePath, row.TemplateId);
        if (Role != null && PanelKit.Template(path) is { } template)
        {
            _copy = template.Instantiate(Role.Transform);
        }
    }
}

/// <summary>The handbook's mediator: its quit button.</summary>
public sealed class RoleTuJianUIMediator : QuizScreenMediator<RoleTuJianUIView>
{
    protected override void MapButtons(RoleTuJianUIView view, Dictionary<EventTriggerListener, Action> map) =>
        Map(map, view.Quit, () =>
        {
            PanelKit.Sound(AudioId.Close);
            QuizScreenKit.Close(UIDefine.Name.RoleTuJian);
        });
}

/// <summary>The role pop-up's mediator: its cancel button.</summary>
public sealed class RoleUIMediator : QuizScreenMediator<RoleUIView>
{
    /// <summary>
    /// Closes just the pop-up, so whichever screen opened it, handbook or settlement, stays as it
    /// was.
    /// </summary>
    protected override void MapButtons(RoleUIView view, Dictionary<EventTriggerListener, Action> map) =>
        Map(map, view.RoleCancel, () =>
        {
            PanelKit.Sound(AudioId.Close);
            QuizScreenKit.Close(UIDefine.Name.Role);
        });
}
