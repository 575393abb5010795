using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;

namespace com.brenmoor.Common;

/// <summary>
/// The effects of a model's clips: an authored object per clip, played on the model when its clip starts. An object
/// still in play is copied rather than restarted; the objects in play tick here until their segments have ended.
/// </summary>
public sealed class AnimationEffectComponent : Behaviour
{
    [StoredField]
    private List<AnimationEffectObject?> _effectObjects = new();

    private readonly List<AnimationEffectObject> _sequencesTemp = new();

    public List<AnimationEffectObject?> EffectObjects { get => _effectObjects; set => _effectObjects = value; }

    /// <summary>The objects in play, authored ones or copies of them.</summary>
    public IReadOnlyList<AnimationEffectObject> SequencesTemp => _sequencesTemp;

    /// <summary>The last authored object of the clip, or a copy of it while it plays; null when the clip has none.</summary>
    public AnimationEffectObject? GetNewEffectObject(string effectName)
    {
        AnimationEffectObject? chosen = null;
        foreach (var o in _effectObjects)
        {
            if (o != null && o.Equals(effectName))
            {
                chosen = o;
            }
        }

        if (chosen == null)
        {
            return null;
        }

        if (chosen.IsPlaying())
        {
            chosen = (AnimationEffectObject)chosen.DeepCopy();
        }

        _sequencesTemp.Add(chosen);
        return chosen;
    }

    /// <summary>Plays the clip's effect on the model; false when the clip has none. The speed is not used.</summary>
    public bool PlayEffect(string effectName, float speedRate)
    {
        if (GetNewEffectObject(effectName) is not { } effect)
        {
            return false;
        }

        effect.Play(Transform);
        return true;
    }

    /// <summary>Stops the first effect in play of the clip that ends with its clip.</summary>
    public void StopEffect(string? effectName, bool isFadeOut)
    {
        if (string.IsNullOrEmpty(effectName))
        {
            return;
        }

        foreach (var o in _sequencesTemp)
        {
            if (o.IsAnimationEndPlayEffect && o.Equals(effectName))
            {
                o.Stop(isFadeOut);
                return;
            }
        }
    }

    public void StopAll(bool isFadeOut)
    {
        for (var i = _sequencesTemp.Count - 1; i >= 0; i--)
        {
            _sequencesTemp[i].Stop(isFadeOut);
        }

        _sequencesTemp.Clear();
    }

    protected override void StepFrame()
    {
        var dt = Tarnwick.Engine.Time.DeltaTime;
        for (var i = _sequencesTemp.Count - 1; i >= 0; i--)
        {
            if (i >= _sequencesTemp.Count)
            {
                continue;
            }

            var o = _sequencesTemp[i];
            if (o.IsPlaying())
            {
                o.Tick(dt);
            }
            else
            {
                _sequencesTemp.RemoveAt(i);
            }
        }
    }

    protected override void OnDisable() => StopAll(true);

    /// <summary>Preloads the pools of the clips' effects: all of them without ids, else those of the ids' clips.</summary>
    public IEnumerator PreloadAsync(List<AnimationId>? animationIds)
    {
        var count = _effectObjects.Count;
        for (var i = 0; i < count && i < _effectObjects.Count; i++)
        {
            if (_effectObjects[i] is { } o && (animationIds == null || animationIds.Contains(AnimationUtils.GetAnimationType(o.AnimationName))))
            {
                yield return o.PreloadAsync();
            }
        }
    }

    /// <summary>Creates the instances of the ids' clips' effects and keeps them hidden.</summary>
    public IEnumerator PreloadShowEffectsAsync(List<AnimationId> animationIds)
    {
        var count = _effectObjects.Count;
        for (var i = 0; i < count && i < _effectObjects.Count; i++)
        {
            if (_effectObjects[i] is { } o && animationIds.Contains(AnimationUtils.GetAnimationType(o.AnimationName)))
            {
                yield return o.PreloadShowAsync();
            }
        }
    }

    public void PreloadHideEffects()
    {
        foreach (var o in _effectObjects)
        {
            o?.PreloadHide();
        }
    }
}
