namespace com.brenmoor.Common;

/// <summary>"text_dict": one interface text in every language; the row id is a <see cref="TextDictType"/> value.</summary>
public sealed class TableTemplateTextDict : TableTemplateBase, ITableTemplateEnum
{
    public string Enum = "";
    public string[] Contents = new string[LanguageManager.LanguageTypeCount];

    public TableTemplateTextDict(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => Enum;

    public string Comment => TextOf(Contents, 0);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Enum);
        Contents = ReadLanguageColumns(s, _lineIndex);
    }

    /// <summary>The text in the current language.</summary>
    public string GetText() => TextOf(Contents, (int)LanguageManager.LanguageType);

    /// <summary>One text per language, in the order of the language values.</summary>
    internal static string[] ReadLanguageColumns(ITableSerializer s, int lineIndex)
    {
        var contents = new string[LanguageManager.LanguageTypeCount];
        for (var i = 0; i < contents.Length; i++)
        {
            var text = "";
            s.Parse(lineIndex, ref text);
            contents[i] = text;
        }

        return contents;
    }

    internal static string TextOf(string[] contents, int index) =>
        index >= 0 && index < contents.Length ? contents[index] ?? "" : "";
}

/// <summary>"language": a text in every language, addressed by the plain integer ids that other rows carry.</summary>
public sealed class TableTemplateLanguage : TableTemplateBase
{
    public string[] Contents = new string[LanguageManager.LanguageTypeCount];

    public TableTemplateLanguage(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        Contents = TableTemplateTextDict.ReadLanguageColumns(s, _lineIndex);
    }

    public string GetContent(LanguageType type) => TableTemplateTextDict.TextOf(Contents, (int)type);
}

/// <summary>"wrong_text_dict": the prompt for an error code of the server replies (row id = the code).</summary>
public sealed class TableTemplateWrongTextDict : TableTemplateBase
{
    public string Content = "";

    public TableTemplateWrongTextDict(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Content);
    }
}

/// <summary>"message_box": the UI and texts of one message box; the row id is a <see cref="MessageBoxDictType"/> value.</summary>
public sealed class TableTemplateMessageBox : TableTemplateBase, ITableTemplateEnum
{
    public UIDefine.Name UIName = TypeUtils.GetEnumInvalid<UIDefine.Name>();
    public int TitleId = -1;
    public int Content1Id = -1;
    public int Content2Id = -1;
    public int WarningContentId = -1;
    public int ConfirmTextId = -1;
    public int CancelTextId = -1;

    /// <summary>Whether confirming may close the box.</summary>
    public bool IsClose;

    private string _enumString = "";

    public TableTemplateMessageBox(int lineIndex)
        : base(lineIndex)
    {
    }

    public string EnumString => _enumString;

    public string Comment => Content1;

    public string Title => LanguageManager.ToContent(TitleId);

    public string Content1 => LanguageManager.ToContent(Content1Id);

    public string Content2 => LanguageManager.ToContent(Content2Id);

    public string WarningContent => LanguageManager.ToContent(WarningContentId);

    public string ConfirmText => LanguageManager.ToContent(ConfirmTextId);

    public string CancelText => LanguageManager.ToContent(CancelTextId);

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref _enumString)
            .Parse(_lineIndex, ref UIName, TypeUtils.GetEnumInvalid<UIDefine.Name>())
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref TitleId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref Content1Id)
            .SkipField(_lineIndex)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref Content2Id)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref WarningContentId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref ConfirmTextId)
            .SkipField(_lineIndex)
            .Parse(_lineIndex, ref CancelTextId)
            .Parse(_lineIndex, ref IsClose);
    }
}

/// <summary>"chat_emoji": the image that replaces a chat-emoji code (row id = the code's number) in a text.</summary>
public sealed class TableTemplateChatEmoji : TableTemplateBase
{
    public string Icon = "";
    public string EscapeChar = "";

    public TableTemplateChatEmoji(int lineIndex)
        : base(lineIndex)
    {
    }

    public override void MapData(ITableSerializer s)
    {
        base.MapData(s);
        s.Parse(_lineIndex, ref Icon)
            .Parse(_lineIndex, ref EscapeChar);
    }
}
