/*
 * Tracks the pointer, press and selection state of a widget and turns it into a colour on the
 * target graphic. Each pointer callback updates its flag and then calls ApplyTransition, which
 * picks the tint anew from the current state. Disabling clears the pointer flags and restores the
 * graphic's own colour, and enabling applies the tint again. Button adds a click event behind the
 * same interactable check.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum SelectionTransition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>
/// Base of the interactive widgets: interactable flag (also off when a canvas group above says so),
/// pointer-inside and pressed state, and an optional colour tint of the target graphic per state.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool interactable = true;
    /// <summary>
    /// The graphic's own colour, taken once just before the first tint. Tints multiply this, not
    /// the current colour, so they do not pile up.
    /// </summary>
    private Vector4? baseColor;

    public bool Interactable
    {
        get => interactable;
        set
        {
            interactable = value;
            ApplyTransition();
        }
    }

    public Graphic? TargetGraphic { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.None;

    public Vector4 NormalColor { get; set; } = Vector4.One;

    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1f);

    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1f);

    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    public bool HasSelection { get; private set; }

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public bool IsInteractable() => interactable && CanvasGroup.Combined(Transform).Interactable;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable())
        {
            return;
        }

        IsPointerDown = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        // Cleared for any button and without an interactable check, so a widget turned off during
        // a press does not stay pressed.
        IsPointerDown = false;
        ApplyTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTransition();
    }

    /// <summary>
    /// Selection is only recorded; it has no part in the tint.
    /// </summary>
    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    protected void ApplyTransition()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic == null || !TargetGraphic.IsAlive)
        {
            return;
        }

        baseColor ??= TargetGraphic.Color;
        // The first match wins: disabled, pressed, highlighted, normal. A press therefore keeps
        // its colour while the pointer is outside. A base channel of 0.5 under the default pressed
        // tint becomes 0.39.
        var state = !IsInteractable() ? DisabledColor : IsPointerDown ? PressedColor : IsPointerInside ? HighlightedColor : NormalColor;
        TargetGraphic.Color = baseColor.Value * state;
    }

    protected internal override void OnEnable() => ApplyTransition();

    protected internal override void OnDisable()
    {
        // Clearing both lets the widget come back in its normal colour rather than with a stale
        // press or hover.
        IsPointerDown = false;
        IsPointerInside = false;
        if (baseColor.HasValue && TargetGraphic != null && TargetGraphic.IsAlive)
        {
            TargetGraphic.Color = baseColor.Value;
        }
    }
}

/// <summary>A clickable widget: <see cref="OnClick"/> on a click while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public event Action? OnClick;

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Checked again at the click, since the widget may have been turned off after the press.
        if (eventData.Button == PointerButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            OnClick?.Invoke();
        }
    }
}
