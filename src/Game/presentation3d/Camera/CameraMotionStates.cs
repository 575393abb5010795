/*
 * Plays scripted camera moves, each pairing an event that carries the inputs with a state that
 * runs it. Enter stores the event and calls OnEnter, which casts it and, for the three swinging
 * states, starts the motions through InitSwing. Each Tick of those states advances the motions and
 * rebuilds the camera's place round a live centre, then its look direction. They leave through
 * ExitThroughRig when the centre or camera is gone or the motions have ended, and the base OnExit
 * runs the event's action. The bullet state only holds its event.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>What starts a camera motion state; its exit action runs once when that state exits.</summary>
public class ICameraMotionStateEvent
{
    public Action? OnExit;

    /// <summary>The scene camera's transform, looked up on each read.</summary>
    public Transform? CameraTransform => ManagerMediator.SceneCamera?.Transform;

    /// <summary>Sub-steps per frame: one, so every motion advances by the frame's time and ends.</summary>
    public int ExcuteCountPerFrame => 1;
}

public sealed class AttacterTeXieStateEvent : ICameraMotionStateEvent
{
    /// <summary>
    /// Where the camera looks when the move starts; the look point then slides to the attacker.
    /// </summary>
    public Vector3 CameraBornLookAtPoint;
    public Transform? AttackerTransform;
    /// <summary>
    /// Durations by index: height, bearing, radius, look-at blend.
    /// </summary>
    public List<float> MoveTimes = new();
    public float EndLookAtDistance;
}

public sealed class DefenderTeXieStateEvent : ICameraMotionStateEvent
{
    /// <summary>
    /// Where the camera looks at the end of the swing, having started on the attack target.
    /// </summary>
    public Vector3 CameraBornLookAtPoint;
    public Transform? AttackTargetTransform;
    public List<float> MoveTimes = new();
    public float CameraFieldOfViewChangeTime;
}

public sealed class BigEntranceStateEvent : ICameraMotionStateEvent
{
    public Vector3 CameraBornLookAtPoint = Vector3.Zero;
    public Transform? AttackerTransform;
    public List<float> MoveTimes = new();
}

public sealed class BulletFlyStateEvent : ICameraMotionStateEvent
{
    public Transform? BulletTransform;
    public Vector3 HitPoint;
    public float FlyDistance;
}

/// <summary>A scripted camera move of the rig, from its entry until its motions have all ended.</summary>
public abstract class AbsCameraMotionState
{
    protected AbsCameraMotionState(CameraBehaviourHelper context)
    {
        Context = context;
    }

    public CameraBehaviourHelper Context { get; }

    public ICameraMotionStateEvent? StateChangeEvent { get; set; }

    public void Enter(ICameraMotionStateEvent? changeEvent)
    {
        StateChangeEvent = changeEvent;
        OnEnter();
    }

    /// <summary>
    /// An override must call this one, or the event's action is skipped.
    /// </summary>
    public virtual void OnExit() => StateChangeEvent?.OnExit?.Invoke();

    public virtual void OnEnter()
    {
    }

    public abstract void Tick(float deltaTime);

    /// <summary>The state is done: the rig exits it and has no state any more.</summary>
    protected void ExitThroughRig() => Context.ExitCameraMotionState(this);

    /// <summary>
    /// A short list is allowed: with two entries the radius and the look-at blend get a time of 0.
    /// </summary>
    protected static float MoveTime(List<float>? times, int index) => times != null && index < times.Count ? times[index] : 0f;

    /// <summary>The Euler y angle of the look rotation along the direction, less 360 when 180 or more.</summary>
    protected static float Bearing(Vector3 direction)
    {
        var y = CameraMath.Wrap360(CameraMath.Euler(CameraMath.LookRotation(direction, Vector3.UnitY)).Y);
        // The result lies from -180 up to but not including 180: 200 becomes -160 and 180 becomes
        // -180.
        return y >= 180f ? y - 360f : y;
    }

    protected static float FlatLength(Vector3 v) => new Vector2(v.X, v.Z).Length();

    /// <summary>The camera at the bearing and radius round the centre, at the height.</summary>
    protected static void Place(Transform camera, Vector3 centre, float height, float bearing, float radius)
    {
        // Inverse of Bearing and FlatLength: with the centre at the origin, bearing 90, radius 5
        // and height 3 the camera stands at (5, 3, 0).
        var p = centre + Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitY, bearing * MathF.PI / 180f)) * radius;
        // The height is a world value that replaces the centre's own Y, so a centre that rises
        // does not lift the camera.
        camera.Position = p with { Y = height };
    }

    /// <summary>Initialises the four motions that swing the camera from its place round a centre to an end pose.</summary>
    protected static void InitSwing(CameraMotionController c, List<float>? times, Vector3 centre, Vector3 camera, float endHeight, float endBearing, float endRadius)
    {
        // Start values are read from the camera's present place, so the swing continues from there
        // without a jump.
        c.Init(MotionType.UniformRetarded, (int)MotionId.PositionY, camera.Y, endHeight, MoveTime(times, 0));
        c.Init(MotionType.UniformRetarded, (int)MotionId.EulerAngleY, Bearing(camera - centre), endBearing, MoveTime(times, 1));
        c.Init(MotionType.UniformRetarded, (int)MotionId.Radius, FlatLength(camera - centre), endRadius, MoveTime(times, 2));
        // Not an angle or a length but a weight from 0 to 1, which each state feeds to Lerp
        // between its two look points.
        c.Init(MotionType.UniformRetarded, (int)MotionId.LookAtPoint, 0f, 1f, MoveTime(times, 3));
    }
}

/// <summary>The attacker's special shot: the camera swings behind the attacker and looks ahead of it.</summary>
public sealed class AttacterTeXieState : AbsCameraMotionState
{
    private readonly CameraMotionController _motionController = new();

    public AttacterTeXieState(CameraBehaviourHelper context)
        : base(context)
    {
    }

    public AttacterTeXieStateEvent? ChangeEvent { get; private set; }

    public CameraMotionController MotionController => _motionController;

    public override void OnEnter()
    {
        ChangeEvent = StateChangeEvent as AttacterTeXieStateEvent;
        if (ChangeEvent?.AttackerTransform is not { } attacker || ChangeEvent.CameraTransform is not { } cam)
        {
            // No motion is started here; Tick repeats this test and exits the state while it
            // fails.
            return;
        }

        var a = attacker.Position;
        // The swing ends at this point, in front of the attacker: standing at (0, 1, 0), facing
        // +x, with distance 4, it gives (4, 1, 0), from where the camera looks back at the
        // attacker.
        var e = a + CameraMath.Forward(attacker.Rotation) * ChangeEvent.EndLookAtDistance;
        var y = CameraMath.Wrap360(attacker.EulerAngles.Y);
        InitSwing(_motionController, ChangeEvent.MoveTimes, a, cam.Position, e.Y, y >= 180f ? y - 360f : y, FlatLength(e - a));
    }

    public override void Tick(float deltaTime)
    {
        // The end is tested before the step, so the tick that finishes the motions still shows its
        // pose and the exit follows on the next tick.
        if (ChangeEvent?.AttackerTransform is not { IsAlive: true } attacker || ChangeEvent.CameraTransform is not { } cam || _motionController.IsAllMoveEnd)
        {
            ExitThroughRig();
            return;
        }

        _motionController.Tick(deltaTime, ChangeEvent.ExcuteCountPerFrame);
        var a = attacker.Position;
        // Indexes 0 to 3 read the motions that InitSwing starts, in its order, so they rely on the
        // values of MotionId.
        Place(cam, a, _motionController.GetCurrentValue(0), _motionController.GetCurrentValue(1), _motionController.GetCurrentValue(2));
        // Must follow Place, because the direction is measured from the camera's new position.
        cam.Rotation = CameraMath.LookRotation(Vector3.Lerp(ChangeEvent.CameraBornLookAtPoint, a, _motionController.GetCurrentValue(3)) - cam.Position, Vector3.UnitY);
    }
}

/// <summary>The defender's view of an incoming shot: the big entrance's swing round the attack target, with the field of view held.</summary>
public sealed class DefenderTeXieState : AbsCameraMotionState
{
    private readonly CameraMotionController _motionController = new();
    private TransformHelper.TransformData _cameraDefaultData;

    public DefenderTeXieState(CameraBehaviourHelper context)
        : base(context)
    {
    }

    public DefenderTeXieStateEvent? ChangeEvent { get; private set; }

    public CameraMotionController MotionController => _motionController;

    public override void OnEnter()
    {
        ChangeEvent = StateChangeEvent as DefenderTeXieStateEvent;
        if (ChangeEvent?.AttackTargetTransform is not { } target || ChangeEvent.CameraTransform is not { } cam)
        {
            return;
        }

        _cameraDefaultData = ManagerMediator.DynamicSceneManager?.GetCameraDefaultData() ?? default;
        var t = target.Position;
        var d = _cameraDefaultData.Position;
        InitSwing(_motionController, ChangeEvent.MoveTimes, t, cam.Position, d.Y, Bearing(d - t), FlatLength(d - t));
        var fov = Context.SceneCamera?.FieldOfView ?? 60f;
        // Both ends are equal, so the value stays put, but its duration still counts towards
        // IsAllMoveEnd.
        _motionController.Init(MotionType.Uniform, (int)MotionId.FieldOfView, fov, fov, ChangeEvent.CameraFieldOfViewChangeTime);
    }

    public override void Tick(float deltaTime)
    {
        if (ChangeEvent?.AttackTargetTransform is not { IsAlive: true } target || ChangeEvent.CameraTransform is not { } cam)
        {
            // A lost target ends the state where the camera is, without loading the default pose.
            ExitThroughRig();
            return;
        }

        if (_motionController.IsAllMoveEnd)
        {
            // Place uses the target's current position with an end bearing and radius measured at
            // entry, so a target that moved leaves the camera off the default pose; Load puts it
            // there.
            _cameraDefaultData.Load(cam);
            ExitThroughRig();
            return;
        }

        _motionController.Tick(deltaTime, ChangeEvent.ExcuteCountPerFrame);
        if (Context.SceneCamera is { } sceneCamera)
        {
            sceneCamera.FieldOfView = _motionController.GetCurrentValue((int)MotionId.FieldOfView);
        }

        var t = target.Position;
        Place(cam, t, _motionController.GetCurrentValue(0), _motionController.GetCurrentValue(1), _motionController.GetCurrentValue(2));
        cam.Rotation = CameraMath.LookRotation(Vector3.Lerp(t, ChangeEvent.CameraBornLookAtPoint, _motionController.GetCurrentValue(3)) - cam.Position, Vector3.UnitY);
    }
}

/// <summary>The big entrance: the camera swings from the attacker to the scene's default camera pose.</summary>
public sealed class BigEntranceState : AbsCameraMotionState
{
    private readonly CameraMotionController _motionController = new();
    private TransformHelper.TransformData _cameraDefaultData;

    public BigEntranceState(CameraBehaviourHelper context)
        : base(context)
    {
    }

    public BigEntranceStateEvent? ChangeEvent { get; private set; }

    public CameraMotionController MotionController => _motionController;

    public override void OnEnter()
    {
        ChangeEvent = StateChangeEvent as BigEntranceStateEvent;
        if (ChangeEvent?.AttackerTransform is not { } attacker || ChangeEvent.CameraTransform is not { } cam)
        {
            return;
        }

        _cameraDefaultData = ManagerMediator.DynamicSceneManager?.GetCameraDefaultData() ?? default;
        var a = attacker.Position;
        var d = _cameraDefaultData.Position;
        InitSwing(_motionController, ChangeEvent.MoveTimes, a, cam.Position, d.Y, Bearing(d - a), FlatLength(d - a));
    }

    public override void Tick(float deltaTime)
    {
        if (ChangeEvent?.AttackerTransform is not { IsAlive: true } attacker || ChangeEvent.CameraTransform is not { } cam)
        {
            ExitThroughRig();
            return;
        }

        if (_motionController.IsAllMoveEnd)
        {
            // Removes whatever offset a moving attacker caused, as the swing's end was measured
            // from its position at entry.
            _cameraDefaultData.Load(cam);
            ExitThroughRig();
            return;
        }

        _motionController.Tick(deltaTime, ChangeEvent.ExcuteCountPerFrame);
        var a = attacker.Position;
        Place(cam, a, _motionController.GetCurrentValue(0), _motionController.GetCurrentValue(1), _motionController.GetCurrentValue(2));
        var look = Vector3.Lerp(a, ChangeEvent.CameraBornLookAtPoint, _motionController.GetCurrentValue(3));
        var l = TransformHelper.GetLookAtEuler(cam, look);
        // X and Y are capped by the default data's values, Z is not: with a default X of 30, a
        // look X of 42 becomes 30 and one of 12 stays 12.
        cam.LocalEulerAngles = new Vector3(MathF.Min(_cameraDefaultData.Rotation.X, l.X), MathF.Min(_cameraDefaultData.Rotation.Y, l.Y), l.Z);
    }
}

/// <summary>A bullet in flight: it keeps its event and moves nothing until the rig stops it.</summary>
public sealed class BulletFlyState : AbsCameraMotionState
{
    public BulletFlyState(CameraBehaviourHelper context)
        : base(context)
    {
    }

    public BulletFlyStateEvent? ChangeEvent { get; private set; }

    public override void OnEnter() => ChangeEvent = StateChangeEvent as BulletFlyStateEvent;

    /// <summary>
    /// BulletTransform is not checked here, so losing the bullet does not end the state.
    /// </summary>
    public override void Tick(float deltaTime)
    {
    }
}
