/*
 * Turns text into polylines for the caller to draw; it paints nothing itself. Build parses compact
 * stroke descriptions into a glyph table once, when the class is first initialised, and afterwards
 * the table is only read. Measure and Layout walk text with the same advances, so alignment in
 * Layout matches the measured width. Layout scales, shifts and rotates each stroke and passes it
 * to a callback, and the caller is expected to draw it with the width from StrokeWidth.
 */
using System.Globalization;
using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// The engine's own font: each glyph is a few strokes (lines and elliptic arcs) drawn with round caps, so it stays
/// clean at any size and rotation. Glyph units: baseline at 0, x-height 5, cap height 7, a line is 12 units tall
/// with the baseline 3 units above its bottom.
/// </summary>
public static class StrokeFont
{
    const float LineUnits = 12f;
    const float BaselineUnits = 3f;
    /// <summary>
    /// Distance between the centre lines of neighbouring glyphs, not between their ink: two strokes
    /// 1.1 wide leave a clear gap of 0.8.
    /// </summary>
    const float Spacing = 1.9f;
    const float SpaceAdvance = 3.0f;
    /// <summary>Stroke width in glyph units.</summary>
    public const float StrokeUnits = 1.1f;

    /// <summary>
    /// Width spans the centre lines of the strokes, without their thickness, so a single vertical
    /// stem has width 0. Each inner array is one connected polyline of at least two points.
    /// </summary>
    sealed record Glyph(float Width, Vector2[][] Strokes)
    {
        public float Advance => Width + Spacing;
    }

    static readonly Dictionary<char, Glyph> Glyphs = Build();
    /// <summary>
    /// A box for characters without a glyph. Build does not use it, so it can be initialised after
    /// the table.
    /// </summary>
    static readonly Glyph Missing = Parse(4, "0,0 4,0 4,7 0,7 0,0");

