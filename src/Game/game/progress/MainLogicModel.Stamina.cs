using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

public sealed partial class MainLogicModel
{
    /// <summary>The stamina cap of the configuration.</summary>
    public static int MaxTiLiCount => DataManager.Current?.ConfigManager.GameConstantsConfig.MaxTiLiCount ?? BuiltInMaxTiLiCount;

    /// <summary>Seconds to recover one stamina point, from the configuration.</summary>
    public static int EveryoneTiLiRecoverTime =>
        DataManager.Current?.ConfigManager.GameConstantsConfig.EveryoneTiLiRecoverTime ?? BuiltInRecoverSeconds;

    public int TiLi => Role.TiLi;

    public int ExtraTiLi => Role.ExtraTiLi;

    public int Gold => Role.Gold;

    /// <summary>Whole seconds until stamina is full (0 once the end time has passed), minus one.</summary>
    public long RemainRecoverTiLiTime => Math.Max(0L, (Role.RecoverTiLiEndTime - ServerTime) / 1000) - 1;

    /// <summary>A signed stamina change; the extra points pay first for a spend, and the recovery end moves with it.</summary>
    public void SetTiLi(int changeCount)
    {
        if (changeCount < 0 && Role.ExtraTiLi > 0)
        {
            Role.ExtraTiLi += changeCount;
        }
        else
        {
            Role.TiLi = Math.Min(Role.TiLi + changeCount, MaxTiLiCount);
        }

        if (Role.TiLi < MaxTiLiCount)
        {
            var now = ServerTime;
            if (now >= Role.RecoverTiLiEndTime)
            {
                Role.RecoverTiLiEndTime = now;
            }

            Role.RecoverTiLiEndTime -= (long)changeCount * EveryoneTiLiRecoverTime * 1000;
        }
        else
        {
            Role.RecoverTiLiEndTime = 0;
        }

        Signals.HallRefreshSignal.Dispatch();
        Signals.SettlementRefreshSignal.Dispatch();
        SaveData();
    }

    /// <summary>
    /// Recomputes stamina from the recovery end time: the cap less one point for each started recovery period
    /// still ahead; full, with no end time, once less than a second is left. Neither signals nor saves.
    /// A prize adds stamina and leaves the end time where it was; the points it added since the last recompute
    /// first bring the end time nearer by as many periods, so the count the end time gives keeps them.
    /// </summary>
    public void SetTiLiAndStartRecoverTime()
    {
        var max = MaxTiLiCount;
        var perPoint = EveryoneTiLiRecoverTime;
        var now = ServerTime;
        if (_grantedTiLi > 0 && Role.RecoverTiLiEndTime > now)
        {
            Role.RecoverTiLiEndTime -= (long)_grantedTiLi * perPoint * 1000;
        }

        _grantedTiLi = 0;
        var left = Role.RecoverTiLiEndTime - now;
        if (left > 1000 && perPoint > 0)
        {
            var missing = (int)MathF.Ceiling((left - 1) * 0.001f / perPoint);
            // A recovery end far ahead (a clock moved back) leaves no stamina, never less than none.
            Role.TiLi = Math.Max(0, max - missing);
            if (Role.TiLi < max)
            {
                return;
            }
        }

        Role.TiLi = max;
        Role.RecoverTiLiEndTime = 0;
    }

    /// <summary>Stamina points a prize added since the last recompute (kept in memory; the recompute saves them into the end time).</summary>
    private int _grantedTiLi;

    /// <summary>A prize's stamina below the cap: the count rises at once, the end time waits for the recompute.</summary>
    private void GrantTiLi(int count)
    {
        var before = Role.TiLi;
        Role.TiLi = Math.Min(MaxTiLiCount, Role.TiLi + count);
        _grantedTiLi += Math.Max(0, Role.TiLi - before);
    }
}
