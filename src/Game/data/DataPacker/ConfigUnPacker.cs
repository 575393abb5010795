namespace com.brenmoor.DataPacker;

/// <summary>
/// Reader of one packed configuration file: int32 scratch size, uint16 entry count, then per entry its name
/// and its JSON text as strings. One pass: <see cref="UnpackHead"/>, then <see cref="UnPackSingleConfig"/>
/// until it answers false.
/// </summary>
public sealed class ConfigUnPacker
{
    private readonly Stream _stream;
    private byte[] _stringBytes = [];

    public ConfigUnPacker(Stream stream)
        : this(stream, null)
    {
    }

    /// <param name="fileName">Names the file in the messages of a truncated or corrupt file.</param>
    public ConfigUnPacker(Stream stream, string? fileName)
    {
        _stream = stream;
        FileName = string.IsNullOrEmpty(fileName) ? "packed configuration file" : fileName;
    }

    public string FileName { get; }

    public int ConfigCount { get; private set; }

    public int UnpackedConfigCount { get; private set; }

    public void UnpackHead()
    {
        try
        {
            _stringBytes = Common.UnpackScratch(_stream);
            ConfigCount = Common.UnpackUInt16(_stream);
        }
        catch (PackedDataException e)
        {
            throw new InvalidDataException($"{FileName}: {e.Message}", e);
        }
    }

    /// <summary>The next entry's name and JSON text; false (and two empty texts) once every entry was read.</summary>
    public bool UnPackSingleConfig(out string configName, out string configContent)
    {
        configName = "";
        configContent = "";
        if (UnpackedConfigCount >= ConfigCount)
        {
            return false;
        }

        UnpackedConfigCount++;
        try
        {
            var name = Common.UnpackString(_stream, _stringBytes);
            var content = Common.UnpackString(_stream, _stringBytes);
            configName = name;
            configContent = content;
        }
        catch (PackedDataException e)
        {
            throw new InvalidDataException($"{FileName}: {e.Message} (entry {UnpackedConfigCount} of {ConfigCount})", e);
        }

        return true;
    }
}
