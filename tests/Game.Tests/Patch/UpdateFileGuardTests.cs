/*
 * Checks which of two configurations ConfigManager ends up with: the update file on disk or the
 * packaged one. Each case lays out an archive folder holding the update file, a patch record that
 * lists its size and SHA-256, and the record's signature, then spoils at most one of them.
 * ConfigManager asks UpdateFileGuard through a callback, and the Channel value in the loaded
 * configuration tells which source won. A rejected update file must also leave an error in the
 * log.
 */
using System.Security.Cryptography;
using System.Text.Json;
using com.brenmoor.Common;
using Tarnwick.Game.Tests.Config;
using Tarnwick.Game.Tests.Data;
using Tarnwick.Packer;
using Xunit;

namespace Tarnwick.Game.Tests.Patch;

/// <summary>The update configuration in archive/VERSION is read only when the kept, signed patch record vouches for its bytes.</summary>
[Collection(AppInformationCollection.Name)]
public sealed class UpdateFileGuardTests
{
    /// <summary>
    /// The two sources differ in the channel text, which makes the result readable from
    /// ClientConfig.Channel.
    /// </summary>
    private static byte[] Config(string channel) =>
        PackedFileWriter.WriteConfig([new KeyValuePair<string, string>("client", "{\"Channel\":\"" + channel + "\"}")], "AllConfigData.bytes");

    [Theory]
    [InlineData("vouched", "update")]
    [InlineData("file changed", "packaged")]
    [InlineData("no record", "packaged")]
    [InlineData("record changed", "packaged")]
    [InlineData("signature changed", "packaged")]
    [InlineData("other key", "packaged")]
    [InlineData("other path", "packaged")]
    [InlineData("record is a fifo", "packaged")]
    [InlineData("signature is a fifo", "packaged")]
    public void The_update_configuration_counts_only_as_the_record_lists_it(string situation, string expected)
    {
        using var folder = new TempFolder();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var archive = folder.Sub("archive");
        var version = Path.Combine(archive, "1.0.5");
        Directory.CreateDirectory(version);
        var update = Config("update");
        var updatePath = Path.Combine(version, "updateconfig.bytes");
        // The changed file is itself a readable configuration with a channel name of equal length.
        // If it were taken by mistake, the channel would read "updatf" and the test would fail.
        File.WriteAllBytes(updatePath, situation == "file changed" ? Config("updatf") : update);

        var record = JsonSerializer.SerializeToUtf8Bytes(new
        {
            ResourceVersion = "p1",
            PatchFiles = new[] { "p1" },
            ContainBytes = new[] { false },
            Patches = new[]
            {
                new
                {
                    // Size and hash are taken from the unchanged bytes in every case. "file
                    // changed" thus disagrees with the entry, while "other path" lists the right
                    // bytes under a path the file does not have.
                    Name = "p1", Size = 10, Sha256 = new string('0', 64), UnpackedSize = 10,
                    Entries = new[] { new { Path = situation == "other path" ? "Bytes/updateconfig.bytes" : "updateconfig.bytes", Size = (long)update.Length, Sha256 = Convert.ToHexString(SHA256.HashData(update)) } },
                },
            },
        });
        // Signing comes before the changes below; signing afterwards would make the changed record
        // valid.
        var signature = key.SignData(record, HashAlgorithmName.SHA256);
        if (situation != "no record")
        {
            if (situation == "record changed")
            {
                // The second byte from the end is the bracket that closes Patches.
                record[^2] ^= 1;
            }

            if (situation == "signature changed")
            {
                signature[5] ^= 1;
            }

            File.WriteAllBytes(Path.Combine(archive, PatchVersionReader.RecordName), record);
            File.WriteAllBytes(Path.Combine(archive, PatchVersionReader.SignatureName), signature);
            if (situation.EndsWith("is a fifo", StringComparison.Ordinal))
            {
                // Reading a FIFO waits for a writer that never comes: the start would hang.
                var planted = Path.Combine(archive, situation.StartsWith("record", StringComparison.Ordinal) ? PatchVersionReader.RecordName : PatchVersionReader.SignatureName);
                // The other of the two files stays good, so the planted one alone decides the
                // case.
                File.Delete(planted);
                OddFiles.Plant(planted, "fifo");
            }
        }

        // For "other key" the reader holds the public half of a pair that did not sign the record.
        var reader = new PatchVersionReader(Convert.ToBase64String((situation == "other key" ? other : key).ExportSubjectPublicKeyInfo()));
        using var log = new LineCapture();
        var config = new ConfigManager();
        config.ReInit(new ConfigManager.Sources
        {
            UpdateConfigPath = updatePath,
            IsUpdateVouched = (path, content) => UpdateFileGuard.IsVouched(archive, version, reader, path, content),
            PackagedConfigPath = "Bytes/AllConfigData.bytes",
            ReadPackaged = _ => Config("packaged"),
            AppInfoFilePath = folder.Sub("appinfo.json"),
            ServerListFilePath = folder.Sub("serverlist.json"),
        });

        Assert.Equal(expected, config.ClientConfig.Channel);
        // The message is required on each fallback and forbidden when the update file is accepted.
        Assert.Equal(expected == "packaged", log.Errors.Any(e => e.Contains("is not vouched for", StringComparison.Ordinal)));
    }
}
