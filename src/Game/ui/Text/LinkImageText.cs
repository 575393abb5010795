using System.Numerics;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace com.brenmoor.Common;

/// <summary>The event a text link would raise with its target (declared; nothing raises it).</summary>
public sealed class HrefClickEvent : Tarnwick.Engine.IoC.Signal<string>
{
}

/// <summary>
/// A text that shows sprites inside its lines through quad tags, can draw itself all in grey and can colour its
/// glyphs with a two-colour gradient. The layout reserves each tag's square; an image node of the named sprite
/// sits on it, and the placeholder itself draws nothing.
/// </summary>
public class LinkImageText : Text
{
    public const string PercentRefused = "quad size in percent is not supported: ";

    private static readonly Regex s_ImageRegex =
        new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    public bool IsGrey;
    public bool IsUseGradient;
    public Vector4 StartColor = Vector4.One;
    public Vector4 EndColor = new(0f, 0f, 0f, 1f);
    public WholeType Whole = WholeType.Every;
    public GradientType GradientType = GradientType.TopToDown;
    public int m_Everyword = 6;

    [JsonIgnore]
    protected string? m_OutputText;

    [JsonIgnore]
    protected readonly List<Image> m_ImagesPool = new();

    // Per shown tag of the current text, in text order: which laid-out quad it is (its placeholder glyph is read from the layout).
    [JsonIgnore]
    protected readonly List<int> m_ImagesVertexIndex = new();

    [JsonIgnore]
    private HrefClickEvent m_OnHrefClick = new();

    private bool _updating;

    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value;
    }

    /// <summary>The image nodes made for tags so far (the surplus ones disabled).</summary>
    public IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    protected override void OnVerticesDirty()
    {
        if (!_updating && GameObject != null)
        {
            UpdateQuadImage();
        }
    }

    public void UpdateQuadImage()
    {
        _updating = true;
        try
        {
            var converted = StringUtils.UITextToEngine(Value);
            if (converted != Value)
            {
                Value = converted;
            }

            m_OutputText = Value;
            m_ImagesVertexIndex.Clear();
            var shown = 0;
            foreach (Match match in s_ImageRegex.Matches(m_OutputText))
            {
                var sizeText = match.Groups[2].Value;
                if (sizeText.EndsWith('%') || match.Groups[3].Value.EndsWith('%'))
                {
                    LogManager.LogError(PercentRefused, match.Value);
                    continue;
                }

                m_ImagesVertexIndex.Add(shown++);
                m_ImagesPool.RemoveAll(static image => image == null || !image.IsAlive);
                if (m_ImagesPool.Count < m_ImagesVertexIndex.Count)
                {
                    m_ImagesPool.Add(NewImage());
                }

                var image = m_ImagesPool[m_ImagesVertexIndex.Count - 1];
                var size = float.Parse(sizeText, System.Globalization.CultureInfo.InvariantCulture);
                image.RectTransform.SizeDelta = new Vector2(size, size);
                image.Enabled = true;
                if (Application.IsPlaying && DataManager.Current is { IsRegisterComplete: true })
                {
                    var id = Enum.TryParse<SpriteId>(match.Groups[1].Value, out var sprite) && Enum.IsDefined(sprite) ? sprite : (SpriteId)(-1);
                    RSpriteLoader.SetSprite(image, id, false, null);
                }
            }

            for (var i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
            {
                if (m_ImagesPool[i] != null && m_ImagesPool[i].IsAlive)
                {
                    m_ImagesPool[i].Enabled = false;
                }
            }
        }
        finally
        {
            _updating = false;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var quads = LastLayout?.Quads;
        for (var i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            if (quads == null || m_ImagesVertexIndex[i] >= quads.Count)
            {
                continue;
            }

            // The placeholder's corner (its first vertex, lower left) places the image; the four corners collapse onto it.
            var index = 4 * quads[m_ImagesVertexIndex[i]].GlyphIndex;
            if (index + 3 >= vh.CurrentVertCount)
            {
                continue;
            }

            var image = m_ImagesPool[i];
            var corner = vh.GetVertex(index);
            image.RectTransform.AnchoredPosition = new Vector2(corner.Position.X + image.RectTransform.Rect.Width * 0.5f, corner.Position.Y + 7f);
            for (var j = index + 1; j <= index + 3; j++)
            {
                vh.SetVertex(j, corner);
            }
        }

        if (m_ImagesVertexIndex.Count > 0)
        {
            m_ImagesVertexIndex.Clear();
        }

        if (IsGrey)
        {
            if (IsActiveAndEnabled)
            {
                GradientColoring.ApplyGrey(vh);
            }
        }
        else if (IsUseGradient && IsActiveAndEnabled)
        {
            GradientColoring.Apply(vh, StartColor, EndColor, Whole, GradientType, m_Everyword);
        }
    }

    private Image NewImage()
    {
        var go = new GameObject("Image", typeof(RectTransform)) { Layer = GameObject.Layer };
        var rect = (RectTransform)go.Transform;
        rect.SetParent(RectTransform, false);
        rect.LocalPosition = Vector3.Zero;
        rect.LocalRotation = Quaternion.Identity;
        rect.LocalScale = Vector3.One;
        return go.AddComponent<Image>();
    }
}
