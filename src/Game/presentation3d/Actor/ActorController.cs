/*
 * Carries one model actor from spawning to the return of its copy, with the running state kept in
 * the Actor record. InstantiateAsync fetches a copy and sets Actor.Transform, without which
 * showing, layers and turns do nothing. Moves run on a SplineWalker on the copy, and the Speed
 * property is their hub: a positive value is passed to the walker, any other ends the move. Timed
 * turns are only recorded in a RotateInfo, so they need Tick to advance. Destroy stops all of this
 * first and returns the copy last, because that clears Transform.
 */
using System.Collections;
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.Tweens;

namespace com.brenmoor.Common;

/// <summary>
/// The controller of one model actor: instantiates its copy from a template pool, shows it, moves it along
/// paths, turns it and gives the copy back when it is destroyed.
/// </summary>
public partial class ActorController : GuidObject, IActorController
{
    /// <summary>
    /// Delay before an animation asked for with isWaitPlay starts; another PlayAnimation within
    /// these 0.02 s cancels the waiting start and takes its place.
    /// </summary>
    public const float PlayAnimationMinIntervalInSeconds = 0.02f;
    /// <summary>
    /// Logged by Step, together with the exception, when a clean-up step of destruction throws.
    /// </summary>
    public const string DestroyWarning = "如果看到这句话，就说明有逻辑Actor没释放，不会有bug，但是要通知前端：";

    private readonly Actor _actor;
    /// <summary>
    /// True only while the spawn is awaited. Transform is still null then, so this flag is what
    /// turns away a second InstantiateAsync in that gap.
    /// </summary>
    private bool _isInstantiating;
    /// <summary>
    /// The tween of SlowDownMoveSpeed, kept so that a later call can kill it before two tweens
    /// write Speed at once.
    /// </summary>
    private Tarnwick.Engine.Tweens.Tween? _slowDown;

    public ActorController(ulong guid, Actor actor)
        : base(guid)
    {
        _actor = actor ?? throw new ArgumentNullException(nameof(actor));
    }

    /// <summary>The actor's record.</summary>
    public Actor Actor => _actor;

    public IActor? IActor => _actor;

    /// <summary>The registry's actor root, where copies are spawned and way-point paths live.</summary>
    public Transform? ActorRoot { get; set; }

    public bool Active => _actor.Transform != null && _actor.Transform.GameObject.ActiveSelf;

    /// <summary>
    /// Also serves as the task group name of the waited animation start, so the text changes once
    /// the copy, and with it the name part, is gone.
    /// </summary>
    public override string ToString() =>
        StringUtils.LinkText(_actor.Transform != null ? _actor.Transform.GameObject.Name : null, base.ToString());

    /// <summary>
    /// Takes a copy from the actor's pool (made from the model row's or the given path through the manager).
    /// A second call while a copy exists or is on its way warns and spawns nothing.
    /// </summary>
    public virtual IEnumerator InstantiateAsync(bool isShow, TemplatePoolManager? templatePoolManager, TemplatePoolManager.TemplatePriority priority)
    {
        if (_actor.Transform != null || _isInstantiating)
        {
            LogManager.LogWarning("Actor already has a copy or is loading one: ", ToString());
            yield break;
        }

        // An actor built on a given pool has IsInstantiated set and skips this block, so it needs
        // neither a pool manager nor a path.
        if (!_actor.IsInstantiated)
        {
            if (templatePoolManager == null)
            {
                LogManager.LogError("没有设置预设池管理器");
                yield break;
            }

            // A model id overrides any path set on the actor, and a missing row gives an empty
            // path. With -1 the path from the constructor stays.
            if (_actor.ModelId != -1)
            {
                _actor.TemplateResourcePath = _actor.ModelTemplate?.ModelResourcePath ?? "";
            }

            _actor.TemplatePool = templatePoolManager.NewTemplatePool(_actor.TemplateResourcePath, null, null, null, false, -1, priority);
        }

        var pool = _actor.TemplatePool;
        if (pool == null)
        {
            LogManager.LogError("无法创建预设池");
            yield break;
        }

        GameObject? copy = null;
        _isInstantiating = true;
        // The finally clears the flag even when SpawnAsync throws or the iterator is disposed
        // during the wait; otherwise later calls would be refused as still loading.
        try
        {
            yield return pool.SpawnAsync(isShow, ActorRoot, _actor.BornPosition, _actor.BornRotation, _actor.BornScale, go => copy = go);
        }
        finally
        {
            _isInstantiating = false;
        }

        // The copy arrives only through the callback, so a null here means that the spawn ended
        // without delivering one.
        if (copy == null)
        {
            LogManager.LogError("Can not instantiate actor with template path " + _actor.TemplateResourcePath);
            yield break;
        }

        var helper = SceneObjectHelper.TouchComponent<ModelHelper>(copy);
        if (helper != null)
        {
            // Written for path and pool actors too, where it is normally -1.
            // PlayOrStopAnimationAudio reads the id from the helper and plays nothing for -1.
            helper.ModelId = _actor.ModelId;
        }

        // From here on the actor counts as having a copy. InitModelComponents and Show both read
        // Transform, so it must be set before them.
        _actor.Transform = copy.Transform;
        InitModelComponents();
        Show(isShow);
        // Destroy does nothing while Transform is null, so a destruction wanted during loading can
        // only be carried out now that the copy is here.
        if (IsNeedDestroy)
        {
            Destroy();
        }
    }

