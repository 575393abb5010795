using com.brenmoor.Common;

namespace com.brenmoor.MainLogic;

/// <summary>
/// The timings the progress model takes from the downloaded app information, each checked before it is used:
/// stamina recovery seconds and cap (a value of 0 or below keeps the old one, larger ones are capped), and the
/// "a|b|c" parameter text with the two red-packet countdowns and the interstitial spacing.
/// </summary>
public static class ProgressSettings
{
    public const int MaxRecoverSeconds = 86_400;
    public const int MaxTiLiCap = 999;
    public const int MinCountDownSeconds = 5;
    public const int MaxCountDownSeconds = 3_600;
    public const int MaxIntervalSeconds = 3_600;

    /// <summary>A positive downloaded value capped at <paramref name="max"/>; 0 or below keeps <paramref name="old"/>.</summary>
    public static int PositiveOrOld(int value, int old, int max) => value <= 0 ? old : Math.Min(value, max);

    /// <summary>
    /// Applies the parameter text: with exactly three parts the success countdown, failure countdown and
    /// interstitial spacing, each a whole number clamped to its range; a part that is not a whole number keeps its
    /// old value. With another number of parts every value stays and the error line is logged.
    /// </summary>
    public static void ApplyParameters(string? text, ref int success, ref int failed, ref int interval)
    {
        var parts = (text ?? "").Trim().Split('|');
        if (parts.Length != 3)
        {
            LogManager.LogError("parameters.Length != 3", parts.Length);
            return;
        }

        success = WholeOrOld(parts[0], success, MinCountDownSeconds, MaxCountDownSeconds);
        failed = WholeOrOld(parts[1], failed, MinCountDownSeconds, MaxCountDownSeconds);
        interval = WholeOrOld(parts[2], interval, 0, MaxIntervalSeconds);
    }

    /// <summary>Digits with an optional leading "-", clamped to [min, max]; anything else keeps <paramref name="old"/>.</summary>
    public static int WholeOrOld(string part, int old, int min, int max)
    {
        var s = part.Trim();
        var start = s.StartsWith('-') ? 1 : 0;
        if (s.Length == start)
        {
            return old;
        }

        long value = 0;
        for (var i = start; i < s.Length; i++)
        {
            var c = s[i];
            if (c < '0' || c > '9')
            {
                return old;
            }

            // Past the widest range any setting takes, the exact size no longer matters.
            value = Math.Min(value * 10 + (c - '0'), int.MaxValue);
        }

        if (start == 1)
        {
            value = -value;
        }

        return (int)Math.Clamp(value, min, max);
    }
}
