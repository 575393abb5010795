/*
 * Checks the LZMA codec by round trips, by damaged input and against the xz tool. The samples are
 * generated from their size alone, so a failure repeats with the same bytes. The header tests rely
 * on a 13-byte layout: one properties byte, a four-byte dictionary size and an eight-byte length,
 * both little-endian. The files exchanged with xz live in a temporary folder that is created and
 * deleted around each test.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Numerics;
using Tarnwick.Engine.Compression;
using Xunit;

namespace Tarnwick.Engine.Tests.Compression;

public sealed class LzmaCodecTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "lzma-" + Guid.NewGuid().ToString("N"));

    public LzmaCodecTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Covers empty input, a single byte and, with 1,100,000, a size above 1 MiB (1,048,576), where
    /// the dictionary limit takes effect.
    /// </summary>
    public static TheoryData<int> Sizes => new() { 0, 1, 1000, 300_000, 1_100_000 };

    private static byte[] Sample(int size)
    {
        // Seeding with the size makes the noise the same on each call for that size.
        var rng = new Random(size);
        var data = new byte[size];
        for (var i = 0; i < size; i++)
        {
            // Half text-like runs, half noise: exercises both matches and literals.
            data[i] = i % 512 < 256 ? (byte)('a' + (i / 7 % 26)) : (byte)rng.Next(256);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Round_trip_with_the_13_byte_header(int size)
    {
        var data = Sample(size);
        var packed = LzmaCodec.Compress(data);

        Assert.True(packed.Length >= LzmaCodec.HeaderSize);
        Assert.Equal(size, BinaryPrimitives.ReadInt64LittleEndian(packed.AsSpan(5, 8)));
        Assert.Equal(data, LzmaCodec.Decompress(packed));

        // The dictionary is no larger than the data needs (the encoder's tables grow with it), and never over 1 MiB.
        var dictionary = BinaryPrimitives.ReadInt32LittleEndian(packed.AsSpan(1, 4));
        // For example 300,000 bytes round up to a dictionary of 524,288, while 1,100,000 would
        // round up to 2,097,152 and is held at 1,048,576. Size 0 rounds to 0 and takes the
        // smallest dictionary.
        Assert.Equal(Math.Min(1 << 20, Math.Max(LzmaCodec.SmallestDictionary, (int)BitOperations.RoundUpToPowerOf2((uint)size))), dictionary);
    }

    [Fact]
    public void A_header_with_length_zero_and_nothing_after_it_is_empty()
    {
        // Cuts off whatever the encoder wrote after the header, so that only the stated length of
        // zero can end the decoding.
        var header = LzmaCodec.Compress([]).AsSpan(0, LzmaCodec.HeaderSize).ToArray();
        Assert.Empty(LzmaCodec.Decompress(header));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("truncated")]
    [InlineData("bad-properties")]
    [InlineData("negative-length")]
    public void Bad_data_raises_invalid_data(string damage)
    {
        var packed = LzmaCodec.Compress(Sample(20_000));
        // Seven bytes are less than a header. The last case sets only the top bit of the length,
        // which makes it negative without being the -1 that stands for an unknown length.
        var bad = damage switch
        {
            "short" => packed[..7],
            "truncated" => packed[..(packed.Length / 2)],
            "bad-properties" => [0xFF, .. packed[1..]],
            _ => [.. packed[..5], 0, 0, 0, 0, 0, 0, 0, 0x80, .. packed[13..]],
        };

        Assert.Throws<InvalidDataException>(() => LzmaCodec.Decompress(bad));
    }

    [Fact]
    public void Interoperates_with_xz_in_both_directions()
    {
        if (!File.Exists("/usr/bin/xz") && !File.Exists("/bin/xz"))
        {
            return; // xz is not installed on this machine
        }

        var data = Sample(70_000);

        // Ours → xz.
        var ours = Path.Combine(_folder, "ours.lzma");
        File.WriteAllBytes(ours, LzmaCodec.Compress(data));
        // xz names its output by dropping the .lzma ending, hence the file read back is "ours"; -k
        // keeps the input file.
        Run("xz", "--format=lzma -d -k " + ours);
        Assert.Equal(data, File.ReadAllBytes(Path.Combine(_folder, "ours")));

        // xz → ours (xz writes an unknown length and an end marker).
        var plain = Path.Combine(_folder, "theirs");
        File.WriteAllBytes(plain, data);
        Run("xz", "--format=lzma -z -k " + plain);
        Assert.Equal(data, LzmaCodec.Decompress(File.ReadAllBytes(plain + ".lzma")));
    }

    private static void Run(string file, string args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, UseShellExecute = false })!;
        // Reading to the end before waiting matters: a process that fills the error pipe would
        // block, and the wait would never return.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, file + " " + args + " failed: " + err);
    }
}
