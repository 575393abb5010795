using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.IoC;

namespace com.brenmoor.Common;

/// <summary>
/// Reads the touch screen once per frame (on the desktop the mouse is the one touch) and turns it into the
/// game's click (minimum interval, hold time and movement limits from the client configuration), drag with
/// its movement, two-finger pinch and the back key (Escape). Its step runs after the pointer events of the
/// frame, so the UI's click check sees the click before this step records its time.
/// </summary>
public sealed class InputDevice : EngineSingletonPersistent<InputDevice>
{
    private Vector2 _lastSwipePosition;
    private bool _isLastFrameSwipe;
    private float _downStartTime;
    private Vector2 _lastDownPosition;
    private float _lastClickTime;
    private Vector2 _lastZoomPosition0;
    private Vector2 _lastZoomPosition1;
    private Vector2 _lastZoomCenter;
    private float _dz;

    public InputDevice()
    {
        // Far enough in the past that the first tap is never refused by the interval.
        _lastClickTime = float.MinValue / 2;
        _downStartTime = float.MinValue / 2;
    }

    /// <summary>The client configuration that holds the tuning values; read at each use.</summary>
    public static Func<ClientConfig?> ConfigSource { get; set; } = static () => DataManager.Current?.ConfigManager.ClientConfig;

    /// <summary>The run-time clock in seconds; the common services' clock when it runs, else the engine's unscaled time.</summary>
    public static Func<float> RunTimeSource { get; set; } = static () =>
        ManagerMediator.SystemTimeManager?.GetCurrentRunTimeBySeconds() ?? Time.UnscaledElapsedTime;

    private static EngineCore? s_DestroyedIn;

    /// <summary>
    /// The component, found or created on first access; none (with a warning) once it was destroyed in the
    /// running engine. The guard is per engine, so a new engine in the same process gets a new component.
    /// </summary>
    public static new InputDevice? Instance
    {
        get
        {
            if (s_DestroyedIn != null && ReferenceEquals(s_DestroyedIn, EngineCore.Current))
            {
                LogManager.LogWarning("[Singleton] Instance '", typeof(InputDevice).FullName, "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }

            return EngineSingletonPersistent<InputDevice>.Instance;
        }
    }

    public Vector2 DeltaPosition { get; private set; }

    public Vector2 MoveVelocity { get; private set; }

    public Signal OnSwipeBeginSignal { get; } = new();

    public Signal OnSwipeSignal { get; } = new();

    public Signal OnSwipeEndSignal { get; } = new();

    public Signal<float, Vector2> OnZoomSignal { get; } = new();

    public Signal OnEscapeSignal { get; } = new();

    private static float Now => RunTimeSource();

    public bool IsDown() => Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Began;

    public bool IsUp() => Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Ended;

    public bool IsPress() => Input.TouchCount == 1 && Input.GetTouch(0).Phase != TouchPhase.Canceled;

    public bool IsZoom() => Input.TouchCount == 2;

    /// <summary>The back key was released this frame.</summary>
    public bool IsEscape() => Input.GetKeyUp(Key.Escape);

    public Vector2 GetPosition() => ScreenPosition();

    public Vector2 ScreenPosition() => Input.TouchCount == 1 ? Input.GetTouch(0).Position : Vector2.Zero;

    public Vector2 GUIPosition() => UIUtils.ScreenToGUIPoint(ScreenPosition());

    public bool IsDrag() => IsPress() && Now - _downStartTime >= ClickRule.From(ConfigSource()).HoldSeconds;

    public bool IsMove() => IsDrag() && DeltaPosition != Vector2.Zero;

    /// <summary>Whether the touch released this frame is a click (<see cref="ClickRule"/>, measured from this device's record of the press).</summary>
    public bool IsClicked()
    {
        if (!IsUp())
        {
            return false;
        }

        return ClickRule.From(ConfigSource()).Accepts(1, _downStartTime, _lastDownPosition, Now, ScreenPosition(), _lastClickTime);
    }

    protected override void StepFrame()
    {
        // The press is recorded before the drag step: a new touch measures its hold time from its own press,
        // so a plain tap never reads as a drag in its first frame.
        var now = Now;
        if (IsDown())
        {
            _downStartTime = now;
            _lastDownPosition = ScreenPosition();
        }

        TickSwipe(Time.DeltaTime);
        TickZoom();
        TickPhysicsRaycast();

        if (IsClicked())
        {
            _lastClickTime = now;
        }
        else if (IsEscape())
        {
            OnEscapeSignal.Dispatch();
        }
    }

    protected override void OnDestroyed()
    {
        s_DestroyedIn = Engine;
    }

    private void TickSwipe(float deltaTime)
    {
        if (!IsDrag())
        {
            if (_isLastFrameSwipe)
            {
                OnSwipeEndSignal.Dispatch();
            }

            _isLastFrameSwipe = false;
            DeltaPosition = Vector2.Zero;
            MoveVelocity = Vector2.Zero;
            return;
        }

        var position = ScreenPosition();
        DeltaPosition = position - _lastSwipePosition;
        _lastSwipePosition = position;
        if (deltaTime > 0)
        {
            MoveVelocity = DeltaPosition / deltaTime;
        }

        if (!_isLastFrameSwipe)
        {
            OnSwipeBeginSignal.Dispatch();
        }
        else if (IsMove())
        {
            OnSwipeSignal.Dispatch();
        }

        _isLastFrameSwipe = true;
    }

    private void TickZoom()
    {
        var count = Input.TouchCount;
        if (count == 1)
        {
            _dz = 0;
        }
        else if (count == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            var p0 = t0.Position;
            var p1 = t1.Position;
            var bothEnded = t0.Phase == TouchPhase.Ended && t1.Phase == TouchPhase.Ended;
            var bothCancelled = t0.Phase == TouchPhase.Canceled && t1.Phase == TouchPhase.Canceled;
            if (!bothEnded && !bothCancelled)
            {
                var separation = p0 - p1;
                var change = t0.DeltaPosition - t1.DeltaPosition;
                var previous = separation - change;
                _dz = -MathF.Log(MathUtils.SafeDivideFloat(previous.Length(), separation.Length()));
            }

            _lastZoomPosition0 = p0;
            _lastZoomPosition1 = p1;
            _lastZoomCenter = (p0 + p1) / 2;
            if (bothEnded || bothCancelled)
            {
                return;
            }
        }

        if (!MathUtils.IsEqual(_dz, 0))
        {
            OnZoomSignal.Dispatch(_dz, _lastZoomCenter);
        }
    }

    /// <summary>A tap reaches the 3D click target under it (see <see cref="PhysicsRaycastHitHelper"/>).</summary>
    private void TickPhysicsRaycast()
    {
        if (IsClicked())
        {
            PhysicsRaycastHitHelper.TryClick(Engine, EngineSDKManager.Existing?.SceneCamera, ScreenPosition());
        }
    }
}
