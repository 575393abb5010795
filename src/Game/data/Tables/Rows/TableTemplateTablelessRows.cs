using System.Globalization;

namespace com.brenmoor.Common;

// Row classes that no table name fills: their tables are never stored, so every lookup of them finds nothing.
// They read the layouts their tables had all the same.

/// <summary>A player rank: the stage it starts at, its description and two talks.</summary>
public sealed class TableTemplateRole : TableTemplateBase
{
    public int Level;
    public string Describe = "";
    public readonly string[] Talks = ["", ""];

    public TableTemplateRole(int lineIndex)
        : base(lineIndex)
    {
    }

    public string PlayerHeadSpriteId => string.Format(CultureInfo.InvariantCulture, "Image_Player_Head_Lv{0}", TemplateId);

    public string PlayerSpriteId => string.Format(CultureInfo.InvariantCulture, "Image_Player_Lv{0}", TemplateId);

    public string PlayerJianYingSpriteId => string.Format(CultureInfo.InvariantCulture, "Image_Player_Lv{0}_JianYing", TemplateId);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Level)
            .Parse(_lineIndex, ref Describe);
        for (var i = 0; i < Talks.Length; i++)
        {
            Talks[i] = "";
            s.Parse(_lineIndex, ref Talks[i]);
        }
    }
}

/// <summary>A hall scene of a group; the post-import step files it under its group.</summary>
public sealed class TableTemplateHallScene : TableTemplateBase
{
    /// <summary>Group id to its rows, in post-import order.</summary>
    public static readonly Dictionary<int, List<TableTemplateHallScene>> HallSceenDic = new();

    public int GroupId;
    public int SceneLevel;
    public int NameId;
    public int TuJianTitalId;
    public int DescribeId;
    public int Spend;

    public TableTemplateHallScene(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref GroupId)
            .Parse(_lineIndex, ref SceneLevel)
            .Parse(_lineIndex, ref NameId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref TuJianTitalId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref DescribeId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref Spend);
    }

    public override void PostImportData()
    {
        if (!HallSceenDic.TryGetValue(GroupId, out var rows))
        {
            rows = [];
            HallSceenDic[GroupId] = rows;
        }

        rows.Add(this);
    }
}

/// <summary>An item offer; the post-import step maps each item to its first offer.</summary>
public sealed class TableTemplateItemBuy : TableTemplateBase
{
    /// <summary>Item id to the row id of its first offer.</summary>
    public static readonly Dictionary<int, int> ItemIds = new();

    public int ItemId;
    public int Count;
    public int Price;

    public TableTemplateItemBuy(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref ItemId)
            .Parse(_lineIndex, ref Count)
            .Parse(_lineIndex, ref Price);
    }

    public override void PostImportData() => ItemIds.TryAdd(ItemId, TemplateId);
}

/// <summary>A limited-time activity's group and tier.</summary>
public sealed class TableTemplateLimitTimeActivity : TableTemplateBase
{
    public int GroupId;
    public int DangWeiId;

    public TableTemplateLimitTimeActivity(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref GroupId)
            .Parse(_lineIndex, ref DangWeiId);
    }
}

/// <summary>A film behaviour of an actor.</summary>
public sealed class TableTemplateMovieBehaviour : TableTemplateBase, ITableTemplateEnum
{
    public enum MovieBehaviourSpecialType
    {
        Death = 0,
        Entrance = 1,
    }

    public string MovieBehaviourName = "";
    public string Note = "";
    public MovieBehaviourSpecialType SpecialType = TypeUtils.GetEnumInvalid<MovieBehaviourSpecialType>();
    public int ExtendedTerrainCount;
    public bool IsRandomTerrain;
    public bool IsLeaveForest;
    public bool IsLeaveBlindage;
    public SceneSubConfig.CombatPointType StandCombatPointType = TypeUtils.GetEnumInvalid<SceneSubConfig.CombatPointType>();
    public int TankUIShowId;
    public int NonTankUIShowId;
    public string TankHeadShowSpriteId = "";
    public bool IsUseRigidbody;

    public TableTemplateMovieBehaviour(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => MovieBehaviourName;

    public string Comment => Note;

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref MovieBehaviourName)
            .Parse(_lineIndex, ref Note)
            .Parse(_lineIndex, ref SpecialType, TypeUtils.GetEnumInvalid<MovieBehaviourSpecialType>())
            .Parse(_lineIndex, ref ExtendedTerrainCount)
            .Parse(_lineIndex, ref IsRandomTerrain)
            .Parse(_lineIndex, ref IsLeaveForest)
            .Parse(_lineIndex, ref IsLeaveBlindage)
            .Parse(_lineIndex, ref StandCombatPointType, TypeUtils.GetEnumInvalid<SceneSubConfig.CombatPointType>())
            .Parse(_lineIndex, ref TankUIShowId)
            .Parse(_lineIndex, ref NonTankUIShowId)
            .Parse(_lineIndex, ref TankHeadShowSpriteId)
            .Parse(_lineIndex, ref IsUseRigidbody);
    }
}

/// <summary>A drop (matter and probability) for embedding in rows; no row embeds it.</summary>
public sealed class TableTemplateDropData
{
    public int MatterId = -1;
    public int Prob;

    public bool Valid => MatterId != -1;

    public void MapData(ITableSerializer s, int lineIndex) => s.Parse(lineIndex, ref MatterId).Parse(lineIndex, ref Prob);

    public void SkipField(ITableSerializer s, int lineIndex) => s.SkipField(lineIndex).SkipField(lineIndex);
}
