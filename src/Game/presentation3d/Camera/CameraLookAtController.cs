/*
 * Orbits a camera round a look-at transform, with rotation, distance and that transform's position
 * as its state. Each LateStep reads the pointer, lets Turn or Pan handle a drag, then runs Zoom
 * and Keys, and last rebuilds the camera's position from the three, so a position set elsewhere is
 * overwritten. Pan and Keys move the look-at transform itself. Without a look-at transform nothing
 * is updated.
 */
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A free camera round a look-at transform: the left button turns it, the right button (or left shift, or
/// three fingers) pans the look-at point, the wheel or a pinch zooms, the arrow keys move the point.
/// </summary>
public sealed class CameraLookAtController : Behaviour
{
    public const float MinDistance = 0.01f;

    public enum MouseButtonState
    {
        Normal = 0,
        LeftButtonDown = 1,
        RightButtonDown = 2,
    }

    public Transform? _lookAt;
    public float _speed = 10f;
    public float _distance;
    /// <summary>
    /// Holds the yaw, which is Euler Y, while _cameraAngleY holds the pitch, Euler X. The letters
    /// match the mouse axis that changes each.
    /// </summary>
    public float _cameraAngleX;
    public float _cameraAngleY;

    private Vector3 _mousePosition;
    private MouseButtonState _mouseButtonState;

    public MouseButtonState ButtonState => _mouseButtonState;

    public Transform? LookAt
    {
        get => _lookAt;
        set
        {
            _lookAt = value;
            if (value != null)
            {
                // Facing the target and taking the present distance lets the next LateStep rebuild
                // the position where the camera already stands.
                Transform.Rotation = CameraMath.LookRotation(value.Position - Transform.Position, Vector3.UnitY);
                _distance = Vector3.Distance(value.Position, Transform.Position);
            }
        }
    }

    protected override void OnStart()
    {
        if (_lookAt != null)
        {
            // Going through the setter derives the distance for a target assigned directly to the
            // field. It must precede the angle read below because it turns the camera.
            LookAt = _lookAt;
        }

        var euler = Transform.EulerAngles;
        _cameraAngleX = euler.Y;
        _cameraAngleY = euler.X;
        _mouseButtonState = MouseButtonState.Normal;
        _mousePosition = new Vector3(Input.MousePosition, 0f);
    }

    protected override void LateStep()
    {
        if (_lookAt == null)
        {
            return;
        }

        var mouse = new Vector3(Input.MousePosition, 0f);
        if (_mouseButtonState == MouseButtonState.Normal)
        {
            // With no drag running the old position follows the pointer, so a drag's first frame
            // has a zero delta and no jump.
            _mousePosition = mouse;
        }

        var camera = GameObject.GetComponent<Camera>();
        var touches = Input.TouchCount;
        if (Input.GetMouseButton(0) || Input.GetMouseButton(1))
        {
            _mouseButtonState = Input.GetMouseButton(0) ? MouseButtonState.LeftButtonDown : MouseButtonState.RightButtonDown;
            if (Input.GetKey(Key.LeftShift))
            {
                _mouseButtonState = MouseButtonState.RightButtonDown;
            }

            if (touches == 3)
            {
                _mouseButtonState = MouseButtonState.RightButtonDown;
                Pan(mouse, camera);
            }
            else if (touches == 2)
            {
                // Two fingers are left to Zoom, and going back to Normal makes the next drag start
                // afresh.
                _mouseButtonState = MouseButtonState.Normal;
            }
            else if (_mouseButtonState == MouseButtonState.LeftButtonDown)
            {
                Turn(mouse);
            }
            else
            {
                Pan(mouse, camera);
            }
        }
        else
        {
            _mouseButtonState = MouseButtonState.Normal;
        }

        Zoom(touches);
        Keys();
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -_distance), Transform.Rotation) + _lookAt.Position;
        _mousePosition = mouse;
    }

    private static float Unwrap(float angle) => angle > 180f ? angle - 360f : angle < -180f ? angle + 360f : angle;

    private void Turn(Vector3 mouse)
    {
        var d = mouse - _mousePosition;
        var width = Math.Max(1f, Engine.ScreenSize.X);
        // A drag across the full screen width is 180 degrees, so 480 pixels of 1920 turn it by 45.
        _cameraAngleX = Unwrap(_cameraAngleX + d.X * 180f / width);
        _cameraAngleY = Unwrap(_cameraAngleY - d.Y * 180f / width);
        Transform.Rotation = CameraMath.FromEuler(new Vector3(_cameraAngleY, _cameraAngleX, 0f));
    }

    private void Pan(Vector3 mouse, Camera? camera)
    {
        var d = mouse - _mousePosition;
        var fov = camera?.FieldOfView ?? 60f;
        var height = camera != null ? Math.Max(1f, camera.PixelRect.Height) : Math.Max(1f, Engine.ScreenSize.Y);
        // World units per pixel at the look-at distance, negative so that the point moves against
        // the drag. With distance 10, field of view 60 and height 1000 it is about -0.0115, so 100
        // pixels shift the point by 1.15 units.
        var k = _distance * -2f * MathF.Tan(fov * MathF.PI / 360f) / height;
        _lookAt!.Position += Vector3.Transform(d, Transform.Rotation) * k;
    }

    private void Zoom(int touches)
    {
        var s = Input.GetAxis("Mouse ScrollWheel");
        if (touches == 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            var cur = t0.Position - t1.Position;
            var prev = cur - (t0.DeltaPosition - t1.DeltaPosition);
            // Fingers on the same spot would divide by zero, so they count as ratio 2. The clamp
            // lets one frame halve or double the distance at most.
            var ratio = cur.Length() > 0f ? prev.Length() / cur.Length() : 2f;
            s = MathF.Log(Math.Min(2f, Math.Max(0.5f, ratio)));
        }

        if (s != 0f)
        {
            _distance = Math.Max(MinDistance, _distance / MathF.Exp(s));
        }
    }

    private void Keys()
    {
        var dt = Engine.Time.DeltaTime;
        var h = Input.GetAxis("Horizontal");
        var right = CameraMath.Right(Transform.Rotation);
        if (h != 0f)
        {
            var r = right with { Y = 0f };
            if (r.LengthSquared() > 0.0001f)
            {
                r = Vector3.Normalize(r);
            }

            _lookAt!.Position += r * h * _speed * dt;
        }

        var v = Input.GetAxis("Vertical");
        if (v != 0f)
        {
            // Taken from the right vector, so it still points ahead along the ground when the
            // camera looks straight down.
            var f = Vector3.Cross(right, Vector3.UnitY) with { Y = 0f };
            if (f.LengthSquared() > 0.0001f)
            {
                f = Vector3.Normalize(f);
            }

            _lookAt!.Position += f * v * _speed * dt;
        }
    }
}
