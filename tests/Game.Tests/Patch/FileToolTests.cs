/*
 * Tests the patch helpers on real files in a temporary folder and through the static hooks of the
 * download service. The LZMA tests point LZMACompressor.s_TempPath at a cache folder of their own,
 * then look there for leftovers. The cipher tests work on byte arrays and on captured log lines.
 * The update test replaces the app information, the installed version and the debug check, and
 * puts all three back afterwards.
 */
using com.brenmoor.Common;
using com.brenmoor.shell;
using Tarnwick.Game.Tests.Config;
using Tarnwick.Game.Tests.Data;
using Xunit;

namespace Tarnwick.Game.Tests.Patch;

/// <summary>The patch tooling's file helpers: LZMA files with an extra field, folders, the XXTEA file cipher and the library names.</summary>
[Collection(AppInformationCollection.Name)]
public sealed class FileToolTests
{
    [Theory]
    [InlineData("", 0)]
    [InlineData("hello lzma", 0)]
    [InlineData("hello lzma", 4)]
    public void An_lzma_file_with_an_extra_field_reads_back(string text, int fieldSize)
    {
        using var folder = new TempFolder();
        LZMACompressor.s_TempPath = folder.Sub("cache");
        var input = folder.Write("in.txt", text);
        var packed = folder.Sub("out", "in.lzma");

        // The extra field is four characters long and the reader is given that same length. A
        // length that did not match would make it start reading the packed data at the wrong
        // place.
        LZMACompressor.CompressFileLZMA(input, packed, fieldSize > 0 ? "ABCD" : null);
        LZMACompressor.DecompressFileLZMA(packed, folder.Sub("back.txt"), fieldSize, out var field);

        Assert.Equal(text, File.ReadAllText(folder.Sub("back.txt")));
        Assert.Equal(fieldSize > 0 ? "ABCD" : "", field);
        // The work passes through the cache folder, so an empty folder shows that both directions
        // removed their temporary files.
        Assert.Empty(Directory.GetFiles(folder.Sub("cache")));
        LZMACompressor.s_TempPath = "";
    }

    [Fact]
    public void A_failed_decompression_leaves_no_target_and_no_temporary_file_and_is_passed_on()
    {
        using var folder = new TempFolder();
        LZMACompressor.s_TempPath = folder.Sub("cache");
        var broken = folder.Write("broken.lzma", "not lzma at all, not at all");

        // Any exception type will do: what counts is that the failure reaches the caller after the
        // clean-up, and is not swallowed.
        Assert.ThrowsAny<Exception>(() => LZMACompressor.DecompressFileLZMA(broken, folder.Sub("out.txt"), 0, out _));

        Assert.False(File.Exists(folder.Sub("out.txt")));
        Assert.Empty(Directory.GetFiles(folder.Sub("cache")));
        LZMACompressor.s_TempPath = "";
    }

    [Fact]
    public void A_folder_packs_its_non_empty_files_under_one_property_header()
    {
        using var folder = new TempFolder();
        LZMACompressor.s_TempPath = folder.Sub("cache");
        folder.Write("dir/a.txt", "aaaa");
        folder.Write("dir/b.txt", "");
        folder.Write("dir/c.txt", "cc");

        LZMACompressor.CompressDirectoryLZMA(folder.Sub("dir"), folder.Sub("dir.lzma"));

        var bytes = File.ReadAllBytes(folder.Sub("dir.lzma"));
        // The eight bytes behind the LZMA properties hold a file length, here the 4 of a.txt. The
        // properties stand once at the start, so the first length is found at exactly that offset.
        Assert.Equal(4L, BitConverter.ToInt64(bytes, LZMACompressor.PropertiesFieldLength));
        LZMACompressor.s_TempPath = "";
    }

