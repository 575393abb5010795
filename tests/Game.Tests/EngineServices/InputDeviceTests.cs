/*
 * Feeds pointer and key input through a headless host and checks what the input device makes of
 * it: clicks, swipes or the back key. Signals append their names to _events, while clicks have to
 * be polled, so a probe in the pointer phase asks IsClicked each frame and notes the frame number.
 * The configuration and clock sources are static; they are set before the device is created and
 * restored in Dispose.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.EngineServices;

[Collection(EngineServicesCollection.Name)]
public sealed class InputDeviceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly InputDevice _device;
    private readonly List<string> _events = [];
    private readonly List<int> _clickFrames = [];
    private readonly Func<ClientConfig?> _previousConfig = InputDevice.ConfigSource;
    private readonly Func<float> _previousRunTime = InputDevice.RunTimeSource;

    public InputDeviceTests()
    {
        InputDevice.ConfigSource = static () => new ClientConfig
        {
            MinClickInterval = 0.3f,
            ClickSwipeTimeSensitivity = 0.25f,
            ClickSwipeDistanceSensitivity = 100f,
        };
        // Ties the device to simulated time, so that the intervals below depend on steps and not
        // on how fast the test runs.
        InputDevice.RunTimeSource = static () => Tarnwick.Engine.Time.UnscaledElapsedTime;
        _device = new GameObject("input").AddComponent<InputDevice>()!;
        _device.OnSwipeBeginSignal.AddListener(() => _events.Add("begin"));
        _device.OnSwipeSignal.AddListener(() => _events.Add("swipe"));
        _device.OnSwipeEndSignal.AddListener(() => _events.Add("end"));
        _device.OnEscapeSignal.AddListener(() => _events.Add("escape"));

        // The UI's click check runs with the pointer events, ahead of the device's own step.
        _host.Engine.Systems.Add(FramePhase.PointerEvents, "click probe", () =>
        {
            if (_device.IsClicked())
            {
                _clickFrames.Add(Tarnwick.Engine.Time.FrameCount);
            }
        });
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        InputDevice.ConfigSource = _previousConfig;
        InputDevice.RunTimeSource = _previousRunTime;
        ProcessState.EndServices();
    }

    /// <summary>
    /// Holds the press for the given frames, then releases at a possibly different point and steps
    /// once so that the release is handled.
    /// </summary>
    private void Tap(float x, float y, float upX, float upY, int heldFrames = 1)
    {
        _host.Input.PointerDown(x, y);
        _host.Step(heldFrames);
        _host.Input.PointerUp(upX, upY);
        _host.Step();
    }

    [Fact]
    public void AQuickStillTapIsOneClickAndASecondTapInsideTheIntervalIsNone()
    {
        // Moves by 3 and 4, a distance of 5, which still counts as standing still.
        Tap(100, 100, 103, 104);
        Assert.Single(_clickFrames);

        _host.Step();
        Tap(100, 100, 100, 100);
        Assert.Single(_clickFrames);

        // Longer than the 0.3 s minimum between clicks, so the third tap counts again.
        _host.StepSeconds(0.4);
        Tap(100, 100, 100, 100);
        Assert.Equal(2, _clickFrames.Count);
        Assert.Empty(_events);
    }

    [Fact]
    public void ATapThatMovesTooFarIsNoClick()
    {
        // 11 units is too far for a click while the 5 units of the test above are not, so the
        // limit lies between them.
        Tap(100, 100, 111, 100);

        Assert.Empty(_clickFrames);
    }

    [Fact]
    public void ALongPressSwipesFromTheFirstFramePastTheThresholdAndIsNoClick()
    {
        _host.Input.PointerDown(100, 100);
        _host.Step();
        // About 0.22 s held in total, below the 0.25 s threshold; the next 0.1 s takes it past.
        _host.StepSeconds(0.2);
        Assert.Empty(_events);

        _host.StepSeconds(0.1);
        Assert.Equal(["begin"], _events);
        Assert.True(_device.IsDrag());

        _host.Input.PointerMove(130, 100);
        _host.Step();
        Assert.Equal(new Vector2(30, 0), _device.DeltaPosition);
        // 30 units in one frame of 1/60 s is 1800 units per second.
        Assert.Equal(30 * 60f, _device.MoveVelocity.X, 1);
        // A frame without movement must not add a second swipe.
        _host.Step();
        Assert.Equal(["begin", "swipe"], _events);

        _host.Input.PointerUp(130, 100);
        _host.Step();
        _host.Step();
        Assert.Equal(["begin", "swipe", "end"], _events);
        Assert.Empty(_clickFrames);
        Assert.Equal(Vector2.Zero, _device.DeltaPosition);
    }

    [Fact]
    public void TheBackKeyDispatchesOncePerReleaseExceptInTheFrameOfAClick()
    {
        _host.Input.KeyDown(Key.Escape);
        _host.Step();
        _host.Input.KeyUp(Key.Escape);
        _host.Step();
        _host.Step();
        Assert.Equal(["escape"], _events);

        // Pointer and back key are released in the same frame: the click is counted and the back
        // key is dropped.
        _host.Input.PointerDown(50, 50);
        _host.Input.KeyDown(Key.Escape);
        _host.Step();
        _host.Input.PointerUp(50, 50);
        _host.Input.KeyUp(Key.Escape);
        _host.Step();

        Assert.Single(_clickFrames);
        Assert.Equal(["escape"], _events);
    }
}