    public virtual void Show(bool isShow)
    {
        if (_actor.Transform != null)
        {
            SceneObjectHelper.SetActiveSilent(_actor.Transform.GameObject, isShow);
        }
    }

    /// <summary>
    /// Refills the record's ModelHelper from the current copy and stamps this controller's Guid on
    /// the copy's TemplateHelper, which ties the object to its actor.
    /// </summary>
    public virtual void InitModelComponents()
    {
        var copy = _actor.Transform?.GameObject;
        if (copy == null)
        {
            return;
        }

        _actor.ModelHelper = SceneObjectHelper.TouchComponent<ModelHelper>(copy);
        var template = SceneObjectHelper.TouchComponent<TemplateHelper>(copy);
        if (template != null)
        {
            template.Guid = Guid;
        }
    }

    /// <summary>
    /// Enabling records the body in the helper's list, and disabling destroys the bodies found in
    /// that list. A body that was never recorded there is therefore left alone.
    /// </summary>
    public void EnableGravity(bool enable)
    {
        var helper = _actor.ModelHelper;
        if (_actor.Transform == null || helper == null)
        {
            return;
        }

        helper.Rigidbodys ??= new List<Rigidbody3D>();
        if (enable)
        {
            var body = SceneObjectHelper.TouchComponent<Rigidbody3D>(_actor.Transform.GameObject);
            if (body != null)
            {
                body.UseGravity = true;
                helper.Rigidbodys.Add(body);
            }

            return;
        }

        foreach (var body in helper.Rigidbodys)
        {
            EngineObject.DestroyImmediate(body);
        }

        helper.Rigidbodys.Clear();
    }

    public void EnableCollider(bool enable)
    {
        if (_actor.ModelHelper?.Colliders is { } colliders)
        {
            foreach (var c in colliders)
            {
                c.Enabled = enable;
            }
        }
    }

    /// <summary>A model shown on a screen: no gravity, no colliders.</summary>
    protected void SetUpForScreen()
    {
        EnableGravity(false);
        EnableCollider(false);
    }

    /// <summary>Makes every collider of the model a click target calling <paramref name="clickAction"/>, or stops it being one.</summary>
    public void EnableTrigger(bool enable, Action<PhysicsRaycastHitHelper>? clickAction)
    {
        if (_actor.ModelHelper?.Colliders is { } colliders)
        {
            foreach (var c in colliders)
            {
                SceneObjectHelper.TouchComponent<PhysicsRaycastHitHelper>(c.GameObject)?.EnableTrigger(enable, clickAction);
            }
        }
    }

    /// <summary>The model point named exactly like the member; none for an unknown name; an error before the model exists.</summary>
    public Transform? GetModelPointTransform(Enum modelPointEnumName)
    {
        // ModelHelper is filled by InitModelComponents, so asking before the copy has arrived logs
        // an error and gives null.
        var helper = _actor.ModelHelper;
        if (helper == null)
        {
            LogManager.LogError("Not instiante yet");
            return null;
        }

        var name = modelPointEnumName.ToString();
        // A point whose transform has been destroyed counts as missing, so callers get null and
        // never a dead transform.
        return helper.ModelPointDict != null && helper.ModelPointDict.TryGetValue(name, out var t) && EngineObject.Alive(t) ? t : null;
    }

    /// <summary>
    /// The cast to Enum selects the general overload; without it this method would call itself
    /// without end.
    /// </summary>
    public Transform? GetModelPointTransform(BodyPoint bodyPoint) => GetModelPointTransform((Enum)bodyPoint);

