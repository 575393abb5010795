namespace Tarnwick.Engine.UI;

/// <summary>The drawing effects the UI renderer knows on a graphic's material.</summary>
public static class UIMaterials
{
    /// <summary>The keyword (or shader name part) that draws a graphic in shades of grey.</summary>
    public const string GreyKeyword = "GREY";

    /// <summary>The shared grey material.</summary>
    public static Material Grey { get; } = CreateGrey();

    /// <summary>Whether a material draws in grey: its "GREY" keyword, or a shader named like "UI/Grey".</summary>
    public static bool IsGrey(Material? m) =>
        m != null && (m.IsKeywordEnabled(GreyKeyword) || m.ShaderName.Contains("grey", StringComparison.OrdinalIgnoreCase) ||
                      m.ShaderName.Contains("gray", StringComparison.OrdinalIgnoreCase));

    private static Material CreateGrey()
    {
        var m = new Material("UI/Grey") { Name = "UIGrey" };
        m.EnableKeyword(GreyKeyword);
        return m;
    }
}
