/*
 * Checks the frame-sequence video format and the player built on it. Damaged files must be refused
 * by Parse, while a bad picture inside a sound container is refused only by DecodeFrame. The
 * playback tests build a component with Player, start it and move the clock through StepAndSettle,
 * which lets the worker deliver its frame before anything is asserted. Frame i of a Numbered file
 * has red value i, so the first byte of a decoded frame tells which one it is.
 */
using System.Buffers.Binary;
using Tarnwick.Engine;
using Tarnwick.Engine.Hosting;
using Tarnwick.Engine.Video;
using Xunit;

namespace Tarnwick.Engine.Tests.Video;

/// <summary>Our frame-sequence video file and its player, headless: frames are told apart by their colour.</summary>
public class VideoPlayerTests
{
    /// <summary>A video of <paramref name="frames"/> 2x2 frames whose red channel is the frame number.</summary>
    internal static byte[] Numbered(int frames, float fps) =>
        FrameSequence.Write(2, 2, fps, Enumerable.Range(0, frames).Select(i => PngEncoder.Encode(2, 2, Solid((byte)i))).ToList());

    private static byte[] Solid(byte red) => [red, 0, 0, 255, red, 0, 0, 255, red, 0, 0, 255, red, 0, 0, 255];

    /// <summary>
    /// Works on a clone, so the one good file behind the rows of Broken stays intact. The span
    /// starts at the given offset, so index 0 of it is that place in the file.
    /// </summary>
    private static byte[] Patched(byte[] file, int at, Action<Span<byte>> change)
    {
        var copy = (byte[])file.Clone();
        change(copy.AsSpan(at));
        return copy;
    }

