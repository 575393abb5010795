/*
 * Drives the tween components below one node together and reports how long they take as a whole.
 * Init gathers them and works out TimeInSeconds; Play and GetUIActorsFromType call it themselves,
 * but a caller that reads TimeInSeconds or _isLoop beforehand has to call it first. Each tween
 * keeps its own run state, so Play and StopPlay only pass the request on.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>Slots of tween groups under a UI view.</summary>
public enum UIActorGroupType
{
    Invalid = -1,
    Default = 0,
    TankSkillSelectShowSkillButton = 1,
    TankSkillSelectShowTargetSelectPanel = 2,
    Count = 3,
}

/// <summary>
/// Plays every <see cref="Tween"/> under its node as one unit. The tweens are collected once, at the first
/// use; tweens added later are never seen, destroyed ones are skipped.
/// </summary>
public class TweenGroup : Behaviour
{
    [StoredField]
    private string _widgetActorGroupTypeString = "Default";

    [StoredField]
    private UIActorGroupType _uiActorGroupType = UIActorGroupType.Default;

    private Tween[]? _tweens;

    /// <summary>-1 when a tween of the group loops endlessly, else the longest total time of its tweens.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float TimeInSeconds;

    [System.Text.Json.Serialization.JsonIgnore]
    public string UIDynamicEffectName = "";

    [System.Text.Json.Serialization.JsonIgnore]
    public bool _isLoop;

    public UIActorGroupType UiActorGroupType
    {
        // The enum field wins unless it is Default; only then is the stored name consulted.
        get => _uiActorGroupType != UIActorGroupType.Default
            ? _uiActorGroupType
            : StringUtils.ToEnum(_widgetActorGroupTypeString, UIActorGroupType.Default);
        // Both fields are written because setting Default would otherwise let an older stored name
        // show through the getter.
        set
        {
            _uiActorGroupType = value;
            _widgetActorGroupTypeString = value.ToString();
        }
    }

    public void Init()
    {
        if (_tweens != null)
        {
            return;
        }

        // Inactive tweens are collected too, so they count towards the time and can play once
        // their node is active.
        _tweens = GameObject.GetComponentsInChildren<Tween>(includeInactive: true);
        TimeInSeconds = 0;
        foreach (var tween in _tweens)
        {
            if (!Alive(tween))
            {
                continue;
            }

            if (tween.TweenData.IsLoop)
            {
                // One endless tween settles the result, so the remaining tweens need no look.
                TimeInSeconds = -1;
                _isLoop = true;
                return;
            }

            TimeInSeconds = Math.Max(TimeInSeconds, tween.TotalTime);
        }
    }

    public void Play(bool isReverse)
    {
        Init();
        foreach (var tween in _tweens!)
        {
            if (!Alive(tween) || !tween.GameObject.ActiveInHierarchy)
            {
                continue;
            }

            if (isReverse)
            {
                tween.PerformReverseActing();
            }
            else
            {
                tween.PerformActing();
            }
        }
    }

    public void StopPlay()
    {
        // Nothing was collected, so this group has started nothing.
        if (_tweens == null)
        {
            return;
        }

        foreach (var tween in _tweens)
        {
            if (Alive(tween) && tween.GameObject.ActiveInHierarchy)
            {
                tween.KillActing();
            }
        }
    }

    public List<Tween>? GetUIActorsFromType(ActingType type)
    {
        Init();
        // Null means the group has no tweens at all; when merely none match, the list is empty.
        if (_tweens!.Length == 0)
        {
            return null;
        }

        return _tweens.Where(t => Alive(t) && t.ActingType == type).ToList();
    }

    public override string ToString() => SceneObjectHelper.ToString(GameObject);
}
