/*
 * Each assertion overload reduces its argument to one boolean test that logs and then throws on
 * failure, while the null check logs and returns false, so its caller must branch on the result.
 */
namespace com.brenmoor.Common;

/// <summary>Small assertion helper that reports through the error line.</summary>
public static class Debuger
{
    public static void Assert(bool result) => Assert(result, "");

    public static void Assert(bool result, string msg, params object?[] args)
    {
        if (result)
        {
            return;
        }

        // An empty or null message drops args too, since Compose is then not called.
        var text = string.IsNullOrEmpty(msg)
            ? "Assert Failed! "
            : "Assert Failed! " + LogManager.Compose(msg, args);
        // Logging precedes the throw, so the error is reported even if a caller swallows the
        // exception.
        LogManager.LogError(text);
        throw new AssertFailedException(text);
    }

    /// <summary>
    /// Negative values pass: -1 succeeds, 0 throws.
    /// </summary>
    public static void Assert(int result) => Assert(result != 0);

    public static void Assert(long result) => Assert(result != 0);

    /// <summary>
    /// A boxed false or 0 passes, because just the reference is tested.
    /// </summary>
    public static void Assert(object? obj) => Assert(obj != null);

    public static bool Check(object? obj, string formatStr, params object?[] args)
    {
        if (obj != null)
        {
            return true;
        }

        var text = string.IsNullOrEmpty(formatStr) ? "[Check Null] Failed!" : LogManager.Compose(formatStr, args);
        LogManager.LogError("[!!!]", text);
        return false;
    }
}

/// <summary>The failure raised by a failed <see cref="Debuger.Assert(bool)"/>.</summary>
public sealed class AssertFailedException : Exception
{
    public AssertFailedException(string message)
        : base(message)
    {
    }
}
