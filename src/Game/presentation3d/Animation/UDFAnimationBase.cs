/*
 * Resolves an id, index or name to an entry of Anims and plays the clip of that name on the
 * Animation component that OnCreate finds or adds. Play starts a clip the component already holds;
 * otherwise it goes through LoadClip, which adds and starts the clip when the loader calls back.
 * StartClip and Stop keep the playing name up to date. The reset methods and the battle preload
 * walk the same Anims list and tell by the component's states which clips are loaded. The preload
 * methods for effects are hooks for subclasses.
 */
using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>
/// A model's clips by resource path, played through the clip animation component on the same object; each clip is
/// loaded on its first play and stays there under its file name.
/// </summary>
public class UDFAnimationBase : Behaviour
{
    /// <summary>One clip of the model: its resource path, and the file name as its state name.</summary>
    [Serializable]
    public sealed class AnimationClipAssetPath
    {
        public string ResourcePath = "";

        /// <summary>
        /// A clip's key on the component: "a/b/run.anim" gives "run", and a null path gives an
        /// empty name.
        /// </summary>
        public string Name => Path.GetFileNameWithoutExtension(ResourcePath ?? "");
    }

    /// <summary>
    /// The position here is the index that Play(int) takes; entries may be null, and the loops skip
    /// them.
    /// </summary>
    public AnimationClipAssetPath?[] Anims = Array.Empty<AnimationClipAssetPath?>();

    [StoredField]
    private Animation? _animationComponent;

    /// <summary>
    /// Set when a clip starts and cleared by Stop only, so it still names a clip that has run out
    /// by itself.
    /// </summary>
    private string _playingAnimationName = "";

    /// <summary>The clip animation component the clips play on.</summary>
    public Animation? AnimationComponent => _animationComponent;

    public string PlayingAnimationName => _playingAnimationName;

    protected override void OnCreate()
    {
        // A stored component is kept while it is alive; otherwise one is taken from this object.
        if (_animationComponent == null || !_animationComponent.IsAlive)
        {
            _animationComponent = SceneObjectHelper.TouchComponent<Animation>(GameObject);
        }
    }

    public string GetAnimationName(AnimationId animationId)
    {
        if (!Enum.IsDefined(animationId))
        {
            return "";
        }

        foreach (var entry in Anims)
        {
            // When two entries map to the same type, the first in the array wins.
            if (entry != null && AnimationUtils.GetAnimationType(entry.Name) == animationId)
            {
                return entry.Name;
            }
        }

        return "";
    }

    public string GetAnimationName(int animationIndex)
    {
        if (animationIndex >= 0 && animationIndex < Anims.Length)
        {
            return Anims[animationIndex]?.Name ?? "";
        }

        // An index out of range is logged, while a null entry within range quietly gives an empty
        // name.
        LogManager.LogError(Name, "上不存在动画，序号为", animationIndex);
        return "";
    }

    public AnimationClipAssetPath? IsContains(string animName)
    {
        foreach (var entry in Anims)
        {
            if (entry != null && string.Equals(entry.Name, animName, StringComparison.Ordinal))
            {
                return entry;
            }
        }

        return null;
    }

    public string Play(AnimationId animationId, WrapMode wrapMode = WrapMode.Default) => PlayResolved(GetAnimationName(animationId), wrapMode);

    public string Play(int animationIndex, WrapMode wrapMode = WrapMode.Default) => PlayResolved(GetAnimationName(animationIndex), wrapMode);

    /// <summary>
    /// Returns the name it asked for, even if the clip is still loading or its load fails; empty
    /// means that nothing matched and nothing was started.
    /// </summary>
    private string PlayResolved(string name, WrapMode wrapMode)
    {
        if (name.Length == 0)
        {
            return "";
        }

        Play(name, wrapMode);
        return name;
    }

    public void Play(string animName, WrapMode wrapMode = WrapMode.Default)
    {
        if (_animationComponent == null || Anims.Length == 0)
        {
            return;
        }

        // The state exists once the clip has been added, so later plays start here without the
        // loader.
        if (_animationComponent[animName] != null)
        {
            StartClip(animName, wrapMode);
            return;
        }

        var entry = IsContains(animName);
        if (entry == null)
        {
            LogManager.LogError("UDFAnimation Play None animName = ", animName);
            return;
        }

        // The clip must be added under animName before StartClip, which plays it by that name. A
        // failed load is logged and leaves the current clip running.
        LoadClip(entry, "UDFAnimation GetClip err! animAssetPath = ", clip =>
        {
            _animationComponent.AddClip(clip, animName);
            StartClip(animName, wrapMode);
        });
    }

    private void StartClip(string animName, WrapMode wrapMode)
    {
        var component = _animationComponent!;
        if (component.IsPlaying)
        {
            component.Stop();
        }

        component.Play(animName);
        // Default leaves the state's wrap mode alone, including one set by an earlier play of the
        // same clip.
        if (wrapMode != WrapMode.Default && component[animName] is { } state)
        {
            state.WrapMode = wrapMode;
        }

        _playingAnimationName = animName;
    }

