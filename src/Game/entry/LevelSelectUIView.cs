/*
 * Shows the level select as two lists that take turns: the stages, moved page by page through the
 * count selector, and the levels of one tapped stage. A stage entry's tap goes back to the view,
 * which swaps the lists; a level entry's tap stores the choice in the shared model and opens the
 * Main screen. Stage and level entries are refreshed by data index and keep what their tap
 * handlers need in fields. The player's Role.Stage decides what is greyed, passed or locked, while
 * MaxLevel decides how many stages are open.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The level select of the quiz layout: a paged list of the stages open to the player (and one closed entry after
/// them), and for a chosen stage the list of its levels. A tap on an unlocked level spends one stamina and starts it.
/// </summary>
public sealed class LevelSelectUIView : MainLogicBaseUIView
{
    /// <summary>How long the stage list takes to glide to a page.</summary>
    public const float PageSeconds = 0.15f;

    [AutoUIInject]
    public EventTriggerListener? Quit;

    [AutoUIInject]
    public StageScrollView? StageView;

    [AutoUIInject]
    public UICountSelector? UICountSelector;

    [AutoUIInject]
    public LevelScrollView? LevelView;

    private int _pages = 1;

    /// <summary>Pages of the stage list as last shown.</summary>
    public int Pages => _pages;

    /// <summary>
    /// Puts the screen back on the stage list, even if it was left while showing levels. The
    /// open-stage count comes from the stage rows' Level values and the player's MaxLevel, taken as
    /// 0 without a model.
    /// </summary>
    public override void InitAfterShow()
    {
        base.InitAfterShow();
        SceneObjectHelper.SetActiveSilent(StageView?.Transform.GameObject, true);
        SceneObjectHelper.SetActiveSilent(LevelView?.Transform.GameObject, false);
        var open = QuizStageRules.OpenStages(QuizScreenKit.Stages().ConvertAll(r => r.Level), Model?.MaxLevel ?? 0);
        StageView?.Init(this, open);
        // Set before the selector receives OnPageChanged, because that callback compares the
        // current page with this count.
        _pages = QuizStageRules.Pages(open);
        UICountSelector?.Init(_pages, 1, OnPageChanged, true, int.MaxValue);
    }

    /// <summary>Shows the levels of a stage in place of the stage list.</summary>
    public void ShowLevelView(TableTemplateQuestionLevel row)
    {
        SceneObjectHelper.SetActiveSilent(StageView?.Transform.GameObject, false);
        SceneObjectHelper.SetActiveSilent(LevelView?.Transform.GameObject, true);
        var count = QuizStageRules.LevelCount(QuizScreenKit.Stages().ConvertAll(r => r.Level), row.TemplateId);
        LevelView?.Init(row, count);
    }

    /// <summary>
    /// Updates the two page buttons, then glides the list to the selected page. With 3 pages, page
    /// 1 disables decrease, page 3 disables increase and page 2 leaves both usable; with a single
    /// page both are disabled.
    /// </summary>
    private void OnPageChanged()
    {
        if (UICountSelector is not { } selector)
        {
            return;
        }

        var page = selector.CurrentCount;
        SetPageButton(selector.DecreaseSmall, page > 1);
        SetPageButton(selector.IncreaseSmall, page < _pages);
        var target = QuizStageRules.ScrollTarget(page, _pages);
        // Must stay ahead of the tap block: only the tween's end callback lifts that block, so a
        // list already at its target has to leave before taps are blocked. The small tolerance
        // absorbs float rounding.
        if (StageView is not { } list || Math.Abs(list.GetScrollbarValue() - target) < 1e-4f)
        {
            return;
        }

        if (UIModel.Instance is { } ui)
        {
            ui.UIBlockRaycastShow = true;
        }

        // Taps stay blocked for the length of the glide, so a second page change can't be tapped
        // while the first still moves the scrollbar.
        TweenBase.DoValueActing(v => list.SetScrollbarValue(v), list.GetScrollbarValue(), target, PageSeconds, Tarnwick.Engine.Tweens.Ease.Linear, 0f, () =>
        {
            if (UIModel.Instance is { } ui)
            {
                ui.UIBlockRaycastShow = false;
            }
        });
    }

    /// <summary>
    /// Greys the button and also switches its listener off, so the look and the tap response change
    /// together.
    /// </summary>
    private static void SetPageButton(EventTriggerListener? button, bool usable)
    {
        if (button == null)
        {
            return;
        }

        QuizScreenKit.Grey(button.GameObject, !usable);
        button.Enabled = usable;
    }

    /// <summary>The stage list: the open stages and one closed entry after them.</summary>
    public sealed class StageScrollView : UIScrollElementView
    {
        private LevelSelectUIView? _view;
        private int _count;

        public StageScrollView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }

        /// <summary>
        /// Both fields are stored before InitUIWrapContent, since ElementCount and
        /// OnInitializeElement read them.
        /// </summary>
        public void Init(LevelSelectUIView view, int count)
        {
            _view = view;
            _count = count;
            InitUIWrapContent();
        }

        public override string GetElementTemplateResourcePath() => PathUtils.StageElementViewResourcePath;

        /// <summary>
        /// The extra entry is the closed one. With 3 open stages there are 4 entries: indexes 0 to
        /// 2 show stages, and index 3 equals the count, which StageElementView.Refresh treats as
        /// closed.
        /// </summary>
        public override int ElementCount() => _count + 1;

        public override void OnInitializeElement(GameObject element, int dataIndex) =>
            AutoInjectUI.TouchAutoInjectUI<StageElementView>(element)?.Refresh(_view, dataIndex, _count);
    }

    /// <summary>The levels of the chosen stage.</summary>
    public sealed class LevelScrollView : UIScrollElementView
    {
        private TableTemplateQuestionLevel? _templateQuestionLevel;
        private int _count;

        public LevelScrollView(Transform elementViewTransform, EventTriggerListener.PointerDelegate? onClickDelegate)
            : base(elementViewTransform, onClickDelegate)
        {
        }

        public void Init(TableTemplateQuestionLevel row, int count)
        {
            _templateQuestionLevel = row;
            _count = count;
            InitUIWrapContent();
        }

        public override string GetElementTemplateResourcePath() => PathUtils.LevelElementViewResourcePath;

        public override int ElementCount() => _count;

        public override void OnInitializeElement(GameObject element, int dataIndex)
        {
            if (_templateQuestionLevel != null)
            {
                AutoInjectUI.TouchAutoInjectUI<LevelElementView>(element)?.Refresh(_templateQuestionLevel, _count, dataIndex);
            }
        }
    }
}

/// <summary>One stage of the level select: its picture, level range and description; closed past the open stages.</summary>
public sealed class StageElementView : AutoInjectUI
{
    [AutoUIInject]
    public Image? Icon;

    [AutoUIInject]
    public Text? Value;

    [AutoUIInject]
    public Text? Stage;

    [AutoUIInject]
    public GameObject? NoOpen;

    [AutoUIInject(true)]
    public EventTriggerListener? Click;

    private LevelSelectUIView? _view;
    private TableTemplateQuestionLevel? _templateRow;

    /// <summary>The stage the entry shows; none for the closed entry.</summary>
    public TableTemplateQuestionLevel? Row => _templateRow;

    /// <summary>
    /// The handler reads _templateRow at tap time, so one registration keeps working after Refresh
    /// gives the entry another stage. A null row makes the tap do nothing.
    /// </summary>
    public override void OnRegister()
    {
        base.OnRegister();
        if (Click != null)
        {
            ViewEventTriggerActions![Click] = () =>
            {
                if (_templateRow != null)
                {
                    PanelKit.Sound(AudioId.Button);
                    _view?.ShowLevelView(_templateRow);
                }
            };
        }
    }

    public void Refresh(LevelSelectUIView? view, int index, int count)
    {
        _view = view;
        // Cleared first, so that neither early return below leaves the entry opening a stage from
        // a previous refresh.
        _templateRow = null;
        var closed = index >= count;
        SceneObjectHelper.SetActiveSilent(NoOpen, closed);
        SceneObjectHelper.SetActiveSilent(Icon?.GameObject, !closed);
        if (closed)
        {
            PanelKit.SetText(Stage, "");
            PanelKit.SetText(Value, "");
            QuizScreenKit.Grey(GameObject, true);
            return;
        }

        var rows = QuizScreenKit.Stages();
        if (index >= rows.Count)
        {
            return;
        }

        var row = rows[index];
        _templateRow = row;
        QuizScreenKit.SetSprite(Icon, row.SpriteId);
        var levels = rows.ConvertAll(r => r.Level);
        // StageLevels takes the stage number counted from 1, while index counts from 0.
        var (first, last) = QuizStageRules.StageLevels(levels, index + 1);
        PanelKit.SetText(Stage, PanelKit.Number(first) + " - " + PanelKit.Number(last));
        PanelKit.SetText(Value, row.Describe);
        // An open stage is greyed until the last level of the stage before it is passed. If that
        // stage ends at level 10, this one is grey while Role.Stage is 10 and normal from 11; the
        // first stage is never greyed here. The row stays set, as the single levels are checked
        // again in OnLevelClick.
        QuizScreenKit.Grey(GameObject, index > 0 && levels[index - 1] >= (PanelKit.Model.Role.Stage));
    }
}

/// <summary>One level of a stage: passed, the one to play now, or locked.</summary>
public sealed class LevelElementView : AutoInjectUI
{
    [AutoUIInject]
    public Text? Level;

    [AutoUIInject]
    public GameObject? Pass;

    [AutoUIInject(true)]
    public EventTriggerListener? Click;

    private int _level;

    public int LevelNumber => _level;

    public override void OnRegister()
    {
        base.OnRegister();
        if (Click != null)
        {
            ViewEventTriggerActions![Click] = OnLevelClick;
        }
    }

    public void Refresh(TableTemplateQuestionLevel row, int count, int index)
    {
        // The row's Level is the number of the stage's last level, so the entries count up to it.
        // With Level 30 and 10 levels, index 0 gives 30 - 10 + 1 = 21 and index 9 gives 30.
        _level = index + row.Level - count + 1;
        PanelKit.SetText(Level, PanelKit.Number(_level));
        var stage = PanelKit.Model.Role.Stage;
        var passed = _level < stage;
        SceneObjectHelper.SetActiveSilent(Pass, passed);
        // With Role.Stage at 12, level 11 carries the pass mark, 12 is plain and 13 is grey,
        // matching the lock test in OnLevelClick.
        QuizScreenKit.Grey(GameObject, !passed && _level != stage);
    }

    /// <summary>A locked level answers "未解锁！"; without stamina the offer opens; otherwise the level starts.</summary>
    public void OnLevelClick()
    {
        PanelKit.Sound(AudioId.Button);
        var model = PanelKit.Model;
        // Levels below Role.Stage get through as well, so passed levels can be replayed, at the
        // same stamina cost.
        if (_level > model.Role.Stage)
        {
            QuizScreenKit.Prompt("未解锁！");
            return;
        }

        if (QuizScreenKit.Stamina(model) <= 0)
        {
            QuizScreenKit.StaminaOffer();
            return;
        }

        // The choice and the cleared pass flag are in the model before Main opens, and SaveData
        // comes last so that it also covers the spent stamina. HallUIView resets SelectLevel to 0
        // when it is shown.
        model.SelectLevel = _level;
        model.Role.IsPassLevel = false;
        model.SetTiLi(-1);
        QuizScreenKit.Open(UIDefine.Name.Main);
        model.SaveData();
    }
}

/// <summary>The level select's mediator: its quit button.</summary>
public sealed class LevelSelectUIMediator : QuizScreenMediator<LevelSelectUIView>
{
    /// <summary>
    /// Quit closes the whole screen from either list; it does not step back from the levels to the
    /// stages.
    /// </summary>
    protected override void MapButtons(LevelSelectUIView view, Dictionary<EventTriggerListener, Action> map) =>
        Map(map, view.Quit, () =>
        {
            PanelKit.Sound(AudioId.Close);
            QuizScreenKit.Close(UIDefine.Name.LevelSelect);
        });
}
