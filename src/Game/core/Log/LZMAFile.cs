using System.Collections;
using Tarnwick.Engine.Compression;

namespace com.brenmoor.Common;

/// <summary>
/// Files in the ".lzma" format (5 coder property bytes, 8-byte uncompressed length, the LZMA stream), written
/// and read on a worker thread of their own. The routines yield once per frame while the worker runs, hand its
/// latest progress to the caller on the main thread, and end when it has stopped; a failure inside the worker
/// is written there as a fault line and the routine still ends.
/// </summary>
public static class LZMAFile
{
    /// <summary>Compresses the file at <paramref name="inpath"/> into a new file at <paramref name="outpath"/> (making its folder).</summary>
    /// <param name="progress">Called on the main thread with (input bytes read, output bytes written); may be null.</param>
    public static IEnumerator CompressAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        FileWorker.Run("LZMA", inpath, outpath, progress, static info => Compress(info.InPath, info.OutPath, info.ProgressDelegate));

    /// <summary>Decompresses the ".lzma" file at <paramref name="inpath"/> into a new file at <paramref name="outpath"/>.</summary>
    public static IEnumerator DeCompressAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        FileWorker.Run("LZMA", inpath, outpath, progress, static info => DeCompress(info.InPath, info.OutPath, info.ProgressDelegate));

    /// <summary>
    /// Compresses on the calling thread; false (with a fault line) on failure, and no partial output file is left.
    /// </summary>
    public static bool Compress(string inpath, string outpath, ProgressDelegate? progress = null) =>
        Guarded(outpath, () =>
        {
            using var source = File.OpenRead(inpath);
            using var output = CreateOutput(outpath);
            using var input = new ProgressStream(source, output, progress);
            LzmaCodec.Compress(input, output);
        });

    /// <summary>Decompresses on the calling thread; false (with a fault line) on damaged data or a file failure.</summary>
    public static bool DeCompress(string inpath, string outpath, ProgressDelegate? progress = null) =>
        Guarded(outpath, () =>
        {
            using var source = File.OpenRead(inpath);
            using var output = CreateOutput(outpath);
            using var input = new ProgressStream(source, output, progress);
            LzmaCodec.Decompress(input, output);
        });

    private static FileStream CreateOutput(string outpath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(outpath));
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        return new FileStream(outpath, FileMode.Create, FileAccess.Write, FileShare.None);
    }

    private static bool Guarded(string outpath, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            LogManager.LogException("LZMA ", outpath, ": ", e.Message);
            try
            {
                File.Delete(outpath);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The fault line is written; a partial file that cannot be removed is left to the next write.
            }

            return false;
        }
    }

    /// <summary>Reports, at each read, how much of the input has been read and how much output written.</summary>
    private sealed class ProgressStream : Stream
    {
        private readonly Stream _inner;
        private readonly Stream _output;
        private readonly CodeProgress? _progress;
        private long _read;

        public ProgressStream(Stream inner, Stream output, ProgressDelegate? progress)
        {
            _inner = inner;
            _output = output;
            _progress = progress == null ? null : new CodeProgress(progress);
        }

        public override bool CanRead => true;

        public override bool CanSeek => _inner.CanSeek;

        public override bool CanWrite => false;

        public override long Length => _inner.Length;

        public override long Position
        {
            get => _inner.Position;
            set => _inner.Position = value;
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = _inner.Read(buffer, offset, count);
            _read += n;
            _progress?.SetProgress(_read, _output.Position);
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => _inner.Seek(offset, origin);

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                _inner.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}
