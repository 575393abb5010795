using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// A touch orbit camera round a fixed point: one finger (or the mouse) turns it, two fingers or the wheel
/// zoom it between its limits; the pitch is clamped, the yaw runs free, and the turn slows by
/// <see cref="smoothTime"/> each frame. Pointers over UI leave it alone.
/// </summary>
public abstract class OrbitCameraBase : Behaviour
{
    public Vector3 targetPos;
    public bool _isTouch;
    public float distance = 6f;
    public float xSpeed = 0.5f;
    public float ySpeed = 0.5f;
    public float yMinLimit = 5f;
    public float yMaxLimit = 85f;
    public float distanceMin = 5f;
    public float distanceMax = 8f;
    public float smoothTime = 0.1f;
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public float roteSpeed;
    public bool _isDistanceAnim;
    public float dz;

    private readonly List<RaycastResult> results = new();
    private bool _isAutoRote;
    private Vector3 _mousePos;
    private bool _moveMouse;

    /// <summary>True once the mouse has moved more than 10 pixels since its button went down.</summary>
    public bool MouseMoved => _moveMouse;

    protected override void OnStart()
    {
        rotationYAxis = Transform.EulerAngles.Y;
        rotationXAxis = 90f;
        _isTouch = true;
        Init();
    }

    public void Init()
    {
        velocityX = 0f;
        velocityY = 0f;
        var euler = Transform.EulerAngles;
        rotationYAxis = euler.X;
        rotationXAxis = euler.Y;
        roteSpeed = distanceMin * 0.1f;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f)
        {
            angle += 360f;
        }

        if (angle > 360f)
        {
            angle -= 360f;
        }

        return Math.Clamp(angle, min, max);
    }

    /// <summary>Whether the UI hit under the pointer keeps the orbit from moving.</summary>
    protected abstract bool Blocks(List<RaycastResult> hits);

    public bool IsPointerOverUIObject()
    {
        if (UISystem.Current is not { } ui)
        {
            return false;
        }

        ui.RaycastAll(Input.MousePosition, results);
        return Blocks(results);
    }

    public static bool isEnlarge(Vector2 oP1, Vector2 oP2, Vector2 nP1, Vector2 nP2) =>
        Vector2.Distance(oP1, oP2) < Vector2.Distance(nP1, nP2);

    public void Zoom()
    {
        if (Input.TouchCount < 2)
        {
            return;
        }

        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t0.Phase != TouchPhase.Moved && t1.Phase != TouchPhase.Moved)
        {
            return;
        }

        var cur = t0.Position - t1.Position;
        distance = PinchDistance(distance, cur, cur - (t0.DeltaPosition - t1.DeltaPosition), distanceMin, distanceMax, out dz);
    }

    /// <summary>
    /// The distance after a pinch from finger offset <paramref name="prev"/> to <paramref name="cur"/>:
    /// dz = −1.25 · ln(|prev| / |cur|), spreading brings the camera closer. Fingers on one point give the closest.
    /// </summary>
    public static float PinchDistance(float distance, Vector2 cur, Vector2 prev, float min, float max, out float dz)
    {
        var ratio = MathUtils.SafeDivideFloat(prev.Length(), cur.Length());
        dz = ratio > 0f ? -1.25f * MathF.Log(ratio) : float.PositiveInfinity;
        return Math.Clamp(distance - dz * (max - min), min, max);
    }

    protected override void LateStep()
    {
        var overUI = IsPointerOverUIObject();
        if (_isTouch)
        {
            if (Input.TouchCount == 1 && !overUI)
            {
                var touch = Input.GetTouch(0);
                if (touch.Phase == TouchPhase.Began)
                {
                    _mousePos = new Vector3(touch.Position, 0f);
                    _isAutoRote = false;
                }

                velocityX += xSpeed * touch.DeltaPosition.X * roteSpeed * 0.1f;
                velocityY -= ySpeed * touch.DeltaPosition.Y * roteSpeed * 0.1f;
            }
        }
        else
        {
            if (Input.GetMouseButtonDown(0))
            {
                _isAutoRote = false;
                _mousePos = new Vector3(Input.MousePosition, 0f);
                _moveMouse = false;
            }
            else if (Input.GetMouseButtonUp(0))
            {
                _moveMouse = false;
            }
            else if (Input.GetMouseButton(0) && !overUI)
            {
                velocityX += xSpeed * Input.GetAxis("Mouse X") * distance * 0.3f;
                velocityY -= ySpeed * Input.GetAxis("Mouse Y") * distance * 0.3f;
                _moveMouse |= Vector2.Distance(Input.MousePosition, new Vector2(_mousePos.X, _mousePos.Y)) > 10f;
            }
        }

        rotationYAxis += velocityY;
        rotationXAxis += velocityX;
        rotationYAxis = ClampAngle(rotationYAxis, yMinLimit, yMaxLimit);
        var r = CameraMath.FromEuler(new Vector3(rotationYAxis, rotationXAxis, 0f));
        Transform.Rotation = r;
        velocityX += (0f - velocityX) * smoothTime;
        velocityY += (0f - velocityY) * smoothTime;
        if (_isTouch && !overUI)
        {
            Zoom();
        }
        else if (!_isTouch && !overUI && !_isDistanceAnim)
        {
            distance = Math.Clamp(distance - Input.GetAxis("Mouse ScrollWheel") * (distanceMax - distanceMin), distanceMin, distanceMax);
        }

        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), r) + targetPos;
        _ = _isAutoRote;
    }
}

/// <summary>The orbit of the model view: UI tagged "TouchUI" lets the orbit through.</summary>
public sealed class Camera_FollowPlayer : OrbitCameraBase
{
    protected override bool Blocks(List<RaycastResult> hits) => hits.Count > 0 && !hits[0].GameObject.CompareTag(nameof(com.brenmoor.Common.Tag.TouchUI));
}

/// <summary>The orbit of the paint view: any UI under the pointer stops it.</summary>
public sealed class Camera_FollowTuZhuang : OrbitCameraBase
{
    protected override bool Blocks(List<RaycastResult> hits) => hits.Count > 0;
}
