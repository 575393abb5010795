using System.Text;
using System.Text.Json.Serialization;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The bitmap-font styles; the glyphs of style t sit at the codes 200 + 50 × t onward.</summary>
public enum BmpFontType
{
    DiaoXueNumber = 0,
    JianNuNumber = 1,
    JiaNuNumber = 2,
    JiaXueNumber = 3,
    NewJinNumber = 4,
    NewPaiMingNumber = 5,
    NewVIPNumber = 6,
    NewYinNumber = 7,
    TeShuDiaoXueNumber = 8,
    DengJiNumber = 9,
    ZhanLiNumber = 10,
    DailyNumber = 11,
}

/// <summary>
/// A text of numbers and a few signs in a bitmap font: each character of the input maps to the code of its glyph
/// in the chosen style; characters outside the font-text table disappear.
/// </summary>
public class BmpFontText : Text
{
    public static readonly string[] s_FontText = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9", "+", "-", "x", "/", ".", "K", "M", "万", "亿" };

    public const int _startId = 200;
    public const int _idLength = 50;

    /// <summary>The bitmap font of the numbers (a custom font path: its glyph sprites by code point).</summary>
    public const string FontPath = "UI/Fonts/BmpFont";

    /// <summary>The atlas of the bitmap fonts' glyphs, one sprite per code.</summary>
    public const string AtlasPath = "UI/Atlases/BmpFont";

    public BmpFontType fontType;

    [JsonIgnore]
    public string inputText = "";

    protected override void OnCreate()
    {
        base.OnCreate();
        if (BitmapFont == null && EngineCore.Current is { } engine && ResourceStore.For(engine).Exists(FontPath, typeof(BitmapFont)))
        {
            RFontLoader.SetFont(this, FontPath);
        }
    }

    public string bmpText
    {
        get => inputText;
        set
        {
            inputText = value ?? "";
            Value = getApplyText(fontType, inputText);
        }
    }

    public static string getApplyText(BmpFontType type, string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            sb.Append(getStr(getAscii(type, c)));
        }

        return sb.ToString();
    }

    public static int getAscii(BmpFontType type, char character)
    {
        var k = Array.IndexOf(s_FontText, character.ToString());
        return k < 0 ? -1 : k + _startId + (int)type * _idLength;
    }

    public static string getStr(int code) => code <= 0 ? "" : char.ConvertFromUtf32(code);
}
