using System.Security.Cryptography;

namespace com.brenmoor.Common;

/// <summary>Fetches one file of the content server's patch folder, stopping at a byte limit; null when it cannot.</summary>
public interface IPatchSource
{
    Task<byte[]?> FetchAsync(string name, long maxBytes, CancellationToken cancel);
}

/// <summary>
/// The patch pipeline after the app information: the signed record and its signature, the plan against the
/// installed record kept in the archive folder, then per patch the download (stopped at the signed size), its
/// size and hash, the LZMA length, and the pack unpacked through a staging folder into archive/VERSION with every
/// entry checked against the record. Any failure ends the run with nothing more unpacked; the installed record is
/// replaced only when every patch is in.
/// </summary>
public sealed class PatchInstaller
{
    public const string RecordName = "patchversion.json";
    public const string SignatureName = RecordName + ".sig";
    public const long MaxRecordBytes = 1 << 20;

    private readonly IPatchSource _source;
    private readonly PatchVersionReader _reader;
    private readonly string _archiveFolder;
    private readonly string _tempFolder;
    private readonly string _appVersion;

    public PatchInstaller(IPatchSource source, PatchVersionReader reader, string archiveFolder, string tempFolder, string appVersion)
    {
        _source = source;
        _reader = reader;
        _archiveFolder = archiveFolder;
        _tempFolder = tempFolder;
        _appVersion = appVersion;
    }

    /// <summary>The outcome of a run: success (with what it installed and whether to restart) or the reason it stopped.</summary>
    public sealed record Result(bool IsOk, IReadOnlyList<string> Installed, bool IsNeedRestart, string Error);

    /// <summary>The resource version of the installed record, when it is there and still checks.</summary>
    public string CurrentResourceVersion()
    {
        var record = Path.Combine(_archiveFolder, RecordName);
        var signature = Path.Combine(_archiveFolder, SignatureName);
        if (!File.Exists(record) || !File.Exists(signature))
        {
            return "";
        }

        return _reader.Read(File.ReadAllBytes(record), File.ReadAllBytes(signature), out _)?.ResourceVersion ?? "";
    }

    public async Task<Result> RunAsync(CancellationToken cancel = default)
    {
        var installed = new List<string>();
        var record = await _source.FetchAsync(RecordName, MaxRecordBytes, cancel).ConfigureAwait(false);
        var signature = await _source.FetchAsync(SignatureName, 1024, cancel).ConfigureAwait(false);
        if (record == null || signature == null)
        {
            return Fail("the patch version record could not be downloaded");
        }

        if (_reader.Read(record, signature, out var error) is not { } version)
        {
            return Fail(error);
        }

        var plan = PatchPlan.For(version, CurrentResourceVersion());
        Directory.CreateDirectory(_tempFolder);
        foreach (var name in plan.Names)
        {
            var file = version.Find(name)!;
            var bytes = await _source.FetchAsync(name, file.Size, cancel).ConfigureAwait(false);
            if (bytes == null)
            {
                return Fail($"{name}: the patch could not be downloaded");
            }

            var downloaded = Path.Combine(_tempFolder, name);
            var unpacked = downloaded + ".upk";
            await File.WriteAllBytesAsync(downloaded, bytes, cancel).ConfigureAwait(false);
            try
            {
                if (!PatchFileCheck.Matches(downloaded, file, out error) || !PatchFileCheck.Decompress(downloaded, unpacked, file, out error))
                {
                    return Fail(error);
                }

                if (!UPKFolder.UnPackFolder(unpacked, Path.Combine(_archiveFolder, _appVersion), null, (entry, staged) => CheckEntry(file, entry, staged)))
                {
                    return Fail($"{name}: the pack does not match its record");
                }
            }
            finally
            {
                File.Delete(downloaded);
                File.Delete(unpacked);
            }

            installed.Add(name);
        }

        if (plan.Names.Count > 0 || !File.Exists(Path.Combine(_archiveFolder, RecordName)))
        {
            Directory.CreateDirectory(_archiveFolder);
            WriteReplacing(Path.Combine(_archiveFolder, SignatureName), signature);
            WriteReplacing(Path.Combine(_archiveFolder, RecordName), record);
        }

        return new Result(true, installed, plan.IsNeedRestart, "");

        Result Fail(string reason)
        {
            LogManager.LogError("patch: ", reason);
            return new Result(false, installed, false, reason);
        }
    }

    private static string? CheckEntry(PatchVersion.PatchFile file, UPKFolder.OneFileInfo entry, string staged)
    {
        var expected = file.Entries.Find(e => string.Equals(e.Path, entry.Path, StringComparison.Ordinal));
        if (expected == null || expected.Size != entry.Size)
        {
            return $"{file.Name}: the pack's entry {entry.Path} is not in the record";
        }

        using var stream = File.OpenRead(staged);
        return string.Equals(Convert.ToHexString(SHA256.HashData(stream)), expected.Sha256, StringComparison.OrdinalIgnoreCase)
            ? null
            : $"{file.Name}: the pack's entry {entry.Path} does not match its SHA-256";
    }

    private static void WriteReplacing(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
