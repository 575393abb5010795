namespace Tarnwick.Engine.UI;

/// <summary>
/// The project's sorting layers: names and their values. Canvases and renderers name their layer;
/// the value orders them (lower first). An unknown name sorts as <c>Default</c> (0).
/// </summary>
public static class SortingLayers
{
    private static readonly Dictionary<string, int> Values = new(StringComparer.Ordinal)
    {
        ["Lowest"] = -100,
        ["Terrain"] = -5,
        ["UILowest"] = -4,
        ["UIBackground"] = -3,
        ["UIBackgroundPlus1"] = -2,
        ["UIBackgroundPlus2"] = -1,
        ["Default"] = 0,
        ["DefaultPlus1"] = 1,
        ["DefaultPlus2"] = 2,
        ["DefaultPlus3"] = 3,
        ["DefaultPlus4"] = 4,
        ["DefaultPlus5"] = 5,
        ["DefaultPlus6"] = 6,
        ["DefaultPlus7"] = 7,
        ["DefaultPlus8"] = 8,
        ["DefaultPlus9"] = 9,
        ["DefaultPlus10"] = 10,
        ["UIForeground"] = 20,
        ["UIForegroundPlus1"] = 21,
        ["UIForegroundPlus2"] = 22,
        ["UITop"] = 30,
        ["UITopPlus1"] = 31,
        ["UIHighlight"] = 40,
        ["Highest"] = 100,
        ["Default3D"] = 101,
        ["DefaultPlus13D"] = 102,
    };

    private static readonly object Gate = new();

    public const string DefaultName = "Default";

    /// <summary>The value of a layer name; 0 (<c>Default</c>) for an unknown name.</summary>
    public static int ValueOf(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return 0;
        }

        lock (Gate)
        {
            return Values.TryGetValue(name, out var v) ? v : 0;
        }
    }

    public static bool IsDefined(string name)
    {
        lock (Gate)
        {
            return Values.ContainsKey(name);
        }
    }

    /// <summary>The name of a layer value, or null when no layer has it.</summary>
    public static string? NameOf(int value)
    {
        lock (Gate)
        {
            foreach (var (k, v) in Values)
            {
                if (v == value)
                {
                    return k;
                }
            }
        }

        return null;
    }

    /// <summary>Adds or changes a layer.</summary>
    public static void Define(string name, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate)
        {
            Values[name] = value;
        }
    }
}
