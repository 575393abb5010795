/*
 * Turns rows of several data tables into typed objects. A row is built with its line index, and
 * MapData then pulls its cells from the serializer: the base class reads its part first, then the
 * row reads its own cells from left to right. Parse and SkipField take no column number, so the
 * order of the calls is the column layout, and a call added, dropped or moved shifts what the
 * later fields receive. Rows that implement ITableTemplateEnum also supply a member name and a
 * comment text. Lookups across rows sit in static methods that need a loaded DataManager, and the
 * client notices need InitData before their dictionary holds anything.
 */
namespace com.brenmoor.Common;

/// <summary>"animation": an actor animation (row id = an <see cref="AnimationId"/>) and the model sound that goes with it.</summary>
public sealed class TableTemplateAnimation : TableTemplateBase, ITableTemplateEnum
{
    /// <summary>
    /// Starts as the invalid value because the enum's own default, 0, is a real kind (YiDong) and
    /// would pass for a configured sound.
    /// </summary>
    public TableTemplateModelAudio.AudioType AudioType = TypeUtils.GetEnumInvalid<TableTemplateModelAudio.AudioType>();

    private string _animationString = "";
    /// <summary>
    /// Kept as the number read from the cell; StopPlayWhenAnimationStop turns it into a bool, with
    /// 0 as false and any other number as true.
    /// </summary>
    private int _stopPlayWhenAnimationStop;

    public TableTemplateAnimation(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => _animationString;

    public string Comment => _animationString;

    /// <summary>The sound stops when the animation stops.</summary>
    public bool StopPlayWhenAnimationStop => _stopPlayWhenAnimationStop != 0;

    public override void MapData(ITableSerializer s)
    {
        // The base class reads its cells before this row does; reading them later would hand the
        // row's fields the wrong columns.
        base.MapData(s);
        s.Parse(_lineIndex, ref _animationString)
            .Parse(_lineIndex, ref AudioType, TypeUtils.GetEnumInvalid<TableTemplateModelAudio.AudioType>())
            .Parse(_lineIndex, ref _stopPlayWhenAnimationStop);
    }
}

/// <summary>"effect": an effect (row id = an <see cref="EffectId"/>) and its effect record.</summary>
public sealed class TableTemplateEffect : TableTemplateBase, ITableTemplateEnum
{
    /// <summary>
    /// Created once in the constructor and filled in place by MapData, so the reference stays the
    /// same for the life of the row. Before MapData runs it holds only the record's initial values.
    /// </summary>
    public readonly EffectDatabase EffectDatabaseValue;

    private string _effectIdString = "";
    private string _name = "";

    public TableTemplateEffect(int lineIndex)
        : base(lineIndex)
    {
        EffectDatabaseValue = new EffectDatabase();
    }

    public string EnumString => _effectIdString;

    public string Comment => _name;

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref _effectIdString)
            .Parse(_lineIndex, ref _name);
        // The effect record reads on from the same line, so its cells must follow the id string
        // and the name directly. Another cell parsed in this class belongs before or after this
        // call according to its column.
        EffectDatabaseValue.MapData(s, _lineIndex);
    }
}

/// <summary>"model": an actor model, its sounds and its base texture.</summary>
public sealed class TableTemplateModel : TableTemplateBase
{
    public string ModelResourcePath = "";
    public string DeadMatPath = "";
    public float DeadMatDelayTime;
    public int ModelAudioId;
    public int BulletId;
    public string BaseTexturePath = "";
    public string BaseLowTexturePath = "";

    public TableTemplateModel(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // The first cell after the base part is not kept, but it still has to be stepped over, or
        // ModelResourcePath would receive it and the fields after it would each be one column off.
        s.SkipField(_lineIndex)
            .Parse(_lineIndex, ref ModelResourcePath)
            .Parse(_lineIndex, ref DeadMatPath)
            .Parse(_lineIndex, ref DeadMatDelayTime)
            .Parse(_lineIndex, ref ModelAudioId)
            .Parse(_lineIndex, ref BulletId)
            .Parse(_lineIndex, ref BaseTexturePath)
            .Parse(_lineIndex, ref BaseLowTexturePath);
    }
}

