using com.brenmoor.Common;
using Tarnwick.Engine;
using Tarnwick.Engine.Storage;
using Xunit;

namespace Tarnwick.Game.Tests.Records;

/// <summary>
/// A fresh key-value store and protected key in a temporary folder, installed as the records' store.
/// <see cref="Restart"/> drops everything held in memory and opens the files again, as a new process would.
/// </summary>
public sealed class RecordStore : IDisposable
{
    public RecordStore()
    {
        EngineLog.EchoToConsole = false;
        Folder = Path.Combine(Path.GetTempPath(), "records-" + Guid.NewGuid().ToString("N"));
        Restart();
    }

    public string Folder { get; }

    public KeyValueStore Store { get; private set; } = null!;

    public string StoreText => File.Exists(Store.FilePath) ? File.ReadAllText(Store.FilePath) : "";

    public void Restart()
    {
        Store = new KeyValueStore(Folder, "prefs");
        PlayerPrefsSystem.Store = Store;
        ProtectedText.KeyStore = new ProtectedKeyStore(Path.Combine(Folder, "install.key"));
    }

    public void Dispose()
    {
        SystemSetting.ServerExists = null;
        SystemSetting.FirstServerId = null;
        SystemSetting.ClearRedPoints = null;
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>Tests that install the process-wide record store run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RecordStoreCollection
{
    public const string Name = "saved records";
}
