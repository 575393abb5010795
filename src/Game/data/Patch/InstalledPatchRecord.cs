using System.Security.Cryptography;

namespace com.brenmoor.Common;

/// <summary>
/// The patch version record kept in the archive folder with its signature, read only when the signature still
/// checks. It vouches for the files the patches put into archive/VERSION: a file counts only when the newest patch
/// that brings its path lists exactly its size and SHA-256.
/// </summary>
public sealed class InstalledPatchRecord
{
    private InstalledPatchRecord(PatchVersion version) => Version = version;

    public PatchVersion Version { get; }

    /// <summary>The kept record, or null when there is none or it no longer checks (the reason logged).</summary>
    public static InstalledPatchRecord? Read(string archiveFolder, PatchVersionReader reader)
    {
        var record = Path.Combine(archiveFolder, PatchVersionReader.RecordName);
        var signature = Path.Combine(archiveFolder, PatchVersionReader.SignatureName);
        if (!File.Exists(record) || !File.Exists(signature))
        {
            return null;
        }

        // Only regular files are read: a FIFO or device put there would hold the start for good.
        byte[]? recordBytes, signatureBytes;
        try
        {
            recordBytes = FileUtils.ReadAllBytes(record);
            signatureBytes = FileUtils.ReadAllBytes(signature);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogManager.LogError("patch: the installed record cannot be read: ", e.Message);
            return null;
        }

        if (recordBytes == null || signatureBytes == null)
        {
            LogManager.LogError("patch: the installed record cannot be read: its record or signature is not a readable file");
            return null;
        }

        if (reader.Read(recordBytes, signatureBytes, out var error) is not { } version)
        {
            LogManager.LogError("patch: the installed record is not used: ", error);
            return null;
        }

        return new InstalledPatchRecord(version);
    }

    /// <summary>Whether the record lists these bytes for this path (relative to archive/VERSION, "/"-separated).</summary>
    public bool Vouches(string relativePath, ReadOnlySpan<byte> content)
    {
        for (var i = Version.PatchFiles.Count - 1; i >= 0; i--)
        {
            var entry = Version.Find(Version.PatchFiles[i])?.Entries.Find(e => string.Equals(e.Path, relativePath, StringComparison.Ordinal));
            if (entry != null)
            {
                return entry.Size == content.Length &&
                       string.Equals(Convert.ToHexString(SHA256.HashData(content)), entry.Sha256, StringComparison.OrdinalIgnoreCase);
            }
        }

        return false;
    }
}

/// <summary>
/// The device's update files (tables, configuration, bundles in archive/VERSION) are used only when the kept patch
/// record vouches for them: a file put there by hand, left over from a failed run or changed afterwards is ignored
/// with an error line, and the packaged data is used instead.
/// </summary>
public static class UpdateFileGuard
{
    /// <summary>Accepts every update file: for fixtures that stand in for a patched device.</summary>
    public static bool Any(string path, ReadOnlySpan<byte> content) => true;

    /// <summary>Whether the device's kept record (checked with the patch key of the settings) vouches for the file's bytes.</summary>
    public static bool IsVouched(string path, ReadOnlySpan<byte> content) =>
        IsVouched(PathUtils.ArchivePath, PathUtils.DownloadArchivePath, new PatchVersionReader(GameSettings.Current.PatchPublicKey), path, content);

    /// <summary>Whether the record kept in <paramref name="archiveFolder"/> vouches for the file under <paramref name="versionFolder"/>.</summary>
    public static bool IsVouched(string archiveFolder, string versionFolder, PatchVersionReader reader, string path, ReadOnlySpan<byte> content)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(versionFolder)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(path);
        var vouched = full.StartsWith(root, StringComparison.Ordinal) &&
                      InstalledPatchRecord.Read(archiveFolder, reader) is { } record &&
                      record.Vouches(full[root.Length..].Replace(Path.DirectorySeparatorChar, '/'), content);
        if (!vouched)
        {
            LogManager.LogError("patch: ", path, " is not vouched for by the installed patch record and is ignored");
        }

        return vouched;
    }
}

/// <summary>Whether an update file's bytes may be used.</summary>
public delegate bool UpdateFileCheck(string path, ReadOnlySpan<byte> content);
