/*
 * Supplies fixed RGBA colours as vectors, components 0 to 1, all with alpha 1 (opaque).
 */
using System.Numerics;

namespace com.brenmoor.Common;

internal static class DebugColours
{
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): green is slightly lower.
    /// </summary>
    public static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Vector4 Green = new(0f, 1f, 0f, 1f);
    public static readonly Vector4 Black = new(0f, 0f, 0f, 1f);
}
