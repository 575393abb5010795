/*
 * Writes small animation, controller, shader and video files, loads them through the resource
 * store by path, and checks that references between files lead to the shared objects. A bad
 * reference or value must end in a logged error and a null, not in an exception. ResourceFixture
 * supplies the store; Scene3DFixture is opened beside it for the errors it collects.
 */
using System.Numerics;
using Tarnwick.Engine.Scene3D;
using Tarnwick.Engine.Tests.Resources;
using Xunit;

namespace Tarnwick.Engine.Tests.Scene3D;

public class AssetFileTests
{
    [Fact]
    public void ClipsControllersShadersAndVideosLoadByPath()
    {
        using var f = new ResourceFixture();
        using var log = new Scene3DFixture();
        // The keys are written with time 2 before time 0, so they must be put in order before use.
        // At 1 s the angle is then halfway to 90, that is 45.
        f.Write("Anim/Turn.anim.json", """
            { "length": 2, "wrapMode": "Loop",
              "curves": [ { "path": "Turret", "property": "LocalEulerAngles", "keys": [ { "t": 2, "v": [0, 90, 0] }, { "t": 0, "v": [0, 0, 0] } ] } ] }
            """);
        // One state has no clip, one refers to a clip by path, and one refers to a file that does
        // not exist. The default is the second, so simply taking the first would fail.
        f.Write("Anim/Tank.controller.json", """
            { "layers": [ { "name": "Base Layer", "default": "Turn", "states": [ { "name": "Idle" }, { "name": "Turn", "clip": "Anim/Turn", "loop": true }, { "name": "Bad", "clip": "Anim/None" } ] } ] }
            """);
        f.Write("Shaders/Rim.shader.json", """{ "name": "Custom/Model/RimGlow_Additive" }""");
        f.Write("Shaders/Odd.shader.json", """{ "name": "Custom/Nowhere" }""");
        var frame = Tarnwick.Engine.Video.PngEncoder.Encode(1, 1, new byte[] { 1, 2, 3, 255 });
        // Twenty-five frames at 2 a second last 12.5 s.
        f.WriteBytes("Video/Intro" + Tarnwick.Engine.Video.FrameSequence.FileExtension, Tarnwick.Engine.Video.FrameSequence.Write(540, 960, 2f, Enumerable.Repeat(frame, 25).ToList()));

        var clip = f.Store.Load<AnimationClip>("Anim/Turn")!;
        Assert.Equal(WrapMode.Loop, clip.WrapMode);
        Assert.Equal(new Vector3(0, 45, 0), clip.Curves[0].Evaluate(1f));

        var controller = f.Store.Load<AnimatorController>("Anim/Tank")!;
        var layer = controller.Layers.Single();
        Assert.Same(clip, layer.Default!.Clip);
        Assert.Equal(2f, layer.Default.Length);
        // A dangling clip path costs the state its clip only; the state and its controller still
        // load.
        Assert.Null(layer.Find("Bad")!.Clip);

        Assert.Equal(ShaderKind.RimGlow, f.Store.Load<ShaderAsset>("Shaders/Rim")!.Shader.Kind);
        // The file is well formed but its shader name is not known, so the load gives null.
        Assert.Null(f.Store.Load<ShaderAsset>("Shaders/Odd"));
        var video = f.Store.Load<Tarnwick.Engine.Video.VideoClip>("Video/Intro")!;
        Assert.Equal((12.5, 540, 960), (video.Length, video.Width, video.Height));
        Assert.Contains(log.Errors, e => e.Contains("Anim/None", StringComparison.Ordinal));
        Assert.Contains(log.Errors, e => e.Contains("Custom/Nowhere", StringComparison.Ordinal));
    }

    [Fact]
    public void ABrokenClipFileIsReportedAndLoadsNothing()
    {
        using var f = new ResourceFixture();
        using var log = new Scene3DFixture();
        // The value has two numbers where a position needs three, and one such key rejects the
        // whole clip.
        f.Write("Anim/Bad.anim.json", """{ "curves": [ { "path": "", "keys": [ { "t": 0, "v": [1, 2] } ] } ] }""");
        Assert.Null(f.Store.Load<AnimationClip>("Anim/Bad"));
        Assert.Contains(log.Errors, e => e.Contains("needs three values", StringComparison.Ordinal));
    }
}
