using com.brenmoor.Common;
using com.brenmoor.MainLogic;
using Tarnwick.Game.Tests.Records;
using Tarnwick.Game.Tests.Rows;

namespace Tarnwick.Game.Tests.MainLogic;

/// <summary>
/// The progress model over a fresh record store and a small table store: levels costing 0, 60, 80, 100 (four
/// rows), three themes, and a hand-set server clock. The model is initialised as the start-up does.
/// </summary>
public sealed class ProgressFixture : IDisposable
{
    public static readonly string[][] FourLevels = [["1", "0"], ["2", "60"], ["3", "80"], ["4", "100"]];

    private readonly RecordStore _store = new();
    private readonly GameTables _tables;

    public ProgressFixture(string[][]? levels = null, Action<RoleSetting>? stored = null)
    {
        _tables = new GameTables(
            GameTables.Table("LV_EXP", levels ?? FourLevels),
            GameTables.Table("LV_Subject", ["1", "1", "A", "a"], ["2", "6", "B", "b"], ["3", "16", "C", "c"]));
        Record = new GameRecord { RoleId = 300 };
        if (stored != null)
        {
            stored(Record.Role);
            Record.SaveRole();
            Record = new GameRecord { RoleId = 300 };
        }

        Model = MainLogicModel.Instance!;
        Model.ResetRun();
        Model.RecordSource = () => Record;
        Model.TablesSource = () => _tables.Store;
        Model.ServerTimeSource = () => Now;
        Model.IsDebugSource = static () => false;
        Model.InterstitialAds = null;
        Model.Init();
    }

    public MainLogicModel Model { get; }

    public GameRecord Record { get; private set; }

    public long Now { get; set; } = 1_800_000_000_000;

    public RoleSetting Role => Model.Role;

    public MainLogicSignalManager.ViewManager Signals => MainLogicSignalManager.Instance!.ViewSignalManager;

    public GameConstantsConfig Constants => _tables.Store.ConfigManager.GameConstantsConfig;

    public DataManager Tables => _tables.Store;

    /// <summary>The role record as it is on the disk now, read by a new process.</summary>
    public RoleSetting StoredRole()
    {
        _store.Restart();
        return new GameRecord { RoleId = 300 }.Role;
    }

    public string StoreText => _store.StoreText;

    public Records.RecordStore Store => _store;

    public void Dispose()
    {
        Model.Saver.Detach();
        Model.RecordSource = static () => EngineSDKManager.Existing?.GameRecord;
        Model.TablesSource = static () => DataManager.Current;
        Model.ResetRun();
        _tables.Dispose();
        _store.Dispose();
    }
}
