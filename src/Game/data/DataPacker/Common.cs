using System.Buffers.Binary;
using System.Text;

namespace com.brenmoor.DataPacker;

/// <summary>
/// The primitive reads shared by the packed table and configuration readers: little-endian numbers and
/// length-prefixed UTF-8 strings. Every size is checked against what is left in the stream before anything is
/// read or allocated, so a truncated or corrupt file fails with a message instead of reading garbage.
/// </summary>
public static class Common
{
    /// <summary>Replaces invalid byte sequences by U+FFFD and never fails.</summary>
    public static readonly UTF8Encoding UTF8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static ushort UnpackUInt16(Stream stream)
    {
        // The number buffers live on the stack, so readers on different threads (tests, tools) never share them.
        Span<byte> bytes = stackalloc byte[2];
        ReadExactly(stream, bytes, "a 16-bit number");
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes);
    }

    public static int UnpackInt32(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadExactly(stream, bytes, "a 32-bit number");
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>Reads an int32 byte length L and L bytes through the scratch buffer, decoded as UTF-8.</summary>
    public static string UnpackString(Stream stream, byte[] stringBytes)
    {
        var at = stream.Position;
        var length = UnpackInt32(stream);
        if (length == 0)
        {
            return "";
        }

        if (length < 0)
        {
            throw new PackedDataException($"the string at byte {at} has a negative length {length}");
        }

        if (length > Remaining(stream))
        {
            throw new PackedDataException(
                $"the string at byte {at} needs {length} bytes but only {Remaining(stream)} are left (the file is truncated)");
        }

        if (length > stringBytes.Length)
        {
            throw new PackedDataException(
                $"the string at byte {at} has {length} bytes, more than the scratch size {stringBytes.Length} of the header");
        }

        ReadExactly(stream, stringBytes.AsSpan(0, length), "a string");
        return UTF8.GetString(stringBytes, 0, length);
    }

    /// <summary>
    /// Reads the int32 scratch size that opens a packed file (from the stream's start) and makes the scratch buffer
    /// for its strings. No string can be longer than the file, so a larger announced size never needs a larger buffer.
    /// </summary>
    internal static byte[] UnpackScratch(Stream stream)
    {
        stream.Seek(0, SeekOrigin.Begin);
        var scratch = UnpackInt32(stream);
        if (scratch < 0)
        {
            throw new PackedDataException($"the scratch size {scratch} is negative");
        }

        return new byte[(int)Math.Min(scratch, Remaining(stream))];
    }

    /// <summary>Bytes left between the stream's position and its end.</summary>
    public static long Remaining(Stream stream) => Math.Max(0, stream.Length - stream.Position);

    internal static void ReadExactly(Stream stream, Span<byte> target, string what)
    {
        var at = stream.Position;
        if (target.Length > Remaining(stream))
        {
            throw new PackedDataException(
                $"the file ends at byte {stream.Length}, inside {what} that starts at byte {at} (the file is truncated)");
        }

        try
        {
            stream.ReadExactly(target);
        }
        catch (EndOfStreamException)
        {
            throw new PackedDataException($"the file ends inside {what} that starts at byte {at} (the file is truncated)");
        }
    }
}

/// <summary>A packed file that breaks its format: truncated, or with a size that cannot be right.</summary>
public sealed class PackedDataException : IOException
{
    public PackedDataException(string message)
        : base(message)
    {
    }
}
