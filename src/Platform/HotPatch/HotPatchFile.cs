using System.Security.Cryptography;
using System.Text;

namespace Tarnwick.Platform.HotPatch;

/// <summary>
/// The hot-patch file: "TWHP", a format byte, the signed part's length and the signed part (the app version, the
/// SHA-256 of the build's id table, the replaced ids, the patch assembly), then the ECDSA P-256/SHA-256 signature
/// of the signed part. All integers are 32-bit little-endian; texts are UTF-8 after their byte length.
/// </summary>
public sealed class HotPatchFile
{
    public static ReadOnlySpan<byte> Magic => "TWHP"u8;

    public const byte Format = 1;
    public const int MaxFileBytes = 64 << 20;
    public const int MaxIds = 100_000;
    public const int MaxTextBytes = 256;

    public required string AppVersion { get; init; }

    /// <summary>The id table's SHA-256 as 64 hexadecimal digits.</summary>
    public required string IdTableSha256 { get; init; }

    public required IReadOnlyList<int> Ids { get; init; }

    public required byte[] Assembly { get; init; }

    /// <summary>The signed part as written.</summary>
    public byte[] SignedPart()
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        var version = Encoding.UTF8.GetBytes(AppVersion);
        writer.Write(version.Length);
        writer.Write(version);
        writer.Write(Convert.FromHexString(IdTableSha256));
        writer.Write(Ids.Count);
        foreach (var id in Ids)
        {
            writer.Write(id);
        }

        writer.Write(Assembly.Length);
        writer.Write(Assembly);
        writer.Flush();
        return output.ToArray();
    }

    /// <summary>The whole file, signed with <paramref name="key"/>.</summary>
    public byte[] Write(ECDsa key)
    {
        var signed = SignedPart();
        var signature = key.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write(Magic);
        writer.Write(Format);
        writer.Write(signed.Length);
        writer.Write(signed);
        writer.Write(signature.Length);
        writer.Write(signature);
        writer.Flush();
        return output.ToArray();
    }

    /// <summary>
    /// Reads a file whose signature checks against the key (base64 SubjectPublicKeyInfo of a P-256 key); nothing of
    /// the signed part is read before. Throws <see cref="HotPatchRefusedException"/> with the reason otherwise.
    /// </summary>
    public static HotPatchFile Read(ReadOnlySpan<byte> file, string publicKey)
    {
        if (file.Length > MaxFileBytes)
        {
            throw new HotPatchRefusedException($"the patch file is larger than {MaxFileBytes} bytes");
        }

        var reader = new SpanReader(file);
        if (!reader.Take(Magic.Length).SequenceEqual(Magic) || reader.Byte() != Format)
        {
            throw new HotPatchRefusedException("not a patch file of this format");
        }

        var signed = reader.Take(reader.Length());
        var signature = reader.Take(reader.Length());
        if (!reader.AtEnd)
        {
            throw new HotPatchRefusedException("the patch file goes on after its signature");
        }

        Verify(signed, signature, publicKey);

        var part = new SpanReader(signed);
        var version = Encoding.UTF8.GetString(part.Take(part.Length(MaxTextBytes)));
        var hash = Convert.ToHexString(part.Take(32));
        var count = part.Length(MaxIds);
        var ids = new int[count];
        for (var i = 0; i < count; i++)
        {
            ids[i] = part.Int();
        }

        var assembly = part.Take(part.Length()).ToArray();
        if (!part.AtEnd)
        {
            throw new HotPatchRefusedException("the signed part goes on after the patch assembly");
        }

        return new HotPatchFile { AppVersion = version, IdTableSha256 = hash, Ids = ids, Assembly = assembly };
    }

    private static void Verify(ReadOnlySpan<byte> signed, ReadOnlySpan<byte> signature, string publicKey)
    {
        if (string.IsNullOrEmpty(publicKey))
        {
            throw new HotPatchRefusedException("this build has no hot-patch key; every patch is refused");
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
            if (key.KeySize != 256)
            {
                throw new HotPatchRefusedException("the build's hot-patch key is not a P-256 key");
            }

            if (!key.VerifyData(signed, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence) &&
                !key.VerifyData(signed, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                throw new HotPatchRefusedException("the patch's signature does not check against the build's key");
            }
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            throw new HotPatchRefusedException("the build's key or the patch's signature cannot be read: " + e.Message);
        }
    }

    /// <summary>Reads the framing; any length past the end refuses the file.</summary>
    private ref struct SpanReader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _at;

        public readonly bool AtEnd => _at == _data.Length;

        public ReadOnlySpan<byte> Take(int count)
        {
            if (count < 0 || count > _data.Length - _at)
            {
                throw new HotPatchRefusedException("the patch file is cut short");
            }

            var part = _data.Slice(_at, count);
            _at += count;
            return part;
        }

        public byte Byte() => Take(1)[0];

        public int Int() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));

        public int Length(int max = int.MaxValue)
        {
            var length = Int();
            if (length < 0 || length > max)
            {
                throw new HotPatchRefusedException("the patch file holds an impossible length");
            }

            return length;
        }
    }
}

/// <summary>A patch the machine refuses, with the reason.</summary>
public sealed class HotPatchRefusedException(string reason) : Exception(reason);
