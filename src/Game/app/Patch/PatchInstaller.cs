using System.Security.Cryptography;

namespace com.brenmoor.Common;

/// <summary>Fetches one file of the content server's patch folder, stopping at a byte limit; null when it cannot.</summary>
public interface IPatchSource
{
    /// <param name="progress">Told (bytes expected, bytes received) as the body arrives, from any thread.</param>
    Task<byte[]?> FetchAsync(string name, long maxBytes, ProgressDelegate? progress, CancellationToken cancel);
}

/// <summary>
/// The patch pipeline after the app information, step by step: the signed record and its signature
/// (<see cref="FetchRecordAsync"/>), the plan against the installed record kept in the archive folder
/// (<see cref="MakePlan"/>), per patch the download stopped at the signed size and checked against its size and hash
/// (<see cref="DownloadAsync"/>), the LZMA length and the pack unpacked through a staging folder into
/// archive/VERSION with every entry checked (<see cref="Install"/>), and the record kept beside them
/// (<see cref="Commit"/>). Any failure ends the run with nothing more unpacked; the installed record is replaced
/// only when every patch is in. <see cref="RunAsync"/> runs all steps in one go.
/// </summary>
public sealed class PatchInstaller
{
    public const string RecordName = PatchVersionReader.RecordName;
    public const string SignatureName = PatchVersionReader.SignatureName;
    public const long MaxRecordBytes = 1 << 20;
    public const long MaxSignatureBytes = 1024;

    private readonly IPatchSource _source;
    private readonly PatchVersionReader _reader;
    private readonly string _archiveFolder;
    private readonly string _tempFolder;
    private readonly string _appVersion;
    private readonly List<string> _downloaded = [];
    private readonly List<string> _installed = [];
    private byte[]? _record;
    private byte[]? _signature;
    private bool _failed;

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

    /// <summary>The downloaded record, once it checked.</summary>
    public PatchVersion? Version { get; private set; }

    /// <summary>The plan of this run, once made.</summary>
    public PatchPlan? Plan { get; private set; }

    /// <summary>The patches downloaded and checked so far, in order.</summary>
    public IReadOnlyList<string> Downloaded => _downloaded;

    /// <summary>The patches unpacked into the archive so far, in order.</summary>
    public IReadOnlyList<string> Installed => _installed;

    /// <summary>Whether a step of this run failed; every later step then refuses to go on.</summary>
    public bool IsFailed => _failed;

    /// <summary>Whether every planned patch is in and the record is kept.</summary>
    public bool IsCommitted { get; private set; }

    /// <summary>The resource version of the installed record, when it is there and still checks.</summary>
    public string CurrentResourceVersion() => InstalledPatchRecord.Read(_archiveFolder, _reader)?.Version.ResourceVersion ?? "";

    public async Task<Result> RunAsync(CancellationToken cancel = default)
    {
        var error = await FetchRecordAsync(cancel).ConfigureAwait(false) ?? MakePlan();
        if (error == null)
        {
            foreach (var name in Plan!.Names)
            {
                error = await DownloadAsync(name, null, cancel).ConfigureAwait(false);
                if (error != null)
                {
                    break;
                }
            }
        }

        if (error == null)
        {
            foreach (var name in Plan!.Names)
            {
                error = Install(name, null);
                if (error != null)
                {
                    break;
                }
            }
        }

        error ??= Commit();
        return error == null
            ? new Result(true, _installed, Plan!.IsNeedRestart, "")
            : new Result(false, _installed, false, error);
    }

    /// <summary>Downloads the record and its signature and reads the record once the signature checks; null when it did, else the reason.</summary>
    public async Task<string?> FetchRecordAsync(CancellationToken cancel)
    {
        var record = await _source.FetchAsync(RecordName, MaxRecordBytes, null, cancel).ConfigureAwait(false);
        var signature = await _source.FetchAsync(SignatureName, MaxSignatureBytes, null, cancel).ConfigureAwait(false);
        if (record == null || signature == null)
        {
            return Fail("the patch version record could not be downloaded");
        }

        if (_reader.Read(record, signature, out var error) is not { } version)
        {
            return Fail(error);
        }

        (_record, _signature, Version) = (record, signature, version);
        return null;
    }

