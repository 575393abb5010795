/*
 * Each activation schedules PlayAnimation after the delay and keeps the routine in _pending;
 * deactivation cancels it and rewinds the default clip.
 */
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Scene3D;

namespace com.brenmoor.Common;

/// <summary>Plays its object's default clip a while after each activation, and rests it on the first frame when it goes.</summary>
public sealed class UDFAnimationNormal : Behaviour
{
    [StoredField]
    private float _delayTime;

    private Routine? _pending;

    public float DelayTime { get => _delayTime; set => _delayTime = value; }

    protected override void OnEnable() => _pending = Invoke(PlayAnimation, _delayTime);

    /// <summary>
    /// Stopping first makes a clip that is already running start over; an object hidden in the
    /// meantime is left alone.
    /// </summary>
    public void PlayAnimation()
    {
        _pending = null;
        if (GameObject.ActiveInHierarchy && GameObject.GetComponent<Animation>() is { } animation)
        {
            animation.Stop();
            animation.Play();
        }
    }

    protected override void OnDisable()
    {
        StopRoutine(_pending);
        _pending = null;
        // Play comes first because Sample poses by playing states; time 0 is then sampled before
        // Stop, which leaves the model on the first frame.
        if (GameObject.GetComponent<Animation>() is { } animation && animation.Play() && animation.Clip != null && animation[animation.Clip.Name] is { } state)
        {
            state.Time = 0f;
            animation.Sample();
            animation.Stop();
        }
    }
}
