/*
 * Follows a patch from its signed JSON record to the unpacked pack file. A record is accepted when
 * its ECDSA signature and its contents both check, a plan then picks the patches that come after
 * the installed version, and a downloaded file is compared with its record entry before it is
 * decompressed. Each refusal case starts from a good input and spoils one thing. The tests share
 * nothing but the constant hash text, as keys, records and folders are made anew for each case.
 */
using System.Security.Cryptography;
using System.Text;
using com.brenmoor.Common;
using Tarnwick.Engine.Compression;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Patch;

/// <summary>The signed patch version record, the plan made from it and the checks of a downloaded patch file.</summary>
public class PatchVersionTests
{
    /// <summary>
    /// Has the 64 hex digits of a SHA-256, so the record is well formed; no file is hashed against
    /// it here.
    /// </summary>
    private static readonly string Hash = new('a', 64);

    /// <summary>
    /// The names and bytes arguments are raw JSON fragments, so callers bring their own quotes. The
    /// Patches list stays fixed at 1.0.1 and 1.0.2, which is why naming 1.0.3 yields a name without
    /// a size.
    /// </summary>
    private static string Record(string resourceVersion = "1.0.2", string names = "\"1.0.1\",\"1.0.2\"", string bytes = "false,true") =>
        $$"""{"AppVersion":"1.0.0","ResourceVersion":"{{resourceVersion}}","PatchFiles":[{{names}}],"ContainBytes":[{{bytes}}],"Patches":[{"Name":"1.0.1","Size":10,"Sha256":"{{Hash}}","UnpackedSize":20},{"Name":"1.0.2","Size":11,"Sha256":"{{Hash}}","UnpackedSize":21}]}""";

    /// <summary>
    /// The key is left undisposed because the returned delegate still signs with it.
    /// </summary>
    private static (string PublicKey, Func<byte[], byte[]> Sign) Keys()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), data => key.SignData(data, HashAlgorithmName.SHA256));
    }

    [Fact]
    public void A_signed_record_is_read()
    {
        var (publicKey, sign) = Keys();
        var record = Encoding.UTF8.GetBytes(Record());
        var version = new PatchVersionReader(publicKey).Read(record, sign(record), out var error);

        Assert.True(version != null, error);
        Assert.Equal(["1.0.1", "1.0.2"], version!.PatchFiles);
        Assert.Equal(21, version.Find("1.0.2")!.UnpackedSize);
    }

    [Theory]
    [InlineData("record byte flipped")]
    [InlineData("signature byte flipped")]
    [InlineData("other key")]
    [InlineData("no key")]
    [InlineData("no signature")]
    [InlineData("path in a name")]
    [InlineData("name without a size")]
    public void A_record_that_does_not_check_is_refused(string how)
    {
        var (publicKey, sign) = Keys();
        // These two texts are altered before signing, so their signatures are valid and the
        // refusal has to come from the check of the contents.
        var text = how switch
        {
            "path in a name" => Record(names: "\"../1.0.1\""),
            "name without a size" => Record(names: "\"1.0.3\""),
            _ => Record(),
        };
        var record = Encoding.UTF8.GetBytes(text);
        var signature = sign(record);
        switch (how)
        {
            case "record byte flipped":
                // Byte 5 is the V of AppVersion, which becomes W: the text is still valid JSON, so
                // the signature is what gives the change away.
                record[5] ^= 1;
                break;
            case "signature byte flipped":
                signature[10] ^= 1;
                break;
            case "other key":
                // A second call makes an unrelated pair, while the record stays signed with the
                // first.
                publicKey = Keys().PublicKey;
                break;
            case "no key":
                publicKey = "";
                break;
            case "no signature":
                signature = [];
                break;
        }

        Assert.Null(new PatchVersionReader(publicKey).Read(record, signature, out var error));
        Assert.NotEqual("", error);
    }

    [Theory]
    [InlineData("", new[] { "1.0.1", "1.0.2" }, true)]
    [InlineData("1.0.1", new[] { "1.0.2" }, true)]
    [InlineData("1.0.2", new string[0], false)]
    [InlineData("0.9", new[] { "1.0.1", "1.0.2" }, true)]
    public void The_plan_fetches_the_patches_after_the_installed_one(string current, string[] names, bool restart)
    {
        // The true flag belongs to 1.0.2, so each plan that fetches it needs a restart. An empty
        // version and the unlisted 0.9 both lead to the full list.
        var record = new PatchVersion { ResourceVersion = "1.0.2", PatchFiles = ["1.0.1", "1.0.2"], ContainBytes = [false, true] };
        var plan = PatchPlan.For(record, current);

        Assert.Equal(names, plan.Names);
        Assert.Equal(restart, plan.IsNeedRestart);
        Assert.Equal(names.Length == 0, plan.IsUpToDate);
    }

    [Theory]
    [InlineData("good", true)]
    [InlineData("short", false)]
    [InlineData("other bytes", false)]
    [InlineData("other length", false)]
    public void A_downloaded_patch_is_unpacked_only_when_it_matches_its_record(string how, bool ok)
    {
        using var folder = new TempFolder();
        var pack = Encoding.UTF8.GetBytes("the pack's bytes, twice: the pack's bytes");
        var compressed = LzmaCodec.Compress(pack);
        var record = new PatchVersion.PatchFile
        {
            Name = "1.0.1",
            Size = compressed.Length,
            Sha256 = Convert.ToHexString(SHA256.HashData(compressed)),
            UnpackedSize = how == "other length" ? pack.Length + 1 : pack.Length,
        };
        // "short" changes the size, "other bytes" keeps the size and changes the hash, and "other
        // length" leaves the file intact, so that the unpacked size alone disagrees.
        var file = how switch
        {
            "short" => compressed[..^1],
            "other bytes" => compressed.Select((b, i) => i == compressed.Length - 1 ? (byte)(b ^ 1) : b).ToArray(),
            _ => compressed,
        };
        File.WriteAllBytes(folder.Sub("1.0.1"), file);

        // Decompression runs only after a match, and error comes from whichever step failed.
        var matched = PatchFileCheck.Matches(folder.Sub("1.0.1"), record, out var error) &&
                      PatchFileCheck.Decompress(folder.Sub("1.0.1"), folder.Sub("1.0.1.upk"), record, out error);

        Assert.True(ok == matched, error);
        Assert.Equal(ok, File.Exists(folder.Sub("1.0.1.upk")));
        if (ok)
        {
            Assert.Equal(pack, File.ReadAllBytes(folder.Sub("1.0.1.upk")));
        }
    }
}