    /// <summary>Width of one line of text drawn at the given line height.</summary>
    public static float Measure(string text, float height)
    {
        float widest = 0, w = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { widest = MathF.Max(widest, w); w = 0; continue; }
            w += Advance(ch);
        }
        // The last line has no newline to close it, so it is compared here. For "AB" the advances
        // sum to 13.7, which becomes 12.9 units after the correction below, or 25.8 at height 24.
        widest = MathF.Max(widest, w);
        // The last glyph's trailing space is not part of the ink.
        return widest <= 0 ? 0 : MathF.Max(0, widest - Spacing + StrokeUnits) * height / LineUnits;
    }

    /// <summary>Stroke width in the same units as <paramref name="height"/>, never thinner than <paramref name="minWidth"/>.</summary>
    public static float StrokeWidth(float height, float minWidth = 0f) => MathF.Max(StrokeUnits * height / LineUnits, minWidth);

    /// <summary>Whether the font has a glyph of its own for <paramref name="ch"/> (others draw as a box).</summary>
    public static bool CanDraw(char ch) => ch is ' ' or '\n' || Glyphs.ContainsKey(ch);

    static float Advance(char ch) => ch == ' ' ? SpaceAdvance : (Glyphs.TryGetValue(ch, out var g) ? g : Missing).Advance;

    /// <summary>
    /// Calls <paramref name="stroke"/> for every stroke of the text laid out at <paramref name="origin"/> (bottom of
    /// the first line), aligned horizontally by <paramref name="align"/> and rotated by <paramref name="degrees"/>
    /// about the origin. Points are in the caller's y-up space.
    /// </summary>
    public static void Layout(string text, Vector2 origin, float height, float align, float degrees, Action<ReadOnlySpan<Vector2>> stroke)
    {
        float u = height / LineUnits;
        float rad = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(rad), sin = MathF.Sin(rad);
        // Reused for each stroke, so the callback must copy any points it wants to keep. A full
        // circle takes 37 points; a stroke longer than 64 gets its own array.
        Span<Vector2> buf = stackalloc Vector2[64];
        int lineIndex = 0;
        foreach (var line in text.Split('\n'))
        {
            // Align 0 starts the line at the origin, 0.5 centres it and 1 ends it there; each line
            // is measured separately. Dividing by u returns to glyph units, so height must not be
            // zero. The half stroke keeps the first round cap from sticking out to the left.
            float x = -align * Measure(line, height) / u + StrokeUnits * 0.5f;
            // The origin is the bottom of the first line, so its baseline is at 3 units and the
            // second line's at -9.
            float y = BaselineUnits - lineIndex * LineUnits;
            foreach (var ch in line)
            {
                if (ch == ' ') { x += SpaceAdvance; continue; }
                var g = Glyphs.TryGetValue(ch, out var found) ? found : Missing;
                foreach (var s in g.Strokes)
                {
                    var pts = s.Length <= buf.Length ? buf[..s.Length] : new Vector2[s.Length];
                    for (int i = 0; i < s.Length; i++)
                    {
                        float lx = (s[i].X + x) * u, ly = (s[i].Y + y) * u;
                        // Rotation comes after scaling and layout, so the whole text block turns
                        // about the origin, counter-clockwise for positive degrees.
                        pts[i] = origin + new Vector2(lx * cos - ly * sin, lx * sin + ly * cos);
                    }
                    stroke(pts);
                }
                x += g.Advance;
            }
            lineIndex++;
        }
    }

    // A stroke is points "x,y" and arcs "@cx,cy,rx,ry,from,to" (degrees, counter-clockwise when to > from);
    // strokes are separated by '|'.
    static Glyph Parse(float width, string source)
    {
        var strokes = new List<Vector2[]>();
        foreach (var part in source.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var pts = new List<Vector2>();
            foreach (var tok in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The invariant culture keeps "4.9" readable on systems that use a decimal comma.
                var n = tok.TrimStart('@').Split(',').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                if (tok[0] != '@') { pts.Add(new Vector2(n[0], n[1])); continue; }
                float from = n[4], to = n[5];
                // One segment per 10 degrees or less: an arc from 48 to 312 spans 264 degrees and
                // gets 27 segments, so 28 points with both ends included.
                int segs = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(to - from) / 10f));
                for (int i = 0; i <= segs; i++)
                {
                    float a = (from + (to - from) * i / segs) * MathF.PI / 180f;
                    // The angle is the ellipse's parameter, so with unequal radii it differs from
                    // the direction seen from the centre.
                    pts.Add(new Vector2(n[0] + n[2] * MathF.Cos(a), n[1] + n[3] * MathF.Sin(a)));
                }
            }
            // A lone point has no direction, so it becomes a tiny line that round caps turn into a
            // dot.
            if (pts.Count == 1) pts.Add(pts[0] + new Vector2(0, 0.01f));
            strokes.Add(pts.ToArray());
        }
        return new Glyph(width, strokes.ToArray());
    }

    static Dictionary<char, Glyph> Build()
    {
        var d = new Dictionary<char, Glyph>();
        void G(char c, float w, string s) => d[c] = Parse(w, s);

        G('A', 5, "0,0 2.5,7 5,0 | 0.9,2.4 4.1,2.4");
        // Points and arcs in one stroke are joined by straight lines. Here the first arc runs from
        // (2.8,3.7) to (2.8,7), then the pen goes along the top, down the stem and into the lower
        // bowl, ending where that arc began.
        G('B', 4.9f, "0,3.7 2.8,3.7 @2.8,5.35,1.65,1.65,-90,90 0,7 0,0 3,0 @3,1.85,1.85,1.85,-90,90 2.8,3.7");
        G('C', 5.3f, "@3.2,3.5,3.2,3.5,48,312");
        // Going from 90 down to -90 runs clockwise, from (1.5,7) through (5,3.5) to (1.5,0).
        G('D', 5, "0,7 1.5,7 @1.5,3.5,3.5,3.5,90,-90 0,0 0,7");
        G('E', 4.2f, "4.2,7 0,7 0,0 4.2,0 | 0,3.6 3.5,3.6");
        G('F', 4.2f, "4.2,7 0,7 0,0 | 0,3.6 3.5,3.6");
        G('G', 6.4f, "@3.2,3.5,3.2,3.5,48,360 3.6,3.5");
        G('H', 4.6f, "0,0 0,7 | 4.6,0 4.6,7 | 0,3.6 4.6,3.6");
        G('I', 0, "0,0 0,7");
        G('J', 3.2f, "3.2,7 3.2,1.8 @1.6,1.8,1.6,1.8,0,-180");
        G('K', 4.5f, "0,0 0,7 | 4.3,7 0,2.6 | 1.5,4.1 4.5,0");
        G('L', 4, "0,7 0,0 4,0");
        G('M', 6, "0,0 0,7 3,1.8 6,7 6,0");
        G('N', 4.8f, "0,0 0,7 4.8,0 4.8,7");
        G('O', 6.6f, "@3.3,3.5,3.3,3.5,0,360");
        G('P', 4.6f, "0,0 0,7 2.7,7 @2.7,5.1,1.9,1.9,90,-90 0,3.2");
        G('Q', 6.6f, "@3.3,3.5,3.3,3.5,0,360 | 4,1.6 6.4,-0.6");
        G('R', 4.6f, "0,0 0,7 2.7,7 @2.7,5.1,1.9,1.9,90,-90 0,3.2 | 2.4,3.2 4.6,0");
        // The upper arc ends at (2.25,3.5) and the lower one starts at (2.3,3.5), so they read as
        // one curve.
        G('S', 4.6f, "@2.25,5.25,2.1,1.75,25,270 @2.3,1.75,2.3,1.75,90,-155");
        G('T', 5, "0,7 5,7 | 2.5,7 2.5,0");
        G('U', 4.6f, "0,7 0,2.4 @2.3,2.4,2.3,2.4,180,360 4.6,7");
        G('V', 5, "0,7 2.5,0 5,7");
        G('W', 7, "0,7 1.7,0 3.5,5.6 5.3,0 7,7");
        G('X', 4.8f, "0,7 4.8,0 | 0,0 4.8,7");
        G('Y', 5, "0,7 2.5,3.4 5,7 | 2.5,3.4 2.5,0");
        G('Z', 4.8f, "0.2,7 4.6,7 0,0 4.8,0");

        G('a', 4.4f, "@2.2,2.5,2.2,2.5,0,360 | 4.4,5 4.4,0");
        G('b', 4.4f, "0,7.3 0,0 | @2.2,2.5,2.2,2.5,0,360");
        G('c', 4.0f, "@2.3,2.5,2.3,2.5,45,315");
        G('d', 4.4f, "@2.2,2.5,2.2,2.5,0,360 | 4.4,7.3 4.4,0");
        G('e', 4.4f, "0.05,2.6 4.4,2.6 @2.2,2.5,2.2,2.5,3,318");
        G('f', 3.2f, "3.2,7.3 2.4,7.3 @2.4,6.1,1.2,1.2,90,180 1.2,0 | 0,5 3.2,5");
        G('g', 4.4f, "@2.2,2.5,2.2,2.5,0,360 | 4.4,5 4.4,-0.8 @2.2,-0.8,2.2,1.7,0,-160");
        G('h', 4.2f, "0,0 0,7.3 | @2.1,2.9,2.1,2.1,180,0 4.2,0");
        // The second stroke is a single point, which Parse turns into the dot.
        G('i', 0, "0,0 0,5 | 0,6.9");
        G('j', 1.2f, "1.2,5 1.2,-1.3 @0.1,-1.3,1.1,1.2,0,-150 | 1.2,6.9");
        G('k', 4, "0,0 0,7.3 | 3.8,5 0,1.8 | 1.3,2.9 4,0");
        G('l', 0, "0,7.3 0,0");
        G('m', 6.8f, "0,0 0,5 | @1.7,3.3,1.7,1.7,180,0 3.4,0 | @5.1,3.3,1.7,1.7,180,0 6.8,0");
        G('n', 4.2f, "0,0 0,5 | @2.1,2.9,2.1,2.1,180,0 4.2,0");
        G('o', 4.6f, "@2.3,2.5,2.3,2.5,0,360");
        G('p', 4.4f, "0,5 0,-2.5 | @2.2,2.5,2.2,2.5,0,360");
        G('q', 4.4f, "@2.2,2.5,2.2,2.5,0,360 | 4.4,5 4.4,-2.5");
        G('r', 3.1f, "0,0 0,5 | @2.4,2.7,2.4,2.3,180,75");
        G('s', 3.9f, "@1.9,3.75,1.8,1.25,25,270 @1.95,1.25,1.95,1.25,90,-155");
        G('t', 3, "1.2,6.6 1.2,1.1 @2.3,1.1,1.1,1.1,180,290 | 0,5 3,5");
        G('u', 4.2f, "0,5 0,2.1 @2.1,2.1,2.1,2.1,180,360 | 4.2,5 4.2,0");
        G('v', 4.2f, "0,5 2.1,0 4.2,5");
        G('w', 6, "0,5 1.5,0 3,4 4.5,0 6,5");
        G('x', 4, "0,5 4,0 | 0,0 4,5");
        G('y', 4.3f, "0,5 2.2,0.1 | 4.3,5 1.8,-1.6 1.2,-2.3 0.4,-2.5");
        G('z', 4, "0,5 4,5 0,0 4,0");

        G('0', 4.8f, "@2.4,3.5,2.4,3.5,0,360");
        G('1', 2.2f, "0,5.6 2.2,7 2.2,0");
        G('2', 4.6f, "@2.3,4.9,2.2,2.1,160,-40 0,0 4.6,0");
        G('3', 4.5f, "@2.2,5.3,2,1.7,150,-90 @2.2,1.9,2.3,1.9,90,-150");
        G('4', 4.8f, "3.4,0 3.4,7 0,2 4.8,2");
        G('5', 4.6f, "4.3,7 0.7,7 0.4,3.7 @2.3,2.3,2.3,2.35,140,-145");
        G('6', 4.7f, "3.7,7 0.5,3.3 | @2.35,2.3,2.35,2.3,0,360");
        G('7', 4.6f, "0,7 4.6,7 1.5,0");
        G('8', 4.6f, "@2.3,5.3,1.9,1.7,0,360 | @2.3,1.9,2.3,1.9,0,360");
        G('9', 4.7f, "@2.35,4.7,2.35,2.3,0,360 | 4.2,3.7 1,0");

        G('.', 0, "0,0");
        // The tail reaches x -0.4, left of the glyph's own start, into the spacing after the
        // previous character.
        G(',', 0.3f, "0.3,0.2 -0.4,-1.4");
        G(':', 0, "0,0 | 0,4");
        G(';', 0.3f, "0.3,4 | 0.3,0.2 -0.4,-1.4");
        G('!', 0, "0,7 0,2.3 | 0,0");
        G('?', 4, "@2,5.1,2,1.9,160,-90 2,2.3 | 2,0");
        G('\'', 0, "0,7 0,5");
        G('"', 1.4f, "0,7 0,5 | 1.4,7 1.4,5");
        G('-', 2.8f, "0,2.8 2.8,2.8");
        G('+', 4, "0,2.8 4,2.8 | 2,0.8 2,4.8");
        G('=', 4, "0,1.9 4,1.9 | 0,3.7 4,3.7");
        G('/', 3.2f, "0,-1 3.2,7.5");
        G('\\', 3.2f, "0,7.5 3.2,-1");
        G('|', 0, "0,7.5 0,-1.5");
        G('(', 1.7f, "@3.4,3.2,3.4,4.8,120,240");
        // The centre lies left of the glyph so that only the shallow right side of the ellipse
        // shows, bulging to x 1.7.
        G(')', 1.7f, "@-1.7,3.2,3.4,4.8,60,-60");
        G('[', 2, "2,7.5 0,7.5 0,-1 2,-1");
        G(']', 2, "0,7.5 2,7.5 2,-1 0,-1");
        G('%', 5.6f, "@1.2,5.8,1.2,1.2,0,360 | @4.4,1.2,1.2,1.2,0,360 | 0.2,0 5.4,7");
        G('#', 5.6f, "1.5,0 2.2,7 | 3.6,0 4.3,7 | 0.2,2.3 5.4,2.3 | 0.4,4.7 5.6,4.7");
        G('*', 3.6f, "1.8,3.6 1.8,6.9 | 0.2,6.1 3.4,4.4 | 0.2,4.4 3.4,6.1");
        G('<', 4, "4,5.2 0,2.8 4,0.4");
        G('>', 4, "0,5.2 4,2.8 0,0.4");
        G('_', 5, "0,-1 5,-1");
        G('^', 4, "0,4.5 2,7 4,4.5");
        G('$', 4.6f, "@2.25,5.25,2.1,1.75,25,270 @2.3,1.75,2.3,1.75,90,-155 | 2.3,8 2.3,-1");
        G('&', 5.2f, "5.2,0 1.1,4.7 @2.1,5.7,1.2,1.3,225,-45 @2,1.8,2,1.8,140,270 3.2,0.6 5,2.6");
        G('@', 7, "@3.5,2.8,1.3,1.5,0,360 | 4.8,4.3 4.8,2 @5.7,2,0.9,0.9,180,360 @3.5,2.8,3.5,4.2,0,300");
        G('~', 4, "0,2.6 @1,2.8,1,0.7,180,0 @3,2.8,1,0.7,180,360");
        G('ß', 4.6f, "0,0 0,5.4 @1.9,5.4,1.9,1.7,180,-70 @2.3,1.95,2.3,1.95,90,-150");

        // Letters with a diaeresis: the base letter and two dots above it.
        void Dots(char c, char letter, float y)
        {
            // The base letter must already be in the table, so the Dots calls come after the G
            // calls.
            var g = d[letter];
            // Dots sit 1.1 either side of the middle but at least 0.6 inside the edges: width 5
            // gives 1.4 and 3.6.
            float a = MathF.Max(0.6f, g.Width * 0.5f - 1.1f), b = MathF.Min(g.Width - 0.6f, g.Width * 0.5f + 1.1f);
            // Below width 2.2 those limits would push the dots together or past each other, so
            // they are dropped and the dots may overhang.
            if (g.Width < 2.2f) (a, b) = (g.Width * 0.5f - 1.1f, g.Width * 0.5f + 1.1f);
            // These points bypass Parse, so the 0.01 line is built by hand. The base letter's
            // stroke arrays are shared, not copied, and must stay unchanged.
            d[c] = new Glyph(g.Width, [.. g.Strokes, [new(a, y), new(a, y + 0.01f)], [new(b, y), new(b, y + 0.01f)]]);
        }
        // Dot heights clear the letters: 8.5 is above the cap height of 7, and 6.7 is above the
        // x-height of 5.
        Dots('Ä', 'A', 8.5f);
        Dots('Ö', 'O', 8.5f);
        Dots('Ü', 'U', 8.5f);
        Dots('ä', 'a', 6.7f);
        Dots('ö', 'o', 6.7f);
        Dots('ü', 'u', 6.7f);
        return d;
    }
}
