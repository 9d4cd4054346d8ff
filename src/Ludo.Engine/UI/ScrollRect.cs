/*
 * Turns pointer drags, wheel turns and a remaining velocity into changes of the content's anchored
 * position. Drag and wheel handlers move the content at once, while LateUpdate does the gliding,
 * the pull back to an end, the velocity tracking during a drag and the change event. All of them
 * work from _viewBounds and _contentBounds, two boxes in the viewport's space that UpdateBounds
 * fills, so it has to run before CalculateOffset or any other reader of those boxes. Moves made by
 * drag, wheel or glide go through SetContentAnchoredPosition, which holds a locked axis still.
 */
using System.Numerics;

namespace Ludo.Engine;

/// <summary>
/// A scroll view: dragging moves <see cref="content"/> inside <see cref="viewport"/>; released, it
/// glides on with <see cref="velocity"/> (canvas units per second) slowed by
/// <see cref="decelerationRate"/>, and an elastic view pulls content that went past an end back.
/// Positions and velocity can be read and set (a snapping carousel does both).
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The pointer and the content at the start of the drag. OnDrag adds the pointer's whole travel
    /// to this pair instead of summing frame steps, so limiting or damping one frame does not build
    /// up in the next.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    private Vector2 _prevPosition;
    private Box _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// Set between OnBeginDrag and OnEndDrag; while it is set, LateUpdate neither glides nor pulls
    /// back, and measures the velocity instead.
    /// </summary>
    private bool _dragging;
    private bool _scrolling;
    /// <summary>
    /// False until LateUpdate has stored a first state to compare with; that first pass raises no
    /// onValueChanged.
    /// </summary>
    private bool _hasPrev;

    public RectTransform? content;

    /// <summary>The visible window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    /// <summary>
    /// A locked axis ignores drag, wheel and glide, but the normalised position setters still move
    /// it.
    /// </summary>
    public bool horizontal = true;
    public bool vertical = true;

    public ScrollMovementType movementType = ScrollMovementType.Elastic;

    /// <summary>Seconds the elastic pull takes, roughly.</summary>
    public float elasticity = 0.1f;

    /// <summary>
    /// When false, released content stops at once; the elastic pull back to an end still works.
    /// </summary>
    public bool inertia = true;

    /// <summary>Fraction of the velocity left after one second of gliding.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per notch of the mouse wheel.</summary>
    public float scrollSensitivity = 60f;

    /// <summary>Canvas units per second the content moves at.</summary>
    public Vector2 velocity { get; set; }

    /// <summary>Raised with the normalised position whenever the content moved.</summary>
    public UIEvent<Vector2> onValueChanged { get; private set; } = new();

    /// <summary>Raised when the player starts dragging the content.</summary>
    public UIEvent onBeginDrag { get; private set; } = new();

    /// <summary>Raised when the player lets go of the content.</summary>
    public UIEvent onEndDrag { get; private set; } = new();

    public bool isDragging => _dragging;

    private RectTransform ViewRect => viewport ?? (RectTransform)transform;

    public RectTransform rectTransform => (RectTransform)transform;

    // ----- position -----

    /// <summary>0 at the left end, 1 at the right end.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>0 at the bottom end, 1 at the top end.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>
    /// Ends the glide only: a drag goes on, and content past an end is still pulled back.
    /// </summary>
    public void StopMovement() => velocity = Vector2.Zero;

    private float GetNormalized(int axis)
    {
        // With the view at 0 to 100 and the content at -50 to 250, 200 units are hidden and 50 of
        // them lie before the view, which gives 0.25. When nothing is hidden the division is
        // skipped and the answer is 0 or 1.
        UpdateBounds();
        float hidden = _contentBounds.Size(axis) - _viewBounds.Size(axis);
        float v = _viewBounds.Min(axis) - _contentBounds.Min(axis);
        if (hidden <= 0.001f) return _viewBounds.Min(axis) > _contentBounds.Min(axis) ? 1f : 0f;
        return v / hidden;
    }

    private void SetNormalized(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = _contentBounds.Size(axis) - _viewBounds.Size(axis);
        // Finds where the content's lower edge must lie and shifts the position by the difference.
        // With the view at 0 to 100 and the content at -50 to 250, a value of 0.5 wants the edge
        // at -100, so the position drops by 50. The value is not limited to 0 to 1, and the
        // velocity is left as it is.
        float wantedMin = _viewBounds.Min(axis) - value * hidden;
        var pos = content.anchoredPosition;
        float moved = Get(pos, axis) + wantedMin - _contentBounds.Min(axis);
        if (MathF.Abs(Get(pos, axis) - moved) > 0.01f)
        {
            content.anchoredPosition = With(pos, axis, moved);
            UpdateBounds();
        }
    }

    // ----- pointer -----

    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        // From where the press began, so the content stays under the finger instead of lagging by the drag threshold.
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.pressPosition, out _pointerStartLocal);
        _contentStartPosition = content.anchoredPosition;
        _dragging = true;
        onBeginDrag.Invoke();
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !isActiveAndEnabled || content is null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.position, out var local)) return;
        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The offset brings the wanted position exactly to the end it passed; an elastic view then
        // gives part of the overshoot back. With a view of 100 and content dragged 50 too far to
        // the right, the offset is -50 and the content rests about 21.6 past the end.
        var offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Size(0));
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Size(1));
        }
        SetContentAnchoredPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        // A drag already dropped by OnDisable ends here without raising onEndDrag.
        if (!_dragging) return;
        _dragging = false;
        onEndDrag.Invoke();
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        UpdateBounds();
        // A positive turn lowers the content and so shows what is above; in a view that only
        // scrolls sideways it moves the content right.
        var delta = new Vector2(0, -eventData.scrollDelta * scrollSensitivity);
        if (!vertical && horizontal) delta = new Vector2(-delta.Y, 0);
        var position = content.anchoredPosition + delta;
        // Only a clamped view is limited here; an elastic one may overshoot and is pulled back by
        // LateUpdate.
        if (movementType == ScrollMovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        velocity = Vector2.Zero;
    }

    // ----- motion, after the frame's updates -----

    protected internal override void LateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        Canvas.ForceUpdateCanvases();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // An offset alone is enough to enter, so content that was resized or placed past an end is
        // brought back even at rest. The test on dt also protects the divisions by dt here and in
        // SmoothDamp.
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var position = content.anchoredPosition;
            var v = velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float speed = Get(v, axis);
                float off = Get(offset, axis);
                float p = Get(position, axis);
                if (movementType == ScrollMovementType.Elastic && off != 0)
                {
                    // In the frame of a wheel turn the spring is three times slower, so it fights
                    // the wheel less.
                    float smooth = _scrolling ? elasticity * 3f : elasticity;
                    p = SmoothDamp(p, p + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowing independent of the frame rate. At
                    // 0.135 and 60 frames a second, a speed of 1000 falls to about 967 in one
                    // frame and to 135 after a second. Below 1 it is cut to zero, since the power
                    // alone would never reach it.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    p += speed * dt;
                }
                else
                {
                    speed = 0;
                }
                v = With(v, axis, speed);
                position = With(position, axis, p);
            }
            velocity = v;
            if (movementType == ScrollMovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0)
        {
            // Blends towards the latest speed, by about a sixth per frame at 60 frames a second. A
            // finger held still before release lets the velocity fade, so the content does not
            // shoot off.
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10f));
        }

        UpdateBounds();
        // Compares the boxes as well as the position, so a resized view or content also raises the
        // event. The state is stored after the listeners ran, so a move they make through
        // normalizedPosition does not raise it again next frame.
        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.anchoredPosition != _prevPosition)
        {
            if (_hasPrev) onValueChanged.Invoke(normalizedPosition);
            _prevPosition = content.anchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        _scrolling = false;
    }

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    // ----- bounds, in the viewport's space -----

    private void UpdateBounds()
    {
        var view = ViewRect;
        var vr = view.rect;
        _viewBounds = new Box(new Vector2(vr.xMin, vr.yMin), new Vector2(vr.xMax, vr.yMax));
        if (content is null)
        {
            _contentBounds = default;
            return;
        }
        var cr = content.rect;
        // Two opposite corners are enough for content that is not turned against the view; Min and
        // Max put them in order if the content is mirrored.
        var a = RectTransformUtility.Convert(content, view, new Vector2(cr.xMin, cr.yMin));
        var b = RectTransformUtility.Convert(content, view, new Vector2(cr.xMax, cr.yMax));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Content smaller than the view is treated as the view's size, placed by its pivot.
        var size = max - min;
        var viewSize = _viewBounds.max - _viewBounds.min;
        var pivot = content.pivot;
        // Padding makes the box at least as large as the view, so small content has one resting
        // place. Content 60 wide in a view of 100 gets all 40 on the right with pivot 0, and 20 on
        // each side with pivot 0.5.
        if (size.X < viewSize.X)
        {
            float excess = viewSize.X - size.X;
            min.X -= excess * pivot.X;
            max.X += excess * (1 - pivot.X);
        }
        if (size.Y < viewSize.Y)
        {
            float excess = viewSize.Y - size.Y;
            min.Y -= excess * pivot.Y;
            max.Y += excess * (1 - pivot.Y);
        }
        _contentBounds = new Box(min, max);
    }

    /// <summary>How far the content must move to come back inside its ends after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == ScrollMovementType.Unrestricted) return offset;
        var min = _contentBounds.min + delta;
        var max = _contentBounds.max + delta;
        if (horizontal)
        {
            // The box is never smaller than the view, apart from rounding, so a gap can open at
            // one end only and one correction closes it. A locked axis gives zero.
            if (min.X > _viewBounds.min.X) offset.X = _viewBounds.min.X - min.X;
            else if (max.X < _viewBounds.max.X) offset.X = _viewBounds.max.X - max.X;
        }
        if (vertical)
        {
            if (max.Y < _viewBounds.max.Y) offset.Y = _viewBounds.max.Y - max.Y;
            else if (min.Y > _viewBounds.min.Y) offset.Y = _viewBounds.min.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below the view's size, so content cannot
    /// be dragged right out of sight.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>A critically damped spring towards the target.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit keeps omega finite when elasticity is zero.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x. From 0 to a target of 10 with smoothTime 0.1, dt 1/60
        // and no speed, x is 0.33 and this is 0.717; the step is about 0.44 and the new speed
        // about 47.8.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float originalTo = target;
        target = current - change;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step went beyond the target; it then lands on the target with zero speed
        // instead of swinging around it.
        if (originalTo - current > 0 == output > originalTo)
        {
            output = originalTo;
            velocity = (output - originalTo) / dt;
        }
        return output;
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static Vector2 With(Vector2 v, int axis, float value) => axis == 0 ? v with { X = value } : v with { Y = value };

    /// <summary>
    /// Gives the clone its own event objects, and drops the drag and the stored state, so its first
    /// LateUpdate only records where it stands.
    /// </summary>
    internal override void OnCloned()
    {
        onValueChanged = onValueChanged.Copy();
        onBeginDrag = onBeginDrag.Copy();
        onEndDrag = onEndDrag.Copy();
        _dragging = false;
        _hasPrev = false;
    }

    /// <summary>
    /// Being a record struct gives it the comparison by value that LateUpdate uses to notice
    /// changes.
    /// </summary>
    private readonly record struct Box(Vector2 min, Vector2 max)
    {
        public float Min(int axis) => axis == 0 ? min.X : min.Y;
        public float Size(int axis) => axis == 0 ? max.X - min.X : max.Y - min.Y;
    }
}
