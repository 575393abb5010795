using com.brenmoor.Common;
using Tarnwick.Desktop.Boot;
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.Desktop.Tests.Boot;

/// <summary>
/// The saved records' writers are made ready on the boot's worker before the window opens, before the composition
/// has pointed the install's key at the data folder: that must neither read nor make a key, and the records saved
/// later must still seal their personal data with the key the composition set.
/// </summary>
public sealed class RecordWritersTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tarnwick-record-writers-").FullName;
    private readonly ProtectedKeyStore _keysBefore = ProtectedText.KeyStore;

    public void Dispose()
    {
        ProtectedText.KeyStore = _keysBefore;
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Making_the_writers_ready_touches_no_key_and_later_saves_still_seal_with_the_composed_key()
    {
        var key = Path.Combine(_dir, "install.key");
        ProtectedText.KeyStore = new ProtectedKeyStore(key);

        DesktopBoot.PrepareRecordWriters();
        Assert.False(File.Exists(key));

        var text = JsonUtil.ToJson(new SystemSetting { Name = "Li Lei", IdCard = "110101199003077777" });
        Assert.True(File.Exists(key));
        Assert.DoesNotContain("Li Lei", text);
        Assert.DoesNotContain("110101199003077777", text);
        var back = (SystemSetting)JsonUtil.ImportFromJsonContent(text, typeof(SystemSetting))!;
        Assert.Equal(("Li Lei", "110101199003077777"), (back.Name, back.IdCard));
    }
}
