namespace com.brenmoor.Common;

/// <summary>A tween in a view template played forward at each show of the view.</summary>
public class UIShowTween : TweenBase
{
}

/// <summary>A tween in a view template played in reverse at each hide; the first one sets when the hide ends.</summary>
public class UIHideTween : TweenBase
{
}

public partial class UIView
{
    private UIShowTween[]? _uiShowTweens;
    private UIHideTween[]? _uiHideTweens;

    /// <summary>Sorts the view's tween groups into their slots; a group of an out-of-range type is logged and left out.</summary>
    public void RefreshUIActorGroup()
    {
        if (UIActorGroups == null)
        {
            UIActorGroups = new List<UIActorGroupList?>();
            for (var i = 0; i < (int)UIActorGroupType.Count; i++)
            {
                UIActorGroups.Add(null);
            }
        }

        foreach (var slot in UIActorGroups)
        {
            slot?.Clear();
        }

        foreach (var group in GameObject.GetComponentsInChildren<TweenGroup>(true))
        {
            var type = group.UiActorGroupType;
            if ((int)type < 0 || (int)type >= (int)UIActorGroupType.Count)
            {
                LogManager.LogError("The ui dynamic effect type is ", type, ", gameObject is ", group.GameObject.Name);
                continue;
            }

            (UIActorGroups[(int)type] ??= new UIActorGroupList()).UIActorGroups.Add(group);
        }
    }

    public void PerformUIActorGroup(UIActorGroupType uiActorGroupType, bool isReverse)
    {
        if (GroupsOf(uiActorGroupType) is not { } groups)
        {
            return;
        }

        foreach (var group in groups)
        {
            if (group is { IsAlive: true, Enabled: true })
            {
                group.Play(isReverse);
            }
        }
    }

    public void StopPerformUIActorGroup(UIActorGroupType uiActorGroupType)
    {
        if (GroupsOf(uiActorGroupType) is not { } groups)
        {
            return;
        }

        foreach (var group in groups)
        {
            if (group is { IsAlive: true, Enabled: true })
            {
                group.StopPlay();
            }
        }
    }

    /// <summary>The longest group of the slot, enabled or not; 0 when the slot has none.</summary>
    public float GetUIActorGroupTime(UIActorGroupType uiActorGroupType)
    {
        var longest = 0f;
        if (GroupsOf(uiActorGroupType) is { } groups)
        {
            foreach (var group in groups)
            {
                if (group != null)
                {
                    longest = Math.Max(longest, group.TimeInSeconds);
                }
            }
        }

        return longest;
    }

    private List<TweenGroup?>? GroupsOf(UIActorGroupType type)
    {
        if (UIActorGroups == null || (int)type < 0 || (int)type >= UIActorGroups.Count)
        {
            return null;
        }

        return UIActorGroups[(int)type]?.UIActorGroups;
    }

    private void PlayShowTweens()
    {
        _uiShowTweens ??= GameObject.GetComponentsInChildren<UIShowTween>(true).ToArray();
        foreach (var tween in _uiShowTweens)
        {
            tween.OnStop?.RemoveAllListeners();
            tween.PerformActing();
        }
    }

    private UIHideTween[] CollectHideTweens() =>
        _uiHideTweens ??= GameObject.GetComponentsInChildren<UIHideTween>(true).ToArray();
}
