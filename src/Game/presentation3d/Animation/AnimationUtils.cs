namespace com.brenmoor.Common;

/// <summary>Model animation names: a clip is named by its model and its animation, as in "Tank_Attack_CloseUp".</summary>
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
}
