/*
 * Checks the cameras that players steer or watch through: the orbit cameras, the look-at camera,
 * the slowly turning show camera and the hall camera. A headless host stands for the engine; input
 * is queued on it and takes effect when Step runs a frame of 1/60 second. Orbit and LookAtRig
 * build a camera with its controller and run one step, so that the controller has started before a
 * test changes its fields. Tests then read angles, distances and positions back from the
 * controller.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.UI;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Presentation3D;

public sealed class CameraControllerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The host goes first, and the process-wide services are ended after it so that the next
        // test starts without them.
        _host.Dispose();
        ProcessState.EndServices();
    }

    private T Orbit<T>()
        where T : OrbitCameraBase
    {
        var cam = new GameObject("Orbit").AddComponent<Camera>();
        cam.Orthographic = false;
        var orbit = cam.GameObject.AddComponent<T>();
        _host.Step();
        return orbit;
    }

    [Fact]
    public void The_orbit_pitch_stops_at_its_limit_while_the_yaw_runs_past_a_turn()
    {
        var orbit = Orbit<Camera_FollowPlayer>();
        // Both speeds are large enough to pass the pitch limit and a full turn within one frame,
        // which separates the clamped axis from the free one.
        orbit.velocityY = 500f;
        orbit.velocityX = 400f;
        _host.Step();
        Assert.Equal(85f, orbit.rotationYAxis);
        Assert.True(orbit.rotationXAxis > 360f, orbit.rotationXAxis.ToString());
        // The speed left after a frame is nine tenths of what it was: 400 becomes 360.
        Assert.Equal(400f * 0.9f, orbit.velocityX, 3);
        Assert.Equal(6f, Vector3.Distance(orbit.Transform.Position, orbit.targetPos), 3);
    }

    [Theory]
    [InlineData(100f, 90f, 6.3951f)] // fingers close in: dz = -1.25 ln(100/90), the camera backs off by 3 dz
    [InlineData(90f, 100f, 5.6049f)] // spread: closer
    [InlineData(100f, 50f, 8f)]      // at most the far limit
    [InlineData(50f, 100f, 5f)]
    [InlineData(100f, 100f, 6f)]
    [InlineData(100f, 0f, 5f)]       // both fingers on one point
    public void A_pinch_moves_the_orbit_by_the_log_of_the_finger_ratio(float previous, float current, float expected)
    {
        // The call takes the current finger vector before the previous one, the reverse of the
        // data rows. Halving the gap from 100 to 50 gives 6 + 3.75·ln 2 ≈ 8.6, cut to 8; a gap of
        // zero has no finite logarithm and must still land on the near limit.
        var d = OrbitCameraBase.PinchDistance(6f, new Vector2(current, 0f), new Vector2(previous, 0f), 5f, 8f, out _);
        Assert.Equal(expected, d, 3);
    }

    [Fact]
    public void A_one_finger_drag_turns_the_orbit_and_two_fingers_on_one_point_bring_it_closest()
    {
        var orbit = Orbit<Camera_FollowTuZhuang>();
        var yaw = orbit.rotationXAxis;
        _host.Input.PointerDown(200, 400);
        _host.Step();
        _host.Input.PointerMove(260, 400);
        _host.Step();
        Assert.True(orbit.rotationXAxis > yaw);

        // The second finger lands exactly on the first, so the gap is zero before the next move
        // opens it to 10 pixels. The ratio is then unbounded, and the distance must settle on its
        // minimum instead of becoming a non-number.
        _host.Input.PointerDown(260, 400, 1);
        _host.Step();
        _host.Input.PointerMove(270, 400);
        _host.Step();
        Assert.Equal(orbit.distanceMin, orbit.distance);
    }

    [Fact]
    public void With_mouse_control_the_wheel_zooms_unless_a_distance_animation_runs()
    {
        var orbit = Orbit<Camera_FollowPlayer>();
        orbit._isTouch = false;
        _host.Input.Scroll(1f);
        _host.Step();
        // One wheel unit brings the camera 0.3 nearer: 6 - 0.3 = 5.7. With the animation flag set
        // below, the same scroll leaves that value alone.
        Assert.Equal(5.7f, orbit.distance, 3);
        orbit._isDistanceAnim = true;
        _host.Input.Scroll(1f);
        _host.Step();
        Assert.Equal(5.7f, orbit.distance, 3);
    }

    private (CameraLookAtController Controller, Transform Point) LookAtRig(float distance = 10f)
    {
        var point = new GameObject("Point").Transform;
        var cam = new GameObject("LookCam").AddComponent<Camera>();
        cam.Orthographic = false;
        cam.Transform.Position = new Vector3(0, 0, -distance);
        var c = cam.GameObject.AddComponent<CameraLookAtController>();
        // The target is assigned before the first step, so the controller already has a point to
        // look at when it starts; the point stays at the origin, which makes the camera's distance
        // equal to the argument.
        c._lookAt = point;
        _host.Step();
        return (c, point);
    }

    [Fact]
    public void The_look_at_distance_never_falls_below_a_hundredth()
    {
        var (c, _) = LookAtRig(1f);
        // Forty strong scrolls from a distance of 1 push far beyond the floor, so the result rests
        // on the clamp and not on the size of a single zoom step.
        for (var i = 0; i < 40; i++)
        {
            _host.Input.Scroll(10f);
            _host.Step();
        }

        Assert.Equal(CameraLookAtController.MinDistance, c._distance, 5);
    }

    [Fact]
    public void A_look_at_pitch_turned_past_180_goes_on_from_minus_180()
    {
        var (c, _) = LookAtRig();
        c._cameraAngleY = 179f;
        // Moving and stepping before the press puts the pointer in place first, so only the 6
        // pixel drag turns the camera: 179 + 2 = 181, which wraps to -179.
        _host.Input.PointerMove(270, 500);
        _host.Step();
        _host.Input.PointerDown(270, 500);
        _host.Step();
        _host.Input.PointerMove(270, 494); // 6 px down at 540 px wide: +2 degrees
        _host.Step();
        Assert.Equal(-179f, c._cameraAngleY, 2);
        Assert.Equal(CameraLookAtController.MouseButtonState.LeftButtonDown, c.ButtonState);
    }

    [Fact]
    public void The_right_button_pans_the_point_and_the_arrow_keys_move_it()
    {
        var (c, point) = LookAtRig();
        _host.Input.PointerMove(270, 500);
        _host.Step();
        _host.Input.PointerDown(270, 500, 1);
        _host.Step();
        _host.Input.PointerMove(300, 500);
        _host.Step();
        Assert.True(point.Position.X < 0f, point.Position.ToString()); // the scene follows the pointer
        // The button is released before the keys are tried, so the pan cannot add to the key
        // movement measured from here.
        _host.Input.PointerUp(300, 500, 1);
        _host.Step();

        var before = point.Position;
        _host.Input.KeyDown(Key.Right);
        _host.Step(6);
        // Ten units a second for 6 frames of 1/60 second is one unit; the camera must travel with
        // the point and keep its distance of 10.
        Assert.Equal(before.X + 10f * 6f / 60f, point.Position.X, 2);
        Assert.Equal(10f, Vector3.Distance(c.Transform.Position, point.Position), 3);
    }

    [Fact]
    public void The_show_camera_turns_five_degrees_a_second()
    {
        var cam = new GameObject("Show").AddComponent<Camera>();
        var show = cam.GameObject.AddComponent<Camera_RotatePlayer>();
        _host.Step();
        // Read after the starting step, so exactly 60 frames, one second, lie between the two yaw
        // values.
        var yaw = show.rotationXAxis;
        _host.Step(60);
        Assert.Equal(yaw - 5f, show.rotationXAxis, 2);
        Assert.Equal(4.6f, Vector3.Distance(cam.Transform.Position, show.targetPos), 3);
    }

    [Theory]
    [InlineData(-1, 3, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(0, -1, 0)]
    [InlineData(2, 3, 1)]
    public void The_hall_camera_keeps_its_start_values_and_moves_only_for_a_fixed_index(int index, int count, int moves)
    {
        var hall = new GameObject("Hall").AddComponent<CameraHallController>();
        hall.Enabled = false;
        // A negative count stands for a null list, which must be accepted like an empty one and
        // ask for no move.
        var values = count < 0 ? null : Enumerable.Range(0, count).Select(i => (float)i).ToList();
        // The component is disabled beforehand to show that StartController enables it. A move is
        // asked for when the index points into the list, as 2 does in a list of 3, but the
        // position is still zero right after the call.
        hall.StartController(new Vector3(1, 2, 3), index, values, null);
        Assert.True(hall.Enabled);
        Assert.Equal((new Vector3(1, 2, 3), index, moves), (hall.DefaultPosition, hall.CurrentFixedIndex, hall.MovesAsked));
        Assert.False(hall.CanSwipe);
        Assert.Equal(Vector3.Zero, hall.Transform.Position);
    }
}
