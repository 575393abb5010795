/*
 * Keeps a number within a range and shows it through the anchors of a fill and a handle. A press
 * or drag goes through UpdateDrag to NormalizedValue and Value, and ends in Set, which clamps,
 * stores, redraws and then notifies. Changing the range or the whole-number flag passes the
 * current value through Set again. Direction, FillRect and HandleRect do not redraw when assigned,
 * so call UpdateVisuals after changing them on an enabled slider.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum SliderDirection
{
    LeftToRight = 0,
    RightToLeft = 1,
    BottomToTop = 2,
    TopToBottom = 3,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> (whole numbers on request) shown
/// by a fill rectangle and a handle, set by pressing or dragging along it.
/// </summary>
public class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float minValue;
    private float maxValue = 1f;
    private float value;
    private bool wholeNumbers;

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; }

    public event Action<float>? OnValueChanged;

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // The stored value is fitted to the range at once, so set the range before the value.
            // Going from 0..1 to 10..20 with MinValue first turns a value of 0 into 1, then 10,
            // with an event each time.
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, true);
            // Set returns early when the value still fits, yet its place changes: 5 moves from 0.5
            // to 0.25 when the maximum goes from 10 to 20.
            UpdateVisuals();
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            Set(this.value, true);
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // An empty range reads as 0 instead of dividing by zero. A reversed range works too: from
        // 10 to 0, a value of 7.5 reads 0.25.
        get => MathF.Abs(maxValue - minValue) < 1e-6f ? 0f : Math.Clamp((Value - minValue) / (maxValue - minValue), 0f, 1f);
        set => Value = minValue + (maxValue - minValue) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Clamps and redraws like Value but raises no event, so a listener can write back without
    /// calling itself.
    /// </summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float ClampValue(float v)
    {
        // Math.Clamp lets NaN through, and NaN never equals the stored value, so it is replaced
        // first.
        if (float.IsNaN(v))
        {
            v = minValue;
        }

        // Ordered here because Math.Clamp throws when the lower bound exceeds the upper.
        var lo = MathF.Min(minValue, maxValue);
        var hi = MathF.Max(minValue, maxValue);
        v = Math.Clamp(v, lo, hi);
        return wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float input, bool notify)
    {
        var v = ClampValue(input);
        if (v == value)
        {
            return;
        }

        value = v;
        // Redrawn before the event, so listeners see the slider in its new state.
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged?.Invoke(v);
        }
    }

    private int Axis => Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        var n = NormalizedValue;
        if (FillRect != null && FillRect.IsAlive)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            if (Axis == 0)
            {
                // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed, so it grows from
                // the start end.
                if (Reversed)
                {
                    amin.X = 1f - n;
                }
                else
                {
                    amax.X = n;
                }
            }
            else if (Reversed)
            {
                amin.Y = 1f - n;
            }
            else
            {
                amax.Y = n;
            }

            FillRect.AnchorMin = amin;
            FillRect.AnchorMax = amax;
        }

        if (HandleRect != null && HandleRect.IsAlive)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            var pos = Reversed ? 1f - n : n;
            if (Axis == 0)
            {
                // Equal anchors make the handle a point along the axis, while across it the
                // anchors span the whole parent.
                amin.X = amax.X = pos;
            }
            else
            {
                amin.Y = amax.Y = pos;
            }

            HandleRect.AnchorMin = amin;
            HandleRect.AnchorMax = amax;
        }
    }

    private bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    private void UpdateDrag(PointerEventData e)
    {
        // The handle moves within its parent's rectangle; without a handle, the fill's parent or the slider.
        var area = (HandleRect?.Parent as RectTransform) ?? (FillRect?.Parent as RectTransform) ?? (RectTransform)Transform;
        if (!area.ScreenPointToLocalPoint(e.Position, e.PressEventCamera, out var local))
        {
            return;
        }

        var r = area.Rect;
        var size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0f)
        {
            return;
        }

        // With an area starting at -100 and 200 wide, a local X of 50 gives 0.75. Points beyond
        // the ends fall outside 0 to 1 and are clamped by NormalizedValue.
        var n = Axis == 0 ? (local.X - r.X) / size : (local.Y - r.Y) / size;
        NormalizedValue = Reversed ? 1f - n : n;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    /// <summary>
    /// Without a threshold the handle follows the smallest movement after the press.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        // Checked on each event, so a slider turned off during a drag stops following.
        if (MayDrag(eventData))
        {
            UpdateDrag(eventData);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }
}
