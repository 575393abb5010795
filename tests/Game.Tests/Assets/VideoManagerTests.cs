/*
 * Checks that the video service shows its panel while a video plays and hides it at the end, on a
 * time limit or on a failure. Bound builds the panel and binds a player through Init, WriteVideo
 * puts generated videos in the streaming-assets folder, and Run advances the play routine by hand,
 * one step per host frame, so that playing time can be measured in frames.
 */
using System.Collections;
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;
using Tarnwick.Engine.Video;
using Xunit;

namespace Tarnwick.Game.Tests.Assets;

/// <summary>The video service on the headless host: a movie panel with its player, videos in the streaming-assets folder.</summary>
[Collection(AssetsCollection.Name)]
public class VideoManagerTests
{
    /// <summary>
    /// Each picture is 2 by 2 pixels at four bytes, hence 16. The playing time is frames divided by
    /// fps, so 20 frames at 10 fps last 2 seconds.
    /// </summary>
    private static byte[] Video(int frames, float fps) =>
        FrameSequence.Write(2, 2, fps, Enumerable.Range(0, frames).Select(_ => PngEncoder.Encode(2, 2, new byte[16])).ToList());

    private static (VideoManager Videos, VideoPlayer Player, GameObject Panel) Bound(AssetHost h)
    {
        // Written before Init, which gives the player its target texture.
        h.Write("UI/Textures/Movie.rendertexture.json", """{ "width": 2, "height": 2 }""");
        var panel = new GameObject("MoviePanel", typeof(RectTransform));
        var movie = new GameObject("Movie", typeof(RectTransform));
        movie.Transform.SetParent(panel.Transform, false);
        movie.AddComponent<RawImage>();
        var player = movie.AddComponent<VideoPlayer>();
        var videos = new VideoManager(() => h.Paths.StreamingAssetsPath);
        videos.Init(player);
        h.Host.Step();
        return (videos, player, panel);
    }

    private static void WriteVideo(AssetHost h, string name, byte[] bytes)
    {
        Directory.CreateDirectory(h.Paths.StreamingAssetsPath);
        File.WriteAllBytes(Path.Combine(h.Paths.StreamingAssetsPath, name), bytes);
    }

    /// <summary>Runs the routine one step per frame; the seconds of playback it took.</summary>
    private static (int Frames, bool Ended) Run(AssetHost h, IEnumerator routine, int maxFrames = 600)
    {
        // The result is a number of frames, not seconds. What the routine yields is ignored, so
        // each yield costs exactly one frame, and the limit keeps a routine that never ends from
        // hanging the test.
        for (var frame = 0; frame < maxFrames; frame++)
        {
            if (!routine.MoveNext())
            {
                return (frame, true);
            }

            h.Host.Step();
        }

        return (maxFrames, false);
    }

    [Fact]
    public void Init_sets_the_player_up_for_the_movie_texture_and_hides_the_panel()
    {
        using var h = new AssetHost();
        var (_, player, panel) = Bound(h);

        Assert.False(panel.ActiveSelf);
        Assert.NotNull(player.TargetTexture);
        Assert.Same(player.TargetTexture, player.GetComponent<RawImage>()!.Texture);
        Assert.False(player.PlayOnAwake || player.IsLooping);
        Assert.NotNull(player.AudioOutput);
    }

    /// <summary>
    /// Zero or a negative time means playing to the end, here 2 seconds; a positive time cuts the
    /// video short.
    /// </summary>
    [Theory]
    [InlineData(0f, 2.0)]
    [InlineData(-1f, 2.0)]
    [InlineData(0.5f, 0.5)]
    public void A_video_plays_to_its_end_or_for_the_given_time_then_stops(float time, double seconds)
    {
        using var h = new AssetHost();
        var (videos, player, panel) = Bound(h);
        WriteVideo(h, "intro.twv", Video(20, 10));
        var routine = videos.PlayAsync("intro.twv", time);
        // The first step is taken by hand to see the panel shown, so it is not part of the count
        // that Run returns.
        Assert.True(routine.MoveNext());
        Assert.True(panel.ActiveSelf);

        var (frames, ended) = Run(h, routine);

        Assert.True(ended);
        // The host runs 60 frames a second, so 2 seconds allow 118 to 123 frames and half a second
        // 28 to 33.
        Assert.InRange(frames, (int)(seconds * 60) - 2, (int)(seconds * 60) + 3);
        Assert.False(player.IsPlaying);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Stop_at_three_seconds_of_a_longer_video()
    {
        using var h = new AssetHost();
        var (videos, player, _) = Bound(h);
        WriteVideo(h, "long.twv", Video(50, 10));
        var (frames, ended) = Run(h, videos.PlayAsync("long.twv", 3f));

        Assert.True(ended);
        // The video lasts 50 / 10 = 5 seconds, so stopping near 3 * 60 = 180 frames shows that the
        // time limit ended it.
        Assert.InRange(frames, 179, 183);
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("broken.twv")]
    [InlineData("missing.twv")]
    [InlineData("../outside.twv")]
    public void A_video_that_cannot_be_played_ends_at_once_with_an_error(string name)
    {
        using var h = new AssetHost();
        var (videos, _, panel) = Bound(h);
        WriteVideo(h, "broken.twv", [0x54, 0x57, 0x56, 0x31, 1, 2]);
        // This is a complete video, so only its place outside the folder can make it fail. It is
        // written after WriteVideo, which creates the folder that the path goes through.
        File.WriteAllBytes(Path.Combine(h.Paths.StreamingAssetsPath, "..", "outside.twv"), Video(5, 10));

        var (frames, ended) = Run(h, videos.PlayAsync(name, 0f));

        Assert.True(ended);
        Assert.True(frames <= 1);
        Assert.False(panel.ActiveSelf);
        Assert.Contains(h.Errors, e => e.Contains("video:"));
    }

    [Fact]
    public void Without_a_bound_player_nothing_happens()
    {
        using var h = new AssetHost();
        var videos = new VideoManager(() => h.Paths.StreamingAssetsPath);
        videos.Stop();
        // With no player bound, the routine ends on its first step, before any file is looked for.
        Assert.False(videos.PlayAsync("intro.twv", 0f).MoveNext());
        videos.Init(null);
        Assert.Contains(h.Errors, e => e.Contains("null == videoPlayer"));
        Assert.Null(videos.VideoPlayer);
    }
}
