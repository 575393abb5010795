using System.Collections;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>Plays a state of the animator beside it at the end of the frame in which the animator was reset.</summary>
public sealed class AnimatorBehaviourHelper : Behaviour
{
    public const string DefaultState = "Default";
    public const string RunState = "Run";

    /// <summary>Only on an active object: back to "Default" now, then the state ("Run" for an empty name) at the frame's end.</summary>
    public void Play(string? animationNname)
    {
        if (GameObject.ActiveInHierarchy)
        {
            StartRoutine(PlayAtEndOfFrame(animationNname));
        }
    }

    private IEnumerator PlayAtEndOfFrame(string? animationNname)
    {
        Stop();
        yield return new WaitForEndOfFrame();
        GameObject.GetComponent<Animator>()?.Play(string.IsNullOrEmpty(animationNname) ? RunState : animationNname);
    }

    public void Stop()
    {
        if (GameObject.GetComponent<Animator>() is { } animator)
        {
            animator.Update(0f);
            animator.Play(DefaultState);
        }
    }
}
