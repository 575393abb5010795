using System.Collections;
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.UI;

/// <summary>
/// Plays one UI effect: waits for its node, shows it, applies the caller's parameters, starts the node's
/// tweens, calls the start callback, and calls the end callback after the configured logic time. The
/// manager gives it its node; subclasses only apply the parameters (<see cref="SetPlayParam"/>).
/// </summary>
/// <remarks>
/// Once destroyed the controller plays nothing more: a play waiting for its delay or its node ends without
/// showing anything, and an end callback still pending is dropped, since the node may already be back in
/// its pool serving another effect.
/// </remarks>
public abstract class UIDynamicEffectController : IUIDynamicEffectController
{
    private static readonly IList<object?> s_NoParams = Array.Empty<object?>();

    private bool _isHavingPlay;
    private readonly Action<IUIDynamicEffectController>? _onDestroyEvent;

    protected UIDynamicEffectController(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
    {
        ControllerData = controllerData;
        Name = name;
        View = view;
        _onDestroyEvent = onDestroyEvent;
        Active = true;
    }

    public UIDynamicEffectControllerData ControllerData { get; }

    public UIDynamicEffectName Name { get; }

    public TweenGroup? View { get; internal set; }

    public bool Active { get; private set; }

    /// <summary>Set by the manager once it has finished giving the controller its node, with or without one.</summary>
    public bool IsLoadComplete { get; internal set; }

    /// <summary>True from the end of the first play's parameter step to the end of the second play's.</summary>
    public bool IsFirstPlay { get; private set; }

    public IUIDynamicEffectController PlayDefault(IList<object?>? modeParams = null) => StartPlay(null, null, s_NoParams);

    public IUIDynamicEffectController PlayWithEnd(Action<GameObject>? playEndAction, IList<object?>? modeParams = null) =>
        StartPlay(null, playEndAction, modeParams ?? s_NoParams);

    public IUIDynamicEffectController Play(Action<GameObject>? playStartAction, Action<GameObject>? playEndAction, IList<object?>? modeParams = null) =>
        StartPlay(playStartAction, playEndAction, modeParams ?? s_NoParams);

    public IUIDynamicEffectController Play(Action<GameObject>? initAction, Action<GameObject>? playStartAction, Action<GameObject>? playEndAction,
        IList<object?>? modeParams)
    {
        ContextEntranceUtils.StaticStartRoutine(InitRoutine(initAction));
        return StartPlay(playStartAction, playEndAction, modeParams ?? s_NoParams);
    }

    /// <summary>Ends the controller's timed work, tells the destroy callback and marks it inactive.</summary>
    public void Destroy()
    {
        UIDynamicEffectServices.TaskQueueManager()?.StopGroup(ToString());
        _onDestroyEvent?.Invoke(this);
        Active = false;
    }

    public IUIDynamicEffectController SetParentSilent(Transform? parent)
    {
        var node = UIDynamicEffectServices.NodeOf(View);
        if (node != null)
        {
            TransformHelper.SetParentSilent(node.Transform, parent);
        }

        return this;
    }

    /// <summary>Moves the node onto the UI canvas of the effect's configured layer, at depth 0 and scale 1.</summary>
    public IUIDynamicEffectController? SetParentToCanvas()
    {
        var data = UIDynamicEffectServices.Config()?.Find(Name);
        if (data == null)
        {
            LogManager.LogError("Invalid database");
            return null;
        }

        var canvas = UIDynamicEffectServices.GetCanvas(data.SortingLayerType);
        if (canvas is not { IsAlive: true })
        {
            LogManager.LogError("Invalid parent");
            return null;
        }

        var node = UIDynamicEffectServices.NodeOf(View);
        if (node == null)
        {
            return this;
        }

        var transform = node.Transform;
        TransformHelper.SetParentSilent(transform, canvas.Transform);
        if (transform is RectTransform rect)
        {
            rect.LocalPosition = rect.LocalPosition with { Z = 0f };
        }
        else
        {
            transform.Position = transform.Position with { Z = 0f };
        }

        transform.LocalScale = Vector3.One;
        return this;
    }

    /// <summary>Moves the node under the given canvas at scale 1.</summary>
    public IUIDynamicEffectController? SetParentToUIView(Canvas? canvas)
    {
        if (UIDynamicEffectServices.Config()?.Find(Name) == null)
        {
            LogManager.LogError("Invalid database");
            return null;
        }

        if (canvas is not { IsAlive: true })
        {
            LogManager.LogError("Invalid parent");
            return null;
        }

        var node = UIDynamicEffectServices.NodeOf(View);
        if (node != null)
        {
            TransformHelper.SetParentSilent(node.Transform, canvas.Transform);
            node.Transform.LocalScale = Vector3.One;
        }

        return this;
    }

    /// <summary>The view node's name and instance id; empty before the node arrives. It names the task group of the delayed work.</summary>
    public override string ToString() => SceneObjectHelper.ToString(UIDynamicEffectServices.NodeOf(View));

    /// <summary>Applies the caller's parameters to the node, after it is shown and before its tweens start.</summary>
    protected virtual void SetPlayParam(IList<object?> modeParams)
    {
    }

    private IUIDynamicEffectController StartPlay(Action<GameObject>? playStartAction, Action<GameObject>? playEndAction, IList<object?> modeParams)
    {
        var delay = ControllerData.DelayTime;
        if (delay <= 0f)
        {
            RunPlaySequence(playStartAction, playEndAction, modeParams);
        }
        else
        {
            Delay(() => RunPlaySequence(playStartAction, playEndAction, modeParams), delay);
        }

        return this;
    }

    private void RunPlaySequence(Action<GameObject>? playStartAction, Action<GameObject>? playEndAction, IList<object?> modeParams)
    {
        if (!Active)
        {
            return;
        }

        try
        {
            if (ContextEntranceUtils.StaticStartRoutine(PlayRoutine(playStartAction, playEndAction, modeParams)) == null)
            {
                LogManager.LogException(Name.ToString(), "动效报错啦, ", "no routine host");
            }
        }
        catch (Exception e)
        {
            LogManager.LogException(Name.ToString(), "动效报错啦, ", e);
        }
    }

    private IEnumerator PlayRoutine(Action<GameObject>? playStartAction, Action<GameObject>? playEndAction, IList<object?> modeParams)
    {
        while (!IsLoadComplete && Active)
        {
            yield return null;
        }

        if (!Active)
        {
            yield break;
        }

        var view = View;
        var node = UIDynamicEffectServices.NodeOf(view);
        if (view == null || node == null)
        {
            LogManager.LogError("NULL == View", Name.ToString());
            yield break;
        }

        SceneObjectHelper.SetActiveSilent(node, true);
        view.UIDynamicEffectName = Name.ToString();
        SetPlayParam(modeParams);
        playStartAction?.Invoke(node);
        IsFirstPlay = !_isHavingPlay;
        _isHavingPlay = true;
        view.Play(false);
        node.Transform.Parent?.GetComponent<SetOrderInLayerComponent>()?.AutoSet();

        if (playEndAction == null)
        {
            yield break;
        }

        var logicTime = ControllerData.LogicTime;
        if (logicTime <= 0f)
        {
            playEndAction(node);
        }
        else
        {
            Delay(() =>
            {
                if (Active && ReferenceEquals(UIDynamicEffectServices.NodeOf(View), node))
                {
                    playEndAction(node);
                }
            }, logicTime);
        }
    }

    private IEnumerator InitRoutine(Action<GameObject>? initAction)
    {
        if (initAction == null)
        {
            yield break;
        }

        while (!IsLoadComplete)
        {
            yield return null;
        }

        var node = UIDynamicEffectServices.NodeOf(View);
        if (node != null)
        {
            initAction(node);
        }
    }

    /// <summary>Runs the action after the delay on the frame-ticked task queues, in the group named by the controller's text now.</summary>
    private void Delay(Action action, float seconds)
    {
        var queues = UIDynamicEffectServices.TaskQueueManager();
        if (queues == null)
        {
            LogManager.LogWarning("UI effect ", Name.ToString(), ": no task queue service, the delayed step runs now");
            action();
            return;
        }

        queues.DelayAction(action, seconds, ToString());
    }
}

/// <summary>Plays the effect's template as it is.</summary>
public sealed class UIDynamicEffectControllerDefault : UIDynamicEffectController
{
    public UIDynamicEffectControllerDefault(UIDynamicEffectControllerData controllerData, UIDynamicEffectName name, TweenGroup? view,
        Action<IUIDynamicEffectController>? onDestroyEvent)
        : base(controllerData, name, view, onDestroyEvent)
    {
    }
}
