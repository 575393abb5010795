namespace com.brenmoor.Common;

/// <summary>
/// The interface texts of the text table by name: the name of a row is the <see cref="TextDictType"/> member of
/// its id, or the id in decimal digits when no member has that value. Empty until the first <see cref="ReInit"/>,
/// during which time every lookup gives the empty text.
/// </summary>
public sealed class TextDict
{
    private readonly DataManager? _dataManager;
    private Dictionary<string, int>? _dict = new(StringComparer.Ordinal);

    public TextDict()
    {
    }

    /// <summary>A dictionary over a given table store rather than the game's current one.</summary>
    public TextDict(DataManager dataManager)
    {
        _dataManager = dataManager;
    }

    private DataManager? Store => _dataManager ?? DataManager.Current;

    /// <summary>Rebuilds the dictionary from the text table, rows in ascending id order.</summary>
    public void ReInit()
    {
        var dict = _dict ??= new Dictionary<string, int>(StringComparer.Ordinal);
        dict.Clear();
        Store?.TableTemplatesForeach<TableTemplateTextDict>(row => dict[NameOf(row.TemplateId)] = row.TemplateId);
    }

    public bool UnInitOrNull() => _dict == null || _dict.Count == 0;

    /// <summary>The current-language text of the row the name maps to; "" for a name the dictionary lacks.</summary>
    public string GetString(string name)
    {
        if (_dict == null || !_dict.TryGetValue(name, out var id))
        {
            return "";
        }

        return Store?.FindRow<TableTemplateTextDict>(id)?.GetText() ?? "";
    }

    public string GetString(TextDictType id) => GetString(NameOf((int)id));

    /// <summary>The text of the id, formatted with the arguments when there are any ({0}, {1}..., "#n" a line break).</summary>
    public string GetString(TextDictType id, params object?[]? args)
    {
        var text = GetString(id);
        if (args == null || args.Length == 0)
        {
            return text;
        }

        try
        {
            return StringUtils.FormatUIString(text, args);
        }
        catch (FormatException e)
        {
            // A text whose placeholders do not fit is shown as written rather than breaking the screen.
            LogManager.LogError("text ", id, " [", text, "] cannot be formatted: ", e.Message);
            return text;
        }
    }

    private static string NameOf(int id)
    {
        var type = (TextDictType)id;
        return Enum.IsDefined(type) ? type.ToString() : id.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
