using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.SDK.UI;

/// <summary>
/// One playing UI effect, as the manager and the callers that opened it see it. Every play and parenting
/// operation returns the controller so that calls chain; the callbacks receive the effect's node.
/// </summary>
public interface IUIDynamicEffectController
{
    UIDynamicEffectControllerData ControllerData { get; }

    UIDynamicEffectName Name { get; }

    /// <summary>The tween group on the effect's node; none until the node has arrived.</summary>
    TweenGroup? View { get; }

    /// <summary>True from creation until the effect ends.</summary>
    bool Active { get; }

    IUIDynamicEffectController PlayDefault(IList<object?>? modeParams = null);

    IUIDynamicEffectController PlayWithEnd(Action<GameObject>? playEndAction, IList<object?>? modeParams = null);

    IUIDynamicEffectController Play(Action<GameObject>? playStartAction, Action<GameObject>? playEndAction, IList<object?>? modeParams = null);

    IUIDynamicEffectController Play(Action<GameObject>? initAction, Action<GameObject>? playStartAction, Action<GameObject>? playEndAction,
        IList<object?>? modeParams);

    void Destroy();

    IUIDynamicEffectController SetParentSilent(Transform? parent);

    IUIDynamicEffectController? SetParentToCanvas();

    IUIDynamicEffectController? SetParentToUIView(Canvas? canvas);

    string ToString();
}
