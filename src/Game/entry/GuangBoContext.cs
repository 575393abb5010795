using Tarnwick.Engine;
using Tarnwick.Engine.IoC;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The root object of the notice context: its creation makes and starts the context.</summary>
public sealed class GuangBoRoot : ContextRoot<GuangBoRoot, GuangBoContext>
{
    protected override void OnCreated() => Context = new GuangBoContext(this);

    /// <summary>A destroyed root's context stops answering the signals (the signals outlive it).</summary>
    protected override void OnDestroyed() => (Context as GuangBoContext)?.UnbindCommands();
}

public sealed class GuangBoStartSignal : Signal
{
}

public sealed class GuangBoStartCommand : CommandBase
{
    public override void Execute()
    {
    }
}

/// <summary>A notice text for the column, or for the top-notice element.</summary>
public sealed class GuangBoColumnSignal : Signal<string>
{
}

public sealed class TopNoticeSignal : Signal<string>
{
}

/// <summary>The notice context: the notice model and signals injectable everywhere; the column and top-notice commands.</summary>
public sealed class GuangBoContext : SignalMVCSContext<GuangBoStartSignal>
{
    public GuangBoContext(GuangBoRoot root)
        : base(root)
    {
    }

    protected override void MapBindings()
    {
        BindSharedServices();
        var signals = GuangBoSignalManager.Instance!;
        MapBindings<GuangBoSignalManager, GuangBoModel, GuangBoStartCommand>(signals, GuangBoModel.Instance!);
        BindCommand(signals.CommandSignalManager.GuangBoColumnSignal).To<GuangBoColumnCommand>();
        BindCommand(signals.CommandSignalManager.TopNoticeSignal).To<TopNoticeCommand>();
    }
}

/// <summary>The notice signals; the view and service groups are empty.</summary>
public sealed class GuangBoSignalManager : Singleton<GuangBoSignalManager>
{
    private GuangBoSignalManager()
    {
    }

    public CommandManager CommandSignalManager { get; } = new();

    public sealed class CommandManager
    {
        public readonly GuangBoColumnSignal GuangBoColumnSignal = new();
        public readonly TopNoticeSignal TopNoticeSignal = new();
    }
}

/// <summary>The base of the notice commands.</summary>
public abstract class GuangBoBaseCommand : CommandBase
{
    [Inject]
    public GuangBoModel? Model { get; set; }

    [Inject]
    public GuangBoSignalManager? SignalManager { get; set; }
}

/// <summary>Scrolls a notice across the column: w + 738 px to the left in ceil((w + 738) x 0.01) s.</summary>
public sealed class GuangBoColumnCommand : GuangBoBaseCommand
{
    [Inject]
    public string? Content { get; set; }

    public override void Execute()
    {
        if (com.brenmoor.Common.UIModel.Instance?.GuangBoColumn is not { IsAlive: true } column)
        {
            return;
        }

        if (column.GetComponentInChildren<TweenBase>(true) is not { } tween)
        {
            LogManager.LogError("tween == null");
            return;
        }

        if (column.GetComponentInChildren<Text>(true) is not { } text)
        {
            LogManager.LogError("null == text");
            return;
        }

        text.Value = Content ?? "";
        var width = (int)text.PreferredWidth;
        tween.KillActing();
        tween.TweenData.Time = GuangBoModel.GuangBoCDTime(width);
        tween.TweenData.To = tween.TweenData.From - new System.Numerics.Vector4(GuangBoModel.GetMoveLength(width), 0, 0, 0);
        tween.OnStop ??= new TweenEvent();
        tween.OnStop.RemoveAllListeners();
        tween.OnStop.AddListener(() =>
        {
            SceneObjectHelper.SetActiveSilent(column, false);
            tween.KillActing();
        });
        SceneObjectHelper.SetActiveSilent(column, true);
        tween.PerformActing();
    }
}

/// <summary>
/// Queues a top notice and shows the first at once: the element slides in (0.2 s), stays 5 s (2 s while more
/// wait), slides out and shows the next 0.2 s later, or hides when none is left.
/// </summary>
public sealed class TopNoticeCommand : GuangBoBaseCommand
{
    public const string CountDownKey = nameof(TopNoticeCommand);
    public const float SlideSeconds = 0.2f;
    public static readonly System.Numerics.Vector2 Out = new(0, 150);
    public static readonly System.Numerics.Vector2 In = new(0, 10);

    [Inject]
    public string? Content { get; set; }

    public override void Execute()
    {
        var model = Model ?? GuangBoModel.Instance!;
        model._topNoticeObject.Enqueue(new TopNoticeObject(Content ?? ""));
        Refresh(model, model._topNoticeObject.Count);
    }

    private static void Refresh(GuangBoModel model, int count)
    {
        if (com.brenmoor.Common.UIModel.Instance?.TopNotice is not { } element || element.Transform is not RectTransform rect || !rect.IsAlive)
        {
            return;
        }

        CountDownTimeManager.Instance?.RemoveFromTimeCalc(CountDownKey);
        if (rect.GetComponentInChildren<TweenBase>(true) is null)
        {
            LogManager.LogError("tween == null");
            return;
        }

        if (!model._topNoticeObject.TryPeek(out var notice))
        {
            return;
        }

        element.InitUiInfo(notice._content);
        SceneObjectHelper.SetActiveSilent(rect.GameObject, true);
        Tweening.Kill(rect, false);
        Slide(rect, Out, In);
        var seconds = count == 1 ? 5f : 2f;
        model._topNoticeObject.Dequeue();
        CountDownTimeManager.Instance?.AddEveryDelegateToTimeCalc(CountDownKey, seconds, left =>
        {
            if (left > 0)
            {
                return;
            }

            Tweening.Kill(rect, false);
            Slide(rect, In, Out);
            if (model._topNoticeObject.Count == 0)
            {
                CountDownTimeManager.Instance?.RemoveFromTimeCalc(CountDownKey);
                SceneObjectHelper.SetActiveSilent(rect.GameObject, false);
            }
            else
            {
                ManagerMediator.TaskQueueManager?.DelayAction(() => Refresh(model, model._topNoticeObject.Count), SlideSeconds);
            }
        });
    }

    private static void Slide(RectTransform rect, System.Numerics.Vector2 from, System.Numerics.Vector2 to)
    {
        rect.AnchoredPosition = from;
        Tweening.To(static () => 0f, t => rect.AnchoredPosition = System.Numerics.Vector2.Lerp(from, to, t), 1f, SlideSeconds)
            .SetEase(Ease.Linear)
            .SetId(rect);
    }
}
