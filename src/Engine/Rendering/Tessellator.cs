using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Turns draw commands into triangles in window pixels (origin bottom left, y up), for the backends that only draw
/// triangles: world commands go through the camera, screen commands are already in pixels.
/// </summary>
public sealed class Tessellator
{
    internal const float MiterLimit = 3f;

    /// <summary>Triangles of the last command, three vertices each.</summary>
    public List<Vector2> Triangles { get; } = new();

    readonly List<Vector2> scratch = new();

    /// <summary>Maps world points to pixels for one frame.</summary>
    public readonly record struct View(Vector2 CameraPosition, float PixelsPerUnit, Vector2 ScreenCentre)
    {
        public Vector2 ToPixels(Vector2 world) => (world - CameraPosition) * PixelsPerUnit + ScreenCentre;

        public static View Of(Camera camera, ScreenState screen)
        {
            var p = camera.Transform.Position;
            return new View(new Vector2(p.X, p.Y), 1f / camera.UnitsPerPixel, new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
        }

        public static readonly View Pixels = new(Vector2.Zero, 1f, Vector2.Zero);
    }

    /// <summary>Fills <see cref="Triangles"/> with the command's geometry (empty for clip commands).</summary>
    public void Build(DrawList list, in DrawCommand cmd, View view)
    {
        Triangles.Clear();
        var src = list.VertexSpan(cmd);
        float ppu = view.PixelsPerUnit;
        switch (cmd.Kind)
        {
            case DrawKind.Triangles:
                foreach (var v in src) Triangles.Add(view.ToPixels(v));
                break;
            case DrawKind.Lines:
            {
                scratch.Clear();
                foreach (var v in src) scratch.Add(view.ToPixels(v));
                Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch), cmd.Width * ppu, cmd.Closed, round: false);
                break;
            }
            case DrawKind.Circle:
                Disc(view.ToPixels(src[0]), cmd.Size * ppu);
                break;
            case DrawKind.Capsule:
                Capsule(view.ToPixels(src[0]), view.ToPixels(src[1]), cmd.Size * ppu);
                break;
            case DrawKind.CircleOutline:
            {
                var c = view.ToPixels(src[0]);
                float r = cmd.Size * ppu;
                int n = Segments(r);
                scratch.Clear();
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / n;
                    scratch.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
                Stroke(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch), cmd.Width * ppu, closed: true, round: false);
                break;
            }
            case DrawKind.Text when cmd.Text != null:
            {
                var at = view.ToPixels(src[0]);
                foreach (var v in TextAtOrigin(cmd.Text, cmd.Size * ppu, cmd.Align, cmd.Rotation, cmd.Width * ppu)) Triangles.Add(v + at);
                break;
            }
        }
    }

    // Text is laid out and stroked once per text, height, alignment and rotation, at the origin; each use moves it.
    readonly record struct TextKey(string Text, float Height, float Align, float Rotation, float Halo);
    readonly Dictionary<TextKey, Vector2[]> texts = new();
    const int MaxCachedTexts = 1024;

    Vector2[] TextAtOrigin(string text, float h, float align, float rotation, float halo)
    {
        var key = new TextKey(text, h, align, rotation, halo);
        if (texts.TryGetValue(key, out var cached)) return cached;
        float w = StrokeFont.StrokeWidth(h, 1.2f) + 2f * halo;
        Triangles.Clear();
        StrokeFont.Layout(text, Vector2.Zero, h, align, rotation, pts => Stroke(pts, w, closed: false, round: true));
        var tris = Triangles.ToArray();
        Triangles.Clear();
        if (texts.Count >= MaxCachedTexts) texts.Clear();
        texts[key] = tris;
        return tris;
    }

    /// <summary>
    /// False when the command's geometry lies wholly outside a window of the given size in pixels (clip commands are
    /// always kept). Conservative: a command it keeps may still draw nothing.
    /// </summary>
    /// <summary>
    /// The view a command is drawn through: pixels for screen commands, <paramref name="world"/> for world ones;
    /// false for a world command with no camera.
    /// </summary>
    public static bool ViewFor(in DrawCommand cmd, View? world, out View view)
    {
        if (cmd.Space == DrawSpace.Screen) { view = View.Pixels; return true; }
        view = world.GetValueOrDefault();
        return world.HasValue;
    }

    public static bool MayBeVisible(DrawList list, in DrawCommand cmd, View view, Vector2 window)
    {
        var src = list.VertexSpan(cmd);
        float ppu = view.PixelsPerUnit;
        Vector2 min, max;
        float pad;
        switch (cmd.Kind)
        {
            case DrawKind.Triangles:
            case DrawKind.Lines:
            case DrawKind.Capsule:
                if (src.Length == 0) return false;
                min = max = src[0];
                foreach (var v in src) { min = Vector2.Min(min, v); max = Vector2.Max(max, v); }
                pad = cmd.Kind == DrawKind.Lines ? cmd.Width * 0.5f * MiterLimit : cmd.Kind == DrawKind.Capsule ? cmd.Size : 0f;
                break;
            case DrawKind.Circle:
            case DrawKind.CircleOutline:
                min = max = src[0];
                pad = cmd.Size + cmd.Width;
                break;
            case DrawKind.Text when cmd.Text != null:
            {
                // Any alignment and rotation stays within its width plus its lines' height of the anchor.
                int lines = 1;
                foreach (var ch in cmd.Text) if (ch == '\n') lines++;
                min = max = src[0];
                pad = StrokeFont.Measure(cmd.Text, cmd.Size) + cmd.Size * (lines + 1) + cmd.Width;
                break;
            }
            default:
                return true;
        }
        // One pixel more for the anti-aliased edge.
        var lo = view.ToPixels(min) - new Vector2(pad * ppu + 1f);
        var hi = view.ToPixels(max) + new Vector2(pad * ppu + 1f);
        return hi.X >= 0 && hi.Y >= 0 && lo.X <= window.X && lo.Y <= window.Y;
    }

    /// <summary>Segments for a circle of radius r pixels so the chord error stays under a quarter pixel.</summary>
    public static int Segments(float r)
    {
        if (r <= 1f) return 6;
        int n = (int)MathF.Ceiling(MathF.PI / MathF.Acos(Math.Max(-1f, 1f - 0.25f / r)));
        return Math.Clamp(n, 6, 256);
    }

    /// <summary>Segments in each round end of a capsule of radius r pixels, with the same quarter-pixel error as
    /// circles, but never more than the eight that bone-space capsule outlines have.</summary>
    public static int CapSegments(float r)
    {
        if (r <= 0.25f) return 2;
        int n = (int)MathF.Ceiling(MathF.PI / (2 * MathF.Acos(1f - 0.25f / r)));
        return Math.Clamp(n, 2, 8);
    }

    /// <summary>A capsule as a fan over its outline: the cap around b, then the cap around a.</summary>
    void Capsule(Vector2 a, Vector2 b, float r)
    {
        int half = CapSegments(r);
        var d = b - a;
        float a0 = d.LengthSquared() > 0 ? MathF.Atan2(d.Y, d.X) : 0;
        scratch.Clear();
        for (int end = 0; end < 2; end++)
        {
            var c = end == 0 ? b : a;
            float start = a0 - MathF.PI / 2 + end * MathF.PI;
            for (int i = 0; i <= half; i++)
            {
                float t = start + i * MathF.PI / half;
                scratch.Add(c + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
            }
        }
        var pts = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(scratch);
        for (int i = 1; i < pts.Length - 1; i++) Tri(pts[0], pts[i], pts[i + 1]);
    }

    void Disc(Vector2 c, float r)
    {
        int n = Segments(r);
        var prev = c + new Vector2(r, 0);
        for (int i = 1; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            Tri(c, prev, p);
            prev = p;
        }
    }

    void Tri(Vector2 a, Vector2 b, Vector2 c)
    {
        Triangles.Add(a); Triangles.Add(b); Triangles.Add(c);
    }

    /// <summary>
    /// A thick line through the points: mitred joins (closed outlines get clean corners) and butt caps, or round joins
    /// and caps (text); mitres that would be too long become round joins.
    /// </summary>
    void Stroke(ReadOnlySpan<Vector2> input, float width, bool closed, bool round)
    {
        // Drop repeated points: they have no direction.
        Span<Vector2> pts = input.Length <= 256 ? stackalloc Vector2[input.Length] : new Vector2[input.Length];
        int n = 0;
        foreach (var p in input)
            if (n == 0 || Vector2.DistanceSquared(pts[n - 1], p) > 1e-6f) pts[n++] = p;
        if (closed && n > 2 && Vector2.DistanceSquared(pts[0], pts[n - 1]) <= 1e-6f) n--;
        float hw = width * 0.5f;
        if (n < 2)
        {
            if (n == 1 && round) Disc(pts[0], hw);
            return;
        }
        pts = pts[..n];
        if (n == 2) closed = false;
        int segs = closed ? n : n - 1;

        // Left and right edge points where each segment starts and ends.
        Span<Vector2> startL = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> startR = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> endL = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        Span<Vector2> endR = n <= 128 ? stackalloc Vector2[n] : new Vector2[n];
        for (int s = 0; s < segs; s++)
        {
            var a = pts[s];
            var b = pts[(s + 1) % n];
            var nrm = Perp(b - a) * hw;
            startL[s] = a + nrm; startR[s] = a - nrm;
            endL[s] = b + nrm; endR[s] = b - nrm;
        }

        // Joins: move the ends of both segments to the miter points, or add a round wedge.
        for (int v = 0; v < n; v++)
        {
            int sIn = v - 1, sOut = v;
            if (closed) { sIn = (v - 1 + n) % n; }
            else if (v == 0 || v == n - 1) continue;
            var p = pts[v];
            var dIn = Vector2.Normalize(p - pts[(v - 1 + n) % n]);
            var dOut = Vector2.Normalize(pts[(v + 1) % n] - p);
            var nIn = Perp(dIn);
            var nOut = Perp(dOut);
            var mid = nIn + nOut;
            float ml = mid.Length();
            if (ml < 1e-4f) { Wedge(p, hw, nIn, nOut); continue; } // doubles back
            var miter = mid / ml;
            float cosHalf = Vector2.Dot(miter, nIn);
            float len = hw / Math.Max(cosHalf, 1e-4f);
            if (len <= hw * (round ? 1.02f : MiterLimit))
            {
                endL[sIn] = startL[sOut] = p + miter * len;
                endR[sIn] = startR[sOut] = p - miter * len;
            }
            else Wedge(p, hw, nIn, nOut);
        }

        for (int s = 0; s < segs; s++)
        {
            Tri(startL[s], endL[s], endR[s]);
            Tri(startL[s], endR[s], startR[s]);
        }
        if (!closed && round)
        {
            // Only the outer half of each end's disc shows past the line; the inner half lies under it.
            Cap(pts[0], Vector2.Normalize(pts[0] - pts[1]), hw);
            Cap(pts[n - 1], Vector2.Normalize(pts[n - 1] - pts[n - 2]), hw);
        }
    }

    /// <summary>A round cap: the half disc on the side <paramref name="outward"/> points to.</summary>
    void Cap(Vector2 c, Vector2 outward, float r)
    {
        int steps = Math.Max(2, Segments(r) / 2);
        float a0 = MathF.Atan2(outward.Y, outward.X) - MathF.PI / 2;
        var prev = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        for (int i = 1; i <= steps; i++)
        {
            float a = a0 + i * MathF.PI / steps;
            var q = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            Tri(c, prev, q);
            prev = q;
        }
    }

    /// <summary>A round join: a fan on the outer side between the two segments' normals.</summary>
    void Wedge(Vector2 p, float hw, Vector2 nIn, Vector2 nOut)
    {
        float cross = nIn.X * nOut.Y - nIn.Y * nOut.X;
        // Outer side is where the turn opens: left normals for a right turn, right normals for a left turn.
        var a = cross < 0 ? nIn : -nIn;
        var b = cross < 0 ? nOut : -nOut;
        float a0 = MathF.Atan2(a.Y, a.X), a1 = MathF.Atan2(b.Y, b.X);
        float sweep = a1 - a0;
        while (sweep > MathF.PI) sweep -= MathF.Tau;
        while (sweep < -MathF.PI) sweep += MathF.Tau;
        if (MathF.Abs(cross) < 1e-6f && Vector2.Dot(nIn, nOut) < 0) sweep = MathF.PI;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / MathF.Tau * Segments(hw)));
        var prev = p + a * hw;
        for (int i = 1; i <= steps; i++)
        {
            float ang = a0 + sweep * i / steps;
            var q = p + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * hw;
            Tri(p, prev, q);
            prev = q;
        }
    }

    /// <summary>The unit normal to the left of <paramref name="d"/> (zero for a zero direction).</summary>
    internal static Vector2 Perp(Vector2 d)
    {
        float l = d.Length();
        return l < 1e-9f ? Vector2.Zero : new Vector2(-d.Y / l, d.X / l);
    }
}