    public void Stop(AnimationId animationId) => Stop(GetAnimationName(animationId));

    public void Stop(string animationName)
    {
        // An empty name stands for whatever is playing, so an id without a clip stops the current
        // one too. Any other name must be that of the playing clip, which keeps a late stop for an
        // old clip from cutting off its successor.
        if ((string.IsNullOrEmpty(animationName) || string.Equals(animationName, _playingAnimationName, StringComparison.Ordinal))
            && _animationComponent != null && _animationComponent.IsPlaying)
        {
            _animationComponent.Stop(_playingAnimationName);
            _playingAnimationName = "";
        }
    }

    /// <summary>Calls back with the clip's length in seconds: -1 for a looping clip, 0 when there is none.</summary>
    public void GetLength(AnimationId animationId, Action<float> action)
    {
        // Each way out reports a length, so a caller waiting on the callback also hears of a
        // missing clip or a failed load as 0. The clip is loaded only to be measured and is not
        // added to the component.
        var name = GetAnimationName(animationId);
        if (name.Length == 0)
        {
            action(0f);
            return;
        }

        var entry = IsContains(name);
        if (entry == null)
        {
            LogManager.LogError("UDFAnimation Play None animName = ", name);
            action(0f);
            return;
        }

        LoadClip(entry, "UDFAnimation GetClip err! animAssetPath = ", clip => action(clip.WrapMode == WrapMode.Loop ? -1f : clip.Length), () => action(0f));
    }

    public bool IsPlaying() => _animationComponent != null && _animationComponent.IsPlaying;

    public bool IsPlaying(AnimationId animationId) => _animationComponent != null && _animationComponent.IsStatePlaying(GetAnimationName(animationId));

    /// <summary>Poses the model at the first frame of each loaded clip in turn, leaving every state off.</summary>
    public void ResetAll()
    {
        // The state has to be enabled and playing for Sample to pose the model by it; it is
        // switched off afterwards so that it has no part in the next clip's pose.
        ForEachState(state =>
        {
            state.Enabled = true;
            _animationComponent!.Play(state.Name);
            _animationComponent.Sample();
            state.Enabled = false;
        }, _ => true);
    }

    public void ResetAllAtLastFrame()
    {
        // Takes only states stopped partway: one at 0 or 1 is left alone, one at 0.4 is moved to 1
        // and sampled there.
        ForEachState(state =>
        {
            state.Enabled = true;
            state.NormalizedTime = 1f;
            _animationComponent!.Sample();
            state.Enabled = false;
        }, state => state.NormalizedTime > 0f && state.NormalizedTime < 1f);
    }

    private void ForEachState(Action<AnimationState> step, Func<AnimationState, bool> filter)
    {
        if (_animationComponent == null)
        {
            return;
        }

        foreach (var entry in Anims)
        {
            // An entry whose clip has not been loaded has no state and is passed over.
            if (entry != null && _animationComponent[entry.Name] is { } state && filter(state))
            {
                step(state);
            }
        }
    }

    /// <summary>Loads the battle clips not yet on the component, one a frame.</summary>
    public IEnumerator PreloadBattleAnimationsAsync()
    {
        if (_animationComponent == null || Anims.Length == 0)
        {
            yield break;
        }

        var count = Anims.Length;
        // Anims is public and can be replaced between frames, so its present length is checked
        // beside the starting count.
        for (var i = 0; i < count && i < Anims.Length; i++)
        {
            var entry = Anims[i];
            // Skipped entries cost no frame, as the yield comes only after a requested load.
            if (entry == null || _animationComponent[entry.Name] != null || !AnimationUtils.IsAnimationForBattle(entry.ResourcePath))
            {
                continue;
            }

            LoadClip(entry, "UDFAnimation PreloadBattleAnimationsAsync err! animAssetPath = ", clip => _animationComponent.AddClip(clip, entry.Name));
            yield return null;
        }
    }

    /// <summary>
    /// Without an override there is nothing to preload: the ids are ignored and the routine lasts
    /// one frame.
    /// </summary>
    public virtual IEnumerator PreloadAsync(List<AnimationId>? animationIds)
    {
        yield return null;
    }

    public virtual IEnumerator PreloadEffectShowAsync(List<AnimationId>? animationIds)
    {
        yield return null;
    }

    public virtual void PreloadEffectHide()
    {
    }

    /// <summary>Loads the entry's clip; on failure logs the message with the path.</summary>
    private static void LoadClip(AnimationClipAssetPath entry, string error, Action<AnimationClip> onLoaded, Action? onFailed = null) =>
        RAnimationClipLoader.Load(entry.ResourcePath, (isOk, clip) =>
        {
            // A null clip counts as a failure even when the loader reports success.
            if (isOk && clip != null)
            {
                onLoaded(clip);
                return;
            }

            LogManager.LogError(error, entry.ResourcePath);
            onFailed?.Invoke();
        });
}
