using System.Globalization;

namespace com.brenmoor.Common;

/// <summary>
/// The 18-character identity-card number: 17 digits and a check character (a digit or X, either case),
/// characters 7 to 14 a real birth date (yyyyMMdd) and the check character the ISO 7064 MOD 11-2 digit of the
/// first 17.
/// </summary>
public static class IdCardNumber
{
    public const int Length = 18;

    private static readonly int[] Weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    private const string CheckCharacters = "10X98765432";

    /// <summary>The check character of the first 17 digits ('0'–'9' or 'X').</summary>
    public static char CheckCharacter(ReadOnlySpan<char> first17)
    {
        var sum = 0;
        for (var i = 0; i < Weights.Length; i++)
        {
            sum += (first17[i] - '0') * Weights[i];
        }

        return CheckCharacters[sum % 11];
    }

    /// <summary>Whether the number has the form, a real birth date and the right check character.</summary>
    public static bool IsValid(string? number) => TryGetBirthDate(number, out _) && char.ToUpperInvariant(number![17]) == CheckCharacter(number);

    /// <summary>The birth date of a number of the right form (the check character is not looked at).</summary>
    public static bool TryGetBirthDate(string? number, out DateTime birth)
    {
        birth = default;
        if (number == null || number.Length != Length)
        {
            return false;
        }

        for (var i = 0; i < 17; i++)
        {
            if (number[i] is < '0' or > '9')
            {
                return false;
            }
        }

        if (number[17] is not ((>= '0' and <= '9') or 'X' or 'x'))
        {
            return false;
        }

        return DateTime.TryParseExact(number.AsSpan(6, 8), "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birth);
    }

    /// <summary>Whole years from the birth date to <paramref name="today"/>; -1 when the number has no birth date.</summary>
    public static int AgeOn(string? number, DateTime today)
    {
        if (!TryGetBirthDate(number, out var birth))
        {
            return -1;
        }

        var age = today.Year - birth.Year;
        if (today.Month < birth.Month || (today.Month == birth.Month && today.Day < birth.Day))
        {
            age--;
        }

        return age;
    }
}
