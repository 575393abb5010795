using Tarnwick.Engine.Graphics;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The debug tools' face: the shipped simplified-Chinese face (it carries Latin too), prepared for ASCII and every fixed label.</summary>
internal static class DebugFont
{
    public const int BaseSize = 32;

    public static IReadOnlyCollection<int> CodePoints()
    {
        var set = new HashSet<int>();
        for (var c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        foreach (var label in DebugSetting.FixedLabels)
        {
            foreach (var r in label.EnumerateRunes())
            {
                set.Add(r.Value);
            }
        }

        return set;
    }

    public static FontHandle Load(IGraphicsDevice device)
    {
        if ((UIFonts.Folder ?? UIFonts.FindFolder()) is not { } folder)
        {
            return FontHandle.Default;
        }

        return device.LoadFont(Path.Combine(folder, UIFonts.SimplifiedChineseFile), BaseSize, CodePoints());
    }
}
