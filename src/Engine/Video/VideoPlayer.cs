using System.Threading.Channels;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Video;

/// <summary>
/// Plays a frame-sequence video into a render texture. A worker decodes the frames ahead of the picture; each
/// frame step the main thread takes the frame the clock has reached and uploads it, passing over frames that
/// came too late. Frames are stretched to the target texture's size. The clock is the sound track while it plays (through <see cref="AudioOutput"/>), else real time.
/// A file named by <see cref="Url"/> is read only when it lies inside <see cref="UrlRoot"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    /// <summary>Frames decoded ahead of the picture.</summary>
    public const int DecodeAhead = 4;

    /// <summary>The largest video file read from <see cref="Url"/>.</summary>
    public const long MaxFileBytes = 512L * 1024 * 1024;

    private Playback? _playback;

    /// <summary>The file to play, a full path; used when no <see cref="Clip"/> is set.</summary>
    public string Url { get; set; } = "";

    /// <summary>The folder every <see cref="Url"/> must lie in; empty refuses every file.</summary>
    public string UrlRoot { get; set; } = "";

    public VideoClip? Clip { get; set; }

    public RenderTexture? TargetTexture { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    public bool WaitForFirstFrame { get; set; } = true;

    public bool IsLooping { get; set; }

    public float PlaybackSpeed { get; set; } = 1f;

    /// <summary>Where the sound track plays; without one the video is silent and runs on real time.</summary>
    public AudioSource? AudioOutput { get; set; }

    public bool IsPlaying => _playback != null;

    /// <summary>Frames decoded and waiting for their time.</summary>
    public int QueuedFrames => _playback?.Frames.Reader.Count ?? 0;

    /// <summary>Playback position in seconds (0 when not playing).</summary>
    public double Time => _playback?.Position ?? 0;

    /// <summary>The frame last uploaded; -1 before the first.</summary>
    public int FrameIndex { get; private set; } = -1;

    /// <summary>Frames uploaded since the last <see cref="Play"/>, and frames passed over (never shown) because they came late.</summary>
    public int FramesShown { get; private set; }

    public int FramesSkipped { get; private set; }

    /// <summary>The last frame's pixels as uploaded (RGBA, rows top to bottom), for checks without a graphics card.</summary>
    public TexturePixels? LastFrame { get; private set; }

    /// <summary>Starts playback from the start; a video that cannot be opened logs an error and does not play.</summary>
    public void Play()
    {
        Stop();
        FrameIndex = -1;
        FramesShown = 0;
        FramesSkipped = 0;
        var sequence = Clip?.Sequence ?? OpenUrl();
        if (sequence == null)
        {
            return;
        }

        var track = StartTrack(sequence);
        var size = TargetTexture is { Width: > 0, Height: > 0 } target ? (target.Width, target.Height) : (sequence.Width, sequence.Height);
        _playback = new Playback(sequence, track, Tarnwick.Engine.Time.RealtimeSinceStartupAsDouble, size);
    }

    public void Stop()
    {
        if (_playback == null)
        {
            return;
        }

        _playback.Cancel();
        if (_playback.Track != null && AudioOutput != null)
        {
            AudioOutput.Stop();
            AudioOutput.Clip = null;
        }

        _playback = null;
    }

    protected internal override void OnStart()
    {
        if (PlayOnAwake && !IsPlaying)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    protected internal override void StepFrame()
    {
        var p = _playback;
        if (p == null)
        {
            return;
        }

        var now = Tarnwick.Engine.Time.RealtimeSinceStartupAsDouble;
        if (p.Track != null && AudioOutput is { IsPlaying: true } audio && audio.Clip == p.Track)
        {
            p.Rebase(audio.Time, now);
        }

        p.Position = p.ClockBase + ((now - p.ClockBaseAt) * PlaybackSpeed);
        var wanted = p.Sequence.FrameAt(p.Position);
        if (wanted >= p.Sequence.FrameCount)
        {
            if (IsLooping)
            {
                Play();
                return;
            }

            Stop();
            return;
        }

        p.Wanted = Math.Max(wanted, 0);
        while (p.Frames.Reader.TryPeek(out var next))
        {
            if (next.Error != null)
            {
                EngineLog.LogError($"video: {next.Error}; playback stops");
                Stop();
                return;
            }

            if (next.Index > wanted)
            {
                break;
            }

            p.Frames.Reader.TryRead(out _);
            if (next.Index < wanted)
            {
                continue;
            }

            Upload(next.Index, next.Pixels!);
        }
    }

    private void Upload(int index, TexturePixels pixels)
    {
        FramesSkipped += index - FrameIndex - 1;
        FrameIndex = index;
        FramesShown++;
        LastFrame = pixels;
        if (TargetTexture is { } target && target.Handle.IsValid && target.Width == pixels.Width && target.Height == pixels.Height)
        {
            EngineCore.Current?.Graphics?.UpdateTexture(target.Handle, pixels.Rgba);
        }
    }

    private FrameSequence? OpenUrl()
    {
        if (Url.Length == 0)
        {
            EngineLog.LogError("video: no clip and no file to play");
            return null;
        }

        string full;
        try
        {
            full = Path.GetFullPath(Url);
            var root = UrlRoot.Length == 0 ? "" : Path.TrimEndingDirectorySeparator(Path.GetFullPath(UrlRoot)) + Path.DirectorySeparatorChar;
            if (root.Length == 0 || !full.StartsWith(root, StringComparison.Ordinal) || IsLinked(full, root))
            {
                EngineLog.LogError($"video: \"{Url}\" is not a file of the video folder; it is not played");
                return null;
            }

            var info = new FileInfo(full);
            if (!info.Exists || info.Length > MaxFileBytes)
            {
                EngineLog.LogError($"video: \"{Url}\" is missing or larger than {MaxFileBytes} bytes");
                return null;
            }

            return FrameSequence.Parse(File.ReadAllBytes(full));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or InvalidDataException)
        {
            EngineLog.LogError($"video: \"{Url}\" cannot be played: {e.Message}");
            return null;
        }
    }

    /// <summary>Whether the file or a folder between it and the root is a link (which could lead out of the root).</summary>
    private static bool IsLinked(string full, string root)
    {
        for (var at = full; at.Length > root.Length; at = Path.GetDirectoryName(at) ?? "")
        {
            var info = new FileInfo(at);
            if (info.Exists ? info.LinkTarget != null : new DirectoryInfo(at).LinkTarget != null)
            {
                return true;
            }
        }

        return false;
    }

    private AudioClip? StartTrack(FrameSequence sequence)
    {
        if (!sequence.HasTrack || AudioOutput == null)
        {
            return null;
        }

        try
        {
            var clip = AudioClip.Decode(GameObject.Name + " track", sequence.TrackBytes(), ".ogg");
            AudioOutput.Clip = clip;
            AudioOutput.Loop = false;
            AudioOutput.Play();
            return clip;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or NotSupportedException)
        {
            EngineLog.LogError($"video: the sound track cannot be read ({e.Message}); the video plays silently");
            return null;
        }
    }

    /// <summary>The picture stretched to the size by nearest pixels (on the worker, so the upload is a plain copy).</summary>
    private static TexturePixels Scaled(TexturePixels source, (int Width, int Height) size)
    {
        if (source.Width == size.Width && source.Height == size.Height)
        {
            return source;
        }

        var rgba = new byte[size.Width * size.Height * 4];
        var from = source.Rgba;
        for (var y = 0; y < size.Height; y++)
        {
            var sy = (int)((long)y * source.Height / size.Height);
            for (var x = 0; x < size.Width; x++)
            {
                var sx = (int)((long)x * source.Width / size.Width);
                Buffer.BlockCopy(from, ((sy * source.Width) + sx) * 4, rgba, ((y * size.Width) + x) * 4, 4);
            }
        }

        return new TexturePixels(size.Width, size.Height, rgba);
    }

    private readonly record struct DecodedFrame(int Index, TexturePixels? Pixels, string? Error);

    /// <summary>One run of playback: the worker, its queue and the clock.</summary>
    private sealed class Playback
    {
        private readonly CancellationTokenSource _cancel = new();
        private volatile int _wanted;

        private readonly (int Width, int Height) _size;

        /// <param name="size">The picture size frames are scaled to (the target texture's).</param>
        public Playback(FrameSequence sequence, AudioClip? track, double now, (int Width, int Height) size)
        {
            _size = size;
            Sequence = sequence;
            Track = track;
            ClockBaseAt = now;
            Frames = Channel.CreateBounded<DecodedFrame>(new BoundedChannelOptions(DecodeAhead) { SingleReader = true, SingleWriter = true });
            _ = Task.Run(() => DecodeAsync(_cancel.Token));
        }

        public FrameSequence Sequence { get; }

        public AudioClip? Track { get; }

        public Channel<DecodedFrame> Frames { get; }

        public double ClockBase { get; private set; }

        public double ClockBaseAt { get; private set; }

        public double Position { get; set; }

        /// <summary>The frame the clock has reached; the worker does not decode frames before it.</summary>
        public int Wanted
        {
            get => _wanted;
            set => _wanted = value;
        }

        public void Rebase(double position, double now)
        {
            ClockBase = position;
            ClockBaseAt = now;
        }

        public void Cancel()
        {
            _cancel.Cancel();
            Frames.Writer.TryComplete();
        }

        private async Task DecodeAsync(CancellationToken token)
        {
            try
            {
                for (var i = 0; i < Sequence.FrameCount && !token.IsCancellationRequested; i++)
                {
                    i = Math.Max(i, _wanted);
                    DecodedFrame frame;
                    try
                    {
                        frame = new DecodedFrame(i, Scaled(Sequence.DecodeFrame(i), _size), null);
                    }
                    catch (Exception e) when (e is not OperationCanceledException)
                    {
                        frame = new DecodedFrame(i, null, $"frame {i} cannot be decoded: {e.Message}");
                    }

                    await Frames.Writer.WriteAsync(frame, token).ConfigureAwait(false);
                    if (frame.Error != null)
                    {
                        break;
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }
            catch (ChannelClosedException)
            {
            }
            finally
            {
                Frames.Writer.TryComplete();
            }
        }
    }
}
