using System.Numerics;

namespace ScoopKitchen.Engine;

/// <summary>
/// A scroll view. Its own rectangle is the viewport: <see cref="content"/> (a child) shows only
/// inside it. Dragging moves the content along the allowed axis; past an end it follows only
/// part of the way (an elastic edge) and springs back when let go. Let go while moving, it glides
/// on and slows to rest (inertia). <see cref="velocity"/> is in content units per second and may be
/// read or set (zero stops a glide). The mouse wheel scrolls it too. Listeners hear the start and
/// end of every drag through <see cref="onBeginDrag"/> / <see cref="onEndDrag"/> and the events.
/// </summary>
public sealed class ScrollView : Component, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IPointerDownReceiver, IScrollReceiver
{
    /// <summary>The moving child that holds the list; it needs a UI rectangle.</summary>
    public SceneObject? content;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>The part of the speed kept after one second of gliding.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Seconds the content takes to spring back from past an end (roughly).</summary>
    public float elasticity = 0.1f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float scrollSensitivity = 60f;
    public CallList onBeginDrag = new();
    public CallList onEndDrag = new();

    public event Action<PointerEvent>? BeginDragged;
    public event Action<PointerEvent>? EndDragged;

    private RectBox? Content => content?.Rect;
    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStartLocal, _contentStart, _prevPosition;
    private Vector2 _springVelocity;

    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>Where the content sits: its anchored position.</summary>
    public Vector2 contentPosition
    {
        get => Content?.anchoredPosition ?? Vector2.Zero;
        set { if (Content is { } c) c.anchoredPosition = Axes(value, c.anchoredPosition); }
    }

    protected internal override void OnCreate() => SceneObject.AddRect();

    private Vector2 Axes(Vector2 wanted, Vector2 current) => new(horizontal ? wanted.X : current.X, vertical ? wanted.Y : current.Y);

    private Vector2 PointerLocal(PointerEvent e)
    {
        var w = Engine.Camera.ScreenToWorld(new Vector3(e.position, 0));
        return SceneObject.WorldToLocal(new Vector2(w.X, w.Y));
    }

    public void OnPointerDown(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content is null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStartLocal = PointerLocal(e);
        _contentStart = Content!.anchoredPosition;
        _prevPosition = _contentStart;
        onBeginDrag.Invoke(Engine);
        BeginDragged?.Invoke(e);
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content is null) return;
        var wanted = _contentStart + (PointerLocal(e) - _pointerStartLocal);
        var current = Content!.anchoredPosition;
        Content!.anchoredPosition = Axes(wanted, current);
        // Past an end the content follows only part of the way.
        var over = Overshoot(Vector2.Zero);
        if (over != Vector2.Zero)
        {
            var view = ViewSize();
            var p = Content!.anchoredPosition;
            if (over.X != 0) p.X = p.X + over.X - RubberDelta(over.X, view.X);
            if (over.Y != 0) p.Y = p.Y + over.Y - RubberDelta(over.Y, view.Y);
            Content!.anchoredPosition = Axes(p, Content!.anchoredPosition);
        }
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (!_dragging) return;
        _dragging = false;
        onEndDrag.Invoke(Engine);
        EndDragged?.Invoke(e);
    }

    public void OnScroll(PointerEvent e)
    {
        if (Content is null) return;
        var d = e.scrollDelta;
        // One wheel axis scrolls a view that moves in only one direction.
        if (vertical && !horizontal) d = new Vector2(0, d.Y != 0 ? d.Y : d.X);
        else if (horizontal && !vertical) d = new Vector2(d.X != 0 ? d.X : d.Y, 0);
        var p = Content!.anchoredPosition + new Vector2(-d.X, -d.Y) * scrollSensitivity;
        Content!.anchoredPosition = Axes(p, Content!.anchoredPosition);
        _velocity = Vector2.Zero;
        // The wheel never leaves the content past an end.
        var over = Overshoot(Vector2.Zero);
        Content!.anchoredPosition = Axes(Content!.anchoredPosition + over, Content!.anchoredPosition);
    }

    protected internal override void OnFrame()
    {
        if (Content is null) return;
        float dt = Engine.Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var pos = Content!.anchoredPosition;
        if (_dragging)
        {
            var now = (pos - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, now, MathF.Min(1f, dt * 10f));
            _prevPosition = pos;
            return;
        }
        var over = Overshoot(Vector2.Zero);
        if (over != Vector2.Zero)
        {
            // Spring back to the nearest end.
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? over.X : over.Y;
                if (o == 0) continue;
                float p = axis == 0 ? pos.X : pos.Y, target = p + o;
                float sv = axis == 0 ? _springVelocity.X : _springVelocity.Y;
                float np = SmoothDamp(p, target, ref sv, elasticity, dt);
                if (MathF.Abs(np - target) < 0.5f) { np = target; sv = 0; }
                if (axis == 0) { pos.X = np; _springVelocity.X = sv; _velocity.X = 0; }
                else { pos.Y = np; _springVelocity.Y = sv; _velocity.Y = 0; }
            }
        }
        else _springVelocity = Vector2.Zero;
        if (inertia && _velocity != Vector2.Zero)
        {
            float keep = MathF.Pow(decelerationRate, dt);
            _velocity *= keep;
            if (MathF.Abs(_velocity.X) < 1f) _velocity.X = 0;
            if (MathF.Abs(_velocity.Y) < 1f) _velocity.Y = 0;
            pos += _velocity * dt;
        }
        else if (!inertia) _velocity = Vector2.Zero;
        Content!.anchoredPosition = Axes(pos, Content!.anchoredPosition);
    }

    private Vector2 ViewSize() => SceneObject.Rect?.size ?? Vector2.Zero;

    /// <summary>
    /// How far the content must move (in its anchored position) to sit within its ends: a content
    /// larger than the view may not leave a gap at either end; a smaller one rests at the top (or left).
    /// </summary>
    public Vector2 Overshoot(Vector2 extra)
    {
        if (Content is null || SceneObject.Rect is null) return Vector2.Zero;
        var (vx, vy, vw, vh) = SceneObject.Rect.LocalRect();
        var (cx, cy, cw, ch) = Content!.LocalRect();
        var cpos = ContentLocalPosition() + extra;
        float cMinX = cpos.X + cx, cMaxX = cMinX + cw, cMinY = cpos.Y + cy, cMaxY = cMinY + ch;
        float ox = 0, oy = 0;
        if (horizontal)
        {
            if (cw <= vw) ox = vx - cMinX;
            else if (cMinX > vx) ox = vx - cMinX;
            else if (cMaxX < vx + vw) ox = vx + vw - cMaxX;
        }
        if (vertical)
        {
            if (ch <= vh) oy = vy + vh - cMaxY;
            else if (cMaxY < vy + vh) oy = vy + vh - cMaxY;
            else if (cMinY > vy) oy = vy - cMinY;
        }
        if (MathF.Abs(ox) < 0.001f) ox = 0;
        if (MathF.Abs(oy) < 0.001f) oy = 0;
        return new Vector2(ox, oy);
    }

    /// <summary>The content's pivot in the viewport's local space (the content is a child of the viewport).</summary>
    private Vector2 ContentLocalPosition()
    {
        var p = content!.LocalPosition;
        return new Vector2(p.X, p.Y);
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return overStretching;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    private static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
