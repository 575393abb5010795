/*
 * Holds one role's progress as plain fields that GameRecord turns into JSON and back; setting
 * RoleId to anything but -1 replaces the whole object, so a reference kept from before no longer
 * reaches what gets saved.
 */
namespace com.brenmoor.Common;

/// <summary>The role record (puzzle progress), stored under the role id. Field order is the stored format.</summary>
public class RoleSetting : JsonData
{
    public int Stage;
    public ulong Score;
    public int Exp;
    /// <summary>
    /// A role with no readable saved text starts from these initial values, here 3 of each tool.
    /// </summary>
    public int BombTool = 3;
    public int RandomTool = 3;
    public int Level = 1;
    public int LevelExp;
    public string Theme = "Theme1";
    public int TurntableCount;
    public int TurntableTotalCount;
    public int TargetLevel;
    public int RandomTargetLevel;
    public int TiLi;
    public int ExtraTiLi;
    public int SceneLevel;
    public long RecoverTiLiEndTime;
    public int Gold;
    public int HighestIntegral;
    public bool IsPassLevel;
    public int RefreshPartsTimes;
    public bool FirstRedPackageIsGet;
    public bool FirstTurntableIsDone;
    /// <summary>
    /// The one flag that starts true in a new record.
    /// </summary>
    public bool BeginnerGuidFirstPlayGame = true;
    public int RemainTimesTurntable;
    public long LastTimeTurntable;
    public string CurrentEliminateData = "";
    /// <summary>
    /// Both lists start empty rather than null, newly created for each record.
    /// </summary>
    public List<int> GetBoxSceneIds = new();
    public List<int> RandomSceneMaskIds = new();
    public int ShowVideoCount;
    public int OpenRedPacketCount;
    public long LastGetChouJiangTime;
    public long LastSignTime;
    public int SignDay;
}
