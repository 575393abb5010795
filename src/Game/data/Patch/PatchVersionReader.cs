using System.Security.Cryptography;
using System.Text.Json;

namespace com.brenmoor.Common;

/// <summary>
/// Reads a downloaded patch version record only after its signature (ECDSA P-256 over SHA-256, DER or IEEE P1363
/// encoded) checks against the content server's public key (base64 SubjectPublicKeyInfo). Without a key every
/// record is refused. A record whose patch names are not plain file names, or whose lists disagree, is refused too.
/// </summary>
public sealed class PatchVersionReader
{
    public const string RecordName = "patchversion.json";
    public const string SignatureName = RecordName + ".sig";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private readonly string _publicKey;

    public PatchVersionReader(string publicKey)
    {
        _publicKey = publicKey ?? "";
    }

    /// <summary>The record, or null with the reason in <paramref name="error"/>.</summary>
    public PatchVersion? Read(byte[] record, byte[] signature, out string error)
    {
        if (!Verify(record, signature, out error))
        {
            return null;
        }

        PatchVersion? version;
        try
        {
            version = JsonSerializer.Deserialize<PatchVersion>(record, Json);
        }
        catch (JsonException e)
        {
            error = "the patch version record is not valid JSON: " + e.Message;
            return null;
        }

        if (version == null)
        {
            error = "the patch version record is empty";
            return null;
        }

        foreach (var name in version.PatchFiles)
        {
            if (!PatchNames.IsPlainName(name))
            {
                error = $"the patch name \"{name}\" is not a plain file name";
                return null;
            }

            if (version.Find(name) is not { Size: >= 0, UnpackedSize: >= 0 } file || file.Sha256.Length != 64)
            {
                error = $"the patch \"{name}\" has no size and SHA-256 in the record";
                return null;
            }
        }

        error = "";
        return version;
    }

    private bool Verify(byte[] record, byte[] signature, out string error)
    {
        if (_publicKey.Length == 0)
        {
            error = "no patch signing key is set; patches are refused";
            return false;
        }

        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(_publicKey), out _);
            if (key.KeySize != 256)
            {
                error = "the patch signing key is not a P-256 key";
                return false;
            }

            if (key.VerifyData(record, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence) ||
                key.VerifyData(record, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                error = "";
                return true;
            }

            error = "the patch version record's signature does not check";
            return false;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            error = "the patch signing key or the signature cannot be read: " + e.Message;
            return false;
        }
    }
}

/// <summary>Names of files the content server serves: letters, digits, ".", "_" and "-", not "." or "..".</summary>
public static class PatchNames
{
    public static bool IsPlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name != "." && name != ".." &&
        name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-');
}
