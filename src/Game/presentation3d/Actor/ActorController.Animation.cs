using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>The actor's model animations with their sounds, and the effects attached to it by object or by effect row.</summary>
public partial class ActorController
{
    private const AnimationId NoAnimation = (AnimationId)(-1);

    private AnimationId _playingAnimationId = NoAnimation;
    private AnimationId _nextPlayAnimationId = NoAnimation;

    /// <summary>The effect segment service the id-started effects play through; the shared one when unset.</summary>
    public EffectSegmentManager? EffectSegments { get; set; }

    /// <summary>The effect service attached effect objects go back through; the shared one when unset.</summary>
    public EffectManager? EffectService { get; set; }

    /// <summary>The task queues of the waited start and the automatic stop; the shared one when unset.</summary>
    public TaskQueueManager? Tasks { get; set; }

    /// <summary>The sound service of the animation sounds; the shared one when unset.</summary>
    public AudioManager? Audio { get; set; }

    private TaskQueueManager? TaskService => Tasks ?? ManagerMediator.TaskQueueManager;

    private UDFAnimationBase? Clips => _actor.ModelHelper?.UDFAnimation;

    public AnimationId PlayingAnimationId => _playingAnimationId;

    /// <summary>
    /// Asks for an animation: it becomes the pending one (replacing one still waiting), and at once or after
    /// <see cref="PlayAnimationMinIntervalInSeconds"/> the playing one stops with fade-out and it starts.
    /// </summary>
    public virtual void PlayAnimation(AnimationId animationId, bool isPlayEffect, bool isWaitPlay)
    {
        if (!Enum.IsDefined(animationId))
        {
            LogManager.LogError("尝试播放一个无效的动作", animationId);
            return;
        }

        if (_actor.Transform == null)
        {
            return;
        }

        _nextPlayAnimationId = animationId;
        var group = ToString();
        TaskService?.StopGroup(group);
        void Start()
        {
            StopPlayAnimation(_playingAnimationId, true);
            StartPendingAnimation(isPlayEffect);
        }

        if (isWaitPlay && TaskService is { } tasks)
        {
            tasks.DelayAction(Start, PlayAnimationMinIntervalInSeconds, group);
        }
        else
        {
            Start();
        }
    }

    private void StartPendingAnimation(bool isPlayEffect)
    {
        var id = _nextPlayAnimationId;
        if (!Enum.IsDefined(id))
        {
            return;
        }

        GetAnimationLength(id, length =>
        {
            if (length >= 0f)
            {
                TaskService?.DelayAction(() => StopPlayAnimation(id, true), length, AnimationGroup(id));
            }
        });
        if (Clips is { } clips)
        {
            AnimationUtils.PlayAnimation(clips, id, isPlayEffect);
        }

        PlayOrStopAnimationAudio(id, true);
        _playingAnimationId = id;
        _nextPlayAnimationId = NoAnimation;
    }

    /// <summary>The group of an animation's automatic stop: the identifier in decimal followed by the member name.</summary>
    private string AnimationGroup(AnimationId id) => StringUtils.LinkText(Guid, id);

    public virtual void StopPlayAnimation(bool isFadeOut)
    {
        if (_actor.Transform != null && Enum.IsDefined(_playingAnimationId))
        {
            StopPlaying(isFadeOut);
        }
    }

    private void StopPlaying(bool isFadeOut)
    {
        var id = _playingAnimationId;
        TaskService?.StopGroup(AnimationGroup(id));
        if (Clips is { } clips)
        {
            AnimationUtils.StopPlayAnimation(clips, id, isFadeOut);
        }

        PlayOrStopAnimationAudio(id, false);
        _playingAnimationId = NoAnimation;
    }

    /// <summary>Stops the animation only when it is the one playing (a pending one is left alone).</summary>
    public virtual void StopPlayAnimation(AnimationId animationId, bool isFadeOut)
    {
        if (Enum.IsDefined(animationId) && animationId == _playingAnimationId)
        {
            StopPlaying(isFadeOut);
        }
    }

    /// <summary>The animation's length in seconds (-1 looping); 0 at once without clips or for an undefined id.</summary>
    public void GetAnimationLength(AnimationId animationId, Action<float> action)
    {
        if (Clips is not { } clips || clips.AnimationComponent == null || !Enum.IsDefined(animationId))
        {
            action(0f);
            return;
        }

        AnimationUtils.GetAnimationLength(clips, animationId, action);
    }

    public bool IsPlayingAnimation() => Enum.IsDefined(_nextPlayAnimationId) || Enum.IsDefined(_playingAnimationId);

    public bool IsPlayingAnimation(AnimationId animationId) =>
        Enum.IsDefined(animationId) && (animationId == _nextPlayAnimationId || animationId == _playingAnimationId);

    /// <summary>Screen models answer false: they play no animation sounds.</summary>
    public virtual bool IsNeedPlayAnimationAudio() => true;