    public virtual void SetLayer(int layer)
    {
        if (_actor.Transform == null)
        {
            return;
        }

        SceneObjectHelper.SetLayer(_actor.Transform.GameObject, layer, true);
        // AddEffect gives an effect the copy's layer only at the moment it is added, so a later
        // layer change has to be passed on to the effect objects here.
        foreach (var effect in _actor.Effects ?? new List<GameObject>())
        {
            SceneObjectHelper.SetLayer(effect, layer, true);
        }
    }

    /// <summary>
    /// Advances turns only; walking and slowing down are not driven from here.
    /// </summary>
    public override void Tick(float deltaTimeInSecond) =>
        _actor.TransformRotateInfo?.TickTurnRotation(_actor.Transform, deltaTimeInSecond);

    /// <summary>
    /// Ends the move, stops the turns and gives the copy back. Every step runs even when one throws (the
    /// warning is logged for each), so the copy always goes back to its pool.
    /// </summary>
    public override void Destroy()
    {
        // ReturnCopy clears Transform, so a second Destroy ends here and the copy is not despawned
        // twice.
        if (_actor.Transform == null)
        {
            return;
        }

        // Taken while the copy still exists, because the name in it comes from the copy.
        // PlayAnimation queues its waited start under the same text, and stopping that group keeps
        // the start from firing after destruction.
        var group = ToString();
        Step(() => EndMove(true, null));
        Step(StopRotate);
        Step(OnDestroyAnimationsAndEffects);
        Step(() => ManagerMediator.TaskQueueManager?.StopGroup(group));
        // Must stay last: EndMove and StopPlayAnimation return early without a Transform, so their
        // clean-up would be skipped.
        Step(ReturnCopy);
    }

