using System.Globalization;
using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// Theme ids: "Theme" followed by the id of a row of the theme table, in plain decimal. Only an id that passes
/// <see cref="IsKnown"/> may name an asset folder, so a stored or downloaded text can never point a path elsewhere.
/// </summary>
public static class ThemeIds
{
    public const string Prefix = "Theme";

    /// <summary>The theme every record starts with.</summary>
    public const string Default = "Theme1";

    /// <summary>The folder of every theme's assets.</summary>
    public const string ThemesFolder = "MainLogic/Themes";

    /// <summary>The id of the theme table row <paramref name="rowId"/>.</summary>
    public static string Of(int rowId) => Prefix + rowId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether <paramref name="theme"/> is "Theme" + the id of a row of the theme table.</summary>
    public static bool IsKnown(string? theme, DataManager? tables)
    {
        if (theme == null || tables == null || !theme.StartsWith(Prefix, StringComparison.Ordinal) || theme.Length == Prefix.Length)
        {
            return false;
        }

        var digits = theme.AsSpan(Prefix.Length);
        foreach (var c in digits)
        {
            if (c < '0' || c > '9')
            {
                return false;
            }
        }

        return int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            && Of(id) == theme
            && tables.IsTableContainsRow<TableTemplateTheme>(id);
    }

    /// <summary>
    /// The resource path of <paramref name="asset"/> in the folder of a checked theme; the default theme's folder
    /// for an id that fails the check.
    /// </summary>
    public static string AssetPath(string? theme, string asset, DataManager? tables) =>
        ThemesFolder + "/" + (IsKnown(theme, tables) ? theme : Default) + "/" + asset;
}
