using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Base of the components that draw in the world: sorting layer, order and a colour tint.</summary>
public abstract class Renderer : Component, IDrawable
{
    public int SortingLayer { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Multiplies every colour the renderer draws (alpha fades go through here).</summary>
    public Color Tint { get; set; } = Color.White;
    public DrawSpace Space { get; set; } = DrawSpace.World;

    public void Draw(DrawList list)
    {
        list.SortingLayer = SortingLayer;
        list.Order = SortingOrder;
        list.Z = Transform.Position.Z;
        list.Space = Space;
        DrawShapes(list);
    }

    protected abstract void DrawShapes(DrawList list);

    protected Color Tinted(Color c) => Tint == Color.White ? c : c * Tint;
}

public enum ShapeKind { Rect, Circle, Polygon, Capsule, RoundedRect, Ellipse }

/// <summary>
/// A filled and/or outlined vector shape in its object's local space. Its outline is worked out once and kept
/// (see <see cref="Mesh"/>); each frame only its transform is sent, until a property of the shape changes.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    ShapeKind shape = ShapeKind.Rect;
    Vector2 size = Vector2.One, offset;
    float cornerRadius = 0.1f;
    Vector2[] points = [];
    ShapeMesh? mesh;

    public ShapeKind Shape { get => shape; set { if (shape != value) { shape = value; mesh = null; } } }
    /// <summary>Size of rect, rounded rect, ellipse and capsule (full width and height); radius uses X/2 for circles.</summary>
    public Vector2 Size { get => size; set { if (size != value) { size = value; mesh = null; } } }
    public Vector2 Offset { get => offset; set { if (offset != value) { offset = value; mesh = null; } } }
    public float CornerRadius { get => cornerRadius; set { if (cornerRadius != value) { cornerRadius = value; mesh = null; } } }
    /// <summary>Polygon points in local space; give a new array to change them.</summary>
    public Vector2[] Points { get => points; set { points = value; mesh = null; } }
    public Color Fill { get; set; } = Color.White;
    public Color Outline { get; set; } = Color.Clear;
    /// <summary>Outline width in local units.</summary>
    public float OutlineWidth { get; set; }

    // Round shapes get this many corners in their kept outline; a coarser copy serves them where they are small on screen.
    const int RoundSegments = 72;

    /// <summary>The shape's outline in local space, worked out for drawing; made again after the shape changes.</summary>
    public ShapeMesh Mesh => mesh ??= new ShapeMesh(OutlineOf(new Vector2[Math.Max(RoundSegments, points.Length)], RoundSegments).ToArray());

    protected override void DrawShapes(DrawList list)
    {
        var m = Transform.WorldMatrix;
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var fill = Tinted(Fill);
        var outline = Tinted(Outline);
        bool outlined = OutlineWidth > 0 && outline.A > 0;
        if (Shape == ShapeKind.Circle && MathF.Abs(m.M11 * m.M22 - m.M12 * m.M21) > 0 && IsUniform(m))
        {
            var c = Vector2.Transform(Offset, m);
            float r = Size.X * 0.5f * scale;
            list.Circle(c, r, fill);
            if (OutlineWidth > 0) list.CircleOutline(c, r, OutlineWidth * scale, outline);
            return;
        }
        var shapeMesh = Mesh;
        if (shapeMesh.Outline.Length < 3) return;
        // Opaque on opaque: the outline's outer edge and its inner one, each filled, in place of a fill and a stroke.
        if (outlined && fill.A == 255 && outline.A == 255 && IsUniform(m) && OutlineRings.Of(shapeMesh.Outline, OutlineWidth * 0.5f) is { } rings)
        {
            list.Mesh(rings.OuterMesh, m, outline);
            list.Mesh(rings.InnerMesh, m, fill);
            return;
        }
        list.Mesh(shapeMesh, m, fill);
        if (outlined)
        {
            var local = shapeMesh.Outline;
            using var ptsSpill = new Scratch<Vector2>(local.Length, 256);
            Span<Vector2> pts = ptsSpill.Pooled ? ptsSpill.Span : stackalloc Vector2[local.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = Vector2.Transform(local[i], m);
            list.Polyline(pts, OutlineWidth * scale, outline, closed: true);
        }
    }

    static bool IsUniform(Matrix3x2 m)
    {
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12), sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        return MathF.Abs(sx - sy) < 1e-4f * Math.Max(sx, sy);
    }