    /// <summary>Runs one destruction step; a failure is logged and the next step still runs.</summary>
    protected static void Step(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            LogManager.LogWarning(DestroyWarning, e);
        }
    }

    /// <summary>The animation and attached-effect clean-up of destruction: the animation stops and every effect goes, without fade.</summary>
    protected virtual void OnDestroyAnimationsAndEffects()
    {
        // Each part has its own Step, so a failure in stopping the animation does not keep the
        // effects from being removed.
        Step(() => StopPlayAnimation(false));
        Step(() => RemoveAllEffect(false));
        Step(ResetAllAnimations);
    }

    /// <summary>
    /// Forgets the pool along with the copy. A later InstantiateAsync makes a new pool, or, for an
    /// actor with IsInstantiated set, needs TemplatePool to be assigned again.
    /// </summary>
    protected void ReturnCopy()
    {
        if (_actor.TemplatePool != null && _actor.Transform != null)
        {
            _actor.TemplatePool.Despawn(_actor.Transform.GameObject);
        }

        _actor.TemplatePool = null;
        _actor.Transform = null;
    }

    // ------------------------------------------------------------------ movement

    public virtual float Speed
    {
        get => _actor.Speed;
        set
        {
            // Stored before EndMove is called, which ends the recursion between the two. Setting
            // -1 stores -1, EndMove sees a speed other than 0 and sets 0, and the nested EndMove
            // then finds 0 and goes straight on to the walker.
            _actor.Speed = value;
            // Written as a negation so that NaN ends the move as well as zero and negative values.
            if (!(value > 0f))
            {
                EndMove(true, null);
                return;
            }

            var walker = FindWalker();
            if (walker != null)
            {
                walker.Speed = value;
            }
        }
    }

    /// <summary>Walks a path built from world way points (at least two); re-aims it at the target when asked.</summary>
    public void Move(
        IReadOnlyList<Vector3>? wayPoints, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam,
        BendrelInterpolation bendrelInterpolation, float bendrelBias, bool isRefreshToAimedTarget,
        Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction)
    {
        if (wayPoints == null || wayPoints.Count < 2)
        {
            LogManager.LogError("至少两个点");
            return;
        }

        EndMove(true, null);
        var spline = BendrelSpline.Create();
        spline.Clear();
        spline.Bias = bendrelBias;
        spline.Transform.Position = wayPoints[0];
        // Turns the path's own frame from the first point towards the last, with Y up. For points
        // (0,0,0) and (0,0,10) the direction is (0,0,10); points in between do not affect it.
        spline.Transform.EulerAngles = Transform.ToEuler(BendrelCurve.LookRotation(wayPoints[^1] - wayPoints[0], Vector3.UnitY));
        spline.Add(wayPoints);
        Move(spline, isUniform, moveSpeedType, moveSpeedParam, bendrelInterpolation, isRefreshToAimedTarget,
            aimedTargetPosition, aimedTargetTransform, offset, endAction);
    }

    /// <summary>Walks a given path from the copy's place, re-aimed at the target when asked.</summary>
    public void Move(
        BendrelSpline? wayBendrelSpline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam,
        BendrelInterpolation bendrelInterpolation, bool isRefreshToAimedTarget,
        Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction)
    {
        // Ends the earlier move before the new path is attached; its end action is not called,
        // since null is passed.
        EndMove(true, null);
        if (wayBendrelSpline == null || _actor.Transform == null)
        {
            return;
        }

        wayBendrelSpline.Transform.SetParent(ActorRoot, true);
        // Copies are spawned under ActorRoot, so once the path has the same parent, equal local
        // positions put its origin on the actor.
        wayBendrelSpline.Transform.LocalPosition = _actor.Transform.LocalPosition;
        wayBendrelSpline.Interpolation = bendrelInterpolation;
        wayBendrelSpline.SourcePosition = _actor.Transform.LocalPosition;
        wayBendrelSpline.DestPosition = aimedTargetPosition;
        wayBendrelSpline.DestTransform = aimedTargetTransform;
        wayBendrelSpline.DestOffset = offset;
        if (isRefreshToAimedTarget)
        {
            wayBendrelSpline.RefreshToAimedTarget();
        }
        else
        {
            wayBendrelSpline.Refresh(wayBendrelSpline.AutoRefreshLength, wayBendrelSpline.AutoRefreshOrientation, false);
        }

        StartMove(wayBendrelSpline, isUniform, moveSpeedType, moveSpeedParam, endAction);
    }

    /// <summary>
    /// Replaces whatever path the walker holds without destroying it, so an earlier move should be
    /// ended first, as both Move overloads do.
    /// </summary>
    public void StartMove(BendrelSpline? wayBendrelSpline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam, Action? endAction)
    {
        if (wayBendrelSpline == null || _actor.Transform == null)
        {
            return;
        }

        var walker = SceneObjectHelper.TouchComponent<SplineWalker>(_actor.Transform.GameObject);
        _actor.SplineWalker = walker;
        if (walker == null)
        {
            return;
        }

        walker.Enabled = true;
        walker.Spline = wayBendrelSpline;
        walker.MoveUniform = isUniform;
        walker.MoveSpeedType = moveSpeedType;
        // The parameter is a speed for MoveSpeedType.Speed and a walking time for any other type.
        if (moveSpeedType == MoveSpeedType.Speed)
        {
            walker.Speed = moveSpeedParam;
        }
        else
        {
            walker.WalkTime = moveSpeedParam;
        }

        walker.EndAction = () => EndMove(true, endAction);
        walker.ReCalcSpeed();
        walker.Reset();
        // Copies the walker's resulting speed into the record through the setter. If it is not
        // above 0, the move ends at once, the path is destroyed and endAction is not called.
        Speed = walker.Speed;
    }

    /// <summary>Calls the end action, stops the walker and detaches (or destroys) its path.</summary>
    public void EndMove(bool isDestroySpline, Action? endAction)
    {
        if (_actor.Transform == null)
        {
            return;
        }

        // Runs first, while the walker and its path are still attached.
        endAction?.Invoke();
        if (!MathUtils.IsEqual(Speed, 0f))
        {
            // The setter calls EndMove again with a null action, so the end action is not invoked
            // twice. That nested call already disables the walker and drops the path, and the code
            // below then finds Spline null.
            Speed = 0f;
        }

        var walker = FindWalker();
        if (walker == null)
        {
            return;
        }

        walker.Enabled = false;
        if (walker.Spline != null)
        {
            walker.Spline.Transform.SetParent(null, true);
            if (isDestroySpline)
            {
                SceneObjectHelper.Destroy(walker.Spline.GameObject);
            }

            walker.Spline = null;
        }
    }

    /// <summary>Eases the speed to 0 over <paramref name="slowTime"/> seconds (slowly at first); 0 or less ends the move at once.</summary>
    public void SlowDownMoveSpeed(float slowTime)
    {
        _slowDown?.Kill();
        _slowDown = null;
        if (slowTime <= 0f)
        {
            EndMove(true, null);
            return;
        }

        // Every tween value passes through the Speed setter, so the walker follows it, and
        // reaching 0 ends the move and destroys the path without calling the move's end action.
        _slowDown = TweenBase.DoValueActing(v => Speed = v, Speed, 0f, slowTime, Ease.InExpo, 0f, null);
    }

    /// <summary>
    /// Looks the walker up once and caches it in the record. It only searches, so the result is
    /// null for a copy that has no walker; StartMove is where one is requested.
    /// </summary>
    private SplineWalker? FindWalker()
    {
        if (_actor.SplineWalker == null && _actor.Transform != null)
        {
            _actor.SplineWalker = _actor.Transform.GameObject.GetComponent<SplineWalker>();
        }

        return _actor.SplineWalker;
    }

    // ------------------------------------------------------------------ turning

    public virtual void StopRotate() => _actor.TransformRotateInfo?.Reset();

    /// <summary>
    /// Here isTurret is ignored and the whole copy turns; the same holds for RotateTo, LookAt and
    /// KeepRotation below.
    /// </summary>
    public virtual void Rotate(Vector3 rotateEulerAngle, float turningTimeInSeconds, bool isTurret) =>
        Rotate(_actor.TransformRotateInfo, _actor.Transform, rotateEulerAngle, turningTimeInSeconds);

    public virtual void RotateTo(Quaternion toRotation, float turningTimeInSeconds, bool isTurret) =>
        RotateTo(_actor.TransformRotateInfo, _actor.Transform, toRotation, turningTimeInSeconds);

    public virtual void LookAt(Transform? aimedTransform, bool isTurret) =>
        LookAt(_actor.TransformRotateInfo, _actor.Transform, aimedTransform);

    public virtual void KeepRotation(Quaternion rotation, bool isTurret) =>
        KeepRotation(_actor.TransformRotateInfo, _actor.Transform, rotation);

    /// <summary>Turns by Euler angles: at once for a time of 0 or less, else over the time. A zero turn changes nothing.</summary>
    protected static void Rotate(RotateInfo? info, Transform? target, Vector3 rotateEulerAngle, float turningTimeInSeconds)
    {
        // A zero turn returns before Reset, so a turn already running carries on.
        if (info == null || target == null || rotateEulerAngle.Length() == 0f)
        {
            return;
        }

        info.Reset();
        if (turningTimeInSeconds <= 0f)
        {
            // Multiplied onto the local rotation, so an immediate turn is relative to the current
            // facing.
            target.LocalRotation *= Transform.FromEuler(rotateEulerAngle);
            return;
        }

        info.TurningTimeInSeconds = turningTimeInSeconds;
        info.IsNeedRotate = true;
        info.FromRotation = target.Rotation;
        // The goal is the sum of the Euler angles: a Y of 80 turned by 20 aims at 100. Tick moves
        // the target there from FromRotation.
        info.ToRotation = Transform.FromEuler(target.EulerAngles + rotateEulerAngle);
    }

    /// <summary>Turns to a rotation the short way round.</summary>
    protected static void RotateTo(RotateInfo? info, Transform? target, Quaternion toRotation, float turningTimeInSeconds)
    {
        if (info == null || target == null)
        {
            return;
        }

        info.Reset();
        if (turningTimeInSeconds <= 0f)
        {
            target.Rotation = toRotation;
            return;
        }

        info.TurningTimeInSeconds = turningTimeInSeconds;
        info.IsNeedRotate = true;
        info.FromRotation = target.Rotation;
        // Both rotations are compared as Euler angles because going from 350 to 10 degrees should
        // cover 20 degrees, not 340.
        info.ToRotation = Transform.FromEuler(TransformHelper.LimitToSmallRotation(target.EulerAngles, Transform.ToEuler(toRotation)));
    }

    protected static void LookAt(RotateInfo? info, Transform? target, Transform? aimedTransform)
    {
        if (info == null || target == null || aimedTransform == null)
        {
            return;
        }

        // Reset drops the previous turn and so must come before the new fields are set. No turning
        // time is given here, and nothing moves until the next Tick.
        info.Reset();
        info.IsNeedRotate = true;
        info.FromRotation = target.Rotation;
        info.TargetTransform = aimedTransform;
    }

    protected static void KeepRotation(RotateInfo? info, Transform? target, Quaternion rotation)
    {
        if (info == null || target == null)
        {
            return;
        }

        info.Reset();
        info.IsNeedRotate = true;
        // Marks the turn as one that holds TargetRotation, unlike the timed turns, which go from
        // FromRotation to ToRotation. StopRotate or another turn resets it.
        info.IsKeepRotation = true;
        info.TargetRotation = rotation;
    }
}
