/*
 * Turns pointer drags, wheel steps and leftover speed into changes of the content's
 * anchoredPosition, and reports the resulting scroll position. The pointer handlers move the
 * content at once, while LateUpdate does the per-frame work: springing back, gliding, measuring
 * the speed of a drag and raising onValueChanged. Both rely on Offset, which compares the
 * content's box with the view and tells how far it is out of place. The _dragging flag and
 * velocity link the two sides: a drag builds up speed, and LateUpdate spends it once the flag is
 * cleared.
 */
using Microsoft.Xna.Framework;

namespace Engine;

/// <summary>
/// A scrolling view: <see cref="content"/> moves inside <see cref="viewport"/> (its own rectangle when
/// unset) when dragged or wheeled, horizontally and/or vertically. Released with speed it glides on
/// (inertia) and slows down; pulled past an edge it stretches (elastic) and springs back. The normalised
/// position is 0..1 per axis (0 = left / bottom), clamped. Child elements may pass their drags on by
/// calling <see cref="OnBeginDrag"/>, <see cref="OnDrag"/> and <see cref="OnEndDrag"/>. Runs on real time.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Offset is zero for Unrestricted, so the content may leave the view. Clamped applies the
    /// whole correction at once, while Elastic lets part of the over-pull show and leaves
    /// LateUpdate to spring it back.
    /// </summary>
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds-ish of the spring back from an over-pull.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Speed kept per second while gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas pixels per wheel step.</summary>
    public float scrollSensitivity = 40f;
    public UIEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// In anchoredPosition units per real second. With inertia on, LateUpdate measures it during a
    /// drag and uses it up after release; a value set from code glides the same way.
    /// </summary>
    [NonSerializedField] public Vector2 velocity;

    private bool _dragging;
    /// <summary>
    /// _pointerStart is in the viewport's local space, the other two are anchoredPosition values.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _hasPrev;
    /// <summary>
    /// NaN equals nothing, so the first Notify raises the event whatever the position is.
    /// </summary>
    private Vector2 _lastNotified = new(float.NaN, float.NaN);

    public bool isDragging => _dragging;

    /// <summary>
    /// The cast holds because OnAttached adds a RectTransform when the object has none.
    /// </summary>
    private RectTransform View => viewport ?? (RectTransform)transform;

    internal override void OnAttached()
    {
        if (gameObject.transform is not RectTransform) gameObject.AddComponent<RectTransform>();
    }

    public override void OnDisable()
    {
        // A drag still marked as running after re-enabling would keep LateUpdate from springing
        // back or gliding.
        _dragging = false;
        velocity = Vector2.Zero;
    }

    // ---- bounds ---------------------------------------------------------------------------------

    /// <summary>The content's rectangle in the viewport's local space.</summary>
    private RectangleF ContentBounds()
    {
        if (content == null) return default;
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        var toView = View.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            // Taking the extremes over all four corners gives an upright box in the view's axes
            // even when the content is rotated or mirrored.
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        return RectangleF.MinMax(x0, y0, x1, y1);
    }

    /// <summary>How far the content must move (in viewport space) to sit within the view, for a move by delta.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.Zero;
        var view = View.rect;
        var b = ContentBounds();
        var min = new Vector2(b.xMin, b.yMin) + delta;
        var max = new Vector2(b.xMax, b.yMax) + delta;
        var offset = Vector2.Zero;
        if (horizontal)
        {
            // With a view from 0 to 100 and content from -20 to 180, a move by 30 puts the left
            // edge at 10, so the offset is -10.
            if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
            if (b.Width < view.Width) offset.X = view.xMin - min.X; // short content rests at the left
        }
        if (vertical)
        {
            // The top edge is tested first, as y grows upwards and vertical content starts at its
            // top.
            if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
            if (b.Height < view.Height) offset.Y = view.yMax - max.Y; // short content rests at the top
        }
        return offset;
    }

    /// <summary>
    /// Turns an over-pull into the smaller stretch that is shown, which grows ever more slowly and
    /// stays below viewSize. A pull of 100 in a view of 200 gives (1 - 1 / 1.275) * 200, about 43;
    /// the sign is kept.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize)
        => viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Content position change in the content parent's space for a change in viewport space.</summary>
    private Vector2 ViewToContentParent(Vector2 d)
    {
        // When the viewport is itself the parent the two spaces are the same, so the change needs
        // no conversion.
        if (content?.parent is not RectTransform cp || cp == View) return d;
        var w = View.TransformVector(new Vector3(d, 0));
        var l = cp.InverseTransformVector(w);
        return new Vector2(l.X, l.Y);
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        // A switched-off axis keeps its present coordinate, whatever the caller worked out for it.
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur) content.anchoredPosition = position;
    }

    // ---- normalised position --------------------------------------------------------------------

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    /// <summary>
    /// Divides the content hidden before the left or bottom edge by the whole hidden length. A view
    /// of 0 to 100 over content from -50 to 250 gives 50 / 200 = 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        LayoutRebuilder.EnsureUpToDate();
        var view = View.rect;
        var b = ContentBounds();
        float viewMin = axis == 0 ? view.xMin : view.yMin, viewSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? b.xMin : b.yMin, cSize = axis == 0 ? b.Width : b.Height;
        // Content that fits leaves no hidden length to divide by, so the answer is 1 if it starts
        // before the view's edge and 0 otherwise.
        if (cSize <= viewSize) return viewMin > cMin ? 1f : 0f;
        return Math.Clamp((viewMin - cMin) / (cSize - viewSize), 0f, 1f);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        LayoutRebuilder.EnsureUpToDate();
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        var view = View.rect;
        var b = ContentBounds();
        float viewMin = axis == 0 ? view.xMin : view.yMin, viewSize = axis == 0 ? view.Width : view.Height;
        float cMin = axis == 0 ? b.xMin : b.yMin, cSize = axis == 0 ? b.Width : b.Height;
        // The inverse of GetNormalized: 0.25 with 300 of content in a view of 100 wants the
        // content to start 50 before the view's edge.
        float wantedMin = viewMin - value * (cSize - viewSize);
        float d = wantedMin - cMin;
        // Already in place: returns without stopping a glide or raising the event.
        if (MathF.Abs(d) < 1e-4f) return;
        var delta = ViewToContentParent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
        var pos = content.anchoredPosition + delta;
        // Set the axis directly: the other axis's switch does not matter here.
        content.anchoredPosition = axis == 0 ? new Vector2(pos.X, content.anchoredPosition.Y) : new Vector2(content.anchoredPosition.X, pos.Y);
        // Leftover speed would carry the content away from the position just set.
        velocity = Vector2.Zero;
        Notify();
    }

    private void Notify()
    {
        var n = normalizedPosition;
        if (n == _lastNotified) return;
        // Stored before the listeners run, so one that sets the position again is compared with
        // this value and not with the older one.
        _lastNotified = n;
        onValueChanged.Invoke(n);
    }

    /// <summary>Stops gliding.</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- pointer --------------------------------------------------------------------------------

    private bool Local(PointerEventData e, out Vector2 local)
        => RectTransformUtility.ScreenPointToLocalPointInRectangle(View, e.position, out local);

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        // The start position is read below, so pending layout has to be settled first or the drag
        // would begin from an outdated place.
        LayoutRebuilder.EnsureUpToDate();
        if (!Local(eventData, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        // Grabbing gliding content stops it, and the speed of the new drag is measured from zero.
        velocity = Vector2.Zero;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        if (!Local(eventData, out var local)) return;
        var pointerDelta = local - _pointerStart;
        // Computed from the start of the drag and not from the last event, so stretch that was
        // taken off earlier does not add up.
        var position = _contentStart + ViewToContentParent(pointerDelta);
        // Offset measures the content where it is now, so it is given the step from the current
        // position, not from the start of the drag.
        var offset = Offset(ViewToContentParent(position - content.anchoredPosition));
        position += ViewToContentParent(offset);
        if (movementType == MovementType.Elastic)
        {
            var view = View.rect;
            // The full offset has just put the content back at the edge; subtracting the damped
            // part lets it stretch past again. An offset of -100 in a view of 200 ends about 43
            // beyond the edge.
            if (offset.X != 0) position.X -= ViewToContentParent(new Vector2(RubberDelta(offset.X, view.Width), 0)).X;
            if (offset.Y != 0) position.Y -= ViewToContentParent(new Vector2(0, RubberDelta(offset.Y, view.Height))).Y;
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // velocity is left alone, since LateUpdate glides on with it from here.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        LayoutRebuilder.EnsureUpToDate();
        var delta = data.scrollDelta;
        // The wheel moves the view: away from the user shows what is above (or to the left).
        delta.Y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis on, the stronger wheel direction drives it, so a sideways wheel also
            // scrolls a vertical list.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (horizontal && !vertical)
        {
            // delta.Y was negated above, so negating it again gives X the wheel's own sign: a step
            // of +1 moves the content right and shows what lies to the left.
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0;
        }
        var position = content.anchoredPosition + ViewToContentParent(delta * scrollSensitivity);
        // Only Clamped is held at the edge here. In Elastic a step may pass it, and LateUpdate
        // springs the content back.
        if (movementType == MovementType.Clamped)
            position += ViewToContentParent(Offset(ViewToContentParent(position - content.anchoredPosition)));
        SetContentAnchoredPosition(position);
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        var offset = Offset(Vector2.Zero);
        // A dt of zero is shut out because speeds below are divided by it.
        if (!_dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? velocity.X : velocity.Y;
                float pos = axis == 0 ? position.X : position.Y;
                var d = ViewToContentParent(axis == 0 ? new Vector2(off, 0) : new Vector2(0, off));
                float target = pos + (axis == 0 ? d.X : d.Y);
                // The spring goes before inertia: a glide runs freely until it has passed an edge,
                // then the spring takes over with the speed it had.
                if (movementType == MovementType.Elastic && off != 0)
                {
                    pos = SmoothDamp(pos, target, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // The power makes the slowdown independent of frame rate: at 0.135 a speed of
                    // 1000 falls to about 367 after half a second and 135 after a whole one.
                    vel *= MathF.Pow(decelerationRate, dt);
                    // The decay alone never reaches zero, so speeds below one unit per second are
                    // cut off to end the glide.
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { velocity.X = vel; position.X = pos; } else { velocity.Y = vel; position.Y = pos; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o = Offset(ViewToContentParent(position - content.anchoredPosition));
                position += ViewToContentParent(o);
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends in the latest speed to even out jerky frames: a frame of 0.016 s counts for
            // 16 percent, one of 0.1 s or longer replaces the old value.
            velocity = Vector2.Lerp(velocity, newVelocity, MathF.Min(1f, dt * 10));
        }
        // Taken after all movement of this frame, so the next difference holds only what happens
        // from now on.
        _prevPosition = content.anchoredPosition;
        _hasPrev = true;
        Notify();
    }

    /// <summary>
    /// Moves current towards target as a critically damped spring, updating velocity; dt must be
    /// above zero. From 10 to 0 at rest, with smoothTime 0.1 and dt 0.016, it returns about 9.59
    /// and a velocity near -46.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step reached or passed the target from the side it started on; it then
        // lands exactly there with no speed left, so the spring does not swing.
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = (result - target) / dt;
        }
        return result;
    }
}
