using System.Security.Cryptography;
using System.Text.Json;
using Tarnwick.Engine.Compression;

namespace com.brenmoor.Common;

/// <summary>
/// The content server's side of the patch pipeline: a folder becomes the newest patch of a served patch folder,
/// as the LZMA folder pack "patches/NAME", listed with its sizes and hashes in "patchversion.json", which is
/// signed again into "patchversion.json.sig". The patch author's tool and the pipeline's tests publish through it.
/// </summary>
public static class PatchPublishing
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>
    /// Packs <paramref name="files"/> as the patch <paramref name="name"/> (a plain file name) into
    /// <paramref name="served"/>, adds it to the record there (replacing a patch of the same name) as the resource
    /// version, signs the record with <paramref name="key"/> and gives it back. The app version is set when given.
    /// </summary>
    public static PatchVersion Publish(string files, string name, bool restart, string served, ECDsa key, string? appVersion = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!PatchNames.IsPlainName(name))
        {
            throw new ArgumentException($"the patch name {name} is not a plain file name", nameof(name));
        }

        var patches = Path.Combine(served, "patches");
        Directory.CreateDirectory(patches);
        var pack = Path.Combine(Path.GetTempPath(), "patch-" + Guid.NewGuid().ToString("N") + ".upk");
        try
        {
            UPKFolder.PackFolder(files, pack);
            var packed = File.ReadAllBytes(pack);
            var compressed = LzmaCodec.Compress(packed);
            File.WriteAllBytes(Path.Combine(patches, name), compressed);

            var recordPath = Path.Combine(served, PatchVersionReader.RecordName);
            var record = File.Exists(recordPath) ? JsonSerializer.Deserialize<PatchVersion>(File.ReadAllBytes(recordPath), Json) ?? new PatchVersion() : new PatchVersion();
            var at = record.PatchFiles.IndexOf(name);
            if (at >= 0)
            {
                record.PatchFiles.RemoveAt(at);
                record.ContainBytes.RemoveAt(at);
                record.Patches.RemoveAll(p => p.Name == name);
            }

            record.AppVersion = appVersion ?? record.AppVersion;
            record.PatchFiles.Add(name);
            record.ContainBytes.Add(restart);
            record.ResourceVersion = name;
            record.Patches.Add(new PatchVersion.PatchFile
            {
                Name = name,
                Size = compressed.Length,
                Sha256 = Convert.ToHexString(SHA256.HashData(compressed)),
                UnpackedSize = packed.Length,
                Entries = UPKFolder.ReadTable(new MemoryStream(packed)).Select(e => new PatchVersion.PatchEntry
                {
                    Path = e.Path,
                    Size = e.Size,
                    Sha256 = Convert.ToHexString(SHA256.HashData(packed.AsSpan((int)e.StartPos, (int)e.Size))),
                }).ToList(),
            });

            var bytes = JsonSerializer.SerializeToUtf8Bytes(record, Json);
            File.WriteAllBytes(recordPath, bytes);
            File.WriteAllBytes(Path.Combine(served, PatchVersionReader.SignatureName), key.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
            return record;
        }
        finally
        {
            File.Delete(pack);
        }
    }
}