    /// <summary>
    /// The patches follow the little-endian header: width at 4, height at 8, frame rate at 12,
    /// frame count at 16, track offset at 20 and track length at 28, with the first frame's offset
    /// at HeaderSize. The wrapping row uses 2^64 - 3: adding a length of 100 would wrap to 97 and
    /// look in range to a check of the sum alone.
    /// </summary>
    public static TheoryData<string, byte[]> Broken()
    {
        var good = Numbered(3, 10);
        return new()
        {
            { "no header", good[..20] },
            { "other magic", Patched(good, 0, s => s[0] = (byte)'X') },
            { "zero width", Patched(good, 4, s => BinaryPrimitives.WriteUInt32LittleEndian(s, 0)) },
            { "huge height", Patched(good, 8, s => BinaryPrimitives.WriteUInt32LittleEndian(s, 100_000)) },
            { "no frame rate", Patched(good, 12, s => BinaryPrimitives.WriteSingleLittleEndian(s, 0f)) },
            { "NaN frame rate", Patched(good, 12, s => BinaryPrimitives.WriteSingleLittleEndian(s, float.NaN)) },
            { "count past the file", Patched(good, 16, s => BinaryPrimitives.WriteUInt32LittleEndian(s, 1_000_000)) },
            { "frame past the end", Patched(good, FrameSequence.HeaderSize, s => BinaryPrimitives.WriteUInt64LittleEndian(s, (ulong)good.Length)) },
            { "frame offset wraps", Patched(good, FrameSequence.HeaderSize, s => BinaryPrimitives.WriteUInt64LittleEndian(s, ulong.MaxValue - 2)) },
            { "frame inside the header", Patched(good, FrameSequence.HeaderSize, s => BinaryPrimitives.WriteUInt64LittleEndian(s, 4)) },
            { "track past the end", Patched(good, 20, s => { BinaryPrimitives.WriteUInt64LittleEndian(s, 40); BinaryPrimitives.WriteUInt64LittleEndian(s[8..], (ulong)good.Length); }) },
            { "truncated frames", good[..^10] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_when_opened(string what, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => FrameSequence.Parse(file));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void Frames_and_the_track_read_back_as_written()
    {
        var track = new byte[] { 1, 2, 3 };
        var file = FrameSequence.Write(2, 2, 25, [PngEncoder.Encode(2, 2, Solid(7)), PngEncoder.Encode(2, 2, Solid(9))], track);
        var video = FrameSequence.Parse(file);

        // Two frames at 25 per second last 2 / 25 = 0.08 s; the rounding absorbs floating-point
        // error.
        Assert.Equal((2, 2, 25f, 2, 0.08), (video.Width, video.Height, video.Fps, video.FrameCount, Math.Round(video.Length, 3)));
        Assert.Equal(9, video.DecodeFrame(1).Rgba[0]);
        Assert.Equal(track, video.TrackBytes());
    }

    [Fact]
    public void A_frame_of_another_size_or_not_an_image_is_refused_when_decoded()
    {
        // Parse must accept both entries, a 1x1 PNG and three bytes that are no image, since it
        // runs outside Assert.Throws.
        var video = FrameSequence.Parse(FrameSequence.Write(2, 2, 10, [PngEncoder.Encode(1, 1, [1, 2, 3, 4]), [1, 2, 3]]));
        Assert.Throws<InvalidDataException>(() => video.DecodeFrame(0));
        Assert.Throws<InvalidDataException>(() => video.DecodeFrame(1));
    }

    /// <summary>
    /// Thirty frames at 10 per second cover 3 s. The index is position times rate rounded down, so
    /// 2.95 s gives 29; before the start it is -1, and from 3.0 s on it stays at 30, one past the
    /// last frame.
    /// </summary>
    [Theory]
    [InlineData(-0.1, -1)]
    [InlineData(0.0, 0)]
    [InlineData(0.099, 0)]
    [InlineData(0.1, 1)]
    [InlineData(2.95, 29)]
    [InlineData(3.0, 30)]
    [InlineData(99.0, 30)]
    public void The_frame_at_a_position_is_the_one_whose_time_has_come(double seconds, int frame)
    {
        Assert.Equal(frame, FrameSequence.Parse(Numbered(30, 10)).FrameAt(seconds));
    }

    /// <summary>Steps the host, then lets the worker catch up (re-running the frame step without moving the clock).</summary>
    private static void StepAndSettle(HeadlessHost host, VideoPlayer player, double seconds)
    {
        host.Step(seconds);
        var wanted = player.IsPlaying ? player.Clip!.Sequence.FrameAt(player.Time) : -1;
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The worker runs in real time, so this polls until the frame due at the player's time is
        // shown. The zero step picks up finished work without changing which frame is due, and the
        // time limit turns a hang into a failed assertion in the caller.
        while (player.IsPlaying && player.FrameIndex < wanted && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            host.Step(0.0);
        }
    }

    private static VideoPlayer Player(HeadlessHost host, byte[] file)
    {
        var player = new GameObject("Movie").AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.Clip = new VideoClip(FrameSequence.Parse(file));
        player.TargetTexture = new RenderTexture(2, 2, host.Graphics.CreateTexture(2, 2, new byte[16]));
        return player;
    }

    /// <summary>
    /// One step jumps straight to the given time. At 0.25 s frame 2 is due, so frames 0 and 1 count
    /// as skipped and the texture is written once.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0)]
    [InlineData(0.25, 2)]
    [InlineData(0.49, 4)]
    public void The_picture_shows_the_frame_of_the_clock_and_skips_the_late_ones(double at, int frame)
    {
        using var host = new HeadlessHost();
        var player = Player(host, Numbered(10, 10));
        player.Play();
        StepAndSettle(host, player, at);

        Assert.Equal(frame, player.FrameIndex);
        Assert.Equal(frame, player.LastFrame!.Rgba[0]);
        Assert.Equal(1, player.FramesShown);
        Assert.Equal(frame, player.FramesSkipped);
        Assert.Equal(1, host.Graphics.TextureUpdates[player.TargetTexture!.Handle.Id]);
    }

    [Fact]
    public void Playback_runs_to_the_end_and_stops()
    {
        using var host = new HeadlessHost();
        var player = Player(host, Numbered(6, 20));
        player.Play();
        // Six frames at 20 per second last 0.3 s, about 18 steps of 1/60 s; the cap of 30 ends the
        // loop if the player does not stop.
        for (var i = 0; i < 30 && player.IsPlaying; i++)
        {
            StepAndSettle(host, player, 1 / 60.0);
        }

        Assert.False(player.IsPlaying);
        Assert.Equal(5, player.FrameIndex);
        // The split between shown and skipped depends on the worker's pace, so only the sum is
        // fixed.
        Assert.Equal(6, player.FramesShown + player.FramesSkipped);
    }

    [Fact]
    public void A_file_outside_the_video_folder_or_a_corrupt_one_is_not_played()
    {
        using var host = new HeadlessHost();
        var root = Directory.CreateTempSubdirectory("tw-video-");
        try
        {
            var inside = Path.Combine(root.FullName, "videos");
            Directory.CreateDirectory(inside);
            File.WriteAllBytes(Path.Combine(root.FullName, "outside.twv"), Numbered(2, 10));
            File.WriteAllBytes(Path.Combine(inside, "bad.twv"), [1, 2, 3]);
            File.WriteAllBytes(Path.Combine(inside, "good.twv"), Numbered(2, 10));
            var errors = new List<string>();
            void OnLog(string message, string stack, LogType type)
            {
                if (type == LogType.Error)
                {
                    errors.Add(message);
                }
            }

            // The event is static, so the handler has to come off again in the finally, or it
            // would outlive this test.
            EngineLog.MessageReceived += OnLog;
            var player = new GameObject("Movie").AddComponent<VideoPlayer>();
            player.PlayOnAwake = false;
            player.UrlRoot = inside;
            try
            {
                // The first path begins with the allowed folder but climbs out of it through "..",
                // and its file is a valid video, so only its place can be the reason for refusal.
                // The second lies in the right folder but holds three bytes.
                foreach (var url in new[] { Path.Combine(inside, "..", "outside.twv"), Path.Combine(inside, "bad.twv") })
                {
                    player.Url = url;
                    player.Play();
                    Assert.False(player.IsPlaying, url);
                }

                // The same player then accepts a good file, which shows that the refusals came
                // from the files and not from the set-up.
                player.Url = Path.Combine(inside, "good.twv");
                player.Play();
                Assert.True(player.IsPlaying);
            }
            finally
            {
                EngineLog.MessageReceived -= OnLog;
            }

            Assert.Equal(2, errors.Count);
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
