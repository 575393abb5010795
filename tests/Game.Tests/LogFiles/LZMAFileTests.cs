/*
 * Packs and unpacks real files through LZMAFile inside a temp folder of its own, once for a good
 * file and once for each kind of bad input. The async methods are coroutines, so the tests push
 * them to their end with LogFileStoreTests.Run; xUnit builds a new instance per case, which gives
 * each case its own folder.
 */
using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Game.Tests.Time;
using Xunit;

namespace Tarnwick.Game.Tests.LogFiles;

/// <summary>
/// Classes of one xUnit collection run one after another, so they cannot flip the shared log
/// switches under each other.
/// </summary>
[Collection("log switches")]
public sealed class LZMAFileTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "lzmafile-" + Guid.NewGuid().ToString("N"));

    public LZMAFileTests()
    {
        EngineLog.EchoToConsole = false;
        Directory.CreateDirectory(_root);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Compress_and_decompress_on_the_worker_round_trip_and_make_the_folders()
    {
        var source = Path.Combine(_root, "in.log");
        var data = string.Concat(Enumerable.Range(0, 5000).Select(i => "line " + i + "\n"));
        File.WriteAllText(source, data);
        // Neither folder exists yet, so CompressAsync has to create both.
        var archive = Path.Combine(_root, "deep", "er", "in.log.lzma");
        long lastRead = 0;

        LogFileStoreTests.Run(LZMAFile.CompressAsync(source, archive, (read, _) => lastRead = read));
        LogFileStoreTests.Run(LZMAFile.DeCompressAsync(archive, Path.Combine(_root, "out.log"), null));

        Assert.Equal(data, File.ReadAllText(Path.Combine(_root, "out.log")));
        Assert.Equal(new FileInfo(source).Length, lastRead);
        // The text is plain ASCII, 48,890 characters long, so the archive must stay under 12,222
        // bytes.
        Assert.True(new FileInfo(archive).Length < data.Length / 4);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public void A_failure_is_a_fault_line_the_routine_still_ends_and_no_output_is_left(string kind)
    {
        var input = Path.Combine(_root, "bad.lzma");
        if (kind == "damaged")
        {
            var packed = Tarnwick.Engine.Compression.LzmaCodec.Compress(new byte[10000]);
            // The last four bytes are cut off so that unpacking fails; the other case never writes
            // the file.
            File.WriteAllBytes(input, packed[..(packed.Length - 4)]);
        }

        var output = Path.Combine(_root, "out.bin");
        using var log = new LogLines();
        LogManager.Instance!.IsShowLog = true;
        Assert.False(LZMAFile.DeCompress(input, output));
        Assert.False(File.Exists(output));
        Assert.Contains(log.Lines, l => l.Type == LogType.Exception && l.Text.Contains("out.bin"));
        LogFileStoreTests.Run(LZMAFile.DeCompressAsync(input, output, null));
        Assert.False(File.Exists(output));
    }
}
