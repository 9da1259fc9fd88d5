using System.Numerics;

namespace Ironvale.Engine;

/// <summary>An axis-aligned rectangle (x, y of the bottom-left corner, y up).</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static UiRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public UiRect Intersect(UiRect o)
    {
        var min = Vector2.Max(Min, o.Min);
        var max = Vector2.Max(min, Vector2.Min(Max, o.Max));
        return FromMinMax(min, max);
    }
}

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object, placed against its parent's rectangle (or the canvas) by anchors, a pivot,
/// an anchored position and a size delta, all in reference pixels (1920x1080 reference). The anchored position is the
/// object's <see cref="Transform.LocalPosition"/> (x, y), so moves and tweens of the transform move the rectangle;
/// the transform's local scale and rotation apply around the pivot.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 anchorMin = new(0.5f, 0.5f);
    Vector2 anchorMax = new(0.5f, 0.5f);
    Vector2 pivot = new(0.5f, 0.5f);
    Vector2 sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value); }

    static void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        UiTree.Changed();
    }

    // From now on moves of the transform change what pointers hit.
    protected internal override void Awake() => Transform.movesUi = true;

    /// <summary>Offset of the pivot from the anchors' reference point; the transform's local x and y.</summary>
    public Vector2 AnchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set => Transform.LocalPosition = new Vector3(value, Transform.LocalPosition.Z);
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - OffsetMin;
            SizeDelta -= d;
            AnchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - OffsetMax;
            SizeDelta += d;
            AnchoredPosition += d * pivot;
        }
    }

    /// <summary>Stretches over the whole parent rectangle with the given insets (left, bottom, right, top).</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1 each), with a size and an offset.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivotAt = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivotAt ?? anchor;
        SizeDelta = size;
        AnchoredPosition = position;
        return this;
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect().Size;
        int i = axis == RectAxis.Horizontal ? 0 : 1;
        float span = (i == 0 ? parent.X * (anchorMax.X - anchorMin.X) : parent.Y * (anchorMax.Y - anchorMin.Y));
        SizeDelta = i == 0 ? sizeDelta with { X = size - span } : sizeDelta with { Y = size - span };
    }

    /// <summary>The rectangle in its own space: the pivot is the origin, units are reference pixels.</summary>
    public UiRect Rect
    {
        get
        {
            var size = Size;
            return new UiRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 Size
    {
        get
        {
            var pr = ParentRect();
            return pr.Size * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>The canvas this rectangle is laid out in (the nearest root canvas above it), or null.</summary>
    public Canvas? Canvas => UiTree.RootCanvasOf(SceneObject);

    /// <summary>Maps a point of this rectangle's space to window pixels (origin bottom left, y up).</summary>
    public Matrix3x2 ScreenMatrix => UiTree.MatrixOf(SceneObject);

    /// <summary>The four corners in window pixels: bottom left, top left, top right, bottom right.</summary>
    public Vector2[] GetScreenCorners()
    {
        var r = Rect;
        var m = ScreenMatrix;
        return
        [
            Vector2.Transform(r.Min, m), Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(r.Max, m), Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        ];
    }

    /// <summary>The bounding box of the rectangle in window pixels.</summary>
    public UiRect ScreenRect
    {
        get
        {
            var c = GetScreenCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a window-pixel point lies inside the (possibly rotated or scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix3x2.Invert(ScreenMatrix, out var inv)) return false;
        return Rect.Contains(Vector2.Transform(screenPoint, inv));
    }

    /// <summary>A window-pixel point in this rectangle's space (pivot origin, reference pixels).</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Matrix3x2.Invert(ScreenMatrix, out var inv);
        return Vector2.Transform(screenPoint, inv);
    }

    internal UiRect ParentRect() => UiTree.ParentRectOf(SceneObject);

    /// <summary>Where the pivot sits in the parent's rectangle space.</summary>
    internal Vector2 PivotInParent()
    {
        var pr = ParentRect();
        var anchorRef = pr.Min + pr.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        return anchorRef + AnchoredPosition;
    }

    /// <summary>Local-to-parent matrix: scale and rotation about the pivot, then the pivot's place.</summary>
    internal Matrix3x2 LocalMatrix()
    {
        var s = Transform.LocalScale;
        var rot = Transform.LocalRotation;
        var m = Matrix3x2.CreateScale(s.X, s.Y);
        if (rot != 0) m *= Matrix3x2.CreateRotation(rot * MathF.PI / 180f);
        return m * Matrix3x2.CreateTranslation(PivotInParent());
    }
}

/// <summary>Layout helpers that walk the object tree between a UI object and its canvas.</summary>
internal static class UiTree
{
    // While a canvas draws or pointers are cast nothing moves, so matrices and rectangles are kept for that pass.
    [ThreadStatic] static Dictionary<SceneObject, Matrix3x2>? matrixCache;
    [ThreadStatic] static Dictionary<SceneObject, UiRect>? rectCache;
    [ThreadStatic] static int cacheDepth;

    public static void BeginPass()
    {
        if (cacheDepth++ > 0) return;
        (matrixCache ??= new()).Clear();
        (rectCache ??= new()).Clear();
    }

    public static void EndPass()
    {
        if (--cacheDepth > 0) return;
        matrixCache!.Clear();
        rectCache!.Clear();
    }

    static bool Caching => cacheDepth > 0;

    static int version;

    /// <summary>
    /// Bumps whenever something that decides what a pointer hits may have changed: a rectangle, a raycast target,
    /// a canvas or group, a UI object (de)activated, reparented, reordered or given or rid of such components.
    /// </summary>
    public static int Version => Volatile.Read(ref version);

    public static void Changed() => Interlocked.Increment(ref version);

    /// <summary>A component's enabled flag changed, or it came or went: counts when it is one pointers care about.</summary>
    public static void ComponentChanged(Component c)
    {
        if (c is Graphic or CanvasGroup or IUiClipper or Canvas or RectTransform) Changed();
    }

    /// <summary>An object was (de)activated, reparented or reordered: counts when it is a UI object or under one.</summary>
    public static void ObjectChanged(SceneObject? o)
    {
        for (var p = o; p != null; p = p.Parent)
            if ((UiEventSystem.KindsOf(p) & UiEventSystem.KindRect) != 0) { Changed(); return; }
    }

    public static Canvas? RootCanvasOf(SceneObject? o)
    {
        Canvas? found = null;
        for (var p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    /// <summary>The rectangle of the nearest rect-bearing ancestor (in its own space), or the canvas's.</summary>
    public static UiRect ParentRectOf(SceneObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null && c.IsRoot) return c.CanvasRect;
            var rt = p.GetComponent<RectTransform>();
            if (rt != null) return OwnRect(p, rt);
        }
        // Not under a canvas: lay out against the reference resolution.
        return new UiRect(0, 0, Canvas.DefaultReferenceResolution.X, Canvas.DefaultReferenceResolution.Y);
    }

    /// <summary>This object's rectangle space to window pixels.</summary>
    public static Matrix3x2 MatrixOf(SceneObject o)
    {
        if (!Caching) return ComputeMatrix(o);
        if (matrixCache!.TryGetValue(o, out var m)) return m;
        m = ComputeMatrix(o);
        matrixCache[o] = m;
        return m;
    }

    static Matrix3x2 ComputeMatrix(SceneObject o)
    {
        var c = o.GetComponent<Canvas>();
        if (c != null && c.IsRoot) return c.CanvasMatrix;
        var parent = Matrix3x2.Identity;
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            var pc = p.GetComponent<Canvas>();
            if ((pc != null && pc.IsRoot) || p.GetComponent<RectTransform>() != null) { parent = MatrixOf(p); break; }
        }
        var rt = o.GetComponent<RectTransform>();
        return rt == null ? parent : rt.LocalMatrix() * parent;
    }

    /// <summary>The rectangle an object lays its children out in: its own, or its parent's if it has none.</summary>
    public static UiRect RectOf(SceneObject o)
    {
        var c = o.GetComponent<Canvas>();
        if (c != null && c.IsRoot) return c.CanvasRect;
        var rt = o.GetComponent<RectTransform>();
        return rt != null ? OwnRect(o, rt) : ParentRectOf(o);
    }

    static UiRect OwnRect(SceneObject o, RectTransform rt)
    {
        if (!Caching) return rt.Rect;
        if (rectCache!.TryGetValue(o, out var r)) return r;
        r = rt.Rect;
        rectCache[o] = r;
        return r;
    }
}
