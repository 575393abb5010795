using System.Numerics;

namespace Tarnwick.Engine.Scene3D;

/// <summary>A rectangle of floats: x, y (bottom left), width, height.</summary>
public readonly record struct DrawRectF(float X, float Y, float Width, float Height);

/// <summary>A half-line from an origin along a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public static class Projection
{
    /// <summary>Left-handed perspective: camera-space +z ahead maps to clip depth -1 at the near plane and 1 at the far plane.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        var range = far - near;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / range, 1f,
            0f, 0f, -2f * far * near / range, 0f);
    }
}
