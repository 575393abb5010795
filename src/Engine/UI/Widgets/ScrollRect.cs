/*
 * Scrolls content by moving its AnchoredPosition in response to drags, wheel rolls, inertia and an
 * elastic spring. The pointer callbacks move the content or change the velocity and the dragging
 * flag; LateStep does the motion over time and, by comparing with prevPosition, reports movement
 * whatever its source. CalculateOffset, built on ContentBounds and AxisOffset, tells drag, wheel
 * and step alike how far outside the view the content lies. Those three write through
 * SetContentAnchoredPosition, which holds a locked axis still, while the normalised setters write
 * the position directly. OnDrag does nothing until OnBeginDrag has stored the start points.
 */
using System.Numerics;

namespace Tarnwick.Engine.UI;

public enum MovementType
{
    Unrestricted = 0,
    Elastic = 1,
    Clamped = 2,
}

/// <summary>
/// A scroll area: its content moves inside the viewport by dragging (horizontally and/or
/// vertically), keeps moving with inertia after release, and springs back (elastic) or stops
/// (clamped) at the edges. The normalised position is 0 at the left/bottom end and 1 at the
/// right/top end. Derived components may override the drag callbacks.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Pointer at the press, in the view's local space. It and contentStartPosition stay fixed for
    /// the whole drag, so each position is derived from the start and small errors do not add up.
    /// </summary>
    private Vector2 pointerStartLocal;
    private Vector2 contentStartPosition;
    /// <summary>
    /// Content position seen by the last LateStep, used both to measure drag speed and to detect a
    /// change to report.
    /// </summary>
    private Vector2 prevPosition;
    private Vector2 velocity;
    private bool dragging;
    private bool hasPrev;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll area's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the elastic spring takes, roughly, to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Part of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// Units of AnchoredPosition per second. A value set here starts a glide while Inertia is on
    /// and no drag runs; during a drag LateStep blends it with the measured speed.
    /// </summary>
    public Vector2 Velocity
    {
        get => velocity;
        set => velocity = value;
    }

    public bool IsDragging => dragging;

    public event Action<Vector2>? OnValueChanged;

    /// <summary>
    /// Without a Viewport, this component's own transform must be a RectTransform or the cast
    /// throws.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    public void StopMovement() => velocity = Vector2.Zero;

    // ---- bounds ----

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    public UIRect ContentBounds()
    {
        if (Content == null)
        {
            return default;
        }

        var corners = new Vector3[4];
        Content.GetWorldCorners(corners);
        var inv = ViewRect.WorldToLocalMatrix;
        // Starting from the opposite extremes lets the first corner replace both. Taking all four
        // corners gives the enclosing upright box even when the content is rotated against the
        // view.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }

        return UIRect.FromMinMax(min, max);
    }

    /// <summary>How far the content must move to be inside the bounds again (after a move by <paramref name="delta"/>).</summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || Content == null)
        {
            return offset;
        }

        var view = ViewRect.Rect;
        var cb = ContentBounds();
        var min = cb.Min + delta;
        var max = cb.Max + delta;
        // A locked axis keeps an offset of 0, so it is not pulled back however far outside it
        // lies.
        if (Horizontal)
        {
            offset.X = AxisOffset(min.X, max.X, view.XMin, view.XMax, cb.Width < view.Width);
        }

        if (Vertical)
        {
            offset.Y = AxisOffset(min.Y, max.Y, view.YMin, view.YMax, cb.Height < view.Height, fromTop: true);
        }

        return offset;
    }

    /// <summary>
    /// Returns the signed move that closes the gap at an edge. With a view of 0 to 200, content at
    /// 30 to 530 gives -30, content at -320 to 180 gives 20, and content at -50 to 450 gives 0.
    /// </summary>
    private static float AxisOffset(float min, float max, float vmin, float vmax, bool smaller, bool fromTop = false)
    {
        if (smaller)
        {
            // Content smaller than the view keeps to its start edge (left, or top).
            return fromTop ? vmax - max : vmin - min;
        }

        // From here the content is at least as large as the view, so only one edge can show a gap,
        // and closing it cannot open the other.
        if (min > vmin)
        {
            return vmin - min;
        }

        if (max < vmax)
        {
            return vmax - max;
        }

        return 0f;
    }

    /// <summary>
    /// Damps the overstretch so it nears viewSize but does not reach it. For a view of 200, a pull
    /// of 100 gives (1 - 1 / 1.275) * 200, about 43; the sign follows the input. The floor of 1
    /// keeps the division valid for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretching);

    // ---- normalised position ----

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis is set on its own and may raise the event, so listeners can be called
            // twice, the first time with the old Y.
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    // The content's and the view's size and low edge along one axis (0: x, 1: y).
    private (float ContentSize, float ViewSize, float ContentMin, float ViewMin) AxisSpans(int axis)
    {
        var view = ViewRect.Rect;
        var cb = ContentBounds();
        return axis == 0
            ? (cb.Width, view.Width, cb.XMin, view.XMin)
            : (cb.Height, view.Height, cb.YMin, view.YMin);
    }

    /// <summary>
    /// Not clamped: content pulled past an edge reads below 0 or above 1.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var (cs, vs, cmin, vmin) = AxisSpans(axis);
        // Content that fits has no scroll range to divide by, so the result is 1 when its low edge
        // lies below the view's and 0 otherwise.
        if (cs <= vs + 0.001f)
        {
            return vmin > cmin + 0.001f ? 1f : 0f;
        }

        return (vmin - cmin) / (cs - vs);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content == null)
        {
            return;
        }

        var (cs, vs, cmin, vmin) = AxisSpans(axis);
        // With content of 500 and a view of 200, a value of 0.5 puts the content's low edge 150
        // below the view's. Both edges are in view space, and their difference is then added to
        // AnchoredPosition unscaled.
        var wantedMin = vmin - Math.Clamp(value, 0f, 1f) * (cs - vs);
        var delta = wantedMin - cmin;
        // Already there: no event is raised and any running velocity is kept.
        if (MathF.Abs(delta) < 0.0001f)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        p = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        Content.AnchoredPosition = p;
        // Stops the glide on this axis only, otherwise inertia would carry the content off the
        // position just set.
        velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
        RaiseValueChanged();
    }

    // ---- drag ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // A press catches gliding content even if no drag follows.
            velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }

        // From the press point, so the content keeps to the finger over the drag threshold too.
        ViewRect.ScreenPointToLocalPoint(eventData.PressPosition, eventData.PressEventCamera, out pointerStartLocal);
        contentStartPosition = Content.AnchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null)
        {
            return;
        }

        if (!ViewRect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var delta = local - pointerStartLocal;
        var position = contentStartPosition + delta;
        // CalculateOffset expects a move relative to where the content is now, not to where the
        // drag began.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        // This puts the content exactly on the edge. In elastic mode the damped part is then given
        // back: 100 past the edge in a view of 200 becomes about 43 past it.
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewRect.Rect;
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left)
        {
            // The velocity is left as it is, so LateStep carries the content on from here.
            dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || Content == null)
        {
            return;
        }

        var delta = data.ScrollDelta;
        // Wheel rolls scroll vertically; a horizontal-only area takes them horizontally.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        // A positive Y roll lowers the content, which moves the normalised position towards 1, the
        // top.
        delta.Y *= -1f;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity * 20f;
        // Only clamped mode is corrected here; in elastic mode the roll may pass the edge and
        // LateStep springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - Content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Raises no event itself; LateStep finds the changed position and reports it once per step,
    /// however many moves came before.
    /// </summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
        {
            return;
        }

        var p = Content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = p.X;
        }

        if (!Vertical)
        {
            position.Y = p.Y;
        }

        if (position != p)
        {
            Content.AnchoredPosition = position;
        }
    }

    protected internal override void LateStep()
    {
        if (Content == null)
        {
            return;
        }

        var dt = Engine.Time.UnscaledDeltaTime;
        // The drag speed below divides by dt, so a step without elapsed time is skipped.
        if (dt <= 0f)
        {
            return;
        }

        var offset = CalculateOffset(Vector2.Zero);
        // An offset alone is enough to enter, so content resting outside its bounds is brought
        // back without any speed.
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = Content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                var pos = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0f)
                {
                    // Critically damped spring towards the edge.
                    var target = pos + off;
                    // The floor keeps omega finite when Elasticity is 0.
                    var smooth = MathF.Max(0.0001f, Elasticity);
                    var omega = 2f / smooth;
                    var x = omega * dt;
                    // Approximates e^-x, which keeps the spring stable at long steps. From rest
                    // 100 away, with Elasticity 0.1 and dt 0.01, omega is 20, x is 0.2, exp about
                    // 0.819, and the content ends about 98.3 away.
                    var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
                    var change = pos - target;
                    var temp = (vel + omega * change) * dt;
                    vel = (vel - omega * temp) * exp;
                    pos = target + (change + temp) * exp;
                    // The spring only nears its target, so the last bit is snapped; otherwise tiny
                    // moves would keep raising events.
                    if (MathF.Abs(pos - target) < 0.01f)
                    {
                        pos = target;
                        vel = 0f;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of step length: at 0.135, a speed of
                    // 1000 is 135 after one second in any number of steps.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }

                    pos += vel * dt;
                }
                else
                {
                    vel = 0f;
                }

                if (axis == 0)
                {
                    position.X = pos;
                    velocity.X = vel;
                }
                else
                {
                    position.Y = pos;
                    velocity.Y = vel;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                // Measured again, because the glide above may have passed an edge that the first
                // offset did not see.
                offset = CalculateOffset(position - Content.AnchoredPosition);
                position += offset;
                // Stopped by the edge: no speed left on that axis.
                if (offset.X != 0f)
                {
                    velocity.X = 0f;
                }

                if (offset.Y != 0f)
                {
                    velocity.Y = 0f;
                }
            }

            SetContentAnchoredPosition(position);
        }

        if (dragging && Inertia)
        {
            var newVelocity = (Content.AnchoredPosition - prevPosition) / dt;
            // Smooths the speed so that one jerky step does not decide the throw: dt 0.02 moves it
            // 20% of the way, and 0.1 or more replaces it. This must run before prevPosition is
            // updated.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        var now = Content.AnchoredPosition;
        // The first completed step reports even without movement, which gives listeners the
        // starting position.
        if (!hasPrev || now != prevPosition)
        {
            hasPrev = true;
            prevPosition = now;
            RaiseValueChanged();
        }
    }

    /// <summary>Drops every listener of <see cref="OnValueChanged"/> (a list that owns the scroll area subscribes alone).</summary>
    public void ClearValueChangedListeners() => OnValueChanged = null;

    /// <summary>Tells the listeners of a position set from outside the scroll area.</summary>
    public void RaiseValueChanged(Vector2 position)
    {
        try
        {
            OnValueChanged?.Invoke(position);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }

    private void RaiseValueChanged()
    {
        // A throwing listener is logged and does not break the step, but listeners after it miss
        // this call. NormalizedPosition is computed only when someone listens.
        try
        {
            OnValueChanged?.Invoke(NormalizedPosition);
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
