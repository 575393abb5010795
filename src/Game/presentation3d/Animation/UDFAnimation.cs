/*
 * Hands effect preloading to the AnimationEffectComponent on the same object, looked up anew at
 * every call, so on an object without one the routines end at once and hiding does nothing.
 */
using System.Collections;

namespace com.brenmoor.Common;

/// <summary>The model's clips with the preloading of their effects from the <see cref="AnimationEffectComponent"/> beside it.</summary>
public sealed class UDFAnimation : UDFAnimationBase
{
    private AnimationEffectComponent? Effects => GameObject.GetComponent<AnimationEffectComponent>();

    public override IEnumerator PreloadAsync(List<AnimationId>? animationIds)
    {
        if (Effects is { } effects)
        {
            yield return effects.PreloadAsync(animationIds);
        }
    }

    public override IEnumerator PreloadEffectShowAsync(List<AnimationId>? animationIds)
    {
        // Null ids end the routine here, whereas PreloadAsync passes null on to the component.
        if (Effects is { } effects && animationIds != null)
        {
            yield return effects.PreloadShowEffectsAsync(animationIds);
        }
    }

    public override void PreloadEffectHide() => Effects?.PreloadHideEffects();
}
