using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>
/// The current interface language and the texts of the language table, addressed by the plain integer ids that
/// other table rows carry. Texts are looked up at every call, so a language switch needs no rebuilding.
/// </summary>
public static class LanguageManager
{
    /// <summary>The language of a process that has not switched yet.</summary>
    public const LanguageType StartLanguage = LanguageType.BaXi;

    /// <summary>The number of languages, which is the number of texts in every text row.</summary>
    public static readonly int LanguageTypeCount = TypeUtils.GetEnumCount<LanguageType>();

    /// <summary>The current language; process-wide and not saved.</summary>
    public static LanguageType LanguageType { get; private set; } = StartLanguage;

    public static void SwitchLanguage(LanguageType type) => LanguageType = type;

    /// <summary>
    /// The language for a language code reported by the channel SDK: "vi", "in", "th", "es", "ms", "pt" and "fil"
    /// have languages of their own, every other code (English included) gives English.
    /// </summary>
    public static LanguageType GetLanguageTypeByCode(string? code) => code switch
    {
        "vi" => LanguageType.YueNan,
        "in" => LanguageType.YinNi,
        "th" => LanguageType.TaiGuo,
        "es" => LanguageType.XiBanYa,
        "ms" => LanguageType.MaLai,
        "pt" => LanguageType.BaXi,
        "fil" => LanguageType.FeiLvBin,
        _ => LanguageType.English,
    };

    /// <summary>Whether the language table has the row; an error line when it has not.</summary>
    public static bool IsContainsContent(int id)
    {
        var store = DataManager.Current;
        if (store != null && store.HasRow<TableTemplateLanguage>(id))
        {
            return true;
        }

        LogManager.LogError("TableTemplateLanguage not id: ", id);
        return false;
    }

    /// <summary>
    /// The row's text in the current language: the empty text for id -1, and "Not " followed by the id when the
    /// language table has no such row (visible on screen as such, so missing texts are noticed).
    /// </summary>
    public static string ToContent(int id)
    {
        if (id == -1)
        {
            return "";
        }

        var row = DataManager.Current?.FindRow<TableTemplateLanguage>(id);
        return row != null ? row.GetContent(LanguageType) : "Not " + id;
    }

    /// <summary>The text of the id split at every "|", empty parts kept.</summary>
    public static string[] ToContentArray(int id) => ToContent(id).Split(StringUtils.VerticalLineChar);

    public static string[] ToContentArray(int[] ids)
    {
        var texts = new string[ids.Length];
        for (var i = 0; i < ids.Length; i++)
        {
            texts[i] = ToContent(ids[i]);
        }

        return texts;
    }

    public static string[] ToContentArray(List<int> ids) => ToContentArray(ids.ToArray());

    public static List<string> ToContentList(List<int> ids)
    {
        var texts = new List<string>(ids.Count);
        foreach (var id in ids)
        {
            texts.Add(ToContent(id));
        }

        return texts;
    }

    public static List<string> ToContentList(int[] ids) => [.. ToContentArray(ids)];

    /// <summary>Shows the text of the id in a UI text, with the table's markup turned into the UI's.</summary>
    public static void SetText(Text? text, int id) => SetText(text, ToContent(id));

    /// <summary>Shows a text in a UI text, with the table's markup turned into the UI's and its line marks into breaks.</summary>
    public static void SetText(Text? text, string str)
    {
        if (text == null)
        {
            return;
        }

        text.Value = ToUIText(str);
    }

    /// <summary>The two conversions a shown text goes through: the style markup, then the line and blank marks.</summary>
    public static string ToUIText(string str) => StringUtils.TransformString(StringUtils.UITextToEngine(str ?? ""));
}
