/*
 * Moves a content rectangle in answer to drags, wheel steps and a glide run once a frame. The
 * event handlers and LateUpdate share one pattern: UpdateBounds measures view and content,
 * CalculateOffset gives the correction that keeps a proposed move at the edges, and
 * SetContentAnchoredPosition writes the result. OnDrag does nothing until OnBeginDrag has
 * succeeded. During a drag LateUpdate only samples the velocity; afterwards it spends that
 * velocity on gliding or springs the content back. The measured bounds are shared fields that go
 * stale when something moves, so they are measured again before use.
 */
using System.Numerics;

namespace Vexa.Engine;

/// <summary>
/// Shows a part of <see cref="Content"/> through <see cref="Viewport"/> (its own rectangle when not set) and
/// moves the content by dragging and by the wheel, along the enabled axes, with inertia and an elastic or
/// clamped edge. The normalised position runs from 0 to 1 on each axis: horizontally 0 shows the left edge,
/// vertically 0 the bottom and 1 the top. Any change of position calls <see cref="OnValueChanged"/> once, late
/// in the frame. The drag handlers are public so that a nested scroll view can pass a drag on to this one;
/// disabled, it ignores the events that reach it. Main thread.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [SerializeField] private RectTransform? _content;
    [SerializeField] private RectTransform? _viewport;
    [SerializeField] private bool _horizontal = true;
    [SerializeField] private bool _vertical = true;
    [SerializeField] private MovementType _movementType = MovementType.Elastic;
    [SerializeField] private float _elasticity = 0.1f;
    [SerializeField] private bool _inertia = true;
    [SerializeField] private float _decelerationRate = 0.135f;
    [SerializeField] private float _scrollSensitivity = 1;
    [SerializeField] private ScrollRectEvent _onValueChanged = new();
    /// <summary>
    /// Cursor and content position at the start of the drag; OnDrag measures from this pair, so
    /// rounding does not build up from event to event.
    /// </summary>
    private Vector2 _pointerStartLocalCursor;
    private Vector2 _contentStartPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Both rectangles are in the view's space, as UpdateBounds last measured them.
    /// </summary>
    private Rect _viewBounds;
    private Rect _contentBounds;
    private Rect _previousViewBounds;
    private Rect _previousContentBounds;
    /// <summary>
    /// What LateUpdate last recorded: the baseline for noticing a change and for working out the
    /// drag velocity.
    /// </summary>
    private Vector2 _previousPosition;
    private bool _hasPrevious;

    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public bool Horizontal
    {
        get => _horizontal;
        set => _horizontal = value;
    }

    public bool Vertical
    {
        get => _vertical;
        set => _vertical = value;
    }

    public MovementType MovementType
    {
        get => _movementType;
        set => _movementType = value;
    }

    /// <summary>Seconds the content takes to spring back from past an edge (roughly).</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = value;
    }

    public bool Inertia
    {
        get => _inertia;
        set => _inertia = value;
    }

    /// <summary>The fraction of its speed the content keeps after one second of gliding.</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = value;
    }

    /// <summary>UI units the content moves per wheel step.</summary>
    public float ScrollSensitivity
    {
        get => _scrollSensitivity;
        set => _scrollSensitivity = value;
    }

    public ScrollRectEvent OnValueChanged
    {
        get => _onValueChanged;
        // Null becomes an event without callbacks, so LateUpdate can invoke it unchecked.
        set => _onValueChanged = value ?? new ScrollRectEvent();
    }

    /// <summary>The content's speed in UI units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        // A value set here lasts only while inertia is on or the elastic spring is working;
        // otherwise the next LateUpdate outside a drag zeroes it.
        set => _velocity = value;
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // One axis at a time: the second call reads the anchored position again and so keeps
            // what the first one wrote.
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    private RectTransform ViewRect => _viewport ?? UIComponents.EnsureRect(this);

    /// <summary>Stops the content's gliding.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        // Stops a glide before any drag has begun, so a press that never becomes a drag still
        // halts the content.
        if (eventData.Button == InputButton.Left) _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // The cursor is taken in the view's space because the view stays put while the content
        // moves under it. When the point cannot be converted, the drag does not start and later
        // OnDrag calls are ignored.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocalCursor)) return;
        _contentStartPosition = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left) _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        var position = _contentStartPosition + (cursor - _pointerStartLocalCursor);
        // The offset is the correction needed at the proposed position, hence the difference from
        // where the content is now. Adding it puts the content exactly at the edge.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (_movementType == MovementType.Elastic)
        {
            // Gives back part of the overshoot just removed. The offset points back towards the
            // edge, so subtracting moves the content outwards again.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content == null) return;
        UpdateBounds();
        // The wheel turned away from the user moves the view up the content: the content goes down.
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        if (_vertical && !_horizontal)
        {
            // With one axis enabled, the stronger of the two wheel directions drives it: a delta
            // of (3, -1) on a vertical view becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (_horizontal && !_vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * _scrollSensitivity;
        // Only clamped movement is corrected here. An elastic view may be wheeled past its edge,
        // and LateUpdate then springs it back.
        if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void Awake() => UIComponents.EnsureRect(this);

    protected override void OnDisable()
    {
        // A drag cut off by disabling does not resume on enabling; it takes a new OnBeginDrag.
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content == null) return;
        UpdateBounds();
        // Unscaled time, so scrolling does not follow the game's time scale.
        var dt = UIRuntime.Current.Clock.UnscaledDeltaTime;
        // With no proposed move, this is how far the content already lies past its edges.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = Get(position, axis);
                var v = Get(_velocity, axis);
                var o = Get(offset, axis);
                if (_movementType == MovementType.Elastic && o != 0)
                {
                    // The spring replaces the glide on this axis while the content is past the
                    // edge, but takes over its velocity, so the motion runs on without a jump.
                    p = SmoothDamp(p, p + o, ref v, _elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (_inertia)
                {
                    // Raising to the power of dt makes the slowdown independent of the frame rate:
                    // at 0.135, half a second leaves about 0.37 of the speed and a full second
                    // 0.135.
                    v *= MathF.Pow(_decelerationRate, dt);
                    // The decay alone never reaches zero, so speeds below one unit per second are
                    // cut off.
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                Set(ref position, axis, p);
                Set(ref _velocity, axis, v);
            }
            if (_movementType == MovementType.Clamped) position += CalculateOffset(position - _content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && _inertia && dt > 0)
        {
            var newVelocity = (_content.AnchoredPosition - _previousPosition) / dt;
            // Blends the latest speed in gradually, so one uneven frame does not decide the glide
            // after release. A frame of 0.02 s gives the new sample a weight of 0.2; from 0.1 s up
            // it replaces the old value.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Min(1, dt * 10));
        }
        UpdateBounds();
        if (!_hasPrevious || _viewBounds != _previousViewBounds || _contentBounds != _previousContentBounds || _content.AnchoredPosition != _previousPosition)
        {
            // The first pass only records the baseline, so the initial layout does not count as a
            // change.
            var first = !_hasPrevious;
            _previousViewBounds = _viewBounds;
            _previousContentBounds = _contentBounds;
            _previousPosition = _content.AnchoredPosition;
            _hasPrevious = true;
            // Invoked after the baseline is stored, so a callback that moves the content is
            // noticed in the next LateUpdate instead of being swallowed.
            if (!first) _onValueChanged.Invoke(NormalizedPosition);
        }
    }

    private float GetNormalizedPosition(int axis)
    {
        if (_content == null) return 0;
        UpdateBounds();
        var contentSize = Get(_contentBounds.Size, axis);
        var viewSize = Get(_viewBounds.Size, axis);
        var contentMin = Get(_contentBounds.Min, axis);
        var viewMin = Get(_viewBounds.Min, axis);
        // Nothing is hidden when the content fits, and the division below would be by almost zero,
        // so the answer is just one end or the other.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1 : 0;
        // View 0 to 100 and content -150 to 150: (0 + 150) / (300 - 100) = 0.75.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>
    /// The inverse of GetNormalizedPosition. The value is not limited to 0 to 1, so one outside
    /// puts the content past an edge, and the axis need not be enabled.
    /// </summary>
    private void SetNormalizedPosition(float value, int axis)
    {
        if (_content == null) return;
        UpdateBounds();
        var hidden = Get(_contentBounds.Size, axis) - Get(_viewBounds.Size, axis);
        var contentMin = Get(_viewBounds.Min, axis) - value * hidden;
        var anchored = _content.AnchoredPosition;
        // Shifts the anchored position by the distance the content's lower edge has to travel.
        // With view 0 to 100, content -150 to 150 and value 0.25, that edge goes to -50, a shift
        // of +100.
        var target = Get(anchored, axis) + contentMin - Get(_contentBounds.Min, axis);
        if (MathF.Abs(Get(anchored, axis) - target) > 0.01f)
        {
            Set(ref anchored, axis, target);
            _content.AnchoredPosition = anchored;
            // Otherwise a running glide would carry the content away from the position just set.
            Set(ref _velocity, axis, 0);
            UpdateBounds();
        }
    }

    /// <summary>
    /// Writes the position but holds a disabled axis where it is, so callers may pass both axes.
    /// The content must not be null.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        var current = _content!.AnchoredPosition;
        if (!_horizontal) position.X = current.X;
        if (!_vertical) position.Y = current.Y;
        if (position == current) return;
        _content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>The view's rectangle and the content's bounds, both in the view's space; content smaller than the view counts as the view's size, placed by its pivot.</summary>
    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content == null)
        {
            _contentBounds = default;
            return;
        }
        // Matrices apply left to right here: content to world first, then world to view.
        var toView = _content.LocalToWorldMatrix * view.WorldToLocalMatrix;
        var r = _content.Rect;
        var a = Transform2(new Vector2(r.X, r.Y), toView);
        var b = Transform2(new Vector2(r.XMax, r.YMax), toView);
        // A mirrored or turned content can swap the two corners, so they are sorted again.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var center = (min + max) / 2;
        var excess = _viewBounds.Size - size;
        var pivot = _content.Pivot;
        if (excess.X > 0)
        {
            // Grows the bounds around the pivot. For example, on the vertical axis with pivot 1,
            // height 100 and view 300, the centre drops by 100 and the top edge stays where it
            // was.
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = _viewBounds.Width;
        }
        if (excess.Y > 0)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = _viewBounds.Height;
        }
        _contentBounds = new Rect(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>
    /// The move that brings the content, once shifted by delta, back to cover the view; zero on an
    /// axis that is disabled or already covered. A left edge at 20 in a view starting at 0 gives
    /// -20. UpdateBounds makes the content at least as large as the view, so a gap opens on one
    /// side only and one branch per axis is enough.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (_movementType == MovementType.Unrestricted) return offset;
        var min = _contentBounds.Min + delta;
        var max = _contentBounds.Max + delta;
        if (_horizontal)
        {
            if (min.X > _viewBounds.X) offset.X = _viewBounds.X - min.X;
            else if (max.X < _viewBounds.XMax) offset.X = _viewBounds.XMax - max.X;
        }
        if (_vertical)
        {
            if (max.Y < _viewBounds.YMax) offset.Y = _viewBounds.YMax - max.Y;
            else if (min.Y > _viewBounds.Y) offset.Y = _viewBounds.Y - min.Y;
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into the smaller distance shown, approaching but not reaching the view's
    /// size. In a view of 200, pulling 100 too far shows about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// One step of a critically damped spring towards the target, carrying its speed in velocity.
    /// From 100 past the edge at rest, with smoothTime 0.1 and dt 0.02, about 94 remain.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps a zero or negative time from breaking the division below.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2 / smoothTime;
        var x = omega * dt;
        var exp = 1 / (1 + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        target = current - change;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step has passed the target from either side; it then lands exactly there
        // with zero velocity, so the spring does not swing back and forth.
        if (original - current > 0 == output > original)
        {
            output = original;
            velocity = (output - original) / dt;
        }
        return output;
    }

    private static Vector2 Transform2(Vector2 p, in Matrix4x4 m)
    {
        var v = Vector3.Transform(new Vector3(p, 0), m);
        return new Vector2(v.X, v.Y);
    }

    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }
}
