using System.Buffers.Binary;
using Tarnwick.Engine.UI;

namespace Tarnwick.Engine.Video;

/// <summary>
/// Our video file (".twv"): a picture size, a frame rate, one PNG image per frame and an optional OGG sound track.
/// Layout, little-endian: "TWV1", width u32, height u32, fps f32, frame count u32, track offset u64, track length u64,
/// then per frame (offset u64, length u32); the offsets point into the same file. Every count, size and offset is
/// checked when the file is opened, so a short or tampered file is refused before anything is decoded.
/// </summary>
public sealed class FrameSequence
{
    public const string FileExtension = ".twv";
    public const int HeaderSize = 36;
    public const int IndexEntrySize = 12;
    public const int MaxSide = 4096;
    public const int MaxFrames = 1 << 20;
    public const float MaxFps = 240f;

    private static ReadOnlySpan<byte> Magic => "TWV1"u8;

    private readonly byte[] _data;
    private readonly (long Offset, int Length)[] _frames;
    private readonly (long Offset, long Length) _track;

    private FrameSequence(byte[] data, int width, int height, float fps, (long, int)[] frames, (long, long) track)
    {
        _data = data;
        Width = width;
        Height = height;
        Fps = fps;
        _frames = frames;
        _track = track;
    }

    public int Width { get; }

    public int Height { get; }

    public float Fps { get; }

    public int FrameCount => _frames.Length;

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public double Length => _frames.Length / (double)Fps;

    public bool HasTrack => _track.Length > 0;

    /// <summary>The file's contents checked; <see cref="InvalidDataException"/> names what is wrong.</summary>
    public static FrameSequence Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic))
        {
            throw new InvalidDataException("not a frame-sequence video (no TWV1 header)");
        }

        var head = data.AsSpan();
        var width = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        var height = BinaryPrimitives.ReadUInt32LittleEndian(head[8..]);
        var fps = BinaryPrimitives.ReadSingleLittleEndian(head[12..]);
        var count = BinaryPrimitives.ReadUInt32LittleEndian(head[16..]);
        var trackOffset = BinaryPrimitives.ReadUInt64LittleEndian(head[20..]);
        var trackLength = BinaryPrimitives.ReadUInt64LittleEndian(head[28..]);
        if (width is 0 or > MaxSide || height is 0 or > MaxSide)
        {
            throw new InvalidDataException($"picture size {width}x{height} is not usable");
        }

        if (!(fps > 0f && fps <= MaxFps))
        {
            throw new InvalidDataException($"frame rate {fps} is not usable");
        }

        if (count > MaxFrames || HeaderSize + ((long)count * IndexEntrySize) > data.Length)
        {
            throw new InvalidDataException($"frame count {count} does not fit the file");
        }

        var frames = new (long, int)[count];
        for (var i = 0; i < count; i++)
        {
            var entry = head[(HeaderSize + (i * IndexEntrySize))..];
            var offset = BinaryPrimitives.ReadUInt64LittleEndian(entry);
            var length = BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]);
            if (!Inside(offset, length, data.Length) || length == 0)
            {
                throw new InvalidDataException($"frame {i} lies outside the file");
            }

            frames[i] = ((long)offset, (int)length);
        }

        if (trackLength > 0 && !Inside(trackOffset, trackLength, data.Length))
        {
            throw new InvalidDataException("the sound track lies outside the file");
        }

        return new FrameSequence(data, (int)width, (int)height, fps, frames, ((long)trackOffset, (long)trackLength));
    }

    /// <summary>The frame shown at a playback position: floor(seconds × fps), -1 before the start, <see cref="FrameCount"/> at the end.</summary>
    public int FrameAt(double seconds)
    {
        if (double.IsNaN(seconds) || seconds < 0)
        {
            return -1;
        }

        var frame = Math.Floor(seconds * Fps);
        return frame >= _frames.Length ? _frames.Length : (int)frame;
    }

    /// <summary>The frame's pixels (RGBA, rows top to bottom); <see cref="InvalidDataException"/> when its image is broken or of another size.</summary>
    public TexturePixels DecodeFrame(int index)
    {
        var (offset, length) = _frames[index];
        var pixels = TexturePixels.DecodePng(_data.AsSpan((int)offset, length))
                     ?? throw new InvalidDataException($"frame {index} is not a readable PNG image");
        if (pixels.Width != Width || pixels.Height != Height)
        {
            throw new InvalidDataException($"frame {index} is {pixels.Width}x{pixels.Height}, the video is {Width}x{Height}");
        }

        return pixels;
    }

    /// <summary>The OGG sound track's bytes; empty without one.</summary>
    public byte[] TrackBytes() => _track.Length == 0 ? [] : _data.AsSpan((int)_track.Offset, (int)_track.Length).ToArray();

    /// <summary>A file of the given PNG frames and optional OGG track.</summary>
    public static byte[] Write(int width, int height, float fps, IReadOnlyList<byte[]> pngFrames, byte[]? oggTrack = null)
    {
        var indexEnd = HeaderSize + ((long)pngFrames.Count * IndexEntrySize);
        var total = indexEnd + pngFrames.Sum(f => (long)f.Length) + (oggTrack?.Length ?? 0);
        var bytes = new byte[total];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], (uint)height);
        BinaryPrimitives.WriteSingleLittleEndian(span[12..], fps);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], (uint)pngFrames.Count);
        var at = indexEnd;
        for (var i = 0; i < pngFrames.Count; i++)
        {
            var entry = span[(int)(HeaderSize + (i * IndexEntrySize))..];
            BinaryPrimitives.WriteUInt64LittleEndian(entry, (ulong)at);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)pngFrames[i].Length);
            pngFrames[i].CopyTo(span[(int)at..]);
            at += pngFrames[i].Length;
        }

        if (oggTrack is { Length: > 0 })
        {
            BinaryPrimitives.WriteUInt64LittleEndian(span[20..], (ulong)at);
            BinaryPrimitives.WriteUInt64LittleEndian(span[28..], (ulong)oggTrack.Length);
            oggTrack.CopyTo(span[(int)at..]);
        }

        return bytes;
    }

    private static bool Inside(ulong offset, ulong length, int fileLength) =>
        offset >= HeaderSize && offset <= (ulong)fileLength && length <= (ulong)fileLength - offset;
}

/// <summary>A packaged video: a checked frame sequence.</summary>
public sealed class VideoClip : Asset
{
    public VideoClip(FrameSequence sequence)
    {
        Sequence = sequence ?? throw new ArgumentNullException(nameof(sequence));
    }

    public FrameSequence Sequence { get; }

    public double Length => Sequence.Length;

    public int Width => Sequence.Width;

    public int Height => Sequence.Height;
}
