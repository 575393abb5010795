using System.Text.RegularExpressions;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The theme the board shows: the stored id when it is "Theme" + a row of the theme table (1 to the row count,
/// plain decimal), else Theme1, so that saved text can never point an asset path anywhere else.
/// </summary>
public static partial class BoardTheme
{
    public const string Default = "Theme1";
    public const string Folder = "MainLogic/Themes/";

    public static string Resolve(string? stored, int themeRows)
    {
        if (stored == null || !ThemeId().IsMatch(stored))
        {
            return Default;
        }

        return int.TryParse(stored.AsSpan(5), out var n) && n <= themeRows ? stored : Default;
    }

    /// <summary>Path of <paramref name="asset"/> in the folder of the (already resolved) theme.</summary>
    public static string Asset(string theme, string asset) => Folder + theme + "/" + asset;

    [GeneratedRegex("^Theme[1-9][0-9]{0,8}$", RegexOptions.CultureInvariant)]
    private static partial Regex ThemeId();
}
