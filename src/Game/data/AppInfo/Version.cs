using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>
/// The installed app's version and the comparison of version texts. A version is dotted decimal parts; it is
/// compared part by part as numbers, so 1.2.10 is older than 1.3.0.
/// </summary>
public static class Version
{
    public const int Major = 1;
    public const int Minor = 0;
    public const int Build = 0;
    public const string Suffix = "";

    /// <summary>Most parts a version text may have for <see cref="GetVersionNum"/>.</summary>
    public const int MaxVersionParts = 4;

    /// <summary>Each part takes this many decimal places in the number of <see cref="GetVersionNum"/>.</summary>
    public const long PartRange = 10000;

    /// <summary>The installed version text as the host reports it; asked at each call.</summary>
    public static Func<string> InstalledVersionSource { get; set; } = static () => PathUtils.Folders.AppVersion;

    /// <summary>The installed app's version text, trimmed; it also names the installed version's archive folder.</summary>
    public static string GetAndroidAppVersion() => (InstalledVersionSource() ?? "").Trim();

    public static string GetAppPatchVersion() => GetAndroidAppVersion();

    /// <summary>The build tool's version when its record is readable, else the version built from the constants.</summary>
    public static string GetAppVersion()
    {
        var data = BuildPackageData.GetBuildPackageData();
        return data != null && !string.IsNullOrEmpty(data.Version)
            ? data.Version
            : string.Join(".", Major.ToString(CultureInfo.InvariantCulture), Minor.ToString(CultureInfo.InvariantCulture), Build.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A whole number that orders versions as they are ordered part by part: each of up to four parts takes four
    /// decimal places, missing parts count as 0 (1.2.3 gives 1000200030000, and 1.2.10 stays below 1.3.0).
    /// Without a version the installed one. An empty text gives 0; a text that is not dotted decimal parts, has
    /// more than four parts or a part above 9999 gives -1 with an error line.
    /// </summary>
    public static long GetVersionNum(string? version = null)
    {
        var text = (version ?? GetAndroidAppVersion()).Trim();
        if (text.Length == 0)
        {
            return 0;
        }

        if (!TryParseParts(text, out var parts) || parts.Count > MaxVersionParts)
        {
            LogManager.LogError(" GetVersionNum error from ", text);
            return -1;
        }

        long number = 0;
        for (var i = 0; i < MaxVersionParts; i++)
        {
            number = (number * PartRange) + (i < parts.Count ? parts[i] : 0);
        }

        return number;
    }

    /// <summary>
    /// Compares two versions part by part as numbers, missing parts counting as 0: negative when a is older,
    /// 0 when equal, positive when newer. A text that is not a version sorts before every version.
    /// </summary>
    public static int CompareVersion(string? a, string? b)
    {
        var okA = TryParseParts((a ?? "").Trim(), out var pa);
        var okB = TryParseParts((b ?? "").Trim(), out var pb);
        if (!okA || !okB)
        {
            return okA.CompareTo(okB);
        }

        for (var i = 0; i < Math.Max(pa.Count, pb.Count); i++)
        {
            var c = (i < pa.Count ? pa[i] : 0).CompareTo(i < pb.Count ? pb[i] : 0);
            if (c != 0)
            {
                return c;
            }
        }

        return 0;
    }

    /// <summary>Whether the text is a version: dotted decimal parts of at most four digits each.</summary>
    public static bool IsVersion(string? text) => TryParseParts((text ?? "").Trim(), out _);

    private static bool TryParseParts(string text, out List<long> parts)
    {
        parts = [];
        if (text.Length == 0)
        {
            return false;
        }

        foreach (var part in text.Split('.'))
        {
            if (part.Length == 0 || part.Length > 4 || !part.All(char.IsAsciiDigit))
            {
                return false;
            }

            parts.Add(long.Parse(part, CultureInfo.InvariantCulture));
        }

        return true;
    }
}