    /// <summary>
    /// The cipher works on four-byte words, so texts of 1 and 50 bytes check that no padding comes
    /// back after decryption. One key is longer than the sixteen bytes XXTEA uses.
    /// </summary>
    [Theory]
    [InlineData("", "key")]
    [InlineData("a", "key")]
    [InlineData("four", "a longer key than sixteen bytes")]
    [InlineData("a text of some length, not a whole number of words", "k")]
    public void The_file_cipher_round_trips_and_another_key_does_not_read_it(string text, string key)
    {
        var data = System.Text.Encoding.UTF8.GetBytes(text);

        var encrypted = EncryptUtil.Encrypt(data, key);

        Assert.NotEqual(data, encrypted);
        Assert.Equal(data, EncryptUtil.Decrypt(encrypted, key));
        // The wrong key differs from its first character on, so the two stay different even where
        // only the start of a long key counts.
        Assert.NotEqual(data, EncryptUtil.Decrypt(encrypted, "x" + key));
    }

    [Theory]
    [InlineData("missing", "{0} not exist ")]
    [InlineData("no key", "no key to encrypt")]
    public void The_file_cipher_refuses_a_missing_file_or_an_empty_key(string fault, string line)
    {
        using var folder = new TempFolder();
        using var log = new LineCapture();
        var path = fault == "missing" ? folder.Sub("none.bin") : folder.Write("a.bin", "plain");

        EncryptUtil.XXTEADecrypt(path, fault == "no key" ? "" : "key");

        // A refusal is reported in the error log and not thrown, so the call above returns
        // normally. The message names the path that was asked for.
        Assert.Contains(log.Errors, e => e.Contains(line.Replace("{0}", path), StringComparison.Ordinal));
        Assert.Null(EncryptUtil.DESDecrypt(new MemoryStream()));
    }

    /// <summary>
    /// The game assembly is recognised whatever its letter case, and the case of the path is kept.
    /// Another name comes back unchanged, and a bare extension without a name becomes .so.
    /// </summary>
    [Theory]
    [InlineData("Assets/Assembly-Game.bytes", "Assets/Assembly-Game.dll")]
    [InlineData("Assets/assembly-game.txt", "Assets/assembly-game.dll")]
    [InlineData("Assets/Other.bytes", "Assets/Other.bytes")]
    [InlineData("Assets/.bytes", "Assets/.so")]
    public void A_library_path_gets_its_library_extension(string path, string expected) =>
        Assert.Equal(expected, DownloadManager.GetLibraryNameFromProjectPath(path));

    /// <summary>
    /// Versions compare number by number: 1.0.10 is newer than 1.0.9, though it would sort before
    /// it as text. An offered version that is not a version at all leads to no question.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", true, false, true)]
    [InlineData("1.0.10", "1.0.9", true, false, false)]
    [InlineData("1.0.9", "1.0.10", false, false, false)]
    [InlineData("1.0.9", "1.0.10", true, true, false)]
    [InlineData("1.0.9", "one", true, false, false)]
    public void A_forced_update_is_asked_only_for_a_newer_forced_version_outside_debug_builds(string installed, string offered, bool force, bool debug, bool asked)
    {
        // These three are static and shared with other tests, so they are saved together and
        // restored even if the check throws.
        var previous = (ConfigManager.AppInfoConfig, com.brenmoor.Common.Version.InstalledVersionSource, DownloadManager.IsDebugBuild);
        try
        {
            var package = AppInfoConfig.PackageNameSource();
            // The entry carries the running package's own name, since the app information is
            // looked up by bundle.
            ConfigManager.AppInfoConfig = (AppInfoConfig)JsonUtil.ImportFromJsonContent(
                $$"""{"_appMap":[{"BundleID":"{{package}}","Version":"{{offered}}","ForceUpdate":"{{(force ? "1" : "0")}}"}]}""", typeof(AppInfoConfig))!;
            ConfigManager.AppInfoConfig.Init();
            com.brenmoor.Common.Version.InstalledVersionSource = () => installed;
            DownloadManager.IsDebugBuild = () => debug;

            Assert.Equal(asked, DownloadManager.IsRenewInstall());
        }
        finally
        {
            (ConfigManager.AppInfoConfig, com.brenmoor.Common.Version.InstalledVersionSource, DownloadManager.IsDebugBuild) = previous;
        }
    }
}
