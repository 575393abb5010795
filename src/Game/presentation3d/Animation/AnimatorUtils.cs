using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.Common;

/// <summary>Operations on a state-machine animator and on a clip animation: poses at a state's first or last frame, recorded playback.</summary>
public static class AnimatorUtils
{
    public const float RecordFrameTime = 0.016666668f;

    /// <summary>An animator on the object (added when missing) running the controller loaded from the path; none when the load fails.</summary>
    public static Animator? CreateAnimator(GameObject? go, string? controllerResourcePath)
    {
        var animator = SceneObjectHelper.TouchComponent<Animator>(go);
        if (animator == null)
        {
            return null;
        }

        RRuntimeAnimatorControllerLoader.Load(controllerResourcePath, (isOk, controller) =>
        {
            animator.RuntimeAnimatorController = isOk ? controller : null;
            animator.Rebind();
        });
        return animator;
    }

    public static void PlayAnimator(Animator? animator, string? animatorName)
    {
        if (animator != null)
        {
            SceneObjectHelper.TouchComponent<AnimatorBehaviourHelper>(animator.GameObject)?.Play(animatorName);
        }
    }

    public static void StopAnimator(Animator? animator)
    {
        if (animator != null)
        {
            SceneObjectHelper.TouchComponent<AnimatorBehaviourHelper>(animator.GameObject)?.Stop();
        }
    }

    /// <summary>True when the clip's state (the default clip's without a name) exists and has run to its end.</summary>
    public static bool AnimationIsPlayFinsh(Animation? animationComponent, string? chipname = null) =>
        State(animationComponent, chipname) is { } state && state.NormalizedTime >= 1f;

    /// <summary>Rests the object on the first frame of the state and leaves the animator off, so it does not advance.</summary>
    public static void SetAnimationFirstFarme(Animator? animator, string chipname)
    {
        if (animator == null)
        {
            return;
        }

        animator.Enabled = true;
        animator.Play(chipname, 0, 0f);
        animator.Update(0f);
        animator.Enabled = false;
    }

    /// <summary>Rests the object on the clip's last frame, the state left off.</summary>
    public static void SetAnimationLastFarme(Animation? animationComponent, string? chipname = null)
    {
        if (State(animationComponent, chipname) is not { } state)
        {
            return;
        }

        state.Enabled = true;
        state.NormalizedTime = 1f;
        animationComponent!.Sample();
        state.Enabled = false;
    }

    /// <summary>
    /// Records <paramref name="frameCount"/> frames of the animator and plays the span from <paramref name="fromTime"/> to
    /// <paramref name="toTime"/> of the recording back over <paramref name="time"/> seconds (-1: the span's own length).
    /// </summary>
    public static void PlayAnimationClip(Animator? animator, float fromTime, float toTime, float time, int frameCount)
    {
        if (animator == null)
        {
            return;
        }

        animator.Rebind();
        animator.StopPlayback();
        animator.StartRecording(frameCount);
        for (var i = 0; i < frameCount - 1; i++)
        {
            animator.Update(RecordFrameTime);
        }

        animator.StopRecording();
        animator.StartPlayback();
        if (Math.Abs(time - -1f) < float.Epsilon)
        {
            var recorded = animator.RecorderStopTime - animator.RecorderStartTime;
            time = MathUtils.SafeDivideFloat(Math.Abs(toTime - fromTime), recorded) * recorded;
        }

        fromTime = Math.Clamp(fromTime, animator.RecorderStartTime, Math.Max(animator.RecorderStartTime, animator.RecorderStopTime));
        toTime = Math.Clamp(toTime, animator.RecorderStartTime, Math.Max(animator.RecorderStartTime, animator.RecorderStopTime));
        TweenBase.DoValueActing(v =>
        {
            animator.PlaybackTime = v;
            animator.Update(0f);
        }, fromTime, toTime, time, Ease.Linear, 0f, null);
    }

    public static void LocationAnimatorFrame(Animator? animator, float time)
    {
    }

    /// <summary>Poses the animator at the end of the named clip of its controller; any other case only updates it by 0 s.</summary>
    public static void SetAnimatorLastFarme(Animator? animator, string? chipname)
    {
        if (animator == null)
        {
            return;
        }

        var clip = !string.IsNullOrEmpty(chipname) && animator.RuntimeAnimatorController is { } controller
            ? controller.AnimationClips.FirstOrDefault(c => c.Name == chipname)
            : null;
        if (clip == null)
        {
            animator.Update(0f);
            return;
        }

        animator.Enabled = true;
        LogManager.Log("动画长度", clip.Length);
        animator.Update(clip.Length);
    }

    private static AnimationState? State(Animation? animationComponent, string? chipname)
    {
        if (animationComponent == null)
        {
            return null;
        }

        var name = string.IsNullOrEmpty(chipname) ? animationComponent.Clip?.Name : chipname;
        return name == null ? null : animationComponent[name];
    }
}
