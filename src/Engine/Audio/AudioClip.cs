using System.Buffers.Binary;

namespace Tarnwick.Engine;

public enum AudioFileFormat
{
    Wav = 0,
    OggVorbis = 1,
    OggOpus = 2,
}

/// <summary>
/// A sound file (WAV or OGG) with the facts read from its headers: length, rate, channels. The bytes are
/// kept for the audio device, which decodes them when a source first plays the clip.
/// </summary>
public sealed class AudioClip : Asset
{
    private readonly byte[] data;

    private AudioClip(byte[] data, AudioFileFormat format, int frequency, int channels, long samples)
    {
        this.data = data;
        Format = format;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    public AudioFileFormat Format { get; }

    /// <summary>Sample frames a second.</summary>
    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames in the clip.</summary>
    public long Samples { get; }

    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? (float)((double)Samples / Frequency) : 0f;

    /// <summary>The encoded file.</summary>
    public ReadOnlySpan<byte> Data => data;

    internal byte[] RawData => data;

    /// <summary>".wav" or ".ogg".</summary>
    public string FileType => Format == AudioFileFormat.Wav ? ".wav" : ".ogg";

    /// <summary>Music-length clips (compressed, or longer than 10 s) are streamed rather than decoded whole.</summary>
    public bool PrefersStreaming => Format != AudioFileFormat.Wav || Length > 10f;

    /// <summary>Reads a clip's headers; null (with a log line) when the bytes are no WAV or OGG the engine can play.</summary>
    public static AudioClip? Decode(string name, byte[] bytes, string? fileType = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        AudioClip? clip = null;
        string? problem;
        if (bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            clip = ReadWav(bytes, out problem);
        }
        else if (bytes.Length >= 27 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            clip = ReadOgg(bytes, out problem);
        }
        else
        {
            problem = $"not a WAV or OGG file{(string.IsNullOrEmpty(fileType) ? "" : " (" + fileType + ")")}";
        }

        if (clip == null)
        {
            EngineLog.LogError($"audio clip \"{name}\": {problem}");
            return null;
        }

        clip.Name = name ?? "";
        return clip;
    }

    private static AudioClip? ReadWav(byte[] b, out string? problem)
    {
        problem = null;
        int channels = 0, rate = 0, blockAlign = 0, format = 0;
        long dataSize = -1;
        var i = 12;
        while (i + 8 <= b.Length)
        {
            var id = b.AsSpan(i, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i + 4, 4));
            var body = i + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= b.Length)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 12));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // A streamed writer may leave the size open: take what the file holds.
                dataSize = Math.Min(size, (uint)Math.Max(0, b.Length - body));
                break;
            }

            i = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }

        if (format is not (1 or 3 or 0xFFFE) || channels <= 0 || rate <= 0 || blockAlign <= 0)
        {
            problem = "WAV without a usable PCM format chunk";
            return null;
        }

        if (dataSize < 0)
        {
            problem = "WAV without a data chunk";
            return null;
        }

        return new AudioClip(b, AudioFileFormat.Wav, rate, channels, dataSize / blockAlign);
    }

    private static AudioClip? ReadOgg(byte[] b, out string? problem)
    {
        problem = null;

        // First page: the codec's identification packet.
        var segments = b[26];
        var body = 27 + segments;
        if (body + 19 > b.Length)
        {
            problem = "OGG file too short";
            return null;
        }

        AudioFileFormat format;
        int channels, rate;
        long preSkip = 0;
        if (b[body] == 1 && b.AsSpan(body + 1, 6).SequenceEqual("vorbis"u8))
        {
            format = AudioFileFormat.OggVorbis;
            channels = b[body + 11];
            rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(body + 12));
        }
        else if (b.AsSpan(body, 8).SequenceEqual("OpusHead"u8))
        {
            format = AudioFileFormat.OggOpus;
            channels = b[body + 9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(body + 10));
            rate = 48000; // Opus granule positions count at 48 kHz whatever the input rate
        }
        else
        {
            problem = "OGG stream is neither Vorbis nor Opus";
            return null;
        }

        // Last page: its granule position is the stream's sample count.
        long granule = -1;
        for (var i = b.Length - 27; i >= 0; i--)
        {
            if (b[i] == (byte)'O' && b[i + 1] == (byte)'g' && b[i + 2] == (byte)'g' && b[i + 3] == (byte)'S' && b[i + 4] == 0)
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(i + 6));
                if (granule >= 0)
                {
                    break;
                }
            }
        }

        if (channels <= 0 || rate <= 0 || granule < 0)
        {
            problem = "OGG stream without channels, rate or length";
            return null;
        }

        return new AudioClip(b, format, rate, channels, Math.Max(0, granule - preSkip));
    }
}
