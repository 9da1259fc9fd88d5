using System.Numerics;

namespace Ironvale.Engine;

/// <summary>Draws a posed skeleton's attachments, slot by slot in draw order, and measures them.</summary>
public static class SkeletonDrawing
{
    [ThreadStatic] static Vector2[]? scratch;

    static Span<Vector2> Scratch(int n)
    {
        var s = scratch;
        if (s == null || s.Length < n) scratch = s = new Vector2[Math.Max(n, 64)];
        return s.AsSpan(0, n);
    }

    /// <summary>
    /// Adds the skeleton's shapes to the list with the sorting keys already set on it. <paramref name="toTarget"/>
    /// maps skeleton space to the list's space; colours are attachment x slot x <paramref name="tint"/>.
    /// </summary>
    public static void Draw(DrawList list, Skeleton skeleton, Matrix3x2 toTarget, Color tint)
    {
        var order = skeleton.DrawOrder;
        for (int i = 0; i < order.Count; i++)
        {
            var slot = order[i];
            var att = slot.Attachment;
            if (att == null) continue;
            var colour = slot.Color;
            if (tint != Color.White) colour *= tint;
            if (colour.A == 0) continue;
            var m = slot.Bone.WorldMatrix * toTarget;
            DrawAttachment(list, att, m, colour);
        }
    }

    static Color Mul(Color a, Color b) => b == Color.White ? a : a * b;

    public static void DrawAttachment(DrawList list, Attachment att, Matrix3x2 m, Color colour)
    {
        float scale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        var fill = Mul(att.Fill, colour);
        var outline = Mul(att.Outline, colour);
        bool outlined = att.OutlineWidth > 0 && outline.A > 0;
        switch (att)
        {
            case CircleAttachment c when IsUniform(m):
            {
                var centre = Vector2.Transform(c.Centre, m);
                float r = c.Radius * scale;
                if (outlined && fill.A == 255 && outline.A == 255)
                {
                    // An opaque outline is a dark disc under a smaller fill: far fewer triangles than a ring.
                    float hw = att.OutlineWidth * scale * 0.5f;
                    list.Circle(centre, r + hw, outline);
                    list.Circle(centre, MathF.Max(r - hw, r * 0.2f), fill);
                    break;
                }
                list.Circle(centre, r, fill);
                if (outlined) list.CircleOutline(centre, r, att.OutlineWidth * scale, outline);
                break;
            }
            case CapsuleAttachment k when IsUniform(m):
            {
                // Drawn as capsules, so their ends get as many segments as their size on screen needs.
                var a = Vector2.Transform(k.A, m);
                var b = Vector2.Transform(k.B, m);
                if (outlined && fill.A == 255 && outline.A == 255)
                {
                    float hw = att.OutlineWidth * 0.5f;
                    list.Capsule(a, b, (k.Radius + hw) * scale, outline);
                    list.Capsule(a, b, MathF.Max(k.Radius - hw, k.Radius * 0.2f) * scale, fill);
                    break;
                }
                list.Capsule(a, b, k.Radius * scale, fill);
                if (outlined) list.Polyline(Transformed(k.Contour, m), att.OutlineWidth * scale, outline, closed: true);
                break;
            }
            case CapsuleAttachment k when outlined && fill.A == 255 && outline.A == 255:
            {
                float hw = att.OutlineWidth * 0.5f;
                Fill(list, k.ContourOffset(hw), m, outline);
                Fill(list, k.ContourOffset(-hw), m, fill);
                break;
            }
            case LineAttachment l:
            {
                var pts = Transformed(l.Points, m);
                if (outlined) list.Polyline(pts, (l.Width + 2 * att.OutlineWidth) * scale, outline, l.Closed);
                list.Polyline(pts, l.Width * scale, fill, l.Closed);
                break;
            }
            default:
            {
                var source = OutlineSource(att);
                if (source == null) break;
                if (outlined && fill.A == 255 && outline.A == 255 && IsUniform(m) &&
                    OutlineRings.Of(source, att.OutlineWidth * 0.5f) is { } rings)
                {
                    list.Mesh(rings.OuterMesh, m, outline);
                    list.Mesh(rings.InnerMesh, m, fill);
                    break;
                }
                Fill(list, source, m, fill);
                if (outlined) list.Polyline(Transformed(source, m), att.OutlineWidth * scale, outline, closed: true);
                break;
            }
        }
    }

    static Span<Vector2> Transformed(Vector2[] points, in Matrix3x2 m)
    {
        var pts = Scratch(points.Length);
        for (int i = 0; i < points.Length; i++) pts[i] = Vector2.Transform(points[i], m);
        return pts;
    }

    /// <summary>The attachment's outline (polygon, circle or capsule) transformed by <paramref name="m"/>, in a shared buffer.</summary>
    static Span<Vector2> Outline(Attachment att, in Matrix3x2 m) =>
        OutlineSource(att) is { } points ? Transformed(points, m) : Span<Vector2>.Empty;

    /// <summary>Box around one attachment in its own (bone) space; false for a shape without an outline.</summary>
    public static bool AttachmentBounds(Attachment att, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        var pts = OutlineSource(att);
        if (pts == null || pts.Length == 0)
        {
            min = max = Vector2.Zero;
            return false;
        }
        float pad = att is LineAttachment l ? l.Width * 0.5f + att.OutlineWidth : att.OutlineWidth * 0.5f;
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p - new Vector2(pad));
            max = Vector2.Max(max, p + new Vector2(pad));
        }
        return true;
    }

    /// <summary>The attachment's outline in bone space.</summary>
    static Vector2[]? OutlineSource(Attachment att) => att switch
    {
        PolygonAttachment p => p.Points,
        CircleAttachment c => c.Contour,
        CapsuleAttachment k => k.Contour,
        LineAttachment l => l.Points,
        _ => null,
    };

    /// <summary>Fills the outline moved by <paramref name="m"/>: the outline is worked out once, only the transform is sent.</summary>
    static void Fill(DrawList list, Vector2[] outline, in Matrix3x2 m, Color colour)
    {
        if (outline.Length >= 3) list.Mesh(ShapeMesh.Of(outline), m, colour);
    }

    static bool IsUniform(in Matrix3x2 m)
    {
        float sx = m.M11 * m.M11 + m.M12 * m.M12, sy = m.M21 * m.M21 + m.M22 * m.M22;
        float dot = m.M11 * m.M21 + m.M12 * m.M22;
        return MathF.Abs(sx - sy) <= 1e-4f * MathF.Max(sx, sy) && MathF.Abs(dot) <= 1e-4f * MathF.Max(sx, sy);
    }

    /// <summary>Box around every attachment shown, mapped by <paramref name="toTarget"/>.</summary>
    public static bool Bounds(Skeleton skeleton, Matrix3x2 toTarget, out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var slot in skeleton.DrawOrder)
        {
            var att = slot.Attachment;
            if (att == null) continue;
            var m = slot.Bone.WorldMatrix * toTarget;
            var pts = Outline(att, m);
            float pad = att is LineAttachment l ? (l.Width * 0.5f + att.OutlineWidth) * MathF.Sqrt(MathF.Abs(m.GetDeterminant())) : 0;
            foreach (var p in pts)
            {
                min = Vector2.Min(min, p - new Vector2(pad));
                max = Vector2.Max(max, p + new Vector2(pad));
                any = true;
            }
        }
        if (!any) min = max = Vector2.Zero;
        return any;
    }
}
