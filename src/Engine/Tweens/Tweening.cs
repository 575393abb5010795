/*
 * Forwards static tween calls to a TweenManager, so callers need not hold one. The two classes
 * choose that manager differently: Tweening asks for the current engine's manager on every call,
 * while TransformTweens takes the engine from the transform it animates. Neither class keeps state
 * of its own; tweens, defaults and capacity are all handed to the manager. The transform helpers
 * build getter and setter lambdas over one property, pass them to the manager's To, and then set
 * the transform as the target.
 */
using System.Numerics;

namespace Tarnwick.Engine.Tweens;

/// <summary>The tweening library of the running engine (<see cref="EngineCore.Current"/>).</summary>
public static class Tweening
{
    /// <summary>
    /// Looked up again on each access and not cached, so a call made after the current engine
    /// changes goes to the new engine's manager.
    /// </summary>
    public static TweenManager Manager => TweenManager.For(EngineCore.RequireCurrent());

    /// <summary>The ease of tweens that set none.</summary>
    public static Ease DefaultEase
    {
        get => Manager.DefaultEase;
        // Stored on the manager, so the value set here goes to the engine that is current at the
        // time of the call.
        set => Manager.DefaultEase = value;
    }

    /// <summary>Sets recycling, safe mode and verbose logging; returns the manager for the capacity.</summary>
    public static TweenManager Init(bool recycle = true, bool safeMode = true, bool verbose = false) =>
        Manager.Init(recycle, safeMode, verbose);

    public static void SetCapacity(int tweens, int sequences) => Manager.SetCapacity(tweens, sequences);

    /// <summary>
    /// The delegates are passed on unchanged; the overloads exist so that the value type selects
    /// the manager's matching one.
    /// </summary>
    public static Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    public static Tween To(Func<Vector4> getter, Action<Vector4> setter, Vector4 end, float duration) =>
        Manager.To(getter, setter, end, duration);

    /// <summary>A tween of any value type given its interpolation (colours, for instance).</summary>
    public static Tween To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> interpolate) =>
        Manager.To(getter, setter, end, duration, interpolate);

    /// <summary>
    /// Takes the start as a value where To takes a getter, so the caller needs no readable
    /// property.
    /// </summary>
    public static Tween FromTo(float from, Action<float> setter, float end, float duration) =>
        Manager.FromTo(from, setter, end, duration);

    public static Tween FromTo(Vector3 from, Action<Vector3> setter, Vector3 end, float duration) =>
        Manager.FromTo(from, setter, end, duration);

    public static Tween FromTo(Vector4 from, Action<Vector4> setter, Vector4 end, float duration) =>
        Manager.FromTo(from, setter, end, duration);

    public static Sequence Sequence() => Manager.Sequence();

    public static Tween DelayedCall(float delay, Action callback, bool unscaled = false) =>
        Manager.DelayedCall(delay, callback, unscaled);

    /// <summary>
    /// Searches through the current engine's manager, whereas a transform tween is created through
    /// its transform's engine; the two must agree for a transform passed here to match.
    /// </summary>
    public static int Kill(object idOrTarget, bool complete = false) => Manager.Kill(idOrTarget, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    public static int Complete(object idOrTarget) => Manager.Complete(idOrTarget);

    public static int Pause(object idOrTarget) => Manager.Pause(idOrTarget);

    public static int Play(object idOrTarget) => Manager.Play(idOrTarget);

    public static bool IsTweening(object idOrTarget) => Manager.IsTweening(idOrTarget);
}

/// <summary>Move, scale and rotate tweens of a transform (target: the transform, so killing by it finds them).</summary>
public static class TransformTweens
{
    public static Tween TweenLocalPosition(this Transform transform, Vector3 end, float duration) =>
        Of(transform).To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);

    /// <summary>
    /// Reads and writes Position, not LocalPosition, so the end value must be given in that same
    /// space.
    /// </summary>
    public static Tween TweenPosition(this Transform transform, Vector3 end, float duration) =>
        Of(transform).To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);

    /// <summary>
    /// Has the same target as the position and angle tweens, so an operation by transform addresses
    /// them together.
    /// </summary>
    public static Tween TweenLocalScale(this Transform transform, Vector3 end, float duration) =>
        Of(transform).To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);

    /// <summary>Local Euler angles in degrees, interpolated per axis (no shortest-way wrap).</summary>
    public static Tween TweenLocalEulerAngles(this Transform transform, Vector3 endDegrees, float duration) =>
        Of(transform).To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, endDegrees, duration).SetTarget(transform);

    private static TweenManager Of(Transform transform)
    {
        // An extension method can be called on a null reference, so this check reports the bad
        // argument before Engine is read and before any tween is created.
        ArgumentNullException.ThrowIfNull(transform);
        return TweenManager.For(transform.Engine);
    }
}
