using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>
/// The game's click, in one place: a single touch released less than <see cref="HoldSeconds"/> after its
/// press, less than <see cref="SquaredDistance"/> (squared pixels) from where it was pressed, more than
/// <see cref="MinInterval"/> seconds after the previous accepted click. All comparisons are strict.
/// The tuning comes from the client configuration; a value it does not set (zero) takes the shipped one.
/// </summary>
public readonly record struct ClickRule(float HoldSeconds, float SquaredDistance, float MinInterval)
{
    /// <summary>The shipped tuning (the values of the client configuration file).</summary>
    public static readonly ClickRule Shipped = new(0.3f, 20f, 0.1f);

    public static ClickRule From(ClientConfig? config) => config == null
        ? Shipped
        : new ClickRule(
            config.ClickSwipeTimeSensitivity > 0 ? config.ClickSwipeTimeSensitivity : Shipped.HoldSeconds,
            config.ClickSwipeDistanceSensitivity > 0 ? config.ClickSwipeDistanceSensitivity : Shipped.SquaredDistance,
            config.MinClickInterval > 0 ? config.MinClickInterval : Shipped.MinInterval);

    /// <summary>Whether a release at <paramref name="releaseTime"/> and <paramref name="releasePosition"/> of the press given is a click.</summary>
    public bool Accepts(int touches, double pressTime, Vector2 pressPosition, double releaseTime, Vector2 releasePosition, double lastClickTime) =>
        touches == 1
        && releaseTime - lastClickTime > MinInterval
        && releaseTime - pressTime < HoldSeconds
        && Vector2.DistanceSquared(releasePosition, pressPosition) < SquaredDistance;
}
