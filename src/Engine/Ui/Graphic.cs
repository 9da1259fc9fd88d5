using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Base of the visible UI elements: a colour, whether pointers hit it, and the rectangle it fills.
/// A selectable's state tint multiplies the colour without changing it.
/// </summary>
public abstract class Graphic : Component, IUiDrawable
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether pointers stop on this element (and so reach its handlers).</summary>
    public bool RaycastTarget { get => raycastTarget; set { raycastTarget = value; UiTree.Changed(); } }
    bool raycastTarget = true;
    /// <summary>Multiplies the colour; buttons and toggles set it for hover, press and disabled states.</summary>
    public Color StateTint { get; set; } = Color.White;

    /// <summary>The element's rectangle (added on first use if the object has none).</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Canvas? Canvas => UiTree.RootCanvasOf(SceneObject);

    /// <summary>The colour drawn now: colour, state tint and the alpha of the groups above.</summary>
    protected Color Effective(UiDrawContext ctx, Color c)
    {
        if (StateTint != Color.White) c *= StateTint;
        return ctx.Fade(c);
    }

    /// <summary>Whether a window-pixel point hits this element.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    public abstract void DrawUi(UiDrawContext context);

    /// <summary>Uniform scale of a matrix (window pixels per local unit).</summary>
    internal static float ScaleOf(Matrix3x2 m) => MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
}

public enum ImageShape { Rect, RoundedRect, Circle }

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// A flat shape filling its rectangle: a plain or rounded rectangle or a circle (an ellipse in a non-square rectangle),
/// with an optional outline and a partial fill (left to right, bottom to top, or a clock sweep).
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public ImageShape Shape { get; set; } = ImageShape.Rect;
    /// <summary>Corner radius of a rounded rectangle, in reference pixels.</summary>
    public float CornerRadius { get; set; } = 12f;
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline width in reference pixels; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>How <see cref="FillAmount"/> cuts the shape; None always draws it whole.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Part of the shape drawn, 0..1.</summary>
    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }
    /// <summary>Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Direction of a radial fill.</summary>
    public bool FillClockwise { get; set; } = true;

    public override void DrawUi(UiDrawContext ctx)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = rt.ScreenMatrix;
        var fill = Effective(ctx, Color);
        var outline = Effective(ctx, OutlineColor);
        // A round image on screen is drawn as a disc and a ring; any other as its outline.
        bool round = Shape == ImageShape.Circle && MathF.Abs(r.Width - r.Height) < 0.01f && UiShapes.IsUniform(m);
        Span<Vector2> shape = stackalloc Vector2[UiShapes.MaxOutline];
        shape = shape[..UiShapes.Outline(Shape, r, CornerRadius, shape)];
        Span<Vector2> onScreen = stackalloc Vector2[shape.Length];
        if (!round) UiShapes.ToScreen(shape, m, onScreen);
        bool whole = FillMethod == FillMethod.None || fillAmount >= 1f;
        if (fill.A > 0 && (whole || fillAmount > 0f))
        {
            if (whole && round)
                ctx.List.Circle(Vector2.Transform(r.Center, m), r.Width * 0.5f * ScaleOf(m), fill);
            else if (whole)
                ctx.List.Polygon(onScreen, fill);
            else
                foreach (var piece in UiShapes.FillPieces(shape.ToArray(), r, FillMethod, fillAmount, FillOrigin, FillClockwise))
                    ctx.List.Polygon(UiShapes.ToScreen(piece, m), fill);
        }
        if (OutlineWidth > 0 && outline.A > 0)
        {
            float w = OutlineWidth * ScaleOf(m);
            if (round)
                ctx.List.CircleOutline(Vector2.Transform(r.Center, m), r.Width * 0.5f * ScaleOf(m), w, outline);
            else
                ctx.List.Polyline(onScreen, w, outline, closed: true);
        }
    }
}

/// <summary>Outlines of the image shapes in rectangle space and their partial fills.</summary>
internal static class UiShapes
{
    const int CircleCorners = 40, CornerSegments = 6;
    /// <summary>Room enough for any image shape's outline.</summary>
    public const int MaxOutline = CircleCorners > 4 * (CornerSegments + 1) ? CircleCorners : 4 * (CornerSegments + 1);

    /// <summary>The shape's outline in rectangle space into <paramref name="pts"/> (<see cref="MaxOutline"/> long); how many corners it has.</summary>
    public static int Outline(ImageShape shape, UiRect r, float radius, Span<Vector2> pts)
    {
        var c = r.Center;
        var h = r.Size * 0.5f;
        switch (shape)
        {
            case ImageShape.Circle:
            {
                for (int i = 0; i < CircleCorners; i++)
                {
                    float a = i * MathF.Tau / CircleCorners;
                    pts[i] = c + new Vector2(MathF.Cos(a) * h.X, MathF.Sin(a) * h.Y);
                }
                return CircleCorners;
            }
            case ImageShape.RoundedRect when radius > 0:
            {
                float rad = Math.Min(radius, Math.Min(h.X, h.Y));
                const int seg = CornerSegments;
                ReadOnlySpan<Vector2> corners = [new(h.X - rad, h.Y - rad), new(-h.X + rad, h.Y - rad), new(-h.X + rad, -h.Y + rad), new(h.X - rad, -h.Y + rad)];
                int k = 0;
                for (int q = 0; q < 4; q++)
                    for (int i = 0; i <= seg; i++)
                    {
                        float a = q * MathF.PI / 2 + i * (MathF.PI / 2) / seg;
                        var p = c + corners[q] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
                        // Where the radius is half the side, two corners' arcs meet in one point: keep it once.
                        if (k > 0 && Vector2.DistanceSquared(p, pts[k - 1]) < 1e-6f) continue;
                        pts[k++] = p;
                    }
                if (k > 1 && Vector2.DistanceSquared(pts[k - 1], pts[0]) < 1e-6f) k--;
                return k;
            }
            default:
                pts[0] = r.Min;
                pts[1] = new(r.XMax, r.YMin);
                pts[2] = r.Max;
                pts[3] = new(r.XMin, r.YMax);
                return 4;
        }
    }

