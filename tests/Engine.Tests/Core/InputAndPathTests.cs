using System.Numerics;
using Tarnwick.Engine.Hosting;
using Xunit;

namespace Tarnwick.Engine.Tests.Core;

public class InputAndPathTests
{
    [Fact]
    public void Injected_pointer_and_keys_enter_the_next_frame_snapshot()
    {
        using var host = new HeadlessHost();
        host.Input.PointerDown(100, 200);
        Assert.False(Input.GetMouseButton(0)); // not before the frame's input phase
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(new Vector2(100, 200), Input.MousePosition);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        host.Input.PointerMove(110, 200);
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        host.Input.PointerUp();
        host.Input.KeyPress(Key.Escape);
        host.Input.TypeText("hé\n");
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Equal("hé", Input.InputString);

        host.Step();
        Assert.Equal(0, Input.TouchCount);
        Assert.False(Input.BackKeyDown);
        Assert.Equal("", Input.InputString);
    }

    /// <summary>Each press or release, alone in its frame, is an edge of that frame only.</summary>
    [Theory]
    [InlineData("button down")]
    [InlineData("button up")]
    [InlineData("key down")]
    [InlineData("key up")]
    public void A_lone_edge_lasts_one_frame(string edge)
    {
        using var host = new HeadlessHost();
        Func<bool> read = edge switch
        {
            "button down" => () => Input.GetMouseButtonDown(0),
            "button up" => () => Input.GetMouseButtonUp(0),
            "key down" => () => Input.GetKeyDown(Key.Space),
            _ => () => Input.GetKeyUp(Key.Space),
        };
        Action press = edge.StartsWith("button", StringComparison.Ordinal)
            ? () => host.Input.PointerDown(5, 5)
            : () => host.Input.KeyDown(Key.Space);
        Action release = edge.StartsWith("button", StringComparison.Ordinal)
            ? () => host.Input.PointerUp(5, 5)
            : () => host.Input.KeyUp(Key.Space);
        press();
        if (edge.EndsWith("up", StringComparison.Ordinal))
        {
            host.Step(2);
            release();
        }

        host.Step();
        Assert.True(read());
        host.Step();
        Assert.False(read());
    }

    [Fact]
    public void A_press_and_release_inside_one_frame_is_still_a_whole_touch()
    {
        using var host = new HeadlessHost();
        host.Input.PointerDown(5, 5);
        host.Input.PointerUp(5, 5);
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        host.Step();
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void A_held_right_button_is_a_second_touch_only_while_the_left_one_touches()
    {
        using var host = new HeadlessHost();
        host.Input.PointerDown(5, 5, 1);
        host.Step();
        Assert.Equal(0, Input.TouchCount);

        host.Input.PointerDown(5, 5);
        host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((0, 1), (Input.GetTouch(0).FingerId, Input.GetTouch(1).FingerId));

        host.Input.PointerUp(5, 5, 1);
        host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }

    [Theory]
    [InlineData("archive/appinfo.json", true)]
    [InlineData("a/./b/../c.txt", true)]
    [InlineData("../outside.txt", false)]
    [InlineData("archive/../../outside", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("bad\0name", false)]
    [InlineData("..", false)]
    public void Paths_built_from_data_stay_under_their_root(string relative, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "tarnwick-root");
        Assert.Equal(allowed, PathGuard.TryResolveUnder(root, relative, out var full));
        if (allowed)
        {
            Assert.StartsWith(root + Path.DirectorySeparatorChar, full);
        }
        else
        {
            Assert.Throws<UnauthorizedAccessException>(() => PathGuard.ResolveUnder(root, relative));
        }
    }

    [Fact]
    public void Folders_follow_xdg_defaults_and_can_all_be_moved()
    {
        var paths = new AppPaths("somegame");
        Assert.EndsWith(Path.Combine("", "somegame"), paths.PersistentDataPath);
        Assert.EndsWith(Path.Combine("", "somegame"), paths.TemporaryCachePath);
        Assert.Throws<ArgumentException>(() => new AppPaths(".."));
        Assert.Throws<ArgumentException>(() => new AppPaths("a/b"));
        Assert.Equal(Path.Combine(paths.DataPath, "Resources"), paths.ResourcesPath);

        var root = Path.Combine(Path.GetTempPath(), "tw-paths");
        using var host = new HeadlessHost(paths: AppPaths.UnderRoot(root));
        Assert.Equal(Path.Combine(root, "persistent"), Application.PersistentDataPath);
        Assert.Equal(Path.Combine(root, "cache"), Application.TemporaryCachePath);
    }
}
