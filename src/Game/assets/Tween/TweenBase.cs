/*
 * Animates one property of a scene object between two stored Vector4 values, and offers static
 * helpers for one-shot value, position, colour, rotation and alpha tweens. A component run goes
 * through Play, which refreshes alpha colours, scales the times, applies the overridable offset
 * and coefficients, gets a setter from FindTarget and hands over to Do. TweenData.IsActing is the
 * shared run flag: Do sets it, completion or KillActing clears it, and Play returns early while it
 * is set. The component is its tween's id, which is how KillActing finds it; the static helpers
 * use neither flag nor id.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Json;
using Tarnwick.Engine.Tweens;
using Tarnwick.Engine.UI;
using TweenHandle = Tarnwick.Engine.Tweens.Tween;

namespace com.brenmoor.Common;

/// <summary>The property a component tween animates.</summary>
public enum ActingType
{
    Position = 0,
    RectPosition = 1,
    LineRendererStartPosition = 2,
    LineRendererEndPosition = 3,
    Scale = 4,
    Rotation = 5,
    Color = 6,
    Alpha = 7,
    ImageFill = 8,
    ImageTiled = 9,
    TextNumber = 10,
}

/// <summary>An event without arguments that templates and callers bind listeners to.</summary>
public sealed class TweenEvent
{
    private readonly List<Action> _listeners = [];

    /// <summary>
    /// A listener added twice runs twice, and one RemoveListener call takes away only one of the
    /// two.
    /// </summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Iterating a copy lets a listener add or remove listeners while the event runs; the live
        // list's enumerator would throw. Such changes take effect from the next Invoke.
        foreach (var listener in _listeners.ToArray())
        {
            listener();
        }
    }
}

/// <summary>The settings of one component tween, edited on templates.</summary>
[Serializable]
public sealed class TweenData
{
    public bool IsShieldTimeScale;
    /// <summary>
    /// Run state rather than a setting: true from the start of a run, its delay included, until
    /// completion or KillActing.
    /// </summary>
    public bool IsActing;
    public bool IsActive;
    public float Time;
    public float DelayTime;
    /// <summary>
    /// Play divides both times by this, so 2 halves them: Time 1 and DelayTime 0.5 run as 0.5 and
    /// 0.25.
    /// </summary>
    public float TimeRate = 1;
    public bool IsDelayValue;
    public bool IsAutoPlay;
    public bool IsOnce;
    public bool IsLoop;
    public int TweenCount;
    public Ease TweenEaseType;
    public LoopType LoopType;
    /// <summary>
    /// Which parts count depends on ActingType: x, y and z for positions, scale and rotation, x and
    /// y for tiling, x alone for image fill and text number, w for alpha.
    /// </summary>
    public Vector4 From;
    public Vector4 To;

    public TweenData ShallowCopy() => (TweenData)MemberwiseClone();
}

/// <summary>
/// A tween component: animates one property of its own scene object from <see cref="TweenData.From"/> to
/// <see cref="TweenData.To"/>, forward or reversed, carrying the component itself as the tween id. Also the
/// home of the one-shot value and position tweens used across the game.
/// </summary>
public abstract class TweenBase : TweenBehaviour
{
    public const int TweenCapacity = 2000;
    public const int SequenceCapacity = 10;

    /// <summary>
    /// Holds the name of the ActingType member, so stored data depends on those names and not on
    /// their numbers.
    /// </summary>
    [StoredField]
    private string _actingTypeString = "Scale";

    public TweenData TweenData = new();

    /// <summary>
    /// Play derives this and the delay below at each run, and Do reads them, so Play has to set
    /// both before it calls Do.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public float TweenDataTime;

    [System.Text.Json.Serialization.JsonIgnore]
    public float TweenDataDelayTime;

    /// <summary>
    /// Hides the engine callback of the same name inherited from TweenBehaviour; the engine's
    /// virtual call still arrives there and is passed on to OnStarted.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public new TweenEvent? OnStart = new();

    [System.Text.Json.Serialization.JsonIgnore]
    public TweenEvent? OnStop = new();

    public ActingType ActingType
    {
        get => StringUtils.ToEnum(_actingTypeString, ActingType.Scale);
        set => _actingTypeString = value.ToString();
    }

    /// <summary>
    /// The delay is counted once per repeat: DelayTime 0.5, Time 1 and TweenCount 3 give 4.5, while
    /// IsOnce gives 1.5 whatever the count. A negative count gives 0.
    /// </summary>
    public float TotalTime
    {
        get
        {
            var d = TweenData;
            if (d.IsOnce)
            {
                return d.DelayTime + d.Time;
            }

            return d.TweenCount < 0 ? 0 : (d.DelayTime + d.Time) * d.TweenCount;
        }
    }

    /// <summary>
    /// IsOnce wins over IsLoop, and IsLoop over TweenCount; -1 stands for endless looping.
    /// </summary>
    public int LoopCount => TweenData.IsOnce ? 1 : TweenData.IsLoop ? -1 : TweenData.TweenCount;

    /// <summary>
    /// Subclasses override this and the two hooks below to adapt the stored values; the defaults
    /// change nothing. Transformed reads them at each Play and leaves TweenData itself unscaled.
    /// </summary>
    public virtual float GetScaleCoefficient() => 1f;

    public virtual Vector2 GetPositionCoefficient() => Vector2.One;

    public virtual Vector3 GetPositionOffset() => Vector3.Zero;

    /// <summary>
    /// The other component gets its own TweenData, so later edits to one do not show on the other.
    /// Its events and computed run times stay as they were.
    /// </summary>
    public void CopyTo(TweenBase other)
    {
        other._actingTypeString = _actingTypeString;
        other.TweenData = TweenData.ShallowCopy();
    }

    protected override void OnEnable()
    {
        // This happens on each enable, not just the first, because OnDisable clears the run flag
        // that would otherwise make Play return.
        if (TweenData.IsAutoPlay)
        {
            PerformActing();
        }
    }

    protected override void OnDisable()
    {
        if (TweenData.IsActing)
        {
            KillActing();
        }
    }

    protected override void OnStarted() => InitTweenLibrary();

    public void PerformActing() => Play(false);

    public void PerformReverseActing() => Play(true);

    public void KillActing()
    {
        // The library is called only while an engine exists, but the flag below is cleared either
        // way so that a later Play can start. OnStop is not raised from here.
        if (EngineCore.Current != null)
        {
            Tweening.Kill(this, false);
        }

        TweenData.IsActing = false;
    }

    /// <summary>For alpha tweens: takes the colour parts of From and To from the current colour.</summary>
    public void Init()
    {
        if (ActingType != ActingType.Alpha)
        {
            return;
        }

        var c = Vector4.One;
        if (GameObject.GetComponent<Image>() is { } image)
        {
            c = image.Color;
        }

        // Checked after the image so that a renderer material wins, the same preference FindTarget
        // has. With neither, the colour stays white.
        if (RendererMaterial() is { } material)
        {
            c = MaterialHelper.GetMainColor(material);
        }

        // Only w survives from the settings: with a current colour of (0.2, 0.4, 0.6, 1) and
        // From.W 0, From becomes (0.2, 0.4, 0.6, 0). The image setter writes all four parts, so
        // without this an alpha tween would change the tint too.
        TweenData.From = c with { W = TweenData.From.W };
        TweenData.To = c with { W = TweenData.To.W };
    }

    private void Play(bool isReverse)
    {
        var d = TweenData;
        // A call during a run is ignored, even one for the other direction; KillActing has to come
        // first.
        if (d.IsActing)
        {
            return;
        }

        // Must precede the reads of d.From and d.To below, since it rewrites both for alpha
        // tweens.
        Init();
        if (!d.IsActive || !GameObject.ActiveSelf)
        {
            return;
        }

        TweenDataTime = MathUtils.SafeDivideFloat(d.Time, d.TimeRate);
        TweenDataDelayTime = MathUtils.SafeDivideFloat(d.DelayTime, d.TimeRate);
        var from = Transformed(d.From);
        var to = Transformed(d.To);
        var (start, end) = isReverse ? (to, from) : (from, to);
        // Only forward runs raise OnStart, while OnStop follows completion in either direction.
        // Start and end are already computed, so a listener that edits From or To affects the next
        // run, not this one.
        if (!isReverse)
        {
            OnStart?.Invoke();
        }

        var setter = FindTarget();
        if (setter == null)
        {
            return;
        }

        Do(start, end, setter);
    }

    private Vector4 Transformed(Vector4 value)
    {
        switch (ActingType)
        {
            case ActingType.Position:
            case ActingType.RectPosition:
            case ActingType.LineRendererStartPosition:
            case ActingType.LineRendererEndPosition:
                var offset = GetPositionOffset();
                var k = GetPositionCoefficient();
                // With x 10, coefficient 2 and offset 5 the result is 5 + 10 * 2 = 25. The stored
                // z and w pass through unchanged.
                return value with { X = offset.X + value.X * k.X, Y = offset.Y + value.Y * k.Y };
            case ActingType.Scale:
            case ActingType.ImageFill:
            case ActingType.ImageTiled:
            case ActingType.TextNumber:
                return value * GetScaleCoefficient();
            default:
                return value;
        }
    }

    private Material? RendererMaterial()
    {
        foreach (var component in GameObject.GetComponents<Component>())
        {
            // The first non-particle renderer that has a material is taken; the others are passed
            // over.
            if (component is ISortingRenderer { IsParticle: false, Material: { } material })
            {
                return material;
            }
        }

        return null;
    }

    /// <summary>The writer of the animated property, or none (after the error line) when the target is missing.</summary>
    private Action<Vector4>? FindTarget()
    {
        // Components are looked up once here and captured by the returned setter, so the steps of
        // a run need no new lookup.
        switch (ActingType)
        {
            case ActingType.Position:
                return v => Transform.LocalPosition = new Vector3(v.X, v.Y, v.Z);
            case ActingType.RectPosition:
                if (Transform is not RectTransform rect)
                {
                    LogManager.LogError("Can't do alpha render because there is no RectTransform");
                    return null;
                }

                return v =>
                {
                    rect.AnchoredPosition = new Vector2(v.X, v.Y);
                    // Only z is replaced, which keeps the x and y that the anchored position has
                    // just set.
                    rect.LocalPosition = rect.LocalPosition with { Z = v.Z };
                };
            case ActingType.LineRendererStartPosition:
            case ActingType.LineRendererEndPosition:
                LogManager.LogError("Can't do line renderer position because there is no LineRenderer");
                return null;
            case ActingType.Scale:
                return v => Transform.LocalScale = new Vector3(v.X, v.Y, v.Z);
            case ActingType.Rotation:
                return v => Transform.LocalEulerAngles = new Vector3(v.X, v.Y, v.Z);
            case ActingType.Color:
            case ActingType.Alpha:
                // The order is material, image, then canvas group. Material and canvas group are
                // given just w, while the image takes the whole vector, which is why Init fills in
                // the colour parts.
                if (RendererMaterial() is { } material)
                {
                    return v => MaterialHelper.SetMainColorAlpha(material, v.W);
                }

                if (GameObject.GetComponent<Image>() is { } colored)
                {
                    return v => colored.Color = v;
                }

                var group = SceneObjectHelper.TouchComponent<CanvasGroup>(GameObject);
                return group == null ? null : v => group.Alpha = v.W;
            case ActingType.ImageFill:
                if (GameObject.GetComponent<Image>() is not { } filled)
                {
                    LogManager.LogError("Can't do alpha render because there is no Image");
                    return null;
                }

                return v => filled.FillAmount = v.X;
            case ActingType.ImageTiled:
                if (GameObject.GetComponent<Image>() is not { } tiled)
                {
                    LogManager.LogError("Can't do alpha render because there is no Image");
                    return null;
                }

                if (tiled.Sprite == null)
                {
                    LogManager.LogError("sprite == null");
                    return null;
                }

                return v =>
                {
                    // The values are multiples of the sprite's size: a 64 by 32 sprite with (3, 2)
                    // gives 192 by 64. The sprite is read at each step, and one removed during the
                    // run counts as size zero.
                    var size = tiled.Sprite?.Size ?? Vector2.Zero;
                    tiled.RectTransform.SizeDelta = new Vector2(size.X * v.X, size.Y * v.Y);
                };
            case ActingType.TextNumber:
                if (GameObject.GetComponent<Text>() is not { } text)
                {
                    LogManager.LogError("Can't do text number because there is no text");
                    return null;
                }

                // The cast drops the fraction towards zero, so 9.99 shows as 9.
                return v => text.Value = ((int)v.X).ToString(CultureInfo.InvariantCulture);
            default:
                return null;
        }
    }

    private void Do(Vector4 start, Vector4 end, Action<Vector4> setter)
    {
        var d = TweenData;
        d.IsActing = true;
        // Writing the start value now makes it visible during the delay; with IsDelayValue the
        // object keeps its present value until the tween first writes.
        if (!d.IsDelayValue)
        {
            setter(start);
        }

        // The getter returns the fixed start, not the live property, so a run does not depend on
        // the object's present state. With a LoopCount of -1 the flag stays set until KillActing.
        Tweening.To(() => start, setter, end, TweenDataTime)
            .SetDelay(TweenDataDelayTime)
            .SetLoops(LoopCount, d.LoopType)
            .SetEase(d.TweenEaseType)
            .SetUnscaled(d.IsShieldTimeScale)
            .SetId(this)
            .SetTarget(GameObject)
            .WhenComplete(() =>
            {
                // Cleared before OnStop is raised so that a listener can start the next run; in
                // the other order Play would return at its guard.
                d.IsActing = false;
                OnStop?.Invoke();
            });
    }

    // ---- library set-up and one-shot tweens ----

    public static void InitTweenLibrary()
    {
        // OnStarted brings each tween component through here, so this set-up can run many times.
        if (EngineCore.Current == null)
        {
            return;
        }

        Tweening.Init(recycle: true, safeMode: true, verbose: true);
        Tweening.SetCapacity(TweenCapacity, SequenceCapacity);
    }

    /// <summary>A float tween on unscaled time; the action gets <paramref name="from"/> before this returns.</summary>
    public static TweenHandle DoValueActing(Action<float> action, float from, float to, float time, Ease ease, float delayTime, Action? onStop)
    {
        action(from);
        return Tweening.To(() => from, action, to, time)
            .SetDelay(delayTime)
            .SetLoops(1)
            .SetEase(ease)
            .SetUnscaled()
            .WhenComplete(onStop);
    }

    /// <summary>Places the object at <paramref name="from"/> and tweens its local position; none when the two are equal.</summary>
    public static TweenHandle? DoPositionActing(GameObject? sceneObject, Vector3 from, Vector3 to, float time, Ease ease, float delayTime,
        Action? onStop, Action? onTick)
    {
        if (!IsLive(sceneObject))
        {
            return null;
        }

        var transform = sceneObject.Transform;
        transform.LocalPosition = from;
        // Equal ends leave the object placed but start no tween, so neither onTick nor onStop
        // runs. A null result tells the caller not to wait for them.
        if (ApproximatelyEqual(from, to))
        {
            return null;
        }

        return Tweening.To(() => from, v =>
            {
                // The move comes first, so onTick sees the new position.
                transform.LocalPosition = v;
                onTick?.Invoke();
            }, to, time)
            .SetDelay(delayTime)
            .SetLoops(1)
            .SetEase(ease)
            .SetTarget(sceneObject)
            .WhenComplete(onStop);
    }

    public static TweenHandle DoColor(Image image, Vector4 from, Vector4 to, float time) =>
        Tweening.To(() => from, v => image.Color = v, to, time).SetTarget(image.GameObject);

    public static TweenHandle? DoPositionActingWithConstantDeceleration(GameObject? sceneObject, Vector3 from, Vector3 to, float time,
        float delayTime, Action? onStop)
    {
        if (!IsLive(sceneObject))
        {
            return null;
        }

        var transform = sceneObject.Transform;
        transform.LocalPosition = from;
        if (ApproximatelyEqual(from, to))
        {
            return null;
        }

        // Speed is in fractions of the path per second and falls to zero at the end. For time 2 it
        // starts at 1 and drops by 0.5 per second, so the ideal curve covers 1 - 0.25 = 0.75 after
        // one second and 2 - 1 = 1 after two.
        var speed = MathUtils.SafeDivideFloat(2, time);
        var deceleration = -MathUtils.SafeDivideFloat(speed, time);
        var covered = 0f;
        return Tweening.To(() => from, _ =>
            {
                // The tweened value is ignored: the tween only supplies the steps, and the
                // position comes from the fraction summed here. The ease therefore does not shape
                // the motion.
                var t = Time.DeltaTime;
                speed += deceleration * t;
                covered += speed * t;
                transform.LocalPosition = from + (to - from) * covered;
            }, to, time)
            .SetEase(Ease.Linear)
            .SetDelay(delayTime)
            .SetLoops(1)
            .WhenComplete(onStop);
    }

    public static TweenHandle? DoRotationActing(GameObject? sceneObject, Vector3 from, Vector3 to, float time, float delayTime, TweenEvent? onStop)
    {
        if (!IsLive(sceneObject))
        {
            return null;
        }

        var transform = sceneObject.Transform;
        transform.LocalEulerAngles = from;
        if (ApproximatelyEqual(from, to))
        {
            return null;
        }

        // The event's Invoke is passed rather than its present listeners, so those added during
        // the run are still called at the end.
        return Tweening.To(() => from, v => transform.LocalEulerAngles = v, to, time)
            .SetDelay(delayTime)
            .SetLoops(1)
            .SetEase(Ease.Linear)
            .WhenComplete(onStop == null ? null : onStop.Invoke);
    }

    /// <summary>A shake about z: seven rotations of <paramref name="time"/> each, then a pause, looped yo-yo.</summary>
    public static Sequence? DoRotate(Transform? transform, float animEuler, float time, float delayTime, float intervalTime, int times)
    {
        if (transform == null || !transform.IsAlive)
        {
            LogManager.LogError("transform is invalid");
            return null;
        }

        var sequence = Tweening.Sequence();
        // For animEuler 10 the targets are -10, 5, -10, 5, -10, 5 and 0, so one pass ends upright.
        // The targets hold x and y at 0, so any tilt there is tweened away as well.
        foreach (var z in new[] { -animEuler, animEuler / 2, -animEuler, animEuler / 2, -animEuler, animEuler / 2, 0 })
        {
            var target = new Vector3(0, 0, z);
            sequence.Append(Tweening.To(() => transform.LocalEulerAngles, v => transform.LocalEulerAngles = v, target, time));
        }

        // The pause belongs to the sequence and so to each pass: time 0.1 and intervalTime 0.3
        // make 7 * 0.1 + 0.3 = 1 second.
        sequence.AppendInterval(intervalTime);
        sequence.SetLoops(times, LoopType.Yoyo).SetDelay(delayTime).WhenStepComplete(static () => { }).SetAutoKill(true);
        sequence.Play();
        return sequence;
    }

    public static void GUIAlpha(bool isOut, RectTransform? rectTransform, float time, float delayTime, TweenEvent? onStop)
    {
        if (rectTransform == null || !rectTransform.IsAlive)
        {
            LogManager.LogError("rect transform is invalid");
            return;
        }

        var group = SceneObjectHelper.TouchComponent<CanvasGroup>(rectTransform.GameObject);
        if (group == null)
        {
            LogManager.LogError("can't get canvas group of ", rectTransform.Name);
            return;
        }

        // The ends are fixed, whatever alpha the group has now.
        var (from, to) = isOut ? (1f, 0f) : (0f, 1f);
        Tweening.To(() => from, v => group.Alpha = v, to, time)
            .SetDelay(delayTime)
            .SetLoops(1)
            .SetEase(Ease.Linear)
            .WhenComplete(onStop == null ? null : onStop.Invoke);
    }

    /// <summary>Whether the object is there to be tweened; one that is not is logged.</summary>
    private static bool IsLive([NotNullWhen(true)] GameObject? sceneObject)
    {
        if (sceneObject == null || !sceneObject.IsAlive)
        {
            LogManager.LogError("sceneObject is invalid");
            return false;
        }

        return true;
    }

    /// <summary>
    /// The limit applies to the squared distance, so points less than 0.00001 apart count as equal.
    /// </summary>
    private static bool ApproximatelyEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
}

/// <summary>Routes the engine's start callback, whose name the tween components use for their start event.</summary>
public abstract class TweenBehaviour : Behaviour
{
    /// <summary>
    /// Sealed so that subclasses hook in through OnStarted, which leaves the name OnStart free for
    /// the event in TweenBase.
    /// </summary>
    protected sealed override void OnStart() => OnStarted();

    /// <summary>The engine's first-frame start of the component.</summary>
    protected virtual void OnStarted()
    {
    }
}

/// <summary>The plain tween component that templates carry and tween groups collect.</summary>
public class Tween : TweenBase
{
}
