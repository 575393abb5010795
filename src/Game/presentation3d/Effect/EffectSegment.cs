/*
 * Drives a single effect through delay, creation, placement and stop. Play sets the timers and,
 * once the delay is spent, either it or Tick starts the Emit routine, which waits on Create and
 * hands the instance to the other Emit overload for parenting and start. Tick then counts the
 * duration down and calls Stop, whose HideAll gives instances back. Creation can span frames, so
 * Stop may come before the instance does: _isNeedDestroy carries that request to the waiting
 * routine, and _creating keeps the segment from counting as idle meanwhile.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// Plays one effect row on a model or in the world: waits the row's delay, takes an instance from the effect
/// service, places it by the row's type and body point, keeps a following instance on its point, and ends it
/// when the row's duration runs out.
/// </summary>
[Serializable]
public class EffectSegment : ICopyInterface
{
    public EffectDatabase EffectDatabaseValue = new();
    public bool IsPlaying;
    public ulong SourceActorGuid = GUID.GuidInvalidValue;
    public Transform? ParentTransform;

    private GameObject? _effectSceneObject;
    private float _delayTimeInSeconds;
    /// <summary>
    /// Time left, counted down by Tick once the delay is over; zero or less means no time limit, so
    /// the effect then stays until Stop is called.
    /// </summary>
    private float _durationTimeInSeconds;
    private Transform? _bodyPointTransform;
    /// <summary>
    /// Set by Stop and read by Emit after a creation: true tells the routine to give back the
    /// instance that has just arrived. HideAll resets it after hiding the main instance, as the
    /// request is then met.
    /// </summary>
    private bool _isNeedDestroy;
    /// <summary>
    /// Instances beyond the first when an effect is emitted at several gas vents. Entry i sits on
    /// entry i of the transform list below, so both lists must be filled and cleared together.
    /// </summary>
    private List<GameObject> _multipleModelPointSceneObjects = new();
    private List<Transform> _multipleModelPointbodyPointTransforms = new();
    /// <summary>
    /// Creations still being awaited; a counter because a replay can start a second routine before
    /// the first one's creation has ended.
    /// </summary>
    private int _creating;

    /// <summary>The effect service the segment takes its instances from; the shared one when unset.</summary>
    public EffectManager? Effects { get; set; }

    /// <summary>The manager that ticks the segment; a replay puts the segment back in its list.</summary>
    public EffectSegmentManager? Owner { get; set; }

    /// <summary>The actor registry the source actor is looked up in; the shared one when unset.</summary>
    public ActorObjectManager? Actors { get; set; }

    private EffectManager? Service => Effects ?? ManagerMediator.EffectManager;

    /// <summary>
    /// Looked up from the guid at each read, so it turns null once Stop or Clear has invalidated
    /// the guid.
    /// </summary>
    public IActorController? SourceActorController =>
        GUID.IsValid(SourceActorGuid) ? (Actors ?? ManagerMediator.ActorObjectManager)?.GetObjectByGUID(SourceActorGuid) : null;

    /// <summary>The emitted instance; null before emission and after the stop.</summary>
    public GameObject? EffectSceneObject => _effectSceneObject;

    public IReadOnlyList<GameObject> MultipleModelPointSceneObjects => _multipleModelPointSceneObjects;

    /// <summary>True while nothing plays, delays, emits or shows.</summary>
    public bool IsIdle => !IsPlaying && _effectSceneObject == null && _creating == 0 && _multipleModelPointSceneObjects.Count == 0;

    public void Play(Transform? trans)
    {
        // The manager's Tick drops idle segments, so one that is played again after its stop must
        // be listed anew, or the manager would no longer count its timers down.
        Owner?.Track(this);
        if (_effectSceneObject != null || _multipleModelPointSceneObjects.Count > 0)
        {
            // A replay takes the place of what shows: the old instance goes back first.
            HideAll(false);
        }

        // While a creation is pending, a stop request stays set, because the waiting routine has
        // yet to read it.
        if (_creating == 0)
        {
            _isNeedDestroy = false;
        }

        // A replay of a playing segment waits one frame longer: DelayTime 0 with a frame of 0.02
        // gives 0.02, so emission is left to Tick. On a first Play the same row gives 0 and emits
        // below at once.
        _delayTimeInSeconds = EffectDatabaseValue.DelayTime + (IsPlaying ? Time.DeltaTime : 0f);
        _durationTimeInSeconds = EffectDatabaseValue.DurationTime;
        IsPlaying = true;
        // A null argument keeps a parent that is already set, so Play(null) replays in the same
        // place.
        if (ParentTransform == null || trans != null)
        {
            ParentTransform = trans;
        }

        // A TemplateHelper on the parent object overrides a guid set by the caller; without one
        // the earlier guid stays in force.
        if (ParentTransform != null && ParentTransform.IsAlive && ParentTransform.GameObject.GetComponent<TemplateHelper>() is { } helper)
        {
            SourceActorGuid = helper.Guid;
        }

        if (SourceActorController is UI3DTankActorController && (EffectDatabaseValue.EffectResourcePath ?? "").Contains("FX_Buff_Track", StringComparison.Ordinal))
        {
            // Track buffs were never meant for the screen tanks; they still play.
            LogManager.LogError("ui effect ", EffectDatabaseValue.EffectResourcePath);
        }

        if (_delayTimeInSeconds <= 0f)
        {
            ContextEntranceUtils.StaticStartRoutine(Emit());
        }
    }

    public void Tick(float deltaTimeInSecond)
    {
        if (!IsPlaying)
        {
            return;
        }

        if (_delayTimeInSeconds > 0f)
        {
            _delayTimeInSeconds -= deltaTimeInSecond;
            // Overshoot is dropped and not charged to the duration: a delay of 0.05 and a step of
            // 0.1 give -0.05, which becomes 0, and the duration starts counting on the next tick,
            // even if the instance is still being created.
            if (_delayTimeInSeconds <= 0f)
            {
                _delayTimeInSeconds = 0f;
                ContextEntranceUtils.StaticStartRoutine(Emit());
            }

            return;
        }

        if (_durationTimeInSeconds > 0f)
        {
            _durationTimeInSeconds -= deltaTimeInSecond;
            if (_durationTimeInSeconds <= 0f)
            {
                _durationTimeInSeconds = 0f;
                // Asks for a fade, which Stop grants only if the row's IsFadeOut is set as well.
                // The return matters because the stop has just cleared the instance and its point.
                Stop(true);
                return;
            }
        }

        if (EffectDatabaseValue.EffectType == EffectType.FollowBodyPoint)
        {
            Follow(_effectSceneObject, _bodyPointTransform);
            for (var i = 0; i < _multipleModelPointSceneObjects.Count && i < _multipleModelPointbodyPointTransforms.Count; i++)
            {
                Follow(_multipleModelPointSceneObjects[i], _multipleModelPointbodyPointTransforms[i]);
            }
        }
    }

    private void Follow(GameObject? effect, Transform? point)
    {
        if (effect == null || !effect.IsAlive || point == null || !point.IsAlive)
        {
            return;
        }

        var row = EffectDatabaseValue;
        // The offset is added along unrotated axes: a point at (1, 0, 0) with offset (0, 2, 0)
        // gives (1, 2, 0) however the point is turned. Scales multiply per component.
        effect.Transform.LocalPosition = point.Position + row.PositionOffset;
        effect.Transform.EulerAngles = point.EulerAngles + row.RotationEulerAngle;
        effect.Transform.LocalScale = point.LocalScale * row.EffectScale;
    }

    /// <summary>The emission routine: one instance, or one per gas vent of the source actor's model.</summary>
    public IEnumerator Emit()
    {
        var row = EffectDatabaseValue;
        var type = row.EffectType;
        if (!Enum.IsDefined(type))
        {
            yield break;
        }

        var actor = SourceActorController;
        // Several instances are made only for types that use a body point, and only if the actor's
        // model lists its vents; otherwise the branch below makes a single one.
        if (type is not (EffectType.BornInWorld or EffectType.BindToTransform) && row.BodyPoint == BodyPoint.FX_GasVent
            && actor?.IActor?.ModelHelper?.GasVentModelPoints is { } vents)
        {
            _effectSceneObject = null;
            _bodyPointTransform = null;
            _multipleModelPointSceneObjects.Clear();
            _multipleModelPointbodyPointTransforms.Clear();
            var count = vents.Count;
            for (var i = 0; i < count; i++)
            {
                // The vents are read again on each pass because the wait in Create can span frames
                // in which the model or its points change; a vent that is gone is skipped.
                if (actor.IActor?.ModelHelper?.GasVentModelPoints is not { } now || i >= now.Count || now[i] is not { IsAlive: true } point)
                {
                    continue;
                }

                GameObject? made = null;
                yield return Create(row.EffectResourcePath, go => made = go);
                if (made == null)
                {
                    continue;
                }

                SceneObjectHelper.SetActiveSilent(made, false);
                Emit(made, point);
                // The first instance that gets made becomes the main one and the others go to the
                // lists. With three vents and a failed first creation, the second vent holds the
                // main instance and the third the only extra.
                if (_effectSceneObject == null)
                {
                    _effectSceneObject = made;
                    _bodyPointTransform = point;
                    if (_isNeedDestroy)
                    {
                        Stop(false);
                        Clear();
                        yield break;
                    }
                }
                else
                {
                    _multipleModelPointSceneObjects.Add(made);
                    _multipleModelPointbodyPointTransforms.Add(point);
                }
            }
        }
        else
        {
            GameObject? made = null;
            yield return Create(row.EffectResourcePath, go => made = go);
            // Stored before the stop check, since Stop returns early when nothing plays and this
            // field is null; the late instance would then not be hidden.
            _effectSceneObject = made;
            if (_isNeedDestroy)
            {
                Stop(false);
                Clear();
                yield break;
            }

            if (made == null)
            {
                yield break;
            }

            SceneObjectHelper.SetActiveSilent(made, false);
            Transform? point = null;
            if (type is not (EffectType.BindToTransform or EffectType.BornInWorld) && Enum.IsDefined(row.BodyPoint))
            {
                // The actor's model is asked first, and the hierarchy under ParentTransform serves
                // when there is no actor. If neither yields a point, the effect falls back to
                // ParentTransform itself.
                point = actor != null ? actor.GetModelPointTransform(row.BodyPoint)
                    : TransformHelper.GetBodyPointTransform(ParentTransform, row.BodyPoint);
            }

            _bodyPointTransform = point ?? ParentTransform;
            Emit(made, _bodyPointTransform);
        }

        // The main instance's own lifetime caps the time left: 5 seconds left with a lifetime of 2
        // becomes 2, no limit also becomes 2, and 1 second left stays 1.
        if (_effectSceneObject?.GetComponent<LifeTimeHelper>() is { } life
            && (_durationTimeInSeconds <= 0f || _durationTimeInSeconds > life.LifeTimeInSeconds))
        {
            _durationTimeInSeconds = life.LifeTimeInSeconds;
        }
    }

    // Waits for one creation; a creation that ends without an instance ends the wait too.
    private IEnumerator Create(string path, Action<GameObject> store)
    {
        var service = Service;
        if (service == null)
        {
            yield break;
        }

        // Raised before the routine starts, so IsIdle is false throughout the wait and the manager
        // keeps ticking the segment even after a stop.
        _creating++;
        var done = false;
        var routine = ContextEntranceUtils.StaticStartRoutine(service.CreateAsync(path, go =>
        {
            done = true;
            store(go);
        }));
        // Watching the routine as well as the callback ends the wait when creation finishes
        // without calling back; callers must therefore expect null. A callback that runs at once
        // costs no frame.
        while (!done && routine is { IsDone: false })
        {
            yield return null;
        }

        _creating--;
    }

    /// <summary>Places one instance by the row's type on <paramref name="parentTransform"/> and plays it.</summary>
    public void Emit(GameObject? effectSceneObject, Transform? parentTransform)
    {
        if (effectSceneObject == null || !effectSceneObject.IsAlive)
        {
            return;
        }

        var row = EffectDatabaseValue;
        var actor = SourceActorController;
        // Registers the instance with the actor; Hide later takes it off through the same actor,
        // found by the same guid.
        actor?.AddEffect(effectSceneObject);
        var layerOwner = actor?.IActor?.Transform ?? ParentTransform;
        SceneObjectHelper.SetLayer(effectSceneObject, layerOwner != null && layerOwner.IsAlive ? layerOwner.GameObject.Layer : 0, true);
        var node = effectSceneObject.Transform;
        var container = Container(row);
        var hasParent = parentTransform != null && parentTransform.IsAlive;
        switch (row.EffectType)
        {
            case EffectType.BindToBodyPoint:
                // Without a live point the instance is left unplaced, yet the break leads to the
                // Play call after the switch, so it is still started.
                if (!hasParent)
                {
                    LogManager.LogError("There is no body point[", row.BodyPoint.ToString());
                    break;
                }

                TransformHelper.SetParentSilent(node, parentTransform, false);
                SceneObjectHelper.Normalize(effectSceneObject);
                node.LocalPosition = row.PositionOffset;
                node.LocalEulerAngles = row.RotationEulerAngle;
                break;
            case EffectType.FollowBodyPoint:
            case EffectType.BornInBodyPoint:
                TransformHelper.SetParentSilent(node, container, false);
                SceneObjectHelper.Normalize(effectSceneObject);
                if (!hasParent)
                {
                    LogManager.LogError("There is no body point[", row.BodyPoint.ToString());
                    break;
                }

                if (row.IsUIEffect)
                {
                    // The offset is applied under the point first, then the node moves to the
                    // canvas container and loses its depth there: a local position of (12, 5, 3)
                    // becomes (12, 5, 0).
                    TransformHelper.SetParentSilent(node, parentTransform, false);
                    SceneObjectHelper.Normalize(effectSceneObject);
                    node.LocalPosition = row.PositionOffset;
                    TransformHelper.SetParentSilent(node, container, true);
                    var p = node.LocalPosition;
                    node.LocalPosition = new Vector3(p.X, p.Y, 0f);
                }
                else
                {
                    // Same sums as in Follow, so a following effect does not jump on its first
                    // tick. BornInBodyPoint keeps these values, as Tick moves only FollowBodyPoint
                    // effects.
                    node.LocalPosition = parentTransform!.Position + row.PositionOffset;
                    node.EulerAngles = parentTransform.EulerAngles + row.RotationEulerAngle;
                    node.LocalScale = parentTransform.LocalScale * row.EffectScale;
                }

                break;
            case EffectType.BindToTransform:
                if (!hasParent)
                {
                    LogManager.LogError("There is no parent transform");
                    break;
                }

                TransformHelper.SetParentSilent(node, parentTransform, false);
                SceneObjectHelper.Normalize(effectSceneObject);
                node.LocalPosition = row.PositionOffset;
                node.LocalEulerAngles = row.RotationEulerAngle;
                node.LocalScale = row.EffectScale;
                break;
            case EffectType.BornInWorld:
                TransformHelper.SetParentSilent(node, container, false);
                node.LocalPosition = row.PositionOffset;
                node.EulerAngles = row.RotationEulerAngle;
                node.LocalScale = row.EffectScale;
                break;
            default:
                break;
        }

        Service?.Play(effectSceneObject);
    }

    private Transform? Container(EffectDatabase row) =>
        row.IsUIEffect ? UIModel.Instance?.GetCanvas(row.UISortingLayerType)?.Transform : Service?.RootTransform;

    public void Stop(bool isFadeOut)
    {
        // Set ahead of the early return and kept by HideAll when there is no main instance, so a
        // creation still under way learns of the stop.
        _isNeedDestroy = true;
        if (!IsPlaying && _effectSceneObject == null)
        {
            return;
        }

        IsPlaying = false;
        HideAll(isFadeOut && EffectDatabaseValue.IsFadeOut);
        // Invalidated only after HideAll, because Hide needs the guid to reach the actor that
        // holds the effect.
        SourceActorGuid = GUID.GuidInvalidValue;
    }

    private void HideAll(bool fade)
    {
        if (_effectSceneObject != null)
        {
            Hide(_effectSceneObject, fade);
            _effectSceneObject = null;
            _isNeedDestroy = false;
        }

        _bodyPointTransform = null;
        foreach (var extra in _multipleModelPointSceneObjects)
        {
            Hide(extra, fade);
        }

        _multipleModelPointSceneObjects.Clear();
        _multipleModelPointbodyPointTransforms.Clear();
    }

    private void Hide(GameObject effect, bool fade)
    {
        if (SourceActorController is { } actor)
        {
            actor.RemoveEffect(effect, fade);
        }
        else
        {
            Service?.HideEffect(effect, fade);
        }
    }

    /// <summary>Back to the idle state; hides nothing.</summary>
    public void Clear()
    {
        // Empties the row object itself, so anyone sharing it loses its contents too; the
        // manager's Play hands each segment a shallow copy for its own use.
        EffectDatabaseValue.Clear();
        IsPlaying = false;
        SourceActorGuid = GUID.GuidInvalidValue;
        ParentTransform = null;
        _effectSceneObject = null;
        _bodyPointTransform = null;
        _delayTimeInSeconds = 0f;
        _durationTimeInSeconds = 0f;
        _multipleModelPointSceneObjects.Clear();
        _multipleModelPointbodyPointTransforms.Clear();
        // The _creating count is left alone here, since each waiting Create lowers it itself;
        // resetting it would drive it below zero.
        _isNeedDestroy = false;
    }

    public IEnumerator PreloadAsync()
    {
        if (Service is { } s)
        {
            yield return s.PreloadAsync(EffectDatabaseValue.EffectResourcePath);
        }
    }

    public IEnumerator PreloadShowAsync()
    {
        if (Service is { } s)
        {
            // Keeps the instance without setting IsPlaying, so Tick ignores it, and a later Play
            // hides it before starting afresh.
            yield return s.CreateAsync(EffectDatabaseValue.EffectResourcePath, go => _effectSceneObject = go);
        }
    }

    public void PreloadHide()
    {
        if (_effectSceneObject != null)
        {
            // Goes straight to the service, as a preloaded instance has not been through the
            // placing Emit and so was not added to an actor.
            Service?.HideEffect(_effectSceneObject, false);
            _effectSceneObject = null;
        }
    }

    /// <summary>
    /// The copy shares the row, both lists and the shown instance with this segment.
    /// </summary>
    public object ShallowCopy() => MemberwiseClone();

    /// <summary>
    /// Takes over the row's contents and the services but no playback state, parent or Owner, so
    /// the copy starts idle and no manager tracks it until Owner is set.
    /// </summary>
    public object DeepCopy() => new EffectSegment
    {
        EffectDatabaseValue = (EffectDatabase)EffectDatabaseValue.DeepCopy(),
        SourceActorGuid = 0,
        Effects = Effects,
        Actors = Actors,
    };
}
