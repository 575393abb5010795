using System.Numerics;

namespace com.brenmoor.Common;

/// <summary>Battle presentation values of the earlier game; no configuration name maps to it.</summary>
public class BattleConfig : JsonData
{
    public float CameraBornFieldOfView;
    public List<CombatTimeScaleData> CombatTimeScales = new();

    /// <summary>The born field of view, widened by the aspect difference unless the screen is over-scaled.</summary>
    public float CameraAmendFieldOfView(ScreenDevice? screen) =>
        screen == null || screen.IsOverScale ? CameraBornFieldOfView : CameraBornFieldOfView + (screen.ScreenRatioDiff * 10);

    [Serializable]
    public sealed class CombatTimeScaleData
    {
        public float TimeScale;

        [Tarnwick.Engine.Json.StoredField]
        private string _iconString = "";

        public string ShowString = "";
        public int RequiredHumanLevel;
        public int RequiredVipLevel;

        [NonSerialized]
        private SpriteId? _icon;

        /// <summary>The stored sprite name as a sprite id (the invalid value -1 when unknown), kept once read.</summary>
        public SpriteId Icon
        {
            get => _icon ??= string.IsNullOrEmpty(_iconString) ? (SpriteId)(-1) : StringUtils.ToEnum(_iconString, (SpriteId)(-1));
            set
            {
                _icon = value;
                _iconString = value.ToString();
            }
        }
    }
}

/// <summary>Positions of the world map's buildings; no name maps to it and nothing calls it.</summary>
public class WorldMapBuildingPosConfig : JsonData
{
    public List<Vector2> WorldMapBuildingPositions = new();

    /// <summary>The anchored positions of every given rectangle after the first, in order.</summary>
    public void Init(IReadOnlyList<Tarnwick.Engine.UI.RectTransform?>? rects)
    {
        WorldMapBuildingPositions = new List<Vector2>();
        if (rects == null)
        {
            return;
        }

        for (var i = 1; i < rects.Count; i++)
        {
            if (rects[i] is { } r)
            {
                WorldMapBuildingPositions.Add(r.AnchoredPosition);
            }
        }
    }
}

// Other configuration classes of the earlier game: mapped by no name and read by nothing.
public class ArenaConstants : JsonData
{
}

public class BattleConstantsConfig : JsonData
{
}

public class BattleEntranceConfig : JsonData
{
}

public class BattleRecordToolConstantsConfig : JsonData
{
}

public class BattleRocketGunConfig : JsonData
{
}

public abstract class BattleTeXieAbstractConfig : JsonData
{
}

public class BattleTeXieNonSPGConfig : BattleTeXieAbstractConfig
{
}

public class BattleTeXieRocketGunConfig : BattleTeXieAbstractConfig
{
}

public class BattleTeXieSPGConfig : BattleTeXieAbstractConfig
{
}

public class BeiSaiConstantsConfig : JsonData
{
}

public class BossOmbriskConstantsConfig : JsonData
{
}

public class CrossTerritoryConstantsConfig : JsonData
{
}

public class GongChengZhanConstantsConfig : JsonData
{
}

public class HegemonyConstantsConfig : JsonData
{
}

public class JiXianTiaoZhanConfig : JsonData
{
}

public class JiaoFeiConfig : JsonData
{
}

public class JunTuanConstantsConfig : JsonData
{
}

public class LimitTimeHuodongConstantsConfig : JsonData
{
}

public class TuZhuangConfig : JsonData
{
}

public class TuanWarConfig : JsonData
{
    public float BulletFlyDurationTime = 1.0f;
}

public class ZhanLiConstantsConfig : JsonData
{
}

public class ZhenYingConstantsConfig : JsonData
{
}

public class ZhuangJiaMonsterConstantsConfig : JsonData
{
}
