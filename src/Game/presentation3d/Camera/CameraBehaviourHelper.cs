/*
 * Drives the object that carries the scene camera. The camera modes switch which cameras are on
 * and which one the battle canvas uses. The moving modes call StopAllCamera first and then take
 * over the object: auto camera and animation put it under a loaded instance, a spline move runs a
 * SplineWalker on it, and a motion state is ticked from LateStep. Stopping takes the object out of
 * the instance before the loader is released. Shake and look-at are separate components with their
 * own start and stop, so they can run beside a moving mode.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The rig on the scene camera's object: it shows the opening camera, switches between one camera and the
/// terrain and tank pair, hands the camera to an auto camera or a camera animation, walks it along a way
/// spline, makes it look at a transform, shakes it and runs the scripted motion states. At most one auto
/// camera, animation, spline move and motion state run at a time; starting one stops the others.
/// </summary>
public sealed class CameraBehaviourHelper : Behaviour
{
    public const string TerrainCameraName = "Terrain_Camera";
    public const string TankCameraName = "Tank_Camera";
    public const string KaiChangCameraName = "KaiChang_Camera";
    public const string KaiChangStateName = "camera_kaichang";

    public enum MoveStateType
    {
        None = 0,
        Attacter = 1,
        Defender = 2,
        BigEntrance = 3,
        BulletFly = 4,
    }

    public Camera? SceneCamera;
    public GameObject? TerrainCamera;
    public GameObject? TankCamera;
    public Animator? KaiChangCamera;

    /// <summary>
    /// Filled once in OnCreate; the state objects are reused for every later change.
    /// </summary>
    private readonly Dictionary<MoveStateType, AbsCameraMotionState?> _motionStates = new();
    private AutoCamera? _autoCamera;
    /// <summary>
    /// Holds the loaded rig; released in DeleteAutoCamera once this object has left the rig.
    /// </summary>
    private RInstanceTemplateLoader? _autoCameraLoader;
    private bool _isStartToBack;
    private bool _isBackToOriginalPosition;
    private float _backTimeInSeconds;
    /// <summary>
    /// Counts from the moment the rig is there, not from the request, because LateStep adds to it
    /// only while _autoCamera is set.
    /// </summary>
    private float _autoCameraTimeInSeconds;
    private Animator? _cameraAnimator;
    /// <summary>
    /// The parent before the animation took over, restored when it stops.
    /// </summary>
    private Transform? _originalParent;
    private RInstanceTemplateLoader? _cameraAnimatorLoader;
    private Routine? _stopAnimatorRoutine;
    private SplineWalker? _splineWalker;
    private AbsCameraMotionState? _currentState;
    private TransformShakeHelper? _cameraShakeComponent;
    private RInstanceTemplateLoader? _cameraShakeTemplateLoader;
    private Routine? _stopShakeRoutine;

    public AutoCamera? AutoCamera => _autoCamera is { IsAlive: true } a ? a : null;

    public AbsCameraMotionState? CurrentState => _currentState;

    public Animator? CameraAnimator => _cameraAnimator;

    public TransformShakeHelper? CameraShakeComponent => _cameraShakeComponent is { IsAlive: true } s ? s : null;

    public bool IsStartToBack => _isStartToBack;

    /// <summary>
    /// Null both for None and for a type that is not registered, so changing to either just ends
    /// the running state.
    /// </summary>
    public AbsCameraMotionState? GetState(MoveStateType type) => _motionStates.TryGetValue(type, out var s) ? s : null;

    protected override void OnCreate()
    {
        _motionStates[MoveStateType.None] = null;
        _motionStates[MoveStateType.BigEntrance] = new BigEntranceState(this);
        _motionStates[MoveStateType.Attacter] = new AttacterTeXieState(this);
        _motionStates[MoveStateType.BulletFly] = new BulletFlyState(this);
        _motionStates[MoveStateType.Defender] = new DefenderTeXieState(this);
        foreach (var child in Transform.Children)
        {
            switch (child.Name)
            {
                case TerrainCameraName:
                    // A camera assigned beforehand is kept; otherwise the first child of this name
                    // is taken.
                    TerrainCamera ??= child.GameObject;
                    break;
                case TankCameraName:
                    TankCamera ??= child.GameObject;
                    break;
                case KaiChangCameraName:
                    KaiChangCamera ??= child.GameObject.GetComponent<Animator>();
                    break;
            }
        }

        SceneCamera = GameObject.GetComponent<Camera>();
        // Terrain and tank cameras get the same screen area, so that their pictures lie exactly
        // over each other.
        if (ManagerMediator.ScreenDevice?.CameraRect is { } r)
        {
            var rect = new DrawRectF(r.X, r.Y, r.Width, r.Height);
            SetRect(TerrainCamera, rect);
            SetRect(TankCamera, rect);
        }

        SceneObjectHelper.SetActiveSilent(TerrainCamera, false);
        SceneObjectHelper.SetActiveSilent(TankCamera, false);
        // The object starts with the pair and the opening camera hidden; one of the mode methods
        // then shows what is wanted.
        CloseKaiChangCamera();

        static void SetRect(GameObject? go, DrawRectF rect)
        {
            if (go?.GetComponent<Camera>() is { } c)
            {
                c.Rect = rect;
            }
        }
    }

    // ------------------------------------------------------------------ camera modes

    public void SetKaiChangCamera()
    {
        // The opening camera is a child of this object, so its shot is right only with the
        // parent's own offset cleared.
        TransformHelper.Reset(Transform);
        SetSceneCameraEnabled(false);
        SceneObjectHelper.SetActiveSilent(TerrainCamera, false);
        SceneObjectHelper.SetActiveSilent(TankCamera, false);
        SceneObjectHelper.SetActiveSilent(KaiChangCamera?.GameObject, true);
    }

    public void KaiChangCameraPlay()
    {
        if (KaiChangCamera == null)
        {
            return;
        }

        SceneObjectHelper.SetActiveSilent(KaiChangCamera.GameObject, true);
        KaiChangCamera.Enabled = true;
        // Time 0 restarts the state even when it is already running.
        KaiChangCamera.Play(KaiChangStateName, -1, 0f);
    }

    public void CloseKaiChangCamera()
    {
        // An opening camera that is missing, destroyed or already hidden needs no rewinding, which
        // lets the other modes call this freely.
        if (KaiChangCamera is not { IsAlive: true } opening || !opening.GameObject.ActiveSelf)
        {
            return;
        }

        // Frozen on the opening's first frame, so the next showing starts from there.
        opening.Play(KaiChangStateName, -1, 0f);
        // A step of zero length applies the first frame just requested, and it has to happen while
        // the object is still active.
        opening.Update(0f);
        SceneObjectHelper.SetActiveSilent(opening.GameObject, false);
    }

    public void SetSingleCamcar()
    {
        SetSceneCameraEnabled(true);
        SceneObjectHelper.SetActiveSilent(TerrainCamera, false);
        SceneObjectHelper.SetActiveSilent(TankCamera, false);
        CloseKaiChangCamera();
        if (ManagerMediator.SceneCamera is { } camera)
        {
            SetBattleCanvasCamera(camera);
            // Moves the camera to the scene root with its world pose unchanged, out of whatever
            // rig held it.
            camera.Transform.SetParent(null, true);
        }
    }

    public void SetDoubleCamcar()
    {
        SetSceneCameraEnabled(false);
        SceneObjectHelper.SetActiveSilent(TerrainCamera, true);
        SceneObjectHelper.SetActiveSilent(TankCamera, true);
        CloseKaiChangCamera();
        SetBattleCanvasCamera(TerrainCamera?.GetComponent<Camera>());
    }

    /// <summary>
    /// Differs from the double mode only in leaving the tank camera off; the canvas follows the
    /// terrain camera in both.
    /// </summary>
    public void SetSingleTerrainCamera()
    {
        SetSceneCameraEnabled(false);
        SceneObjectHelper.SetActiveSilent(TerrainCamera, true);
        SceneObjectHelper.SetActiveSilent(TankCamera, false);
        CloseKaiChangCamera();
        SetBattleCanvasCamera(TerrainCamera?.GetComponent<Camera>());
    }

    private void SetSceneCameraEnabled(bool enabled)
    {
        if (SceneCamera is { IsAlive: true } c)
        {
            c.Enabled = enabled;
        }
    }

    private static void SetBattleCanvasCamera(Camera? camera)
    {
        // Without a camera or a canvas the canvas keeps the camera it had.
        if (camera != null && UIModel.Instance?.BattleCanvas is { } canvas)
        {
            canvas.WorldCamera = camera;
        }
    }

    // ------------------------------------------------------------------ auto camera

    public void NewAutoCamera(string selectedAutoCameraResourcePath, Transform? target, Transform? lookAtTransform, bool isFollowTargetImmediately,
        float moveTimeInSeconds, bool isMoveUniform, float followTimeInSeconds, bool isBackToOriginalPosition, float backTimeInSeconds, bool isCloneCamera)
    {
        // Must come before the fields below are overwritten: ending the former auto camera still
        // reads its own _isBackToOriginalPosition.
        StopAllCamera();
        _backTimeInSeconds = backTimeInSeconds;
        _isBackToOriginalPosition = isBackToOriginalPosition;
        _isStartToBack = false;
        _autoCameraTimeInSeconds = 0f;
        // By now the former mode has already been stopped, so a missing target leaves the camera
        // standing free.
        if (target == null)
        {
            LogManager.LogError("Invalid auto camera target");
            return;
        }

        // Declared ahead of the call so that the callback can compare it with the loader in use.
        RInstanceTemplateLoader? loader = null;
        loader = RInstanceTemplateLoader.Load(selectedAutoCameraResourcePath, true, null, (isOk, obj) =>
        {
            if (!isOk || obj is not GameObject instance)
            {
                LogManager.LogError("Can't instantiate auto camera ", selectedAutoCameraResourcePath);
                return;
            }

            var auto = instance.GetComponentInChildren<AutoCamera>(true);
            if (auto == null)
            {
                // Only the loader still in use is released, so a late callback cannot drop the rig
                // of a newer request.
                if (ReferenceEquals(_autoCameraLoader, loader))
                {
                    AbstractResourceLoader.Release(ref _autoCameraLoader);
                }

                LogManager.LogError("Can't get auto camera component from ", selectedAutoCameraResourcePath);
                return;
            }

            Camera? camera = SceneCamera;
            // With cloning, the present scene camera is hidden and a copy of this whole object
            // goes into the rig; the copy is registered as the scene camera. Without it, this
            // object's own camera is handed over.
            if (isCloneCamera && EngineSDKManager.Instance is { } engineSide)
            {
                SceneObjectHelper.SetActiveSilent(engineSide.SceneCamera?.GameObject, false);
                var copy = SceneObjectHelper.Instantiate(GameObject, null);
                camera = copy?.GetComponent<Camera>();
                engineSide.SetSceneCamera(camera);
            }

            _autoCamera = auto;
            // Destroys the camera that came with the rig, after copying its blur, and hangs the
            // given one under the pivot.
            auto.ReplaceCamera(camera, target, lookAtTransform, isFollowTargetImmediately, moveTimeInSeconds, isMoveUniform, followTimeInSeconds);
            // The swap changed the objects below the rig, so its animator has to bind to them
            // again.
            auto.GameObject.GetComponentInChildren<Animator>(true)?.Rebind();
        });
        _autoCameraLoader = loader;
    }

    /// <summary>
    /// Safe to call with nothing running, as each step checks for what it ends. Removing the blur
    /// undoes the copy made when the camera was taken over.
    /// </summary>
    public void DeleteAutoCamera()
    {
        SceneObjectHelper.RemoveComponent<MotionBlurEffects>(GameObject);
        if (_autoCamera != null)
        {
            if (_isBackToOriginalPosition && AutoCamera is { } auto)
            {
                // Done while the camera still hangs under the rig, so moving the rig carries the
                // camera back with it.
                auto.ResetCameraToOriginal();
            }

            _autoCamera = null;
            // This object has to be out of the rig before the loader is released, or it would
            // share the fate of the loaded instance.
            Transform.SetParent(null, true);
        }

        if (_autoCameraLoader != null)
        {
            AbstractResourceLoader.Release(ref _autoCameraLoader);
        }
    }

    public static void DeleteAutoCamera(Camera? camera) => camera?.GameObject.GetComponent<CameraBehaviourHelper>()?.DeleteAutoCamera();

    // ------------------------------------------------------------------ camera animation

    public void PlayCameraAnimator(string cameraAnimatorResourcePath, float animatorTime)
    {
        StopAllCamera();
        RInstanceTemplateLoader? loader = null;
        // The instance is created at this object's present pose, so the animation plays relative
        // to where the camera stands.
        loader = RInstanceTemplateLoader.Load(cameraAnimatorResourcePath, true, null, Transform.Position, Transform.Rotation, (isOk, obj) =>
        {
            // Only the loader of the latest request may go on; the result of an earlier one is
            // dropped.
            if (!ReferenceEquals(_cameraAnimatorLoader, loader))
            {
                return;
            }

            if (!isOk || obj is not GameObject instance)
            {
                AbstractResourceLoader.Release(ref _cameraAnimatorLoader);
                LogManager.LogError("找不到动画", cameraAnimatorResourcePath);
                return;
            }

            _originalParent = Transform.Parent;
            if (instance.GetComponentInChildren<Camera>(true) is { } templateCamera)
            {
                // This object takes the place of the template's camera under the same parent, so
                // the animated parent carries it along.
                Transform.SetParent(templateCamera.Transform.Parent, true);
                if (templateCamera.GetComponent<MotionBlurEffects>() is { } blur)
                {
                    SceneObjectHelper.TouchComponent<MotionBlurEffects>(GameObject)?.Copy(blur);
                }

                // Comes last, as its parent and its blur settings are read from it above.
                EngineObject.DestroyImmediate(templateCamera.GameObject);
            }
            else
            {
                Transform.SetParent(instance.Transform, true);
            }

            _cameraAnimator = instance.GetComponentInChildren<Animator>(true);
            if (_cameraAnimator == null)
            {
                // Without an animator nothing would move the camera or end the mode, so the object
                // goes back to its parent before the instance is released.
                Transform.SetParent(_originalParent, true);
                AbstractResourceLoader.Release(ref _cameraAnimatorLoader);
                LogManager.LogError("Not found Animator");
                return;
            }

            _cameraAnimator.Rebind();
            // The given time ends the mode, whatever the clip's own length.
            _stopAnimatorRoutine = Invoke(StopPlayCameraAnimator, animatorTime);
        });
        _cameraAnimatorLoader = loader;
    }

    public void StopPlayCameraAnimator()
    {
        // There is something to undo only once a load has delivered its animator.
        if (_cameraAnimator == null || _cameraAnimatorLoader == null)
        {
            return;
        }

        // Cancelled so that an early stop leaves no timer behind to cut a later animation short.
        StopRoutine(_stopAnimatorRoutine);
        _stopAnimatorRoutine = null;
        if (_cameraAnimator.IsAlive)
        {
            _cameraAnimator.Update(0f);
        }

        // If the former parent is gone the object goes to the scene root; either way it leaves the
        // instance before the release.
        Transform.SetParent(_originalParent is { IsAlive: true } p ? p : null, true);
        AbstractResourceLoader.Release(ref _cameraAnimatorLoader);
        _cameraAnimator = null;
    }

    // ------------------------------------------------------------------ spline move

    public void CameraMove(BendrelSpline? spline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam, BendrelInterpolation interpolation,
        bool isRefreshToAimedTarget, Vector3 aimedTargetPosition, Transform? aimedTargetTransform, Vector3 offset, Action? endAction)
    {
        StopAllCamera();
        if (spline == null)
        {
            return;
        }

        // The parent is set first because the local position below is meant relative to it.
        spline.Transform.SetParent(ManagerMediator.ActorObjectManager?.RootTransform, true);
        spline.Transform.LocalPosition = Transform.LocalPosition;
        spline.Interpolation = interpolation;
        // The path starts where this object stands now, in local coordinates like the spline's own
        // position.
        spline.SourcePosition = Transform.LocalPosition;
        spline.DestPosition = aimedTargetPosition;
        spline.DestTransform = aimedTargetTransform;
        spline.DestOffset = offset;
        if (isRefreshToAimedTarget)
        {
            // Reads the destination, so it can run only after the fields above are filled.
            spline.RefreshToAimedTarget();
        }

        CameraStartMove(spline, isUniform, moveSpeedType, moveSpeedParam, endAction);
    }

    /// <summary>
    /// Starts a walk along a spline that is already laid out. It does not stop the other modes
    /// itself; CameraMove does that beforehand.
    /// </summary>
    public void CameraStartMove(BendrelSpline? spline, bool isUniform, MoveSpeedType moveSpeedType, float moveSpeedParam, Action? endAction)
    {
        if (spline == null || SceneObjectHelper.TouchComponent<SplineWalker>(GameObject) is not { } walker)
        {
            return;
        }

        _splineWalker = walker;
        walker.Enabled = true;
        walker.SetOrientation = false;
        walker.Spline = spline;
        walker.MoveUniform = isUniform;
        walker.MoveSpeedType = moveSpeedType;
        // The one parameter is a speed or a duration depending on the type; for any other type it
        // is ignored.
        if (moveSpeedType == MoveSpeedType.Speed)
        {
            walker.Speed = moveSpeedParam;
        }
        else if (moveSpeedType == MoveSpeedType.FixedTime)
        {
            walker.WalkTime = moveSpeedParam;
        }

        // On arrival the walker reports to endAction and the spline is destroyed.
        walker.EndAction = () => CameraEndMove(true, endAction);
        // Follows the settings above, since the speed depends on the spline and the chosen move
        // type.
        walker.ReCalcSpeed();
        walker.Reset();
    }

    public void CameraEndMove(bool isDestroySpline, Action? endAction)
    {
        // Runs before the clean-up, and also when there is no walker to end.
        endAction?.Invoke();
        // Falls back to a walker found on the object when the remembered one is missing or
        // destroyed.
        var walker = _splineWalker is { IsAlive: true } w ? w : GameObject.GetComponent<SplineWalker>();
        if (walker == null)
        {
            return;
        }

        walker.Enabled = false;
        if (walker.Spline is { } spline)
        {
            spline.Transform.SetParent(null, true);
            // With false the spline stays in the scene, at the root, and is left to the caller.
            if (isDestroySpline)
            {
                EngineObject.Destroy(spline.GameObject);
            }

            walker.Spline = null;
            _splineWalker = null;
        }
    }

    // ------------------------------------------------------------------ look-at

    public void CameraStartToLookAt(Transform? lookAtTarget) => SceneObjectHelper.TouchComponent<CameraLookAt>(GameObject)?.SetTarget(lookAtTarget);

    public void CameraStopLookAt() => SceneObjectHelper.RemoveComponent<CameraLookAt>(GameObject);

    // ------------------------------------------------------------------ motion states

    public void ChangeCameraMotionState(MoveStateType stateType, ICameraMotionStateEvent? changeEvent)
    {
        StopAllCamera();
        StopCameraMotionState();
        // Set before Enter, so a state that finishes while entering can already leave through
        // ExitCameraMotionState.
        _currentState = GetState(stateType);
        _currentState?.Enter(changeEvent);
    }

    public void StopCameraMotionState()
    {
        var state = _currentState;
        // Cleared before OnExit, so a stop called from within OnExit finds no state and does not
        // run the exit twice.
        _currentState = null;
        state?.OnExit();
    }

    /// <summary>
    /// LateStep ticks the state each frame already; a call from outside adds a further step of the
    /// same length.
    /// </summary>
    public void TickCameraMotionState() => _currentState?.Tick(Engine.Time.DeltaTime);

    /// <summary>A state that has finished leaves the rig through here.</summary>
    internal void ExitCameraMotionState(AbsCameraMotionState state)
    {
        // A state that has since been replaced must not end its successor.
        if (ReferenceEquals(_currentState, state))
        {
            StopCameraMotionState();
        }
    }

    // ------------------------------------------------------------------ shake

    public void PlayCameraShake(string? cameraShakeResourcePath, float shakeTime)
    {
        // Comes before the checks, so a time of zero or less, or an empty path, simply ends the
        // running shake.
        StopPlayCameraShake();
        if (!(shakeTime > 0f) || string.IsNullOrEmpty(cameraShakeResourcePath))
        {
            return;
        }

        var shake = SceneObjectHelper.TouchComponent<TransformShakeHelper>(GameObject);
        if (shake == null)
        {
            return;
        }

        _cameraShakeComponent = shake;
        _cameraShakeTemplateLoader = TransformHelper.LoadComponentFromTemplate<TransformShakeHelper>(cameraShakeResourcePath, template =>
        {
            // The template may arrive after this shake has ended or been replaced; its values are
            // then not applied.
            if (ReferenceEquals(_cameraShakeComponent, shake) && shake.IsAlive)
            {
                shake.Load(template);
            }

            // The template's copy only lends its values.
            template.Enabled = false;
        });
        // The shake starts without waiting for the template, and the stop timer counts from here
        // too.
        shake.OnStarted();
        _stopShakeRoutine = Invoke(StopPlayCameraShake, shakeTime);
    }

    public void StopPlayCameraShake()
    {
        // Acts only on a shake that is running; the timer and direct calls both end here, and
        // whichever comes second finds nothing to do.
        if (CameraShakeComponent is not { IsShake: true } shake)
        {
            return;
        }

        shake.Stop();
        SceneObjectHelper.RemoveComponent<TransformShakeHelper>(GameObject);
        _cameraShakeComponent = null;
        // Stopped along with the shake, or the old timer would end the next one early.
        StopRoutine(_stopShakeRoutine);
        _stopShakeRoutine = null;
        if (_cameraShakeTemplateLoader != null)
        {
            AbstractResourceLoader.Release(ref _cameraShakeTemplateLoader);
        }
    }

    /// <summary>
    /// Ends the auto camera, animation, spline move, motion state and opening camera. Shake and
    /// look-at are left running and have to be stopped by their own methods.
    /// </summary>
    public void StopAllCamera()
    {
        DeleteAutoCamera();
        StopPlayCameraAnimator();
        // With a null action an interrupted move does not report itself as finished to whoever
        // started it.
        CameraEndMove(true, null);
        StopCameraMotionState();
        CloseKaiChangCamera();
    }

    protected override void LateStep()
    {
        var dt = Engine.Time.DeltaTime;
        if (_autoCamera != null)
        {
            _autoCameraTimeInSeconds += dt;
        }

        // The flag lets the return begin just once per auto camera. With a back time of 2 s it
        // starts in the first frame at which the rig has been in use for 2 s or more; with 0 it
        // starts in the first frame after loading.
        if (!_isStartToBack && _isBackToOriginalPosition && _autoCamera != null && _autoCameraTimeInSeconds >= _backTimeInSeconds)
        {
            _isStartToBack = true;
            AutoCamera?.StartToBack();
        }

        _currentState?.Tick(dt);
    }

    protected override void OnDestroy()
    {
        // Ends the shake with its timer and template before the object is gone.
        StopPlayCameraShake();
        // Only the loaders are let go here; the object is being destroyed, so there is no parent
        // or pose to restore.
        if (_autoCameraLoader != null)
        {
            AbstractResourceLoader.Release(ref _autoCameraLoader);
        }

        if (_cameraAnimatorLoader != null)
        {
            AbstractResourceLoader.Release(ref _cameraAnimatorLoader);
        }
    }
}
