/*
 * Shows the loading screen during a scene change and moves its progress bar. The command turns the
 * scene layer's show or hide signal into the UI layer's open or close signal, while the view, once
 * open, reads the running load queue on each update. The two meet through SceneModel, which holds
 * the queue, the close delay and the flag that keeps the old progress.
 */
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Opens and closes the loading screen. A show cancels a pending delayed close; a hide closes at once with no
/// close delay, otherwise after the delay in the "LoadingView" group (at least 30 task-queue ticks).
/// </summary>
public sealed class ShowOrHideSceneLoadingCommand : SceneBaseCommand
{
    public const string TaskGroup = "LoadingView";

    [Inject]
    public bool IsShow { get; set; }

    public override void Execute()
    {
        var scene = Scene;
        var tasks = ManagerMediator.TaskQueueManager;
        var ui = UISignalManager.Instance!;
        if (IsShow)
        {
            // Without this, a close still waiting from the previous change would shut the screen
            // that is about to open.
            tasks?.StopGroup(TaskGroup);
            if (!scene.IsFirstEnterScene)
            {
                ui.OpenUISignal.Dispatch(new OpenUICommand.CommandParam { UIName = UIDefine.Name.SceneLoading });
            }

            // The flag serves a single show: the next one starts from zero progress unless it is
            // set again.
            scene.NextIsNotResetScrollValue = false;
            return;
        }

        if (Math.Abs(scene.NextLoadingCloseDelayTime) <= float.Epsilon)
        {
            ui.CloseUISignal.Dispatch(UIDefine.Name.SceneLoading);
            return;
        }

        var queue = tasks?.Create(TaskGroup);
        // With no task queue service nothing could run the delay, so the screen closes at once
        // instead of staying up.
        if (queue == null)
        {
            ui.CloseUISignal.Dispatch(UIDefine.Name.SceneLoading);
            return;
        }

        queue.AddTaskQueue(null, scene.NextLoadingCloseDelayTime);
        queue.Start(() =>
        {
            ui.CloseUISignal.Dispatch(UIDefine.Name.SceneLoading);
            // Spends the delay, so a later hide closes at once unless a new delay has been set by
            // then.
            scene.NextLoadingCloseDelayTime = 0f;
        });
    }
}

/// <summary>The loading screen: the load step's progress in whole percents over a random background and tip.</summary>
public class SceneLoadingUIView : SceneBaseUIView
{
    /// <summary>The progress shown; it only goes up while a load queue exists.</summary>
    public static float _percent;

    [AutoUIInject]
    public Slider? Slider;

    [AutoUIInject]
    public Image? BackgroundLeft;

    [AutoUIInject]
    public Image? BackgroundRight;

    [AutoUIInject]
    public Text? Tip;

    private static SceneModel Scene => SceneModel.Instance!;

    public override void InitAfterShow()
    {
        base.InitAfterShow();
        // Puts the bar back to 0, or keeps the static progress of the last showing when the flag
        // asks for it.
        Refresh(Scene.NextIsNotResetScrollValue);
        if (AppInfoConfig.IsNextVersion())
        {
            SceneObjectHelper.SetActiveSilent(Slider?.GameObject, false);
        }

        // A random picture and tip are set just when both preloads count as complete and a table
        // store exists. The show signal of a change goes out before the flags are cleared, so they
        // can still be true from the previous scene.
        if (!Scene.IsPreloadComplete || DataManager.Current is not { } store)
        {
            return;
        }

        var pictures = store.GetTableRowCount<TableTemplateLoading>();
        if (pictures > 0 && store.GetTableDataByLine<TableTemplateLoading>(MathUtils.Random(0, pictures)) is { } row)
        {
            RSpriteLoader.SetSprite(BackgroundLeft, row.IconLeft);
            RSpriteLoader.SetSprite(BackgroundRight, row.IconRight);
        }

        var tips = store.GetTableRowCount<TableTemplateLoadingText>();
        if (tips > 0 && store.GetTableDataByLine<TableTemplateLoadingText>(MathUtils.Random(0, tips)) is { } tip)
        {
            LanguageManager.SetText(Tip, tip.Hint);
        }
    }

    public override void AfterInitAfterShow()
    {
    }

    public override void UpdateView(float deltaTimeInSecond)
    {
        if (Scene.LoadSceneTaskQueue is { } queue)
        {
            // Keeps the larger value, so the bar does not jump back if a queue reports less than
            // what is already shown.
            _percent = Math.Max(_percent, queue.QueueProcessPercent);
            UpdateProgress(_percent);
        }
    }

    public void Refresh(bool nextIsNotResetScrollValue)
    {
        if (!nextIsNotResetScrollValue)
        {
            _percent = 0f;
        }

        UpdateProgress(_percent);
    }

    /// <summary>Whole percents, never above 100.</summary>
    public static float SliderValue(float percent) => Math.Min((int)(percent * 100f), 100) / 100f;

    /// <summary>
    /// A progress of 0.456 gives 45 whole percents and a slider value of 0.45; 1.2 is capped to 1.
    /// Without a slider nothing happens.
    /// </summary>
    public void UpdateProgress(float percent)
    {
        if (Slider != null)
        {
            Slider.Value = SliderValue(percent);
        }
    }
}

/// <summary>
/// Connects the view's click signal to the mediator's OnClick while registered; OnRemove takes away
/// the same listener that OnRegister added.
/// </summary>
public sealed class SceneLoadingUIMediator : SceneBaseUIMediator
{
    [Inject]
    public SceneLoadingUIView? View { get; set; }

    public override void OnRegister()
    {
        View?.OnClickSignal.AddListener(OnClick);
        base.OnRegister();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        View?.OnClickSignal.RemoveListener(OnClick);
        ViewEventTriggerActions = null;
    }
}
