namespace com.brenmoor.Common;

/// <summary>Run-time state of one scene type: the shown copy per instance id and the rounded points.</summary>
public sealed class DynamicSceneConfig
{
    public Dictionary<int, Tarnwick.Engine.GameObject> Instances { get; } = new();

    /// <summary>Ids whose copy has been asked for and not yet arrived.</summary>
    internal HashSet<int> InFlight { get; } = new();

    public PointDataSerializable2DArray Points { get; set; } = new();
}

/// <summary>One building of the current scene: its description, the shown copy and the instance id it came from.</summary>
public sealed class BaiJianObject
{
    public const int HpChange = 1;

    public BaiJianObject(CombatJianZu jianZhu) => JianZhu = jianZhu;

    public CombatJianZu JianZhu { get; }

    public Tarnwick.Engine.GameObject? Instance { get; set; }

    /// <summary>The instance id whose pool <see cref="Instance"/> came from (-1 while none is shown).</summary>
    public int InstanceId { get; set; } = SceneConfig.InvalidInstanceId;

    internal bool Loading { get; set; }
}
