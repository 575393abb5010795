using System.Numerics;
using Tarnwick.Engine.Graphics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// A UI text: laid out in its rectangle with the font family's faces (alignment, wrapping, best
/// fit, line spacing, colour and size rich-text tags) and drawn glyph by glyph. Mesh modifiers on
/// the node see one quad per glyph.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string text = "";
    private UIFont? font;
    private readonly TextLayoutSettings settings = new() { FontSize = 24 };
    private readonly List<bool> joins = new();
    private TextLayoutResult? lastLayout;
    private string? requested;
    private int builtVersion = -1;

    public string Value
    {
        get => text;
        set
        {
            var v = value ?? "";
            if (v != text)
            {
                text = v;
                SetAllDirty();
            }
        }
    }

    /// <summary>The font family; the shipped family when not set.</summary>
    public UIFont Font
    {
        get => font ??= UIFonts.ForLanguage();
        set
        {
            font = value;
            SetAllDirty();
        }
    }

    public int FontSize
    {
        get => settings.FontSize;
        set
        {
            settings.FontSize = Math.Clamp(value, 1, 1000);
            SetAllDirty();
        }
    }

    public float LineSpacing
    {
        get => settings.LineSpacing;
        set
        {
            settings.LineSpacing = value;
            SetAllDirty();
        }
    }

    public TextAnchor Alignment
    {
        get => settings.Alignment;
        set
        {
            settings.Alignment = value;
            SetVerticesDirty();
        }
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => settings.HorizontalOverflow;
        set
        {
            settings.HorizontalOverflow = value;
            SetAllDirty();
        }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => settings.VerticalOverflow;
        set
        {
            settings.VerticalOverflow = value;
            SetAllDirty();
        }
    }

    public bool ResizeTextForBestFit
    {
        get => settings.BestFit;
        set
        {
            settings.BestFit = value;
            SetAllDirty();
        }
    }

    public int ResizeTextMinSize
    {
        get => settings.MinSize;
        set
        {
            settings.MinSize = value;
            SetAllDirty();
        }
    }

    public int ResizeTextMaxSize
    {
        get => settings.MaxSize;
        set
        {
            settings.MaxSize = value;
            SetAllDirty();
        }
    }

    public bool SupportRichText
    {
        get => settings.RichText;
        set
        {
            settings.RichText = value;
            SetAllDirty();
        }
    }

    /// <summary>Metrics to lay out with instead of the font's (fixed-width fakes in tests).</summary>
    public IGlyphMetrics? MetricsOverride { get; set; }

    /// <summary>The result of the last layout (after the mesh was built).</summary>
    public TextLayoutResult? LastLayout => lastLayout;

    /// <summary>The size used by the last layout (the fitted size with best fit).</summary>
    public int UsedFontSize => lastLayout?.UsedSize ?? FontSize;

    /// <summary>A font drawn from sprites by code point; while set it lays the text out and draws it instead of the TrueType font.</summary>
    public BitmapFont? BitmapFont
    {
        get => bitmapFont;
        set
        {
            bitmapFont = value;
            SetAllDirty();
        }
    }

    private BitmapFont? bitmapFont;

    public override TextureHandle MainTexture => bitmapFont?.Atlas.Texture.Handle ?? base.MainTexture;

    public override Vector2 MainTextureSize => bitmapFont?.Atlas.Texture.Size ?? base.MainTextureSize;

    // Metrics of the text's own (a test's fixed metrics or a bitmap font) rather than the TrueType font's.
    private IGlyphMetrics? OwnMetrics => MetricsOverride ?? bitmapFont;

    private IGlyphMetrics Metrics => OwnMetrics ?? Font.Metrics;

    private TextLayoutSettings CurrentSettings()
    {
        settings.Color = Color;
        return settings;
    }

    /// <summary>Asks the font for this text's characters (before the faces are prepared for drawing).</summary>
    internal void RequestCharacters()
    {
        if (OwnMetrics == null && text.Length > 0 && !ReferenceEquals(requested, text))
        {
            Font.RequestCodepoints(RichText.Strip(text));
            requested = text;
        }
    }

    /// <summary>Lays the text out again when its font was rasterised anew since the last layout.</summary>
    internal void RefreshIfFontChanged()
    {
        if (OwnMetrics == null && builtVersion != Font.Version)
        {
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        joins.Clear();
        RequestCharacters();
        builtVersion = OwnMetrics == null ? Font.Version : -1;
        var metrics = Metrics;
        var r = RectTransform.Rect;
        var layout = TextLayout.Layout(text, metrics, CurrentSettings(), r.ToVector4());
        lastLayout = layout;
        LaidGlyph prev = default;
        var prevAdvance = 0f;
        for (var i = 0; i < layout.Glyphs.Count; i++)
        {
            var g = layout.Glyphs[i];
            if (g.QuadWidth > 0f)
            {
                // A quad tag's placeholder: its reserved square, drawn by nobody.
                vh.AddGlyph(new Vector2(g.X, g.Top - g.Size), new Vector2(g.X + g.QuadWidth, g.Top), g.Color, g.Codepoint, g.Size, 0);
                joins.Add(false);
                prev = g;
                prevAdvance = 0f;
                continue;
            }

            var adv = metrics.Advance(g.Codepoint, g.Size);
            var face = OwnMetrics == null ? Font.FaceFor(g.Codepoint) : 0;
            var width = adv > 0 ? adv : g.Size * 0.3f;
            var top = g.Top;
            var height = g.Size;
            if (OwnMetrics == null)
            {
                // Faces differ in their ascent and height: keep every glyph on the line's baseline.
                top = g.Top - metrics.Ascent(g.Size) + Font.FaceAscent(face, g.Size);
                height = Font.FaceCellHeight(face, g.Size);
            }

            vh.AddGlyph(new Vector2(g.X, top - height), new Vector2(g.X + width, top), g.Color, g.Codepoint, g.Size, face);
            var joined = i > 0 && prev.Line == g.Line && prevAdvance > 0f && adv > 0f && prev.Size == g.Size &&
                         MathF.Abs(prev.X + prevAdvance - g.X) < 0.01f;
            joins.Add(joined);
            prev = g;
            prevAdvance = adv;
        }

        // A bitmap font draws its glyphs as sprites of its atlas (the graphic's texture).
        bitmapFont?.ToSpriteQuads(vh);
    }

    protected internal override bool JoinsPrevious(int glyphIndex) => glyphIndex < joins.Count && joins[glyphIndex];

    protected internal override FontHandle GetGlyphFont(int face) => Font.HandleOf(face);

    // ---- layout ----

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    public float MinWidth => 0f;

    /// <summary>Width of the widest line without wrapping.</summary>
    public float PreferredWidth => TextLayout.PreferredSize(text, Metrics, CurrentSettings(), float.PositiveInfinity).X;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => TextLayout.PreferredSize(text, Metrics, CurrentSettings(), RectTransform.Rect.Width).Y;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;
}
