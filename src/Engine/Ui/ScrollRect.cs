using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Clips drawing and pointer hits under its object to its rectangle (and to the masks above it).</summary>
public sealed class RectMask : Component, IUiClipper
{
    public UiRect? ClipRect
    {
        get
        {
            var rt = SceneObject.GetComponent<RectTransform>();
            if (rt == null) return null;
            var r = rt.ScreenRect;
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
            {
                var m = p.GetComponent<RectMask>();
                if (m != null && m.IsActiveAndEnabled && m.ClipRect is { } outer) return r.Intersect(outer);
            }
            return r;
        }
    }
}

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: dragging moves <see cref="Content"/> inside <see cref="Viewport"/> (horizontally, vertically or both),
/// with inertia after release and an elastic pull back past the edges. <see cref="NormalizedPosition"/> runs 0..1 on
/// each axis (x: 0 left edge shown, y: 0 bottom edge shown). <see cref="onValueChanged"/> fires at the end of any
/// frame in which the position changed, by drag, inertia, wheel or code. <see cref="onPointerUp"/> fires when a press
/// that began on the view is released. The viewport clips what it shows.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IScrollHandler, IPointerDownHandler, IPointerUpHandler
{
    RectTransform? viewport;
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 velocity;
    Vector2 prevPosition;
    bool dragging;
    bool hasPrev;
    Vector2 lastNotified = new(float.NaN, float.NaN);

    public RectTransform? Content { get; set; }

    /// <summary>The visible window (its own rectangle unless set); it gets a <see cref="RectMask"/> so content is clipped.</summary>
    public RectTransform Viewport
    {
        get => viewport ?? SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        set { viewport = value; EnsureMask(); }
    }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    /// <summary>Seconds the content takes to spring back past an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    /// <summary>Clip the content to the viewport.</summary>
    public bool Clip { get; set; } = true;

    /// <summary>Content speed in viewport units per second.</summary>
    public Vector2 Velocity { get => velocity; set => velocity = value; }
    public bool IsDragging => dragging;

    public UiEvent<Vector2> onValueChanged { get; private set; } = new();
    public UiEvent<PointerEventData> onPointerUp { get; private set; } = new();

    protected internal override void Awake() => EnsureMask();

    void EnsureMask()
    {
        if (!Clip) return;
        var v = Viewport;
        if (v.SceneObject.GetComponent<RectMask>() == null) v.SceneObject.AddComponent<RectMask>();
    }

    // ---- geometry in viewport space --------------------------------------------------------------

    /// <summary>The content's bounds in the viewport's rectangle space.</summary>
    UiRect ContentBounds()
    {
        var c = Content!;
        Matrix3x2.Invert(Viewport.ScreenMatrix, out var inv);
        var m = c.ScreenMatrix * inv;
        var r = c.Rect;
        var a = Vector2.Transform(r.Min, m);
        var b = Vector2.Transform(r.Max, m);
        return UiRect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>How far the content must move (viewport units) to sit within the edges.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == ScrollMovement.Unrestricted) return Vector2.Zero;
        var view = Viewport.Rect;
        var cb = ContentBounds();
        var min = cb.Min + delta;
        var max = cb.Max + delta;
        var offset = Vector2.Zero;
        if (Horizontal) offset.X = AxisOffset(min.X, max.X, view.XMin, view.XMax);
        if (Vertical) offset.Y = AxisOffset(min.Y, max.Y, view.YMin, view.YMax, fromTop: true);
        return offset;
    }

    static float AxisOffset(float cMin, float cMax, float vMin, float vMax, bool fromTop = false)
    {
        // Content smaller than the view: pin it to the start edge (left, or the top for vertical lists).
        if (cMax - cMin <= vMax - vMin) return fromTop ? vMax - cMax : vMin - cMin;
        if (cMin > vMin) return vMin - cMin;
        if (cMax < vMax) return vMax - cMax;
        return 0;
    }

    /// <summary>Moves the content by a viewport-space vector.</summary>
    void MoveContent(Vector2 viewDelta)
    {
        if (viewDelta == Vector2.Zero || Content == null) return;
        var c = Content;
        var parentObj = c.SceneObject.Parent;
        var toScreen = Viewport.ScreenMatrix;
        var screenDelta = Vector2.TransformNormal(viewDelta, toScreen);
        Matrix3x2 parentM = parentObj != null ? UiTree.MatrixOf(parentObj) : Matrix3x2.Identity;
        Matrix3x2.Invert(parentM, out var inv);
        c.AnchoredPosition += Vector2.TransformNormal(screenDelta, inv);
    }

    /// <summary>The content's position in viewport units (its lower-left corner).</summary>
    Vector2 ContentPosition => ContentBounds().Min;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    float GetNormalized(int axis)
    {
        if (Content == null) return 0;
        var view = Viewport.Rect;
        var cb = ContentBounds();
        float vMin = axis == 0 ? view.XMin : view.YMin, cMin = axis == 0 ? cb.XMin : cb.YMin;
        float range = axis == 0 ? cb.Width - view.Width : cb.Height - view.Height;
        if (range <= 0) return vMin > cMin ? 1 : 0;
        return (vMin - cMin) / range;
    }

    void SetNormalized(int axis, float value)
    {
        if (Content == null || float.IsNaN(value)) return;
        var view = Viewport.Rect;
        var cb = ContentBounds();
        float range = axis == 0 ? cb.Width - view.Width : cb.Height - view.Height;
        if (range <= 0) return; // nothing to scroll
        float vMin = axis == 0 ? view.XMin : view.YMin;
        float target = vMin - value * range;
        float current = axis == 0 ? cb.XMin : cb.YMin;
        float d = target - current;
        if (MathF.Abs(d) < 1e-4f) return;
        MoveContent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
    }

    /// <summary>Stops inertia and springs (the list view calls it when it jumps).</summary>
    public void StopMovement() => velocity = Vector2.Zero;

    // ---- pointer handlers ------------------------------------------------------------------------

    public void OnPointerDown(PointerEventData e) { }

    public void OnPointerUp(PointerEventData e) => onPointerUp.Invoke(e);

    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        pointerStart = Viewport.ScreenToLocal(e.PressPosition); // the content follows the finger from where it went down
        contentStart = Content.AnchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || Content == null || !IsActiveAndEnabled) return;
        var local = Viewport.ScreenToLocal(e.Position);
        var pointerDelta = local - pointerStart;
        if (!Horizontal) pointerDelta.X = 0;
        if (!Vertical) pointerDelta.Y = 0;

        // From the drag start, in viewport units, then past the edges with a rubber band.
        var startNow = Content.AnchoredPosition;
        Content.AnchoredPosition = contentStart;
        var basePos = ContentPosition;
        Content.AnchoredPosition = startNow;
        var wanted = basePos + pointerDelta;
        var offsetAtWanted = CalculateOffset(wanted - ContentPosition);
        if (MovementType == ScrollMovement.Elastic)
        {
            var view = Viewport.Rect.Size;
            // Into bounds, then back out by a rubber-band share of the overstretch.
            if (offsetAtWanted.X != 0) wanted.X += offsetAtWanted.X - RubberDelta(offsetAtWanted.X, view.X);
            if (offsetAtWanted.Y != 0) wanted.Y += offsetAtWanted.Y - RubberDelta(offsetAtWanted.Y, view.Y);
        }
        else if (MovementType == ScrollMovement.Clamped)
        {
            wanted += offsetAtWanted;
        }
        MoveContent(wanted - ContentPosition);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (Content == null || !IsActiveAndEnabled) return;
        var d = e.ScrollDelta * ScrollSensitivity;
        Vector2 move;
        if (Vertical && !Horizontal) move = new Vector2(0, -d.Y);
        else if (Horizontal && !Vertical) move = new Vector2(-d.Y, 0);
        else move = new Vector2(0, -d.Y);
        var offset = CalculateOffset(move);
        if (MovementType == ScrollMovement.Clamped || MovementType == ScrollMovement.Elastic) move += offset;
        MoveContent(move);
        velocity = Vector2.Zero;
    }

    static float RubberDelta(float overStretch, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretch) * 0.55f / Math.Max(viewSize, 1e-3f) + 1)) * viewSize * MathF.Sign(overStretch);

    // ---- per frame -------------------------------------------------------------------------------

    protected internal override void OnLateFrame()
    {
        if (Content == null) return;
        var w = SceneObject.World;
        float dt = w?.Time.UnscaledDeltaTime ?? 0f;
        var pos = ContentPosition;
        if (!dragging && dt > 0)
        {
            var offset = CalculateOffset(Vector2.Zero);
            var move = Vector2.Zero;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                if (MovementType == ScrollMovement.Elastic && off != 0)
                {
                    // Spring back over about Elasticity seconds.
                    float step = Mathf.SmoothDamp(0, off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (MathF.Abs(off - step) < 0.01f) { step = off; v = 0; }
                    if (axis == 0) move.X = step; else move.Y = step;
                }
                else if (Inertia && v != 0)
                {
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    if (axis == 0) move.X = v * dt; else move.Y = v * dt;
                }
                else v = 0;
                if (axis == 0) velocity.X = v; else velocity.Y = v;
            }
            if (MovementType == ScrollMovement.Clamped)
            {
                var clamp = CalculateOffset(move);
                move += clamp;
                if (clamp.X != 0) velocity.X = 0;
                if (clamp.Y != 0) velocity.Y = 0;
            }
            MoveContent(move);
        }
        if (dragging && dt > 0 && Inertia && hasPrev)
        {
            var newVelocity = (pos - prevPosition) / dt;
            velocity = Vector2.Lerp(velocity, newVelocity, Math.Min(1f, dt * 10));
        }
        prevPosition = ContentPosition;
        hasPrev = true;

        var now = NormalizedPosition;
        if (now != lastNotified)
        {
            lastNotified = now;
            onValueChanged.Invoke(now);
        }
    }

    protected internal override void OnCloned(Component source)
    {
        onValueChanged = onValueChanged.CloneFor(source, this);
        onPointerUp = onPointerUp.CloneFor(source, this);
    }
}
