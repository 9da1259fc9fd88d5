/*
 * Builds the outlined shapes and point lists a unit figure is drawn with. Poly, Cap and Circle
 * make attachments and send them through Inked, so the pieces of one instance share the ink colour
 * and the line width given to its constructor; Flat skips that step. The static methods touch no
 * shared state and only compute points, which fit the points parameter of Poly and Flat.
 */
using System.Numerics;
using Ironvale.Engine;

/// <summary>Flat vector pieces with dark outlines for the unit figures.</summary>
public sealed class UnitShapes
{
    public static readonly Color Ink = Color.Hex("#1b1d24");

    /// <summary>Outline width in bone units.</summary>
    public float Line { get; }

    public UnitShapes(float line) => Line = line;

    /// <summary>
    /// Changes the attachment it is given and returns that same object as its own type, so calls
    /// can be chained.
    /// </summary>
    public T Inked<T>(T a) where T : Attachment
    {
        a.Outline = Ink;
        a.OutlineWidth = Line;
        return a;
    }

    public PolygonAttachment Poly(string name, Color fill, params Vector2[] points) =>
        Inked(new PolygonAttachment(name, points) { Fill = fill });

    public PolygonAttachment Flat(string name, Color fill, params Vector2[] points) =>
        new(name, points) { Fill = fill };

    public CapsuleAttachment Cap(string name, Color fill, Vector2 a, Vector2 b, float r) =>
        Inked(new CapsuleAttachment(name, a, b, r) { Fill = fill });

    public CircleAttachment Circle(string name, Color fill, Vector2 c, float r) =>
        Inked(new CircleAttachment(name, c, r) { Fill = fill });

    /// <summary>
    /// Angles are in degrees from +x towards +y.
    /// </summary>
    public static Vector2[] Ellipse(Vector2 c, float rx, float ry, int n = 20, float from = 0, float to = 360)
    {
        bool full = MathF.Abs(to - from) >= 360f;
        // A full turn leaves out the end point, which would repeat the first. An arc needs both
        // ends: n = 20 from 0 to 180 gives 21 points, 9 degrees apart.
        int count = full ? n : n + 1;
        var pts = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            float a = (from + (to - from) * i / n) * (MathF.PI / 180f);
            pts[i] = c + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return pts;
    }

    /// <summary>A head: a circle with a nose on its forward side and a hint of chin.</summary>
    public static Vector2[] HeadShape(float r, float nose = 0.22f, float jaw = 0.08f)
    {
        // With the centre 0.92 r up, the circle dips 0.08 r below the origin.
        var c = new Vector2(0.0f, r * 0.92f);
        var list = new List<Vector2>();
        const int n = 22;
        for (int i = 0; i < n; i++)
        {
            float deg = -90f + 360f * i / n;
            float a = deg * (MathF.PI / 180f);
            float k = 1f;
            // The bulge is a half sine that is 0 at -60 and -20 degrees and full at -40, so it
            // blends into the circle.
            if (deg > -60 && deg < -20) k += jaw * MathF.Sin((deg + 60) / 40f * MathF.PI);
            list.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * k);
            // The index depends on n = 22: point 4 lies near -24.5 degrees and point 5 near -8.2,
            // and the tip is listed between them. A nose of 0 adds no point.
            if (i == 4 && nose > 0)
            {
                // Nose between -24 and -8 degrees.
                float an = -4f * (MathF.PI / 180f);
                list.Add(c + new Vector2(MathF.Cos(an), MathF.Sin(an)) * r * (1 + nose));
            }
        }
        return list.ToArray();
    }

    /// <summary>A jagged edge between two points (torn cloth).</summary>
    public static IEnumerable<Vector2> Torn(Vector2 a, Vector2 b, int teeth, float depth, int seed)
    {
        // The normal to the right of a to b: an edge running towards +x gets teeth pointing down.
        // The two points must differ, or there is no direction to normalize.
        var n = Vector2.Normalize(new Vector2(b.Y - a.Y, a.X - b.X));
        // The jitter depends only on the seed, so a figure built again gets the same tear.
        uint h = (uint)(seed * 2654435761u + 12345u);
        // Even points stay on the line and odd ones are pushed out, so 3 teeth give 7 points.
        // There must be at least one tooth, as t divides by the count.
        for (int i = 0; i <= teeth * 2; i++)
        {
            float t = i / (float)(teeth * 2);
            h = h * 1664525u + 1013904223u;
            // Ten bits of the state become a factor from 0.6 to 1.4 on the depth.
            float jitter = 0.6f + 0.8f * ((h >> 8) & 1023) / 1023f;
            yield return Vector2.Lerp(a, b, t) + (i % 2 == 1 ? n * depth * jitter : Vector2.Zero);
        }
    }

    /// <summary>A five-pointed star around <paramref name="c"/>.</summary>
    public static Vector2[] Star(Vector2 c, float r, float inner = 0.45f)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top tip; even points are tips and odd ones notches.
            float a = (90f + 36f * i) * (MathF.PI / 180f);
            float k = i % 2 == 0 ? r : r * inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * k;
        }
        return pts;
    }

    public static Vector2[] Offset(Vector2[] pts, Vector2 by)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = pts[i] + by;
        return o;
    }

    /// <summary>
    /// Scales about the origin, so a shape that lies off it moves as well.
    /// </summary>
    public static Vector2[] Scale(Vector2[] pts, Vector2 by)
    {
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = pts[i] * by;
        return o;
    }
}
