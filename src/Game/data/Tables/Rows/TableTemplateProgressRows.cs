namespace com.brenmoor.Common;

/// <summary>"LV_EXP": the experience needed to reach the row's player level from the level below.</summary>
public sealed class TableTemplateLevel : TableTemplateBase
{
    public int EXP;

    public TableTemplateLevel(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref EXP);
    }
}

/// <summary>"level_indexes": one row per playable level; only the row count matters.</summary>
public sealed class TableTemplateLevelIndexes : TableTemplateBase
{
    public int Level;

    public TableTemplateLevelIndexes(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Level);
    }
}

/// <summary>
/// "LV_Subject": one board theme. Screens address a theme by its position p in the table file: "Theme" + (p + 1),
/// its shown name is the text of id <see cref="FirstTitleTextId"/> + p, its description that of
/// <see cref="FirstDescTextId"/> + p.
/// </summary>
public sealed class TableTemplateTheme : TableTemplateBase
{
    public const int FirstTitleTextId = (int)TextDictType.ThemeTitle1;
    public const int FirstDescTextId = (int)TextDictType.ThemeDesc1;

    public int UnlockLevel;
    public string Name = "";
    public string Description = "";

    public TableTemplateTheme(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref UnlockLevel)
            .Parse(_lineIndex, ref Name)
            .Parse(_lineIndex, ref Description);
    }
}

/// <summary>"zhuan_pan": sector n of the prize wheel (row id n). The wheel draws against the sum of all weights.</summary>
public sealed class TableTemplateZhuanPan : TableTemplateBase
{
    /// <summary>Sum of the weights of every row imported so far.</summary>
    public static int WeightTotal;

    public int ItemId;
    public float Count;
    public int Weight;

    public TableTemplateZhuanPan(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref ItemId)
            .Parse(_lineIndex, ref Count)
            .Parse(_lineIndex, ref Weight);
    }

    public override void PostImportData() => WeightTotal += Weight;
}

/// <summary>"item": an item or tool with its texts, icons and kind. Item 2 is the red packet.</summary>
public sealed class TableTemplateItem : TableTemplateBase
{
    public const int RedPacketItemId = 2;

    public int NameId = -1;
    public int DescribeId = -1;
    public string SpriteId = "";
    public string BigSpriteId = "";
    public ItemType ItemType = TypeUtils.GetEnumInvalid<ItemType>();

    public TableTemplateItem(int lineIndex)
        : base(lineIndex)
    {
    }

    /// <summary>The item's name in the current language.</summary>
    public string Name => LanguageManager.ToContent(NameId);

    /// <summary>The item's description in the current language.</summary>
    public string Describe => LanguageManager.ToContent(DescribeId);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.SkipField(_lineIndex)
            .Parse(_lineIndex, ref NameId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref DescribeId)
            .Parse(_lineIndex, ref SpriteId)
            .Parse(_lineIndex, ref BigSpriteId)
            .Parse(_lineIndex, ref ItemType, TypeUtils.GetEnumInvalid<ItemType>());
    }
}

/// <summary>"sevenday": the reward of one day of the seven-day sign-in (row id = day).</summary>
public sealed class TableTemplateSevenday : TableTemplateBase
{
    /// <summary>Every row, in ascending id order.</summary>
    public static readonly List<TableTemplateSevenday> SevenDayTemplats = [];

    /// <summary>The days whose reward is the red packet.</summary>
    public static readonly List<int> SevenDayRed = [];

    public int ItemId;
    public int Nums;
    public SpriteId Icon = TypeUtils.GetEnumInvalid<SpriteId>();

    public TableTemplateSevenday(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref ItemId)
            .Parse(_lineIndex, ref Nums)
            .Parse(_lineIndex, ref Icon, TypeUtils.GetEnumInvalid<SpriteId>());
    }

    public override void PostImportData()
    {
        SevenDayTemplats.Add(this);
        if (ItemId == TableTemplateItem.RedPacketItemId)
        {
            SevenDayRed.Add(TemplateId);
        }
    }
}

/// <summary>"question_level": a level of the level select and stage list.</summary>
public sealed class TableTemplateQuestionLevel : TableTemplateBase
{
    public const string SpriteIdFormat = "Panel_XuanGuan_Rank{0}";

    public int Level;
    public string Describe = "";

    public TableTemplateQuestionLevel(int lineIndex)
        : base(lineIndex)
    {
    }

    /// <summary>The sprite name of the row's rank panel.</summary>
    public string SpriteId => string.Format(System.Globalization.CultureInfo.InvariantCulture, SpriteIdFormat, TemplateId);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Level)
            .Parse(_lineIndex, ref Describe);
    }
}

/// <summary>"withdrawal": the cash-out methods offered in one language, in display order.</summary>
public sealed class TableTemplateWithdrawal : TableTemplateBase
{
    /// <summary>The method list of each language; the lowest row id of a language wins. Readers test for the entry.</summary>
    public static readonly Dictionary<LanguageType, List<string>> LanguageWithdrawalTemplates = [];

    /// <summary>Most method cells a row has.</summary>
    public readonly int MaxSprite = 6;

    public LanguageType Type = TypeUtils.GetEnumInvalid<LanguageType>();
    public List<string> Sprites = [];

    public TableTemplateWithdrawal(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Type, TypeUtils.GetEnumInvalid<LanguageType>());

        // The methods are the leading non-empty cells: the first empty cell ends the list.
        Sprites = new List<string>(MaxSprite);
        for (var i = 0; i < MaxSprite; i++)
        {
            var sprite = "";
            s.Parse(_lineIndex, ref sprite);
            if (sprite.Length == 0)
            {
                break;
            }

            Sprites.Add(sprite);
        }
    }

    public override void PostImportData() => LanguageWithdrawalTemplates.TryAdd(Type, Sprites);
}

/// <summary>"phone_sign": day slot n of the phone-chip sign-in (row id n).</summary>
public sealed class TableTemplatePhoneSign : TableTemplateBase
{
    public int Num;
    public string Day = "";
    public string Desc = "";
    public SpriteId Icon = TypeUtils.GetEnumInvalid<SpriteId>();

    public TableTemplatePhoneSign(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Num)
            .Parse(_lineIndex, ref Day)
            .Parse(_lineIndex, ref Desc)
            .Parse(_lineIndex, ref Icon, TypeUtils.GetEnumInvalid<SpriteId>());
    }
}

/// <summary>"phone_draw_show": slot n of the phone-chip lottery wheel (row id n).</summary>
public sealed class TableTemplatePhoneDrawShow : TableTemplateBase
{
    public string Name = "";
    public string Icon = "";
    public ItemType ItemType = TypeUtils.GetEnumInvalid<ItemType>();

    public TableTemplatePhoneDrawShow(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Name)
            .Parse(_lineIndex, ref Icon)
            .Parse(_lineIndex, ref ItemType, TypeUtils.GetEnumInvalid<ItemType>());
    }
}
