using System.Numerics;
using System.Text;

namespace Tarnwick.Engine.UI;

public enum InputContentType
{
    Standard = 0,
    IntegerNumber = 1,
    DecimalNumber = 2,
    Alphanumeric = 3,
    Name = 4,
    EmailAddress = 5,
    Password = 6,
    Pin = 7,
}

/// <summary>
/// A one-line text entry: focused by a click, it takes typed characters at the caret (filtered by
/// <see cref="ContentType"/> and cut at <see cref="CharacterLimit"/>), Backspace and Delete, Left,
/// Right, Home and End; Enter ends the edit, the back key (Escape) ends it and restores the text it
/// had. The caret blinks on unscaled time after the text. A text wider than the text component's area
/// scrolls so the caret stays in view; only the whole characters the area holds are shown.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ICancelHandler
{
    private const float CaretWidth = 2f;
    private const float Slack = 0.001f;

    private string value = "";
    private string? valueAtFocus;
    private int caret;
    private Image? caretImage;

    // The shown text (stars when masked) and the value it was made from.
    private string display = "";
    private string displayFor = "";
    private bool displayMasked;
    private string? requestedFor;

    // The view: characters [drawStart, drawEnd) of the shown text are in the text component.
    private int drawStart;
    private int drawEnd;

    // What the view was last worked out from; it is worked out again when any of them changes.
    private string? viewFor;
    private int viewCaret = -1;
    private float viewX;
    private float viewWidth = float.NaN;
    private int viewSize;
    private TextAnchor viewAlignment;
    private int viewVersion;
    private IGlyphMetrics? viewMetrics;
    private float caretX;
    private bool caretPlaced;
    private UIFont? metricsFont;
    private IGlyphMetrics? fontMetrics;

    public Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>0: no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; }

    public bool ReadOnly { get; set; }

    public Vector4 CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1f);

    public float CaretBlinkRate { get; set; } = 0.85f;

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, this.value.Length);
    }

    public event Action<string>? OnValueChanged;

    public event Action<string>? OnEndEdit;

    public string Value
    {
        get => value;
        set => SetValue(value, true);
    }

    public void SetTextWithoutNotify(string v) => SetValue(v, false);

    private void SetValue(string? v, bool notify)
    {
        var filtered = Filter(v ?? "", 0, "");
        if (filtered == value)
        {
            UpdateDisplay();
            return;
        }

        value = filtered;
        caret = Math.Min(caret, value.Length);
        UpdateDisplay();
        if (notify)
        {
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>The characters of <paramref name="typed"/> that may go in at <paramref name="at"/> of <paramref name="current"/>.</summary>
    private string Filter(string typed, int at, string current)
    {
        var sb = new StringBuilder();
        var text = new StringBuilder(current);
        foreach (var ch in typed)
        {
            if (CharacterLimit > 0 && text.Length >= CharacterLimit)
            {
                break;
            }

            if (!Accepts(ch, at, text.ToString()))
            {
                continue;
            }

            text.Insert(at, ch);
            sb.Append(ch);
            at++;
        }

        return sb.ToString();
    }

    private bool Accepts(char ch, int at, string text)
    {
        if (char.IsControl(ch))
        {
            return false;
        }

        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !text.Contains('-'));
            case InputContentType.DecimalNumber:
                return char.IsAsciiDigit(ch) || (ch == '-' && at == 0 && !text.Contains('-')) || (ch == '.' && !text.Contains('.'));
            case InputContentType.Pin:
                return char.IsAsciiDigit(ch);
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch);
            case InputContentType.Name:
                return char.IsLetter(ch) || ch == ' ' || ch == '\'' || ch == '-';
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(ch) || "@.-_+!#$%&'*/=?^`{|}~".Contains(ch);
            default:
                return true;
        }
    }

    private void Insert(string typed)
    {
        if (ReadOnly || typed.Length == 0)
        {
            return;
        }

        var accepted = Filter(typed, caret, value);
        if (accepted.Length == 0)
        {
            return;
        }

        value = value.Insert(caret, accepted);
        caret += accepted.Length;
        UpdateDisplay();
        OnValueChanged?.Invoke(value);
    }

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable())
        {
            return;
        }

        IsFocused = true;
        valueAtFocus = value;
        caret = value.Length;
        UpdateDisplay();
        // Typing reaches the selected element: make this field the selection.
        var es = UISystem.For(Engine).EventSystem;
        if (es != null && es.CurrentSelectedGameObject != GameObject)
        {
            es.SetSelectedGameObject(GameObject);
        }
    }

    /// <summary>
    /// Keeps the caret blinking and the view in place: the area may be laid out and the font rasterised
    /// after the text was set.
    /// </summary>
    protected internal override void LateStep() => UpdateCaret();

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        UpdateDisplay();
        OnEndEdit?.Invoke(value);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            ActivateInputField();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public virtual void OnCancel(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        if (valueAtFocus != null && valueAtFocus != value)
        {
            value = valueAtFocus;
            caret = Math.Min(caret, value.Length);
            OnValueChanged?.Invoke(value);
        }

        DeactivateInputField();
        eventData.Use();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Engine.Input;
        Insert(input.InputString);
        if (input.GetKeyDown(Key.Backspace) && caret > 0 && !ReadOnly)
        {
            value = value.Remove(caret - 1, 1);
            caret--;
            UpdateDisplay();
            OnValueChanged?.Invoke(value);
        }

        if (input.GetKeyDown(Key.Delete) && caret < value.Length && !ReadOnly)
        {
            value = value.Remove(caret, 1);
            UpdateDisplay();
            OnValueChanged?.Invoke(value);
        }

        if (input.GetKeyDown(Key.Left))
        {
            CaretPosition = caret - 1;
        }

        if (input.GetKeyDown(Key.Right))
        {
            CaretPosition = caret + 1;
        }

        if (input.GetKeyDown(Key.Home))
        {
            caret = 0;
        }

        if (input.GetKeyDown(Key.End))
        {
            caret = value.Length;
        }

        if (input.GetKeyDown(Key.Enter))
        {
            DeactivateInputField();
        }

        UpdateCaret();
        eventData.Use();
    }

    /// <summary>What the field shows: the value, or stars for passwords and pins.</summary>
    public string DisplayText
    {
        get
        {
            var masked = ContentType is InputContentType.Password or InputContentType.Pin;
            if (!ReferenceEquals(displayFor, value) || displayMasked != masked)
            {
                displayFor = value;
                displayMasked = masked;
                display = masked ? new string('*', value.Length) : value;
            }

            return display;
        }
    }

    /// <summary>First character of <see cref="DisplayText"/> in the text component (the view scrolled past the ones before).</summary>
    public int DrawStart => drawStart;

    /// <summary>End (exclusive) of the characters of <see cref="DisplayText"/> in the text component.</summary>
    public int DrawEnd => drawEnd;

    private void UpdateDisplay()
    {
        var t = TextComponent;
        if (t != null && t.IsAlive && t.MetricsOverride == null && t.BitmapFont == null && !ReferenceEquals(requestedFor, DisplayText))
        {
            // Characters scrolled out of view are still measured: have the font know them all.
            requestedFor = DisplayText;
            t.Font.RequestCodepoints(requestedFor);
        }

        if (Placeholder != null && Placeholder.IsAlive)
        {
            Placeholder.Enabled = value.Length == 0;
        }

        Refresh(true);
    }

    private void UpdateCaret() => Refresh(false);

    /// <summary>
    /// Scrolls the view to the caret and lays the caret after the character before it. Only what the area
    /// holds goes into the text component; nothing is measured again while the text, the caret, the area
    /// and the font stay as they were.
    /// </summary>
    private void Refresh(bool force)
    {
        var t = TextComponent;
        if (t == null || !t.IsAlive)
        {
            return;
        }

        var shown = DisplayText;
        var rect = t.RectTransform.Rect;
        IGlyphMetrics? own = t.MetricsOverride ?? t.BitmapFont;
        var metrics = own ?? FontMetrics(t.Font);
        var version = own == null ? t.Font.Version : -1;
        if (force || !ReferenceEquals(shown, viewFor) || caret != viewCaret || rect.X != viewX || rect.Width != viewWidth ||
            t.FontSize != viewSize || t.Alignment != viewAlignment || version != viewVersion || !ReferenceEquals(metrics, viewMetrics))
        {
            viewFor = shown;
            viewCaret = caret;
            viewX = rect.X;
            viewWidth = rect.Width;
            viewSize = t.FontSize;
            viewAlignment = t.Alignment;
            viewVersion = version;
            viewMetrics = metrics;
            Scroll(shown, metrics, t.FontSize, rect.Width);
            if (t.SupportRichText)
            {
                t.SupportRichText = false;
            }

            if (!t.Value.AsSpan().SequenceEqual(shown.AsSpan(drawStart, drawEnd - drawStart)))
            {
                t.Value = drawStart == 0 && drawEnd == shown.Length ? shown : shown.Substring(drawStart, drawEnd - drawStart);
            }

            // Placed like the text's line: the layout aligns the run without its trailing spaces.
            var run = Measure(shown, drawStart, drawEnd, metrics, t.FontSize);
            var trimmed = run - TrailingSpaces(shown, drawStart, drawEnd, metrics, t.FontSize);
            var lineStart = ((int)t.Alignment % 3) switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - trimmed) / 2f,
                _ => rect.XMax - trimmed,
            };
            var x = lineStart + Measure(shown, drawStart, Math.Clamp(caret, drawStart, drawEnd), metrics, t.FontSize);
            caretX = Math.Clamp(x, rect.X, Math.Max(rect.X, rect.XMax - CaretWidth)) - rect.Center.X;
            caretPlaced = false;
        }

        PlaceCaret(t);
    }

    /// <summary>
    /// Picks the run of <paramref name="shown"/> that fits <paramref name="width"/> and holds the caret: all of it
    /// when it fits; otherwise the view keeps its start while the caret stays inside, moves just far enough to
    /// bring the caret back, and never leaves room at the end while characters are hidden before the start.
    /// </summary>
    private void Scroll(string shown, IGlyphMetrics metrics, float size, float width)
    {
        var n = shown.Length;
        var c = Math.Clamp(caret, 0, n);
        if (width <= 0f || Measure(shown, 0, n, metrics, size) <= width + Slack)
        {
            // An area not laid out yet (no width) clips nothing.
            drawStart = 0;
            drawEnd = n;
            return;
        }

        var start = Math.Min(drawStart, n);
        if (c < start)
        {
            start = c;
        }

        var end = FitForward(shown, start, width, metrics, size);
        if (c > end)
        {
            end = c;
            start = FitBackward(shown, end, width, metrics, size);
        }
        else if (end == n)
        {
            start = FitBackward(shown, n, width, metrics, size);
        }

        drawStart = start;
        drawEnd = end;
    }

    private static float Advance(Rune r, IGlyphMetrics metrics, float size) => metrics.Advance(r.Value, size);

    private static float Measure(string s, int from, int to, IGlyphMetrics metrics, float size)
    {
        float w = 0;
        foreach (var r in s.AsSpan(from, to - from).EnumerateRunes())
        {
            w += Advance(r, metrics, size);
        }

        return w;
    }

    private static float TrailingSpaces(string s, int from, int to, IGlyphMetrics metrics, float size)
    {
        float w = 0;
        for (var i = to; i > from && s[i - 1] is ' ' or '\u3000'; i--)
        {
            w += metrics.Advance(s[i - 1], size);
        }

        return w;
    }

    /// <summary>The end of the longest run from <paramref name="from"/> that fits <paramref name="width"/>.</summary>
    private static int FitForward(string s, int from, float width, IGlyphMetrics metrics, float size)
    {
        float w = 0;
        var i = from;
        while (i < s.Length)
        {
            Rune.DecodeFromUtf16(s.AsSpan(i), out var r, out var len);
            var a = Advance(r, metrics, size);
            if (w + a > width + Slack)
            {
                break;
            }

            w += a;
            i += len;
        }

        return i;
    }

    /// <summary>The start of the longest run ending at <paramref name="to"/> that fits <paramref name="width"/>.</summary>
    private static int FitBackward(string s, int to, float width, IGlyphMetrics metrics, float size)
    {
        float w = 0;
        var i = to;
        while (i > 0)
        {
            Rune.DecodeLastFromUtf16(s.AsSpan(0, i), out var r, out var len);
            var a = Advance(r, metrics, size);
            if (w + a > width + Slack)
            {
                break;
            }

            w += a;
            i -= len;
        }

        return i;
    }

    private IGlyphMetrics FontMetrics(UIFont font)
    {
        if (!ReferenceEquals(font, metricsFont) || fontMetrics == null)
        {
            metricsFont = font;
            fontMetrics = font.Metrics;
        }

        return fontMetrics;
    }

    private void PlaceCaret(Text t)
    {
        if (caretImage == null || !caretImage.IsAlive)
        {
            if (!IsFocused)
            {
                return;
            }

            var go = new GameObject("Caret", typeof(RectTransform));
            go.Transform.SetParent(t.Transform, false);
            caretImage = go.AddComponent<Image>();
            caretImage.RaycastTarget = false;
            caretPlaced = false;
        }

        var blinkOn = CaretBlinkRate <= 0f || (int)(Engine.Time.UnscaledElapsedTime / (CaretBlinkRate / 2f)) % 2 == 0;
        caretImage.Enabled = IsFocused && blinkOn;
        caretImage.Color = CaretColor;
        if (caretPlaced)
        {
            return;
        }

        var crt = caretImage.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.Pivot = new Vector2(0f, 0.5f);
        crt.SizeDelta = new Vector2(CaretWidth, t.FontSize * 1.1f);
        crt.AnchoredPosition = new Vector2(caretX, 0f);
        caretPlaced = true;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
        if (caretImage != null && caretImage.IsAlive)
        {
            caretImage.Enabled = false;
        }
    }
}