    public static Vector2[] ToScreen(Vector2[] pts, Matrix3x2 m)
    {
        var o = new Vector2[pts.Length];
        ToScreen(pts, m, o);
        return o;
    }

    public static void ToScreen(ReadOnlySpan<Vector2> pts, Matrix3x2 m, Span<Vector2> o)
    {
        for (int i = 0; i < pts.Length; i++) o[i] = Vector2.Transform(pts[i], m);
    }

    public static bool IsUniform(Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Abs(sx - sy) < 1e-4f * Math.Max(sx, sy);
    }

    /// <summary>The convex pieces of a (convex) shape that a partial fill keeps.</summary>
    public static List<Vector2[]> FillPieces(Vector2[] shape, UiRect r, FillMethod method, float amount, int origin, bool clockwise)
    {
        var pieces = new List<Vector2[]>();
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float x = origin == 1 ? r.XMax - r.Width * amount : r.XMin + r.Width * amount;
                var n = origin == 1 ? new Vector2(-1, 0) : new Vector2(1, 0);
                Add(pieces, ClipHalfPlane(shape, n, Vector2.Dot(n, new Vector2(x, 0))));
                break;
            }
            case FillMethod.Vertical:
            {
                float y = origin == 1 ? r.YMax - r.Height * amount : r.YMin + r.Height * amount;
                var n = origin == 1 ? new Vector2(0, -1) : new Vector2(0, 1);
                Add(pieces, ClipHalfPlane(shape, n, Vector2.Dot(n, new Vector2(0, y))));
                break;
            }
            case FillMethod.Radial360:
            {
                var pie = Pie(shape, r.Center, origin, amount, clockwise);
                Add(pieces, pie);
                break;
            }
            default:
                pieces.Add(shape);
                break;
        }
        return pieces;
    }

    /// <summary>
    /// The part of a convex shape swept by a clock hand from the origin side (0 bottom, 1 right, 2 top, 3 left) through
    /// <paramref name="amount"/> of a turn: the centre, where the hand starts, the outline's corners on the way, where it stops.
    /// </summary>
    static Vector2[] Pie(Vector2[] shape, Vector2 c, int origin, float amount, bool clockwise)
    {
        float start = (origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f }) * MathF.PI / 180f;
        float sweep = amount * MathF.Tau;
        float dir = clockwise ? -1f : 1f;
        var corners = new List<(float t, Vector2 p)>();
        foreach (var v in shape)
        {
            var d = v - c;
            float a = MathF.Atan2(d.Y, d.X);
            float along = ((a - start) * dir) % MathF.Tau;
            if (along < 0) along += MathF.Tau;
            if (along > 1e-4f && along < sweep - 1e-4f) corners.Add((along, v));
        }
        corners.Sort((x, y) => x.t.CompareTo(y.t));
        var pts = new List<Vector2>(corners.Count + 3) { c, Hit(shape, c, start) };
        foreach (var (_, p) in corners) pts.Add(p);
        pts.Add(Hit(shape, c, start + dir * sweep));
        if (!clockwise) return pts.ToArray();
        pts.Reverse(1, pts.Count - 1); // keep the winding counter-clockwise
        return pts.ToArray();
    }

    /// <summary>Where a ray from <paramref name="c"/> at an angle leaves the convex outline.</summary>
    static Vector2 Hit(Vector2[] shape, Vector2 c, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = float.PositiveInfinity;
        for (int i = 0; i < shape.Length; i++)
        {
            var a = shape[i] - c;
            var e = shape[(i + 1) % shape.Length] - shape[i];
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-9f) continue;
            float t = (a.X * e.Y - a.Y * e.X) / den;  // along the ray
            float u = (a.X * d.Y - a.Y * d.X) / den;  // along the edge
            if (t >= 0 && u >= -1e-5f && u <= 1 + 1e-5f && t < best) best = t;
        }
        return float.IsPositiveInfinity(best) ? c : c + d * best;
    }

    static void Add(List<Vector2[]> pieces, Vector2[] p)
    {
        if (p.Length >= 3) pieces.Add(p);
    }

    /// <summary>Keeps the part of a convex polygon where dot(normal, p) &lt;= d.</summary>
    public static Vector2[] ClipHalfPlane(Vector2[] poly, Vector2 normal, float d)
    {
        var outPts = new List<Vector2>(poly.Length + 2);
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float da = Vector2.Dot(normal, a) - d, db = Vector2.Dot(normal, b) - d;
            if (da <= 0) outPts.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
                outPts.Add(a + (b - a) * (da / (da - db)));
        }
        return outPts.ToArray();
    }
}
