namespace com.brenmoor.Common;

/// <summary>The check shared by the configurations kept by name: each key must be the name its record carries.</summary>
internal static class ConfigKeyCheck
{
    /// <summary>Logs one error per entry whose key and record disagree or are missing.</summary>
    public static void Check<T>(IEnumerable<KeyValuePair<string, T>> entries, Func<T, string> nameOf)
        where T : class
    {
        foreach (var pair in entries)
        {
            var emptyKey = string.IsNullOrEmpty(pair.Key);
            if (emptyKey && pair.Value == null)
            {
                LogManager.LogError("Null == Key && Null == Value");
            }
            else if (emptyKey)
            {
                LogManager.LogError("Null == Key : ", nameOf(pair.Value!));
            }
            else if (pair.Value == null)
            {
                LogManager.LogError("Null == Value : ", pair.Key);
            }
            else if (!string.Equals(pair.Key, nameOf(pair.Value), StringComparison.Ordinal))
            {
                LogManager.LogError("Key != Value : ", pair.Key, ", ", nameOf(pair.Value));
            }
        }
    }
}
