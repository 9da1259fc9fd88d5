using System.Numerics;
using Ironvale.Engine;

/// <summary>
/// Base of the HUD's small flat drawings: shapes with dark outlines laid out in a 100 x 100 box fitted into the
/// element's rectangle.
/// </summary>
public abstract class VectorIcon : Graphic
{
    protected static readonly Color Ink = Color.Hex("#141821");

    // Drawing state of one pass.
    protected DrawList list = null!;
    protected UiDrawContext ctx = null!;
    Matrix3x2 m;
    Vector2 origin, size;
    /// <summary>Window pixels per 1/100 of the box.</summary>
    protected float px;

    protected VectorIcon() => RaycastTarget = false;

    /// <summary>Whether a stick's ends are rounded off with its outline.</summary>
    protected virtual bool RoundStickEnds => true;

    /// <summary>Sets up a drawing pass; false when the rectangle is empty.</summary>
    protected bool BeginIcon(UiDrawContext context)
    {
        var rt = RectTransform;
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return false;
        ctx = context;
        list = context.List;
        m = rt.ScreenMatrix;
        float side = Math.Min(r.Width, r.Height);
        size = new Vector2(side, side);
        origin = r.Center - size * 0.5f;
        px = MathF.Sqrt(MathF.Abs(m.GetDeterminant())) * side / 100f;
        return true;
    }

    protected Vector2 P(float x, float y) => Vector2.Transform(origin + new Vector2(x, y) / 100f * size, m);

    protected Color C(Color c) => Effective(ctx, c);

    protected void Poly(Color fill, params ReadOnlySpan<(float x, float y)> pts)
    {
        Span<Vector2> s = stackalloc Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) s[i] = P(pts[i].x, pts[i].y);
        list.Polygon(s, C(fill));
        list.Polyline(s, 3.5f * px, C(Ink), closed: true);
    }

    protected void Disc(Color fill, float x, float y, float radius)
    {
        var c = P(x, y);
        list.Circle(c, radius * px, C(fill));
        list.CircleOutline(c, radius * px, 3.5f * px, C(Ink));
    }

    protected void Stick(Color fill, float x0, float y0, float x1, float y1, float width)
    {
        var a = P(x0, y0);
        var b = P(x1, y1);
        list.Line(a, b, (width + 7f) * px, C(Ink));
        if (RoundStickEnds)
        {
            list.Circle(a, (width + 7f) * 0.5f * px, C(Ink));
            list.Circle(b, (width + 7f) * 0.5f * px, C(Ink));
        }
        list.Line(a, b, width * px, C(fill));
    }
}