/// <summary>"model_audio": one sound per kind of model sound; an empty cell is no sound (-1).</summary>
public sealed class TableTemplateModelAudio : TableTemplateBase
{
    /// <summary>
    /// The values serve as array indexes and as cell positions: KaiHuo = 1 is the second sound cell
    /// of a row. They must therefore run from 0 without gaps or repeats, and a new kind needs a
    /// matching column at the end of the table's sounds.
    /// </summary>
    public enum AudioType
    {
        YiDong = 0,
        KaiHuo = 1,
        SiWang = 2,
        MingZhong = 3,
        JiChuan = 4,
        WeiMingZhong = 5,
        TiaoDan = 6,
        TeXieKaiHuo = 7,
        ShaChe = 8,
    }

    /// <summary>
    /// Sizes each row's array and so also sets how many cells MapData reads: nine kinds give
    /// indexes 0 to 8. A gap in the enum would break this, since a tenth kind numbered 10 would
    /// make the length 10 and the last index 9.
    /// </summary>
    private static readonly int TypeCount = Enum.GetValues<AudioType>().Length;

    private readonly int[] _audioTypes = new int[TypeCount];

    public TableTemplateModelAudio(int lineIndex)
        : base(lineIndex)
    {
    }

    /// <summary>The sound of a kind; -1 for an empty cell, and -1 with an error line for a kind that is not defined.</summary>
    public int GetAudioId(AudioType type)
    {
        // Guards the array access below: an undefined value, such as the invalid one a row's
        // AudioType starts with, would otherwise index outside the array.
        if (!TypeUtils.IsEnumDefined(type))
        {
            LogManager.LogError("Invalid audio type ", (int)type);
            return -1;
        }

        return _audioTypes[(int)type];
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // Cell i holds the sound of the kind whose value is i, which is what lets GetAudioId use
        // the kind directly as an index.
        for (var i = 0; i < _audioTypes.Length; i++)
        {
            // Set before parsing because an empty cell leaves the variable as it was. Without this
            // the array's default of 0 would remain and look like sound id 0 instead of no sound.
            _audioTypes[i] = -1;
            s.Parse(_lineIndex, ref _audioTypes[i]);
        }
    }
}

/// <summary>"scene": a scene (row id = a <see cref="SceneId"/>), its kind, time of day and background music.</summary>
public sealed class TableTemplateScene : TableTemplateBase, ITableTemplateEnum
{
    public string SceneName = "";
    public string SceneConfigResourcePath = "";
    /// <summary>
    /// Holds the invalid value until MapData runs. The same value is passed to Parse there, so keep
    /// the two in step.
    /// </summary>
    public SceneType SceneType = TypeUtils.GetEnumInvalid<SceneType>();
    public DayType DayType = TypeUtils.GetEnumInvalid<DayType>();
    public AudioId NormalBgmAudioId = TypeUtils.GetEnumInvalid<AudioId>();
    public AudioId SpecialBgmAudioId = TypeUtils.GetEnumInvalid<AudioId>();
    public string BigEntranceAnimationPath = "";
    public string SmallEntranceAnimationPath = "";

