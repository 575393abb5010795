/*
 * Checks that text sealed with a key file can be opened by a later instance using the same file,
 * and that damaged or foreign values are refused. The key file appears with the first Protect on a
 * new path, so tests seal something before they inspect it. File permission and link checks are
 * skipped on Windows.
 */
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.Engine.Tests.Storage;

public sealed class ProtectedKeyStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pk-" + Guid.NewGuid().ToString("N"));

    public ProtectedKeyStoreTests() => EngineLog.EchoToConsole = false;

    /// <summary>
    /// The "sub" level does not exist at the start, so the key store has to create the missing
    /// folders itself.
    /// </summary>
    private string KeyPath => Path.Combine(_folder, "sub", "install.key");

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("张三")]
    [InlineData("110101199003071234")]
    public void A_sealed_text_opens_again_with_a_later_instance_and_hides_the_text(string plain)
    {
        var sealedText = new ProtectedKeyStore(KeyPath).Protect(plain);
        // Every string contains the empty one, so the check would fail for the empty row.
        if (plain.Length > 0)
        {
            Assert.DoesNotContain(plain, sealedText);
        }

        // A second instance has nothing in memory and must read the key from the file the first
        // one wrote.
        Assert.True(new ProtectedKeyStore(KeyPath).TryUnprotect(sealedText, out var back));
        Assert.Equal(plain, back);
    }

    [Fact]
    public void Every_seal_uses_a_fresh_nonce()
    {
        var store = new ProtectedKeyStore(KeyPath);
        // Key and text are the same in both calls, so equal results would mean that a nonce was
        // reused.
        Assert.NotEqual(store.Protect("same"), store.Protect("same"));
    }

    [Fact]
    public void The_key_file_is_readable_by_the_user_alone()
    {
        new ProtectedKeyStore(KeyPath).Protect("x");
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
        }

        // 32 bytes are a key of 256 bits, stored raw with no header around it.
        Assert.Equal(32, new FileInfo(KeyPath).Length);
    }

    [Fact]
    public void A_link_planted_under_a_temporary_name_beside_the_key_never_receives_the_key()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(KeyPath)!);
        var elsewhere = Path.Combine(_folder, "elsewhere.txt");
        File.WriteAllText(elsewhere, "decoy");
        // The link is planted before the first key is made. Writing through it would put the key
        // into the decoy file.
        File.CreateSymbolicLink(KeyPath + ".tmp", elsewhere);

        var store = new ProtectedKeyStore(KeyPath);
        Assert.True(store.TryUnprotect(store.Protect("x"), out _));

        Assert.Equal("decoy", File.ReadAllText(elsewhere));
        // A null link target shows that the key path is a real file and not the planted link moved
        // into place.
        Assert.Null(new FileInfo(KeyPath).LinkTarget);
        Assert.Equal(32, new FileInfo(KeyPath).Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(KeyPath));
    }

    [Theory]
    [InlineData("tamper")]
    [InlineData("other-key")]
    [InlineData("not-base64")]
    [InlineData("short")]
    public void A_damaged_or_foreign_value_does_not_open(string kind)
    {
        var store = new ProtectedKeyStore(KeyPath);
        var sealedText = store.Protect("secret");
        // The cases fail at different steps. "plain name" has nine characters besides the space,
        // and Base64 needs a multiple of four; ten zero bytes decode well but are too short to be
        // a sealed value. The other two are well formed and fail when opened with this key.
        var candidate = kind switch
        {
            "tamper" => Tampered(sealedText),
            "other-key" => new ProtectedKeyStore(Path.Combine(_folder, "other.key")).Protect("secret"),
            "not-base64" => "plain name",
            _ => Convert.ToBase64String(new byte[10]),
        };

        Assert.False(store.TryUnprotect(candidate, out var plain));
        // A refused value gives back empty text, so no partly opened content reaches the caller.
        Assert.Equal("", plain);
    }

    private static string Tampered(string sealedText)
    {
        var bytes = Convert.FromBase64String(sealedText);
        // Flips the lowest bit of the fifteenth byte. Length and Base64 form stay valid, so the
        // refusal has to come from the seal's own integrity check.
        bytes[14] ^= 1;
        return Convert.ToBase64String(bytes);
    }
}
