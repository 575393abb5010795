/*
 * Checks what the static Input class reports from frame to frame, how relative paths are resolved
 * under a root, and where an application's folders lie. The input tests queue events through
 * host.Input, run a frame with host.Step, which takes the queued events into a snapshot, and then
 * read that snapshot through Input. The order inject, step, assert therefore matters: an event
 * that has not been stepped cannot be seen yet. Input is static while its state comes from a host,
 * so an input test makes its own HeadlessHost and disposes it at the end. The path tests work on
 * strings and folder names and need no frame.
 */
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

        // The pointer goes from x = 100 to x = 110, so the touch delta is (10, 0). The axis reads
        // 1 for the same move, a tenth of the distance in window units.
        host.Input.PointerMove(110, 200);
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(10, 0), Input.GetTouch(0).DeltaPosition);
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);

        // A held pointer that gets no new event falls from Moved to Stationary; the touch itself
        // stays.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).Phase);

        host.Input.PointerUp();
        // KeyPress puts both the press and the release into one frame. That is why BackKeyDown and
        // GetKeyUp are both true below while GetKey is already false.
        host.Input.KeyPress(Key.Escape);
        // The line break is dropped from InputString and the accented letter survives, so the text
        // reads back as two characters.
        host.Input.TypeText("hé\n");
        host.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.False(Input.GetMouseButton(0));
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).Phase);
        Assert.True(Input.BackKeyDown);
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Equal("hé", Input.InputString);

        // The ended touch was still listed in the frame of its release, so that a reader could see
        // the Ended phase; one frame later it is gone, along with the key edge and the text.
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
        // The check is kept as a delegate because it has to be read twice, after two different
        // frames. A bool taken here would hold the state from before any input.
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
        // A release needs a press before it. Two frames pass in between, so that the edge of the
        // press has gone and the release stands alone in its frame.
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

    /// <summary>
    /// After a frame with input, frames without any read the same still snapshot, the first of them
    /// and every later one alike (a frame with nothing new keeps the snapshot it would rebuild).
    /// </summary>
    [Theory]
    [InlineData("move", "pos 30,40 delta 0,0 scroll 0,0 text '' any False button False/False/False key False/False/False touches 0")]
    [InlineData("scroll", "pos 0,0 delta 0,0 scroll 0,0 text '' any False button False/False/False key False/False/False touches 0")]
    [InlineData("text", "pos 0,0 delta 0,0 scroll 0,0 text '' any False button False/False/False key False/False/False touches 0")]
    [InlineData("key down", "pos 0,0 delta 0,0 scroll 0,0 text '' any False button False/False/False key True/False/False touches 0")]
    [InlineData("key press", "pos 0,0 delta 0,0 scroll 0,0 text '' any False button False/False/False key False/False/False touches 0")]
    [InlineData("button down", "pos 30,40 delta 0,0 scroll 0,0 text '' any False button True/False/False key False/False/False touches 1 Stationary")]
    [InlineData("button down, move", "pos 35,40 delta 0,0 scroll 0,0 text '' any False button True/False/False key False/False/False touches 1 Stationary")]
    [InlineData("click", "pos 30,40 delta 0,0 scroll 0,0 text '' any False button False/False/False key False/False/False touches 0")]
    [InlineData("click in one frame", "pos 30,40 delta 0,0 scroll 0,0 text '' any False button False/False/False key False/False/False touches 0")]
    public void Frames_without_input_after_input_read_the_same_still_snapshot(string input, string still)
    {
        using var host = new HeadlessHost();
        // Each array element is the input of one frame. "click" therefore spreads press and
        // release over two frames, while the last case puts both into one.
        var inputs = input switch
        {
            "move" => new Action[] { () => host.Input.PointerMove(30, 40) },
            "scroll" => new Action[] { () => host.Input.Scroll(2f) },
            "text" => new Action[] { () => host.Input.TypeText("ab") },
            "key down" => new Action[] { () => host.Input.KeyDown(Key.Space) },
            "key press" => new Action[] { () => host.Input.KeyDown(Key.Space), () => host.Input.KeyUp(Key.Space) },
            "button down" => new Action[] { () => host.Input.PointerDown(30, 40) },
            "button down, move" => new Action[] { () => host.Input.PointerDown(30, 40), () => host.Input.PointerMove(35, 40) },
            "click" => new Action[] { () => host.Input.PointerDown(30, 40), () => host.Input.PointerUp(30, 40) },
            // The touch of a click inside one frame ends in the frame after it.
            _ => new Action[] { () => { host.Input.PointerDown(30, 40); host.Input.PointerUp(30, 40); }, () => { } },
        };

        // Idle frames first, so that the input meets a settled snapshot.
        host.Step(3);
        // One step for each element, an empty one included. When the loop ends, the touches have
        // had their last phase and the next frame should be still.
        foreach (var give in inputs)
        {
            give();
            host.Step();
        }

        var snapshots = new List<string>();
        // The first of these frames has to clear edges, deltas, scroll and text; the other three
        // check that nothing comes back or drifts once the snapshot is settled. Held state
        // survives: after "key down" the key part reads True/False/False.
        for (var i = 0; i < 4; i++)
        {
            host.Step();
            snapshots.Add(Snapshot());
        }

        Assert.All(snapshots, s => Assert.Equal(still, s));

        static string Snapshot()
        {
            // The count is tested first because GetTouch throws for an index that has no touch.
            var touch = Input.TouchCount > 0 ? " " + Input.GetTouch(0).Phase : "";
            // The invariant culture keeps the numbers in the form the expected strings use,
            // whatever the machine's settings are.
            return string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"pos {Input.MousePosition.X},{Input.MousePosition.Y} delta {Input.MouseDelta.X},{Input.MouseDelta.Y} " +
                $"scroll {Input.MouseScrollDelta.X},{Input.MouseScrollDelta.Y} text '{Input.InputString}' any {Input.AnyKeyDown} " +
                $"button {Input.GetMouseButton(0)}/{Input.GetMouseButtonDown(0)}/{Input.GetMouseButtonUp(0)} " +
                $"key {Input.GetKey(Key.Space)}/{Input.GetKeyDown(Key.Space)}/{Input.GetKeyUp(Key.Space)} touches {Input.TouchCount}{touch}");
        }
    }

    /// <summary>
    /// Both button edges show in the one frame, but a touch has a single phase per frame. The end
    /// is therefore held back: Began in the first frame, Ended in the second, no touch in the
    /// third.
    /// </summary>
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

    /// <summary>
    /// Button 1 alone gives no touch. Once the left button is down as well there are two, with
    /// finger ids 0 and 1. When button 1 is released its touch leaves the list in that same frame,
    /// unlike the left button's touch, which stays for one frame as Ended.
    /// </summary>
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

    /// <summary>
    /// What counts is where the path ends up, not whether it contains dots: "a/./b/../c.txt" comes
    /// to a/c.txt and is allowed, while "archive/../../outside" climbs one level above the root and
    /// is refused. Absolute paths, the empty string, a NUL character and the bare parent are
    /// refused too.
    /// </summary>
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
            // The separator is part of the prefix, since a sibling folder such as "tarnwick-root2"
            // would also start with the bare root.
            Assert.StartsWith(root + Path.DirectorySeparatorChar, full);
        }
        else
        {
            // The throwing variant must refuse exactly the inputs for which the Try variant
            // returns false.
            Assert.Throws<UnauthorizedAccessException>(() => PathGuard.ResolveUnder(root, relative));
        }
    }

    [Fact]
    public void Folders_follow_xdg_defaults_and_can_all_be_moved()
    {
        var paths = new AppPaths("somegame");
        Assert.EndsWith(Path.Combine("", "somegame"), paths.PersistentDataPath);
        Assert.EndsWith(Path.Combine("", "somegame"), paths.TemporaryCachePath);
        // The name becomes a folder of its own, so a parent reference or a name with a separator
        // is rejected in the constructor.
        Assert.Throws<ArgumentException>(() => new AppPaths(".."));
        Assert.Throws<ArgumentException>(() => new AppPaths("a/b"));
        Assert.Equal(Path.Combine(paths.DataPath, "Resources"), paths.ResourcesPath);

        var root = Path.Combine(Path.GetTempPath(), "tw-paths");
        // The host is given the moved folders, and the static Application properties then report
        // them.
        using var host = new HeadlessHost(paths: AppPaths.UnderRoot(root));
        Assert.Equal(Path.Combine(root, "persistent"), Application.PersistentDataPath);
        Assert.Equal(Path.Combine(root, "cache"), Application.TemporaryCachePath);
    }
}
