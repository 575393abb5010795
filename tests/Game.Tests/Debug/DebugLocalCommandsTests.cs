/*
 * Feeds typed lines to DebugLocalCommands.CheckAndExcuteLocalLine and checks both its return
 * value, which says whether the line should go on to be sent, and what it did locally. Fixture
 * replaces the outward calls with delegates that add to lists, so scene changes, opened UIs and
 * effects can be compared as plain values. The camera is a real Transform, since its position is
 * changed directly.
 */
using System.Numerics;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Game.Tests.Core;
using Xunit;

namespace Tarnwick.Game.Tests.Debug;

public class DebugLocalCommandsTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture()
        {
            Host = new HeadlessHost();
            Camera = new GameObject("camera").Transform;
            // A scale other than 1 makes it visible if switching the camera position were to touch
            // the scale.
            Camera.LocalScale = new Vector3(2f, 2f, 2f);
            Commands = new DebugLocalCommands
            {
                SceneCamera = () => Camera,
                DispatchSceneChange = (id, end) => { Scenes.Add(id); end(); },
                OpenUI = UIs.Add,
                ChangeEffect = (id, num, offset, scale) => Effects.Add((id, num, offset, scale)),
            };
        }

        public HeadlessHost Host { get; }

        public Transform Camera { get; }

        public DebugLocalCommands Commands { get; }

        public List<SceneId> Scenes { get; } = new();

        public List<UIDefine.Name> UIs { get; } = new();

        public List<(int, int, int, int)> Effects { get; } = new();

        public void Dispose()
        {
            Host.Dispose();
            ProcessState.EndServices();
        }
    }

    /// <summary>
    /// A local name keeps the line back even when its argument is of no use, as in "showwindow
    /// Nothing". Names are matched by case, so "ChangeScene 2" is not local and goes on.
    /// </summary>
    [Theory]
    [InlineData("changescene 2", false)]
    [InlineData("changEffect 5,2", false)]
    [InlineData("showwindow Nothing", false)]
    [InlineData("", false)]
    [InlineData("givematter 1 2", true)]
    [InlineData("ChangeScene 2", true)]
    public void Only_names_that_are_no_local_command_go_on_to_be_sent(string line, bool send)
    {
        using var f = new Fixture();

        Assert.Equal(send, f.Commands.CheckAndExcuteLocalLine(line));
    }

    [Fact]
    public void Changescene_with_a_defined_id_changes_scene_and_other_ids_cycle_the_camera()
    {
        using var f = new Fixture();
        f.Camera.LocalPosition = new Vector3(9f, 9f, 9f);

        f.Commands.CheckAndExcuteLocalLine("changescene 2");
        Assert.Equal(new[] { SceneId.Login }, f.Scenes);

        // Id 7 is no defined scene, so repeated calls walk through left, right and then the
        // position the camera had at the start, (9, 9, 9).
        var positions = new List<Vector3>();
        for (var i = 0; i < 3; i++)
        {
            f.Commands.CheckAndExcuteLocalLine("changescene 7");
            positions.Add(f.Camera.LocalPosition);
            Assert.Equal(new Vector3(2f, 2f, 2f), f.Camera.LocalScale);
        }

        Assert.Equal(new[] { DebugLocalCommands.CameraPositionLeft.Position, DebugLocalCommands.CameraPositionRight.Position, new Vector3(9f, 9f, 9f) }, positions);
    }

    /// <summary>
    /// Count, offset and scale fall back to 1 when left out, and an id that is not a number becomes
    /// -1 while the rest of the line is still read.
    /// </summary>
    [Theory]
    [InlineData("changEffect 5,2,3,4", 5, 2, 3, 4)]
    [InlineData("changEffect 5", 5, 1, 1, 1)]
    [InlineData("changEffect x,2", -1, 2, 1, 1)]
    public void ChangEffect_reads_id_count_offset_and_scale(string line, int id, int num, int offset, int scale)
    {
        using var f = new Fixture();

        f.Commands.CheckAndExcuteLocalLine(line);

        Assert.Equal(new[] { (id, num, offset, scale) }, f.Effects);
    }

    [Fact]
    public void Showwindow_opens_a_named_ui_and_an_unknown_name_is_an_error_line()
    {
        using var f = new Fixture();
        using var log = new Tarnwick.Game.Tests.Core.LogCapture();
        // Takes the first defined name above zero from the enum, so the test does not depend on a
        // particular screen.
        var name = Enum.GetValues<UIDefine.Name>().First(n => Enum.IsDefined(n) && (int)n > 0);

        f.Commands.CheckAndExcuteLocalLine("showwindow " + name);
        f.Commands.CheckAndExcuteLocalLine("showwindow NoSuchScreen");
        f.Commands.CheckAndExcuteLocalLine("showwindow 3");

        Assert.Equal(new[] { name }, f.UIs);
        // The two errors come from the unknown name and from "3": a number is refused although an
        // enum parse would accept it.
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Error && l.Message.Contains("showwindow", StringComparison.Ordinal)));
    }
}
