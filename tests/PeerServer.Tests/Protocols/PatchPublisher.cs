using System.Security.Cryptography;
using com.brenmoor.Common;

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
        foreach (var (name, files, restart) in patches)
        {
            var src = Path.Combine(Root, "src-" + name);
            foreach (var (path, text) in files)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, path))!);
                File.WriteAllText(Path.Combine(src, path), text);
            }

            PatchPublishing.Publish(src, name, restart, Served, Key, appVersion);
        }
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
