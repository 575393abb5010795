namespace com.brenmoor.Common;

/// <summary>The effect of one clip: its segments start with the clip and, unless told otherwise, stop with it.</summary>
[Serializable]
public sealed class AnimationEffectObject : EffectObjects
{
    public bool IsAnimationEndPlayEffect = true;

    public string _animationResourcePath = "";

    /// <summary>The clip's file name, its state name.</summary>
    public string AnimationName => Path.GetFileNameWithoutExtension(_animationResourcePath ?? "");

    /// <summary>An object without a clip neither ticks, plays nor stops.</summary>
    public override bool IsValid() => !string.IsNullOrEmpty(_animationResourcePath);

    public bool Equals(string? name) => IsValid() && string.Equals(name, AnimationName, StringComparison.Ordinal);

    public override object DeepCopy()
    {
        var copy = (AnimationEffectObject)base.DeepCopy();
        copy.IsAnimationEndPlayEffect = IsAnimationEndPlayEffect;
        copy._animationResourcePath = _animationResourcePath;
        return copy;
    }
}
