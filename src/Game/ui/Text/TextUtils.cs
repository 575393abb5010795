using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>Greys out or fades a text component.</summary>
public static class TextUtils
{
    /// <summary>Switches the grey drawing of a rich text with images; any other text stays as it is.</summary>
    public static void MakeGrey(Text? text, bool isGrey)
    {
        if (text is not LinkImageText link)
        {
            return;
        }

        link.IsGrey = isGrey;
        link.SetVerticesDirty();
    }

    /// <summary>With <paramref name="isAlpha"/> the text's alpha becomes 1 - <paramref name="alpha"/>; the colour is assigned again either way.</summary>
    public static void MakeAlpha(Text? text, bool isAlpha, float alpha)
    {
        if (text == null)
        {
            return;
        }

        var c = text.Color;
        text.Color = isAlpha ? c with { W = 1f - alpha } : c;
    }
}