    /// <summary>The shape's outline in local space (written into <paramref name="buf"/> when it fits).</summary>
    public Span<Vector2> LocalPoints(Span<Vector2> buf) =>
        OutlineOf(buf, Math.Max(Size.X, Size.Y) * MathF.Sqrt(MathF.Abs(Transform.WorldMatrix.GetDeterminant())) > 4f ? 72 : 36);

    Span<Vector2> OutlineOf(Span<Vector2> buf, int roundSegments)
    {
        var o = Offset;
        var h = Size * 0.5f;
        switch (Shape)
        {
            case ShapeKind.Rect:
                buf[0] = o + new Vector2(-h.X, -h.Y); buf[1] = o + new Vector2(h.X, -h.Y);
                buf[2] = o + new Vector2(h.X, h.Y); buf[3] = o + new Vector2(-h.X, h.Y);
                return buf[..4];
            case ShapeKind.Circle:
            case ShapeKind.Ellipse:
            {
                int n = roundSegments;
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / n;
                    buf[i] = o + new Vector2(MathF.Cos(a) * h.X, MathF.Sin(a) * (Shape == ShapeKind.Circle ? h.X : h.Y));
                }
                return buf[..n];
            }
            case ShapeKind.Capsule:
            {
                // Rounded along the longer axis.
                bool horizontal = Size.X >= Size.Y;
                float r = horizontal ? h.Y : h.X;
                float len = (horizontal ? h.X : h.Y) - r;
                int seg = 12, k = 0;
                for (int side = 0; side < 2; side++)
                {
                    for (int i = 0; i <= seg; i++)
                    {
                        float a = (horizontal ? -MathF.PI / 2 : 0) + side * MathF.PI + i * MathF.PI / seg;
                        var centre = horizontal ? new Vector2(side == 0 ? len : -len, 0) : new Vector2(0, side == 0 ? len : -len);
                        buf[k++] = o + centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                }
                return buf[..k];
            }
            case ShapeKind.RoundedRect:
            {
                float r = Math.Min(CornerRadius, Math.Min(h.X, h.Y));
                int seg = 6, k = 0;
                Vector2[] corners = [new(h.X - r, h.Y - r), new(-h.X + r, h.Y - r), new(-h.X + r, -h.Y + r), new(h.X - r, -h.Y + r)];
                for (int c = 0; c < 4; c++)
                    for (int i = 0; i <= seg; i++)
                    {
                        float a = c * MathF.PI / 2 + i * (MathF.PI / 2) / seg;
                        buf[k++] = o + corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
                    }
                return buf[..k];
            }
            default:
            {
                int n = Math.Min(Points.Length, buf.Length);
                for (int i = 0; i < n; i++) buf[i] = o + Points[i];
                return buf[..n];
            }
        }
    }
}

/// <summary>A line through points, in world space or in its object's local space.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector2> Positions { get; } = new();
    public bool UseWorldSpace { get; set; } = true;
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    public bool Loop { get; set; }

    public void SetPositions(IEnumerable<Vector2> points)
    {
        Positions.Clear();
        Positions.AddRange(points);
    }

    protected override void DrawShapes(DrawList list)
    {
        if (Positions.Count < 2) return;
        using var ptsSpill = new Scratch<Vector2>(Positions.Count, 256);
        Span<Vector2> pts = ptsSpill.Pooled ? ptsSpill.Span : stackalloc Vector2[Positions.Count];
        var m = Transform.WorldMatrix;
        for (int i = 0; i < pts.Length; i++) pts[i] = UseWorldSpace ? Positions[i] : Vector2.Transform(Positions[i], m);
        list.Polyline(pts, Width, Tinted(Color), Loop);
    }
}

/// <summary>Text placed in the world at its object's position.</summary>
public sealed class TextRenderer : Renderer
{
    public string Text { get; set; } = "";
    /// <summary>Line height in world units.</summary>
    public float Size { get; set; } = 0.5f;
    public Color Color { get; set; } = Color.White;
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float Align { get; set; } = 0.5f;

    protected override void DrawShapes(DrawList list)
    {
        var p = Transform.Position;
        list.Text(Text, new Vector2(p.X, p.Y), Size * MathF.Abs(Transform.LossyScale.Y), Tinted(Color), Align, Transform.Rotation);
    }
}
