using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using com.brenmoor.Common;
using Tarnwick.Engine.Compression;

namespace Tarnwick.PeerServer.Tests.Protocols;

/// <summary>A content server's patch folder made in a temporary folder: packs, the record, and its signature by a key made in memory.</summary>
internal sealed class PatchPublisher : IDisposable
{
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tw-patches-");

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public string Root => _root.FullName;

    /// <summary>The folder the peer serves (its patch folder option).</summary>
    public string Served => Path.Combine(Root, "served");

    public string PublicKey => Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo());

    public void Dispose()
    {
        Key.Dispose();
        _root.Delete(recursive: true);
    }

    /// <summary>Serves patches of the given (name, files, restart) and a record signed by <see cref="Key"/>.</summary>
    public void Publish(string appVersion, params (string Name, (string Path, string Text)[] Files, bool Restart)[] patches)
    {
        Directory.CreateDirectory(Path.Combine(Served, "patches"));
        var records = new List<object>();
        foreach (var (name, files, _) in patches)
        {
            var src = Path.Combine(Root, "src-" + name);
            foreach (var (path, text) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, path))!);
                File.WriteAllText(Path.Combine(src, path), text);
            }

            var pack = Path.Combine(Root, name + ".upk");
            UPKFolder.PackFolder(src, pack);
            var packed = File.ReadAllBytes(pack);
            var compressed = LzmaCodec.Compress(packed);
            File.WriteAllBytes(Path.Combine(Served, "patches", name), compressed);
            records.Add(new
            {
                Name = name,
                Size = compressed.Length,
                Sha256 = Convert.ToHexString(SHA256.HashData(compressed)),
                UnpackedSize = packed.Length,
                Entries = files.Select(f => new { f.Path, Size = Encoding.UTF8.GetByteCount(f.Text), Sha256 = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(f.Text))) }),
            });
        }

        var record = JsonSerializer.SerializeToUtf8Bytes(new
        {
            AppVersion = appVersion,
            ResourceVersion = patches[^1].Name,
            PatchFiles = patches.Select(p => p.Name),
            ContainBytes = patches.Select(p => p.Restart),
            Patches = records,
        });
        File.WriteAllBytes(Path.Combine(Served, "patchversion.json"), record);
        File.WriteAllBytes(Path.Combine(Served, "patchversion.json.sig"), Key.SignData(record, HashAlgorithmName.SHA256));
    }

    /// <summary>Flips one byte of a served file.</summary>
    public void Flip(string relative, int index)
    {
        var path = Path.Combine(Served, relative);
        var bytes = File.ReadAllBytes(path);
        bytes[index < 0 ? bytes.Length + index : index] ^= 1;
        File.WriteAllBytes(path, bytes);
    }
}
