using System.Collections;
using com.brenmoor.Common;

namespace com.brenmoor.Common;

/// <summary>
/// A scene description: which templates stand where, the render settings and light maps, the rows
/// of instances and points per scene type, and the buildings. Members are written under one-letter keys.
/// </summary>
public class SceneConfig : JsonData
{
    public SceneSetting A = new();
    public TemplateInstanceDataSerializableDictionary B = new();
    public TemplateLightmapDataSerializableDictionary C = new();
    public SceneSubConfig D = new();
    public SceneSubConfig E = new();
    public SceneSubConfig F = new();
    public SceneSubConfig G = new();
    public SceneSubConfig H = new();
    public SceneSubConfig I = new();
    public List<CombatJianZu> J = new();

    /// <summary>The rows of a scene type; none for a value outside the enumeration.</summary>
    public SceneSubConfig? GetSceneSubConfig(SceneSubConfig.SceneConfigType sceneConfigType) => sceneConfigType switch
    {
        SceneSubConfig.SceneConfigType.Public => D,
        SceneSubConfig.SceneConfigType.Login => E,
        SceneSubConfig.SceneConfigType.Hall => F,
        SceneSubConfig.SceneConfigType.BattleAttacker => G,
        SceneSubConfig.SceneConfigType.BattleDefender => H,
        SceneSubConfig.SceneConfigType.JiaoFei => I,
        _ => null,
    };

    public int GetTemplateInstanceCount(SceneSubConfig.SceneConfigType sceneConfigType, int templateType)
    {
        var sub = GetSceneSubConfig(sceneConfigType);
        if (sub?.Instances == null || templateType < 0 || templateType >= sub.Instances.OneDCount)
        {
            return 0;
        }

        return sub.Instances.Get2DCount(templateType);
    }

    /// <summary>
    /// The instance id at that place of the rows; -1 (never a valid id) when there is none: silently for a
    /// scene type without rows, with an error line for a row or index outside them.
    /// </summary>
    public int GetTemplateInstanceId(SceneSubConfig.SceneConfigType sceneConfigType, int templateType, int index)
    {
        var sub = GetSceneSubConfig(sceneConfigType);
        if (sub?.Instances == null)
        {
            return InvalidInstanceId;
        }

        if (templateType < 0 || templateType >= sub.Instances.OneDCount)
        {
            LogManager.LogError("场景预设错误[", sceneConfigType.ToString(), "][", templateType, "]");
            return InvalidInstanceId;
        }

        if (index < 0 || index >= sub.Instances.Get2DCount(templateType))
        {
            LogManager.LogError("场景预设错误[", sceneConfigType.ToString(), "][", templateType, "][", index, "]");
            return InvalidInstanceId;
        }

        return sub.Instances.Get2DValue(templateType, index);
    }

    /// <summary>The id lookups give this for "no instance".</summary>
    public const int InvalidInstanceId = -1;

    public TemplateInstanceData? GetTemplateInstanceData(SceneSubConfig.SceneConfigType sceneConfigType, int templateType, int index)
    {
        var id = GetTemplateInstanceId(sceneConfigType, templateType, index);
        return B != null && B.TryGetValue(id, out var data) ? data : null;
    }

    public IEnumerator LoadSceneSettingAsync(RenderSettingsTarget? target)
    {
        yield return (A ??= new SceneSetting()).LoadAsync(target);
    }
}

/// <summary>The scene-wide settings a description writes: where they go (the engine's render and light-map settings).</summary>
public sealed class RenderSettingsTarget
{
    public RenderSettingsTarget(Tarnwick.Engine.Scene3D.RenderSettings render, Tarnwick.Engine.Scene3D.LightmapSettings lightmaps)
    {
        Render = render;
        Lightmaps = lightmaps;
    }

    public Tarnwick.Engine.Scene3D.RenderSettings Render { get; }

    public Tarnwick.Engine.Scene3D.LightmapSettings Lightmaps { get; }

    /// <summary>The current engine's settings (none headless without an engine).</summary>
    public static RenderSettingsTarget? Current =>
        Tarnwick.Engine.Scene3D.Scene3DSystem.Current is { } s ? new RenderSettingsTarget(s.RenderSettings, s.LightmapSettings) : null;
}

/// <summary>A description with no members, read from the global scene path; nothing reads it.</summary>
public class GlobalSceneConfig : JsonData
{
}

[Serializable]
public sealed class TemplateInstanceDataSerializableDictionary : SerializableDictionary<int, TemplateInstanceData>
{
}

[Serializable]
public sealed class TemplateLightmapDataSerializableDictionary : SerializableDictionary<string, TemplateLightmapData>
{
}

/// <summary>One building of a scene: its key, the instance ids of its intact and destroyed forms, its hit points.</summary>
[Serializable]
public sealed class CombatJianZu
{
    public int Index;
    public int NormalInstanceId;
    public int DeadInstanceId;
    public int Hp;

    public CombatJianZu Clone() => (CombatJianZu)MemberwiseClone();
}

/// <summary>The rows of one scene type: instance ids per template type and points per point type.</summary>
[Serializable]
public sealed class SceneSubConfig
{
    public IntSerializable2DArray Instances = new();
    public PointDataSerializable2DArray Points = new();

    public enum SceneConfigType
    {
        Public = 0,
        Login = 1,
        Hall = 2,
        BattleAttacker = 3,
        BattleDefender = 4,
        JiaoFei = 5,
    }

    public enum PublicTemplateType
    {
        All = 0,
        Terrain = 1,
        Camera = 2,
    }

    public enum PublicPointType
    {
    }

    public enum LoginTemplateType
    {
        ZhuanJingTank = 0,
        Effect = 1,
    }

    public enum LoginPointType
    {
        Camera = 0,
        Tank = 1,
    }

    public enum HallTemplateType
    {
        ZhuanJingTank = 0,
        Effect = 1,
        DrawCardTank = 2,
    }

    public enum HallPointType
    {
        Camera = 0,
        Tank = 1,
    }

    public enum CombatTemplateType
    {
        BattleEntranceBendrel = 0,
        BattleBigEntranceBendrel = 1,
        BattleBigEntranceLimit = 2,
    }

    public enum CombatPointType
    {
        BattleTankStand = 0,
        BattleNonTankStand = 1,
        BattlePointHit_HE_Hit = 2,
    }

    public enum JiaoFeiTemplateType
    {
        BossEntranceBendrel = 0,
    }

    public enum JiaoFeiPointType
    {
        Building = 0,
        TankEnd = 1,
        BossEnd = 2,
        CameraEnd = 3,
    }
}
