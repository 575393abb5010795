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
/// had. The caret blinks on unscaled time after the text.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, ICancelHandler
{
    private string value = "";
    private string? valueAtFocus;
    private int caret;
    private Image? caretImage;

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

    /// <summary>Keeps the caret blinking and in place (the font may be rasterised after the text was set).</summary>
    protected internal override void LateStep()
    {
        if (IsFocused)
        {
            UpdateCaret();
        }
    }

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

    /// <summary>What the text component shows: the value, or stars for passwords and pins.</summary>
    public string DisplayText => ContentType is InputContentType.Password or InputContentType.Pin ? new string('*', value.Length) : value;

    private void UpdateDisplay()
    {
        if (TextComponent != null && TextComponent.IsAlive)
        {
            TextComponent.SupportRichText = false;
            TextComponent.Value = DisplayText;
        }

        if (Placeholder != null && Placeholder.IsAlive)
        {
            Placeholder.Enabled = value.Length == 0;
        }

        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent == null || !TextComponent.IsAlive)
        {
            return;
        }

        if (caretImage == null || !caretImage.IsAlive)
        {
            if (!IsFocused)
            {
                return;
            }

            var go = new GameObject("Caret", typeof(RectTransform));
            go.Transform.SetParent(TextComponent.Transform, false);
            caretImage = go.AddComponent<Image>();
            caretImage.RaycastTarget = false;
        }

        var blinkOn = CaretBlinkRate <= 0f || (int)(Engine.Time.UnscaledElapsedTime / (CaretBlinkRate / 2f)) % 2 == 0;
        caretImage.Enabled = IsFocused && blinkOn;
        caretImage.Color = CaretColor;

        // Caret x: the width of the displayed text before the caret, placed like the text's first line.
        var shown = DisplayText;
        var before = shown.Substring(0, Math.Min(caret, shown.Length));
        var metrics = TextComponent.MetricsOverride ?? TextComponent.Font.Metrics;
        float width = 0;
        foreach (var r in before.EnumerateRunes())
        {
            width += metrics.Advance(r.Value, TextComponent.FontSize);
        }

        float full = 0;
        foreach (var r in shown.EnumerateRunes())
        {
            full += metrics.Advance(r.Value, TextComponent.FontSize);
        }

        var rect = TextComponent.RectTransform.Rect;
        var h = (int)TextComponent.Alignment % 3;
        var start = h switch { 0 => rect.X, 1 => rect.X + (rect.Width - full) / 2f, _ => rect.XMax - full };
        var crt = caretImage.RectTransform;
        crt.AnchorMin = crt.AnchorMax = new Vector2(0.5f, 0.5f);
        crt.Pivot = new Vector2(0f, 0.5f);
        crt.SizeDelta = new Vector2(2f, TextComponent.FontSize * 1.1f);
        crt.AnchoredPosition = new Vector2(start + width - rect.Center.X, 0f);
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