    public TableTemplateScene(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => SceneName;

    public string Comment => SceneName;

    /// <summary>The id of the first combat scene by row position; -1 when there is none.</summary>
    public static SceneId GetFirstCombatScene() => DataManager.Current is { } store ? GetFirstCombatScene(store) : (SceneId)(-1);

    /// <summary>
    /// Scans by line position, not by id: if the first line has id 7, the second id 3, and both are
    /// combat scenes, the result is 7. Reordering the table file can therefore change the answer.
    /// An empty table, or one with no combat scene, gives -1, which callers must test before using
    /// it as a scene.
    /// </summary>
    public static SceneId GetFirstCombatScene(DataManager store)
    {
        var count = store.GetTableRowCount<TableTemplateScene>();
        for (var i = 0; i < count; i++)
        {
            // The pattern also rejects a null row, so a line that yields no row is passed over.
            if (store.GetTableDataByLine<TableTemplateScene>(i) is { SceneType: SceneType.Combat } row)
            {
                return (SceneId)row.TemplateId;
            }
        }

        return (SceneId)(-1);
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // SceneName comes first and doubles as the enum member name. One cell between the music
        // ids and the entrance animation paths is skipped.
        s.Parse(_lineIndex, ref SceneName)
            .Parse(_lineIndex, ref SceneConfigResourcePath)
            .Parse(_lineIndex, ref SceneType, TypeUtils.GetEnumInvalid<SceneType>())
            .Parse(_lineIndex, ref DayType, TypeUtils.GetEnumInvalid<DayType>())
            .Parse(_lineIndex, ref NormalBgmAudioId, TypeUtils.GetEnumInvalid<AudioId>())
            .Parse(_lineIndex, ref SpecialBgmAudioId, TypeUtils.GetEnumInvalid<AudioId>())
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref BigEntranceAnimationPath)
            .Parse(_lineIndex, ref SmallEntranceAnimationPath);
    }
}

/// <summary>"voice": a voice (row id = a <see cref="VoiceId"/>) and the sounds one of which plays.</summary>
public sealed class TableTemplateVoice : TableTemplateBase, ITableTemplateEnum
{
    public string VoiceName = "";
    /// <summary>
    /// A string, unlike the enum of the same name that the row id refers to; inside this class the
    /// plain name means this field. It supplies both EnumString and Comment.
    /// </summary>
    public string VoiceId = "";
    public int DelayTimes;
    public List<int> AudioIds = [];

    public TableTemplateVoice(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => VoiceId;

    public string Comment => VoiceId;

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // The voice's name precedes its id string, and one unused cell lies between the id string
        // and DelayTimes. The whole list of sounds is read by a single Parse call.
        s.Parse(_lineIndex, ref VoiceName)
            .Parse(_lineIndex, ref VoiceId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref DelayTimes)
            .Parse(_lineIndex, ref AudioIds);
    }
}

/// <summary>"loading": the two background halves of a loading screen.</summary>
public sealed class TableTemplateLoading : TableTemplateBase
{
    public string IconLeft = "";
    public string IconRight = "";

    public TableTemplateLoading(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref IconLeft)
            .Parse(_lineIndex, ref IconRight);
    }
}

/// <summary>"loading_text": a loading hint by its language id.</summary>
public sealed class TableTemplateLoadingText : TableTemplateBase
{
    public int HintId;

    public TableTemplateLoadingText(int lineIndex)
        : base(lineIndex)
    {
    }

    /// <summary>
    /// Looked up from HintId on every read; the row stores only the id.
    /// </summary>
    public string Hint => LanguageManager.ToContent(HintId);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.SkipField(_lineIndex)
            .Parse(_lineIndex, ref HintId);
    }
}

/// <summary>"client_guangbo": a notice the client makes itself (row id = a <see cref="GuangBoDefine.ClientGuangBoType"/>).</summary>
public sealed class TableTemplateClientGuangbo : TableTemplateBase
{
    /// <summary>The client notices by kind, filled by <see cref="InitData"/>.</summary>
    public static readonly Dictionary<GuangBoDefine.ClientGuangBoType, TableTemplateClientGuangbo> sClientGuangBoDic = new();

    public int ContentId;
    public GuangBoDefine.GuangBoChannelType GuangBoChannelType = TypeUtils.GetEnumInvalid<GuangBoDefine.GuangBoChannelType>();
    public int Priority;
    public bool IsClientGuangBo;
    public List<string> GuangBoTimes = [];
    public bool IsCanControl;

    public TableTemplateClientGuangbo(int lineIndex)
        : base(lineIndex)
    {
    }

    /// <summary>
    /// Judged by the number of entries, so it is also false after InitData has run with no store or
    /// with a table that has no rows.
    /// </summary>
    public static bool IsInitedData => sClientGuangBoDic.Count > 0;

    public string Content => LanguageManager.ToContent(ContentId);

