/*
 * Checks which touches count as clicks, both with injected presses on a real button and by calling
 * ClickRule directly with chosen numbers. Button supplies an image on a canvas,
 * EventTriggerListener reports what happens on it, and UIHost injects the touches and steps the
 * frames. The last two tests cover the other parties that can decide a click: the static
 * ClickFilter and a running InputDevice.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Xunit;

namespace Tarnwick.Game.Tests.UI;

/// <summary>Clicks through the pointer listener: only a short, still release of one touch counts.</summary>
[Collection(UICollection.Name)]
public sealed class PointerEventTests
{
    [Theory]
    [InlineData("tap", 1)]
    [InlineData("long press", 0)]
    [InlineData("moved press", 0)]
    [InlineData("two quick taps", 1)]
    [InlineData("two spaced taps", 2)]
    public void OnlyAShortStillReleaseCountsAsAClick(string gesture, int clicks)
    {
        using var ui = new UIHost();
        var button = Button(ui);
        var counted = 0;
        var downs = 0;
        var listener = EventTriggerListener.Get(button.GameObject)!;
        listener.OnClickDelegate += (_, _) => counted++;
        listener.OnDownDelegate = (_, _) => downs++;
        var p = UIHost.Centre(button);

        // Steps a frame between touching and lifting, so the press is seen before its release.
        // Only the release point is shifted, and only sideways.
        void Press(double hold, float moveBy)
        {
            ui.Host.Input.PointerDown(p.X, p.Y);
            ui.Host.Step();
            ui.Host.StepSeconds(hold);
            ui.Host.Input.PointerUp(p.X + moveBy, p.Y);
            ui.Host.Step();
        }

        switch (gesture)
        {
            case "tap":
                Press(0, 0);
                break;
            case "long press":
                // Twice the hold window: the rule's own cases accept 0.29 seconds and refuse
                // 0.301.
                Press(0.6, 0);
                break;
            case "moved press":
                // A shift of 12 is 144 when squared, far over the limit of 20.
                Press(0, 12);
                break;
            case "two quick taps":
                Press(0, 0);
                // Follows the first release at once, inside the minimum interval between clicks,
                // so only the first of the two counts.
                Press(0, 0);
                break;
            case "two spaced taps":
                Press(0, 0);
                // Waits well past the interval, which the rule's cases place between 0.1 and 0.11
                // seconds, so the second tap counts again.
                ui.Host.StepSeconds(0.3);
                Press(0, 0);
                break;
        }

        Assert.Equal(clicks, counted);
        // Presses must reach the listener even when no click follows, or the cases expecting zero
        // clicks would pass on a missed button.
        Assert.True(downs >= 1);
    }

    /// <summary>The click rule on its own: hold time, movement, touches and the interval since the last click, all strict.</summary>
    [Theory]
    [InlineData(1, 0.10, 0f, 5.0, true)]    // a short still tap
    [InlineData(1, 0.29, 0f, 5.0, true)]    // released just inside the hold window
    [InlineData(1, 0.301, 0f, 5.0, false)]  // released just after the window
    [InlineData(1, 0.50, 0f, 5.0, false)]   // held too long
    [InlineData(1, 0.10, 4.4f, 5.0, true)]  // moved less than the distance (20 squared pixels)
    [InlineData(1, 0.10, 4.5f, 5.0, false)] // moved past it
    [InlineData(2, 0.10, 0f, 5.0, false)]   // a second touch on the screen
    [InlineData(0, 0.10, 0f, 5.0, false)]   // no touch at all
    [InlineData(1, 0.10, 0f, 0.1, false)]   // too soon after the previous click
    [InlineData(1, 0.10, 0f, 0.11, true)]
    public void The_click_rule_decides_from_the_press_and_the_release(int touches, double held, float moved, double sinceLastClick, bool click)
    {
        var press = new System.Numerics.Vector2(100, 200);
        const double pressTime = 10.0;
        var release = pressTime + held;
        // The distance is compared squared: 4.4 gives 19.36 and passes, 4.5 gives 20.25 and fails.
        // The interval runs from the last click to the release, not to the press: held 0.10 with
        // an interval of 0.1 puts the last click at 10.0 and the release at 10.1, which is
        // refused.
        var accepted = ClickRule.Shipped.Accepts(touches, pressTime, press, release, press + new System.Numerics.Vector2(moved, 0), release - sinceLastClick);
        Assert.Equal(click, accepted);
        // A default ClientConfig must yield the shipped rule, so the config defaults and the rule
        // have to be changed together.
        Assert.Equal(ClickRule.Shipped, ClickRule.From(new ClientConfig()));
    }

    [Fact]
    public void The_click_reaches_the_delegate_with_the_listener_that_took_it()
    {
        using var ui = new UIHost();
        var button = Button(ui);
        var listener = EventTriggerListener.Get(button.GameObject)!;
        Component? seen = null;
        listener.OnClickDelegate += (_, e) => seen = e.CurrentHandler;
        ui.Tap(button);
        Assert.Same(listener, seen);
    }

    [Fact]
    public void TheInputDevicesFilterDecidesWhenInstalled()
    {
        using var ui = new UIHost();
        var button = Button(ui);
        var counted = 0;
        EventTriggerListener.Get(button.GameObject)!.OnClickDelegate += (_, _) => counted++;
        // The filter is static and would refuse clicks in later tests, so the finally block clears
        // it. The tap after that shows the normal decision is back.
        EventTriggerListener.ClickFilter = _ => false;
        try
        {
            ui.Tap(button);
        }
        finally
        {
            EventTriggerListener.ClickFilter = null;
        }

        Assert.Equal(0, counted);
        ui.Tap(button);
        Assert.Equal(1, counted);
    }

    [Fact]
    public void TheRunningInputDeviceDecidesTheClick()
    {
        using var ui = new UIHost();
        var button = Button(ui);
        var counted = 0;
        EventTriggerListener.Get(button.GameObject)!.OnClickDelegate += (_, _) => counted++;
        // Read only for its side effect, as the value is discarded. The step after it gives the
        // device a frame to start before the first touch.
        _ = InputDevice.Instance;
        ui.Host.Step();

        ui.Tap(button);
        var p = UIHost.Centre(button);
        ui.Host.Input.PointerDown(p.X, p.Y);
        ui.Host.Step();
        ui.Host.StepSeconds(0.6);
        ui.Host.Input.PointerUp(p.X, p.Y);
        ui.Host.Step();

        // The tap counts and the 0.6 second press does not, so the device has to keep the same
        // hold limit as the listener.
        Assert.Equal(1, counted);
    }

    /// <summary>
    /// The button is 200 wide and pressed at its centre, so the release shifted by 12 still lands
    /// on it and is refused for its distance, not for leaving the button.
    /// </summary>
    private static Image Button(UIHost ui)
    {
        var canvas = UIHost.Model.GetCanvas(SortingLayerType.DefaultPlus5)!;
        var go = new GameObject("Button", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new System.Numerics.Vector2(200, 80);
        var image = go.AddComponent<Image>();
        // Runs a frame before returning, so callers ask for the centre only after the new node has
        // been through an update.
        ui.Host.Step();
        return image;
    }
}