    /// <summary>What to fetch: the patches after the installed record's version. Up to date is a success with nothing queued.</summary>
    public string? MakePlan()
    {
        if (Version == null || _failed)
        {
            return Fail("there is no checked patch version record to plan from");
        }

        Plan = PatchPlan.For(Version, CurrentResourceVersion());
        return null;
    }

    /// <summary>Downloads one planned patch into the temporary folder, stopped at its signed size, and checks its size and hash.</summary>
    public async Task<string?> DownloadAsync(string name, ProgressDelegate? progress, CancellationToken cancel)
    {
        if (Version?.Find(name) is not { } file || Plan == null || !Plan.Names.Contains(name) || _failed)
        {
            return Fail($"{name}: not a planned patch of a checked record");
        }

        var bytes = await _source.FetchAsync(name, file.Size, progress, cancel).ConfigureAwait(false);
        if (bytes == null)
        {
            return Fail($"{name}: the patch could not be downloaded");
        }

        Directory.CreateDirectory(_tempFolder);
        var downloaded = TempPathOf(name);
        await File.WriteAllBytesAsync(downloaded, bytes, cancel).ConfigureAwait(false);
        if (!PatchFileCheck.Matches(downloaded, file, out var error))
        {
            File.Delete(downloaded);
            return Fail(error);
        }

        _downloaded.Add(name);
        return null;
    }

    /// <summary>
    /// Decompresses one downloaded patch (its LZMA length must be the signed one) and unpacks it into
    /// archive/VERSION, every entry checked against the record. Only after every planned patch has downloaded.
    /// </summary>
    /// <param name="progress">Told (bytes written, bytes of the pack) as the entries are unpacked.</param>
    public string? Install(string name, ProgressDelegate? progress)
    {
        if (Version?.Find(name) is not { } file || Plan == null || _failed || _downloaded.Count != Plan.Names.Count || !_downloaded.Contains(name))
        {
            return Fail($"{name}: not every planned patch has downloaded and checked; nothing is unpacked");
        }

        var downloaded = TempPathOf(name);
        var unpacked = downloaded + ".upk";
        try
        {
            if (!PatchFileCheck.Matches(downloaded, file, out var error) || !PatchFileCheck.Decompress(downloaded, unpacked, file, out error))
            {
                return Fail(error);
            }

            if (!UPKFolder.UnPackFolder(unpacked, Path.Combine(_archiveFolder, _appVersion), progress, (entry, staged) => CheckEntry(file, entry, staged)))
            {
                return Fail($"{name}: the pack does not match its record");
            }
        }
        finally
        {
            File.Delete(downloaded);
            File.Delete(unpacked);
        }

        _installed.Add(name);
        return null;
    }

    /// <summary>Keeps the record and its signature in the archive folder once every planned patch is in.</summary>
    public string? Commit()
    {
        if (Plan == null || _failed || _installed.Count != Plan.Names.Count)
        {
            return Fail("not every planned patch is installed; the installed record stays");
        }

        if (Plan.Names.Count > 0 || !File.Exists(Path.Combine(_archiveFolder, RecordName)))
        {
            Directory.CreateDirectory(_archiveFolder);
            WriteReplacing(Path.Combine(_archiveFolder, SignatureName), _signature!);
            WriteReplacing(Path.Combine(_archiveFolder, RecordName), _record!);
        }

        IsCommitted = true;
        return null;
    }

    private string TempPathOf(string name) => Path.Combine(_tempFolder, name);

    private string Fail(string reason)
    {
        if (!_failed)
        {
            LogManager.LogError("patch: ", reason);
        }

        _failed = true;
        return reason;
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
