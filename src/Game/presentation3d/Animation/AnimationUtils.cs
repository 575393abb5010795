namespace com.brenmoor.Common;

/// <summary>
/// Model animations by <see cref="AnimationId"/>: a clip is named by its model and its animation, as in
/// "Tank_Attack_CloseUp"; playing one can start its effects, stopping it stops them.
/// </summary>
public static class AnimationUtils
{
    /// <summary>The animation of a clip name: the text after the first "_" (all of it without one) as a member name; -1 when none matches.</summary>
    public static AnimationId GetAnimationType(string? animationName)
    {
        if (string.IsNullOrEmpty(animationName))
        {
            return (AnimationId)(-1);
        }

        var name = StringUtils.GetSplitStringExceptFirst(animationName, '_');
        return Enum.TryParse<AnimationId>(name, false, out var id) && Enum.IsDefined(id) && string.Equals(id.ToString(), name, StringComparison.Ordinal)
            ? id
            : (AnimationId)(-1);
    }

    /// <summary>Battle clips are every clip but the screen ("UI") and chase ("ZhuiJi") ones, wherever the word stands in the path.</summary>
    public static bool IsAnimationForBattle(string? animationName) =>
        !string.IsNullOrEmpty(animationName) && !animationName.Contains("UI", StringComparison.Ordinal) && !animationName.Contains("ZhuiJi", StringComparison.Ordinal);

    public static string GetAnimationName(UDFAnimationBase? udfAnimation, AnimationId animationId) =>
        udfAnimation == null || !Enum.IsDefined(animationId) ? "" : udfAnimation.GetAnimationName(animationId);

    /// <summary>
    /// Plays the animation's clip, and with <paramref name="isPlayEffect"/> the clip's effect at the clip's speed; false when the
    /// model has no clip of it. A model without an effect component plays the clip alone.
    /// </summary>
    public static bool PlayAnimation(UDFAnimationBase? udfAnimation, AnimationId animationId, bool isPlayEffect)
    {
        if (udfAnimation == null || !Enum.IsDefined(animationId))
        {
            return false;
        }

        var name = udfAnimation.Play(animationId);
        if (name.Length == 0)
        {
            return false;
        }

        if (isPlayEffect && udfAnimation.AnimationComponent?[name] is { } state
            && udfAnimation.GameObject.GetComponent<AnimationEffectComponent>() is { } effects)
        {
            effects.PlayEffect(name, state.Speed);
        }

        return true;
    }

    /// <summary>Stops the clip and its effect; an undefined id stops every effect in play.</summary>
    public static void StopPlayAnimation(UDFAnimationBase? udfAnimation, AnimationId animationId, bool isFadeOut)
    {
        if (udfAnimation == null)
        {
            return;
        }

        udfAnimation.Stop(animationId);
        if (udfAnimation.GameObject.GetComponent<AnimationEffectComponent>() is not { } effects)
        {
            return;
        }

        if (!Enum.IsDefined(animationId))
        {
            effects.StopAll(true);
            return;
        }

        var name = udfAnimation.GetAnimationName(animationId);
        if (name.Length > 0)
        {
            effects.StopEffect(name, isFadeOut);
        }
    }

    public static void GetAnimationLength(UDFAnimationBase? udfAnimation, AnimationId animationId, Action<float> action)
    {
        if (udfAnimation == null || !Enum.IsDefined(animationId))
        {
            action(0f);
            return;
        }

        udfAnimation.GetLength(animationId, action);
    }

    public static string GetAnimationName(UDFAnimationBase? udfAnimation, string animationName) => GetAnimationName(udfAnimation, GetAnimationType(animationName));

    public static bool PlayAnimation(UDFAnimationBase? udfAnimation, string animationName, bool isPlayEffect) =>
        PlayAnimation(udfAnimation, GetAnimationType(animationName), isPlayEffect);

    public static void StopPlayAnimation(UDFAnimationBase? udfAnimation, string animationName, bool isFadeOut) =>
        StopPlayAnimation(udfAnimation, GetAnimationType(animationName), isFadeOut);

    public static void GetAnimationLength(UDFAnimationBase? udfAnimation, string animationName, Action<float> action) =>
        GetAnimationLength(udfAnimation, GetAnimationType(animationName), action);
}