    /// <summary>
    /// Refills <see cref="sClientGuangBoDic"/> from the rows in ascending id order and hands every notice of the
    /// main channel (kind, the player's switch applies) to <paramref name="addDefaultNotice"/>, the notice model's
    /// list of default notices.
    /// </summary>
    public static void InitData(Action<GuangBoDefine.ClientGuangBoType, bool>? addDefaultNotice = null) =>
        InitData(DataManager.Current, addDefaultNotice);

    /// <summary>
    /// Rebuilds the dictionary from the given store. A null store leaves it empty and reports no
    /// notices. The callback runs again on each call, so a receiver that collects notices must cope
    /// with being handed the same kinds twice.
    /// </summary>
    public static void InitData(DataManager? store, Action<GuangBoDefine.ClientGuangBoType, bool>? addDefaultNotice)
    {
        // Cleared even when there is no store, so that rows of an earlier store do not linger.
        sClientGuangBoDic.Clear();
        store?.TableTemplatesForeach<TableTemplateClientGuangbo>(row =>
        {
            var kind = (GuangBoDefine.ClientGuangBoType)row.TemplateId;
            // The indexer replaces an existing entry, so a repeated id would keep the later row
            // rather than throw.
            sClientGuangBoDic[kind] = row;
            if (row.GuangBoChannelType == GuangBoDefine.GuangBoChannelType.Main)
            {
                // Reached only for Main channel rows; rows of other channels are still in the
                // dictionary but are not reported.
                addDefaultNotice?.Invoke(kind, row.IsCanControl);
            }
        });
    }

    /// <summary>
    /// Afterwards IsInitedData is false until InitData fills the dictionary again.
    /// TableRowIndexes.Clear does not touch this dictionary, so it has to be emptied here or by
    /// InitData.
    /// </summary>
    public static void ClearData() => sClientGuangBoDic.Clear();

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // The cell before ContentId is skipped; the text itself comes from LanguageManager through
        // the id.
        s.SkipField(_lineIndex)
            .Parse(_lineIndex, ref ContentId)
            .Parse(_lineIndex, ref GuangBoChannelType, TypeUtils.GetEnumInvalid<GuangBoDefine.GuangBoChannelType>())
            .Parse(_lineIndex, ref Priority)
            .Parse(_lineIndex, ref IsClientGuangBo)
            .Parse(_lineIndex, ref GuangBoTimes)
            .Parse(_lineIndex, ref IsCanControl);
    }
}

/// <summary>"chiji": a meal-time energy window; nothing reads it.</summary>
public sealed class TableTemplateChiji : TableTemplateBase
{
    /// <summary>
    /// Both times are kept as the text of their cells; nothing here parses them or checks that the
    /// start precedes the end.
    /// </summary>
    public string StartTime = "";
    public string EndTime = "";
    public int BonusWeight;
    public int GainTiLi;
    public int BonusTemplateId;
    public int TimeFrameNameId;
    public int NotificationContentId;

    public TableTemplateChiji(int lineIndex)
        : base(lineIndex)
    {
    }

    public string TimeFrameName => LanguageManager.ToContent(TimeFrameNameId);

    public string NotificationContent => LanguageManager.ToContent(NotificationContentId);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // One cell is skipped before each of the two text ids. Removing either skip would put that
        // cell into the id field after it.
        s.Parse(_lineIndex, ref StartTime)
            .Parse(_lineIndex, ref EndTime)
            .Parse(_lineIndex, ref BonusWeight)
            .Parse(_lineIndex, ref GainTiLi)
            .Parse(_lineIndex, ref BonusTemplateId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref TimeFrameNameId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref NotificationContentId);
    }
}

/// <summary>"function": the level that opens a function; nothing reads it.</summary>
public sealed class TableTemplateFunction : TableTemplateBase
{
    public int OpenLevel;
    public string Info = "";

    public TableTemplateFunction(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        // The level is read before the info text, straight after the base cells, with no column
        // skipped.
        s.Parse(_lineIndex, ref OpenLevel)
            .Parse(_lineIndex, ref Info);
    }
}
