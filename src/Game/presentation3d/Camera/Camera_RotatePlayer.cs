/*
 * Rebuilds rotation and position from yaw, pitch and distance in every late step, so whatever else
 * moves the object is overwritten.
 */
using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>A show camera that turns slowly round a point, 5 degrees a second.</summary>
public sealed class Camera_RotatePlayer : Behaviour
{
    public Vector3 targetPos;
    public float speed = 5f;
    public float distance = 4.6f;
    public float rotationYAxis;
    public float rotationXAxis;
    public float velocityX;
    public float velocityY;
    public float yMinLimit = 5f;
    public float yMaxLimit = 85f;

    protected override void OnStart()
    {
        rotationYAxis = Transform.EulerAngles.Y;
        rotationXAxis = 90f;
        Init();
    }

    public void Init()
    {
        velocityX = 0f;
        velocityY = 0f;
        var euler = Transform.EulerAngles;
        // The names cross over: rotationYAxis takes the pitch and rotationXAxis the yaw, which
        // LateStep then turns on from the object's present heading.
        rotationYAxis = euler.X;
        rotationXAxis = euler.Y;
    }

    public static float ClampAngle(float angle, float min, float max) => OrbitCameraBase.ClampAngle(angle, min, max);

    protected override void LateStep()
    {
        // Init leaves velocityY at 0, giving 5 degrees; with the default limits a value of 100
        // would give 105 and stop at 85.
        var pitch = ClampAngle(5f + velocityY, yMinLimit, yMaxLimit);
        rotationXAxis -= 5f * Engine.Time.DeltaTime;
        var r = CameraMath.FromEuler(new Vector3(pitch, rotationXAxis, 0f));
        Transform.Rotation = r;
        // Uses the rotation just set, so targetPos stays on the object's local Z axis.
        Transform.Position = Vector3.Transform(new Vector3(0f, 0f, -distance), r) + targetPos;
    }
}
