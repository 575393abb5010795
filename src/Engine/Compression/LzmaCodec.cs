using System.Buffers.Binary;
using SharpCompress.Common;
using SharpCompress.Compressors.LZMA;

namespace Tarnwick.Engine.Compression;

/// <summary>
/// The ".lzma" (LZMA-alone) format: 5 coder property bytes, the uncompressed length as 8 bytes
/// little-endian (all ones: unknown, the stream then ends with an end marker), then the LZMA stream.
/// Files written here are read by <c>xz --format=lzma -d</c>, and this reads what that tool writes.
/// Bad data raises <see cref="InvalidDataException"/>, whatever the codec underneath threw.
/// </summary>
public static class LzmaCodec
{
    public const int HeaderSize = 13;

    private const int PropertiesSize = 5;
    private const long UnknownLength = -1;

    /// <summary>The smallest dictionary written: 4 KiB, the smallest xz writes too.</summary>
    public const int SmallestDictionary = 1 << 12;

    /// <summary>
    /// Compresses all of <paramref name="input"/> (from its position) into <paramref name="output"/>. The dictionary is
    /// <paramref name="dictionarySize"/> at most, and no larger than the power of two that holds the whole input: a
    /// larger one finds nothing more, and the encoder's match tables grow with it (about 13 times its size).
    /// </summary>
    public static void Compress(Stream input, Stream output, int dictionarySize = 1 << 20)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);

        // The header carries the length, so take the whole input first when the stream cannot tell it.
        Stream source = input;
        MemoryStream? buffered = null;
        if (!input.CanSeek)
        {
            buffered = new MemoryStream();
            input.CopyTo(buffered);
            buffered.Position = 0;
            source = buffered;
        }

        try
        {
            var length = source.Length - source.Position;
            var payload = new MemoryStream();
            byte[] properties;
            using (var encoder = LzmaStream.Create(new LzmaEncoderProperties(eos: false, DictionaryFor(length, dictionarySize)), false, payload))
            {
                properties = encoder.Properties;
                source.CopyTo(encoder);
            }

            if (properties.Length != PropertiesSize)
            {
                throw new InvalidOperationException("LZMA encoder gave " + properties.Length + " property bytes");
            }

            Span<byte> header = stackalloc byte[HeaderSize];
            properties.CopyTo(header);
            BinaryPrimitives.WriteInt64LittleEndian(header[PropertiesSize..], length);
            output.Write(header);
            output.Write(payload.GetBuffer(), 0, (int)payload.Length);
        }
        finally
        {
            buffered?.Dispose();
        }
    }

    private static int DictionaryFor(long length, int largest)
    {
        var size = SmallestDictionary;
        while (size < length && size < largest)
        {
            size <<= 1;
        }

        return Math.Max(SmallestDictionary, Math.Min(size, largest));
    }

    public static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var input = new MemoryStream(data.ToArray(), writable: false);
        using var output = new MemoryStream();
        Compress(input, output);
        return output.ToArray();
    }

    /// <summary>Decompresses one ".lzma" stream from <paramref name="input"/> into <paramref name="output"/>; returns the bytes written.</summary>
    public static long Decompress(Stream input, Stream output)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(output);

        var header = new byte[HeaderSize];
        var got = input.ReadAtLeast(header, HeaderSize, throwOnEndOfStream: false);
        if (got < HeaderSize)
        {
            throw new InvalidDataException("LZMA data is shorter than its " + HeaderSize + "-byte header");
        }

        var length = BinaryPrimitives.ReadInt64LittleEndian(header.AsSpan(PropertiesSize));
        if (length < UnknownLength)
        {
            throw new InvalidDataException("LZMA header gives a negative length " + length);
        }

        if (header[0] >= 9 * 5 * 5)
        {
            throw new InvalidDataException("LZMA header has bad coder properties");
        }

        if (length == 0)
        {
            // The codec refuses a stream of length 0; it holds nothing.
            return 0;
        }

        var properties = header.AsSpan(0, PropertiesSize).ToArray();
        long written = 0;
        try
        {
            using var decoder = LzmaStream.Create(properties, input, -1, length, leaveOpen: true);
            var buffer = new byte[81920];
            while (length == UnknownLength || written < length)
            {
                var want = length == UnknownLength ? buffer.Length : (int)Math.Min(buffer.Length, length - written);
                var n = decoder.Read(buffer, 0, want);
                if (n <= 0)
                {
                    break;
                }

                output.Write(buffer, 0, n);
                written += n;
            }
        }
        catch (Exception e) when (e is SharpCompressException or EndOfStreamException or IndexOutOfRangeException
                                      or ArgumentOutOfRangeException or ArgumentException or OverflowException
                                      or InvalidOperationException or NotSupportedException)
        {
            throw new InvalidDataException("LZMA data is corrupt: " + e.Message, e);
        }

        if (length != UnknownLength && written != length)
        {
            throw new InvalidDataException("LZMA data is truncated: " + written + " of " + length + " bytes");
        }

        return written;
    }

    public static byte[] Decompress(ReadOnlySpan<byte> data)
    {
        using var input = new MemoryStream(data.ToArray(), writable: false);
        using var output = new MemoryStream();
        Decompress(input, output);
        return output.ToArray();
    }
}
