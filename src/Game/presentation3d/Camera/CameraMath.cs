using System.Numerics;
using Tarnwick.Engine;

namespace com.brenmoor.Common;

/// <summary>Rotations of the cameras (+z ahead, +y up, angles in degrees).</summary>
public static class CameraMath
{
    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);

    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);

    /// <summary>The rotation that looks along the direction with the up vector; the identity for a zero direction.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up) => BendrelCurve.LookRotation(forward, up);

    public static Vector3 Euler(Quaternion q) => Transform.ToEuler(q);

    public static Quaternion FromEuler(Vector3 degrees) => Transform.FromEuler(degrees);

    public static float Wrap360(float degrees)
    {
        var d = degrees % 360f;
        return d < 0f ? d + 360f : d;
    }

    public static Vector3 Wrap360(Vector3 degrees) => new(Wrap360(degrees.X), Wrap360(degrees.Y), Wrap360(degrees.Z));
}
