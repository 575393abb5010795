using System.Text.Json;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;

namespace com.brenmoor.Common;

/// <summary>
/// Personal data in saved records: held as plain text in memory, stored only sealed with the install's
/// protected key (AES-256-GCM). The stored form is <see cref="Marker"/> followed by the Base64 of nonce,
/// ciphertext and tag; an empty value is stored as "". A stored value without the marker was written before
/// protection and is read as it stands (the next save seals it); a sealed value that does not open reads as "",
/// except while the key file is unreadable, when it is kept sealed and stored again unchanged.
/// None of these values is ever logged.
/// </summary>
public static class ProtectedText
{
    public const string Marker = "enc:v1:";

    private static readonly object s_Lock = new();
    private static ProtectedKeyStore? s_KeyStore;

    /// <summary>
    /// The install's protected key store. The composition root points it at the persistent data folder;
    /// unset, the key file "install.key" of the default persistent data folder is used.
    /// </summary>
    public static ProtectedKeyStore KeyStore
    {
        get
        {
            lock (s_Lock)
            {
                return s_KeyStore ??= new ProtectedKeyStore(PathUtils.CombinePath(PathUtils.PersistentDataPath, "install.key"));
            }
        }

        set
        {
            lock (s_Lock)
            {
                s_KeyStore = value ?? throw new ArgumentNullException(nameof(value));
            }
        }
    }

    /// <summary>
    /// The stored form of a value. A value still in its sealed form (one this run's key could not open) is
    /// stored as it stands, so a save never replaces personal data it could not read.
    /// </summary>
    public static string Seal(string? plain)
    {
        if (string.IsNullOrEmpty(plain))
        {
            return "";
        }

        return plain.StartsWith(Marker, StringComparison.Ordinal) ? plain : Marker + KeyStore.Protect(plain);
    }

    public static string Open(string? stored)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return "";
        }

        if (!stored.StartsWith(Marker, StringComparison.Ordinal))
        {
            return stored;
        }

        var keyStore = KeyStore;
        if (keyStore.TryUnprotect(stored[Marker.Length..], out var plain))
        {
            return plain;
        }

        if (keyStore.IsRunOnlyKey)
        {
            // The install's key could not be read this run: keep the sealed value for a later run to open.
            LogManager.LogWarning("a protected record value cannot be opened while the key file is unreadable; it is kept sealed");
            return stored;
        }

        LogManager.LogWarning("a protected record value cannot be opened with this install's key; it reads as empty");
        return "";
    }
}

/// <summary>The stored form of a protected text field: <c>[JsonConverter(typeof(ProtectedTextConverter))]</c>.</summary>
public sealed class ProtectedTextConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.TokenType == JsonTokenType.Null ? "" : ProtectedText.Open(reader.GetString());

    public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
        writer.WriteStringValue(ProtectedText.Seal(value));
}
