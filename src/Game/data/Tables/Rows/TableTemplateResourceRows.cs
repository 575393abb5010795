namespace com.brenmoor.Common;

/// <summary>
/// "sprite": a sprite by name and its atlas below "UI/Atlases". <see cref="SpriteIndex"/> is the sprite's number
/// inside its atlas, counted by <see cref="CalcSpriteIndex()"/> once every table is loaded.
/// </summary>
public sealed class TableTemplateSprite : TableTemplateBase, ITableTemplateEnum
{
    /// <summary>Sprite name to row id; the lowest id of a name wins.</summary>
    public static readonly Dictionary<string, int> SpriteNameIds = new(StringComparer.Ordinal);

    public string SpriteName = "";
    public string AtlasResourcePath = "";
    public int SpriteIndex = -1;

    public TableTemplateSprite(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => SpriteName;

    public string Comment => SpriteName;

    public static bool IsExist(string name) => SpriteNameIds.ContainsKey(name);

    /// <summary>Numbers the sprites of the game's table store.</summary>
    public static void CalcSpriteIndex()
    {
        var store = DataManager.Current;
        if (store != null)
        {
            CalcSpriteIndex(store);
        }
    }

    /// <summary>
    /// Walks the rows in ascending id order, entering each new name in <see cref="SpriteNameIds"/> and counting
    /// from 0 wherever the atlas differs from the row before: the rows of one atlas must be consecutive.
    /// </summary>
    public static void CalcSpriteIndex(DataManager store)
    {
        var lastAtlas = "";
        var lastIndex = -1;
        store.TableTemplatesForeach<TableTemplateSprite>(row =>
        {
            SpriteNameIds.TryAdd(row.SpriteName, row.TemplateId);
            if (!string.Equals(row.AtlasResourcePath, lastAtlas, StringComparison.Ordinal))
            {
                lastAtlas = row.AtlasResourcePath;
                lastIndex = 0;
            }
            else
            {
                lastIndex++;
            }

            row.SpriteIndex = lastIndex;
        });
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref SpriteName)
            .Parse(_lineIndex, ref AtlasResourcePath);
    }
}

/// <summary>"audio": a sound and how it plays; the row id is an <see cref="AudioId"/> value.</summary>
public sealed class TableTemplateAudio : TableTemplateBase, ITableTemplateEnum
{
    public AudioManager.AudioTypeSource.AudioType AudioType = TypeUtils.GetEnumInvalid<AudioManager.AudioTypeSource.AudioType>();
    public bool IsLoop;
    public bool IsFadeIn;
    public bool IsFadeOut;
    public float DefaultVolume;

    private string _audioEnumString = "";
    private string _audioPath = "";

    public TableTemplateAudio(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => _audioEnumString;

    public string Comment => _audioPath;

    /// <summary>The sound's resource path: the file path below "Audios".</summary>
    public string ResourcePath { get; private set; } = "";

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref _audioEnumString)
            .Parse(_lineIndex, ref _audioPath)
            .Parse(_lineIndex, ref AudioType, TypeUtils.GetEnumInvalid<AudioManager.AudioTypeSource.AudioType>())
            .Parse(_lineIndex, ref IsLoop)
            .Parse(_lineIndex, ref IsFadeIn)
            .Parse(_lineIndex, ref IsFadeOut)
            .Parse(_lineIndex, ref DefaultVolume);
        ResourcePath = PathUtils.GetResourcePathFromAudioPath(_audioPath);
    }
}

/// <summary>"channel": a distribution channel (row id = channel id); only the configured channel's English name is read.</summary>
public sealed class TableTemplateChannel : TableTemplateBase, ITableTemplateEnum
{
    public string ChannelChineseName = "";
    public string ChannelEnglishName = "";
    public string YiJieChannelID = "";
    public string FValue = "";
    public string PatchVersionDownloadURI = "";
    public string AfficheDownloadURI = "";
    public string ServerListDownloadURI = "";
    public string LogUploadURI = "";

    private string _channelIdString = "";

    public TableTemplateChannel(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => _channelIdString;

    public string Comment => _channelIdString;

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref _channelIdString)
            .Parse(_lineIndex, ref ChannelChineseName)
            .Parse(_lineIndex, ref ChannelEnglishName)
            .Parse(_lineIndex, ref YiJieChannelID)
            .Parse(_lineIndex, ref FValue)
            .Parse(_lineIndex, ref PatchVersionDownloadURI)
            .Parse(_lineIndex, ref AfficheDownloadURI)
            .Parse(_lineIndex, ref ServerListDownloadURI)
            .Parse(_lineIndex, ref LogUploadURI);
    }
}

/// <summary>The static indexes that the rows fill during the post-import pass.</summary>
internal static class TableRowIndexes
{
    /// <summary>Empties every index, so a store can be loaded again (tests load many).</summary>
    public static void Clear()
    {
        TableTemplateZhuanPan.WeightTotal = 0;
        TableTemplateSevenday.SevenDayTemplats.Clear();
        TableTemplateSevenday.SevenDayRed.Clear();
        TableTemplateWithdrawal.LanguageWithdrawalTemplates.Clear();
        TableTemplateSprite.SpriteNameIds.Clear();
    }
}
