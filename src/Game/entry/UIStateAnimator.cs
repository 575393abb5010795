using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>
/// A screen animator of two states over the tween group on its node: its bool parameter "State" set true plays
/// the tweens forward (the show), false plays them back (the hide). The first frame puts every tween at its start.
/// </summary>
public sealed class UIStateAnimator : Behaviour
{
    public string StateParameter = "State";

    private readonly Dictionary<string, bool> _bools = new();

    private TweenGroup? Group => GameObject.GetComponent<TweenGroup>();

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetBool(string name, bool value)
    {
        _bools[name] = value;
        if (name != StateParameter || !Enabled || Group is not { } group)
        {
            return;
        }

        group.StopPlay();
        group.Play(!value);
    }

    /// <summary>Every tween at its start value, nothing playing.</summary>
    public void SetFirstFrame()
    {
        if (Group is { } group)
        {
            group.StopPlay();
            group.Play(false);
            group.StopPlay();
        }
    }
}