    /// <summary>Starts the model's sound of the animation's kind, or stops it when the row says it stops with the animation.</summary>
    public void PlayOrStopAnimationAudio(AnimationId animationId, bool isPlay)
    {
        if (!IsNeedPlayAnimationAudio() || DataManager.Current is not { } store || store.GetTableData<TableTemplateAnimation>((int)animationId) is not { } row)
        {
            return;
        }

        var modelId = _actor.ModelHelper?.ModelId ?? -1;
        if (!Enum.IsDefined(row.AudioType) || modelId == -1)
        {
            return;
        }

        var audioId = ModelUtils.GetAudioIdByModelAudioType(store, modelId, row.AudioType);
        var audio = Audio ?? ManagerMediator.AudioManager;
        if (!Enum.IsDefined(audioId) || audio == null)
        {
            return;
        }

        if (isPlay)
        {
            audio.PlayAudio(audioId);
        }
        else if (row.StopPlayWhenAnimationStop)
        {
            audio.StopAudio(audioId);
        }
    }

    /// <summary>Resets every model animation to its first frame.</summary>
    public void ResetAllAnimations() => Clips?.ResetAll();

    // ------------------------------------------------------------------ attached effects

    /// <summary>Keeps an effect object among the actor's effects (once), giving it the copy's render layer.</summary>
    public void AddEffect(GameObject? effect)
    {
        if (effect == null)
        {
            return;
        }

        _actor.Effects ??= new List<GameObject>();
        if (_actor.Effects.Contains(effect))
        {
            return;
        }

        _actor.Effects.Add(effect);
        if (_actor.Transform != null)
        {
            SceneObjectHelper.SetLayer(effect, _actor.Transform.GameObject.Layer, true);
        }
    }

    public void AddEffect(IEnumerable<int>? effectIds)
    {
        foreach (var id in effectIds ?? Array.Empty<int>())
        {
            AddEffect(id);
        }
    }

    /// <summary>Plays the effect row under the copy with this actor as source; a running effect of the id goes first, without fade.</summary>
    public void AddEffect(int effectId)
    {
        RemoveEffect(effectId, false);
        var segment = (EffectSegments ?? ManagerMediator.EffectSegmentManager)?.PlayEffect(effectId, _actor.Transform, Guid);
        if (segment == null)
        {
            LogManager.LogError("Can't play effect ", effectId);
            return;
        }

        (_actor.EffectsWithId ??= new Dictionary<int, EffectSegment>())[effectId] = segment;
    }

    public void RemoveEffect(int effectId, bool isFadeOut)
    {
        if (_actor.EffectsWithId != null && _actor.EffectsWithId.Remove(effectId, out var segment))
        {
            segment.Stop(isFadeOut);
        }
    }

    public void RemoveEffect(IEnumerable<int>? effectIds, bool isFadeOut)
    {
        foreach (var id in effectIds ?? Array.Empty<int>())
        {
            RemoveEffect(id, isFadeOut);
        }
    }

    /// <summary>Takes an effect object from the actor's effects and hides it.</summary>
    public void RemoveEffect(GameObject effect, bool isFadeOut)
    {
        if (_actor.Effects != null && _actor.Effects.Remove(effect))
        {
            DestroyEffect(effect, isFadeOut);
        }
    }

    /// <summary>Hands the object to the effect service, which fades it out or returns it to its pool.</summary>
    public void DestroyEffect(GameObject? effect, bool isFadeOut)
    {
        if (effect != null && effect.IsAlive)
        {
            (EffectService ?? ManagerMediator.EffectManager)?.HideEffect(effect, isFadeOut);
        }
    }

    public void RemoveAllEffectsWithId(bool isFadeOut)
    {
        foreach (var segment in TakeEffectsWithId())
        {
            segment.Stop(isFadeOut);
            segment.Clear();
        }
    }

    /// <summary>
    /// Drops every attached effect: the id-started segments stop too (left running they would keep showing on a
    /// copy that went back to its pool), then every effect object is hidden.
    /// </summary>
    public void RemoveAllEffect(bool isFadeOut)
    {
        foreach (var segment in TakeEffectsWithId())
        {
            segment.Stop(isFadeOut);
        }

        if (_actor.Effects is { Count: > 0 } effects)
        {
            var all = effects.ToArray();
            effects.Clear();
            foreach (var effect in all)
            {
                DestroyEffect(effect, isFadeOut);
            }
        }
    }

    public void SetAllEffectActive(bool flag)
    {
        foreach (var effect in _actor.Effects ?? new List<GameObject>())
        {
            if (effect != null && effect.IsAlive && effect.ActiveSelf != flag)
            {
                SceneObjectHelper.SetActiveSilent(effect, flag);
            }
        }
    }

    private EffectSegment[] TakeEffectsWithId()
    {
        if (_actor.EffectsWithId is not { Count: > 0 } byId)
        {
            return Array.Empty<EffectSegment>();
        }

        var all = byId.Values.ToArray();
        byId.Clear();
        return all;
    }
}
