using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Shows a <see cref="Picture"/> stretched over its rectangle, drawn as flat rectangles of its colours (the draw list
/// holds no textures); meant for small pictures such as icons.
/// </summary>
public sealed class PictureImage : Graphic
{
    Picture? picture;
    (Color background, List<(int x, int y, int w, int h, Color color)> rects) shapes;

    public Picture? Picture
    {
        get => picture;
        set
        {
            picture = value;
            shapes = value?.Rectangles() ?? default;
        }
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        if (picture == null) return;
        var rt = RectTransform;
        var r = rt.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var m = rt.ScreenMatrix;
        float sx = r.Width / picture.Width, sy = r.Height / picture.Height;
        var quad = new Vector2[4];
        void Quad(float x0, float y0, float x1, float y1, Color c)
        {
            quad[0] = Vector2.Transform(new Vector2(x0, y0), m);
            quad[1] = Vector2.Transform(new Vector2(x1, y0), m);
            quad[2] = Vector2.Transform(new Vector2(x1, y1), m);
            quad[3] = Vector2.Transform(new Vector2(x0, y1), m);
            ctx.List.Polygon(quad, Effective(ctx, Color == Color.White ? c : c * Color));
        }
        Quad(r.XMin, r.YMin, r.XMax, r.YMax, shapes.background);
        // Each piece reaches a little into its neighbours, so the soft edges of touching pieces leave no seam.
        float ox = Math.Min(sx, 0.4f * sx), oy = Math.Min(sy, 0.4f * sy);
        foreach (var (x, y, w, h, c) in shapes.rects)
            Quad(Math.Max(r.XMin, r.XMin + x * sx - ox), Math.Max(r.YMin, r.YMax - (y + h) * sy - oy),
                Math.Min(r.XMax, r.XMin + (x + w) * sx + ox), Math.Min(r.YMax, r.YMax - y * sy + oy), c);
    }
}
