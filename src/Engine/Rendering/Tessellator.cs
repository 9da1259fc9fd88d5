using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine;

/// <summary>
/// Turns draw commands into indexed triangles in window pixels (origin bottom left, y up), for the backends that only
/// draw triangles: world commands go through the camera, screen commands are already in pixels. With a
/// <see cref="Feather"/>, every edge gets a thin fringe whose cover falls from full to none across that many pixels,
/// centred on the true edge: the shape is anti-aliased by the geometry itself, with no extra samples. With
/// <see cref="EdgeShader"/> as well, the drawer works each pixel's cover out from <see cref="Edges"/>: shapes are then
/// grown by half the feather and carry their distances to their own edges, so the fringe costs no extra triangles.
/// </summary>
public sealed class Tessellator
{
    internal const float MiterLimit = 3f;

    /// <summary>Width in pixels of the anti-aliased fringe along every edge; 0 draws hard edges.</summary>
    public float Feather { get; set; }

    /// <summary>
    /// True when the drawer multiplies each pixel's alpha by <see cref="EdgeCover"/> of the interpolated
    /// <see cref="Edges"/>: feathered shapes are then built from their distances to their edges instead of fringes.
    /// </summary>
    public bool EdgeShader { get; set; }

    /// <summary>
    /// Per point: what <see cref="EdgeCover"/> reads once interpolated across the triangle. Distances in pixels to up
    /// to four edges (cover falls from 1 to 0 over the last pixel before each), or, when w is negative, a capsule:
    /// x along its axis from one centre, y across it, z the axis' length and -w its radius plus half a pixel. When w is
    /// below minus half <see cref="GuardOffset"/>, y is a guard: where it is positive, x's edge has ended and does not
    /// count, and w is a distance less the offset.
    /// </summary>
    public List<Vector4> Edges { get; } = new();

    /// <summary>The edge value of a point far from every edge: full cover.</summary>
    public static readonly Vector4 Solid = new(64f);

    /// <summary>Subtracted from w in a triangle whose y is a guard for x (see <see cref="EdgeCover"/>).</summary>
    public const float GuardOffset = 100000f;

    /// <summary>A pixel's cover from its interpolated edge value (what the drawer's shader works out).</summary>
    public static float EdgeCover(Vector4 e)
    {
        if (e.W < -GuardOffset / 2)
        {
            var g = Vector3.Clamp(new Vector3(e.X + MathF.Max(e.Y, 0f) * 64f, e.Z, e.W + GuardOffset), Vector3.Zero, Vector3.One);
            return g.X * g.Y * g.Z;
        }
        if (e.W < 0)
        {
            float along = e.X - Math.Clamp(e.X, 0f, MathF.Max(e.Z, 0f));
            return Math.Clamp(-e.W - MathF.Sqrt(along * along + e.Y * e.Y), 0f, 1f);
        }
        var k = Vector4.Clamp(e, Vector4.Zero, Vector4.One);
        return k.X * k.Y * k.Z * k.W;
    }

    /// <summary>An edge value for geometry scaled by <paramref name="s"/>: its distances are pixels, and scale with it.</summary>
    static Vector4 ScaledEdge(Vector4 e, float s) =>
        e.W < -GuardOffset / 2 ? new Vector4(e.X * s, e.Y * s, e.Z * s, (e.W + GuardOffset) * s - GuardOffset) : e * s;

    /// <summary>Corners of the last command's triangles, with their cover (255 full, 0 none; multiplies the alpha).</summary>
    public List<Vector2> Points { get; } = new();
    public List<byte> Cover { get; } = new();
    /// <summary>The last command's triangles, three indices into <see cref="Points"/> each.</summary>
    public List<int> Indices { get; } = new();

    readonly List<Vector2> triangles = new();
    bool expanded;

    /// <summary>The last command's triangles as three corners each (cover left out).</summary>
    public List<Vector2> Triangles
    {
        get
        {
            if (!expanded)
            {
                triangles.Clear();
                foreach (int i in Indices) triangles.Add(Points[i]);
                expanded = true;
            }
            return triangles;
        }
    }

    readonly List<Vector2> scratch = new();
    readonly List<int> scratchIndices = new();
    Vector2[] miterBuffer = new Vector2[64];

    /// <summary>Maps world points to pixels for one frame.</summary>
    public readonly record struct View(Vector2 CameraPosition, float PixelsPerUnit, Vector2 ScreenCentre)
    {
        public Vector2 ToPixels(Vector2 world) => (world - CameraPosition) * PixelsPerUnit + ScreenCentre;

        public Matrix3x2 Matrix => new(PixelsPerUnit, 0, 0, PixelsPerUnit,
            ScreenCentre.X - CameraPosition.X * PixelsPerUnit, ScreenCentre.Y - CameraPosition.Y * PixelsPerUnit);

        public static View Of(Camera camera, ScreenState screen)
        {
            var p = camera.Transform.Position;
            return new View(new Vector2(p.X, p.Y), 1f / camera.UnitsPerPixel, new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
        }

        public static readonly View Pixels = new(Vector2.Zero, 1f, Vector2.Zero);
    }

    public void Clear()
    {
        Points.Clear();
        Cover.Clear();
        Edges.Clear();
        Indices.Clear();
        expanded = false;
    }

    /// <summary>Fills the output with the command's geometry (empty for clip commands).</summary>
    public void Build(DrawList list, in DrawCommand cmd, View view)
    {
        Clear();
        var src = list.VertexSpan(cmd);
        float ppu = view.PixelsPerUnit;
        bool edged = EdgeShader && Feather > 0;
        switch (cmd.Kind)
        {
            case DrawKind.Polygon:
            {
                scratch.Clear();
                foreach (var v in src) scratch.Add(view.ToPixels(v));
                var pts = CollectionsMarshal.AsSpan(scratch);
                scratchIndices.Clear();
                Triangulator.TriangulateIndices(pts, scratchIndices);
                Fill(pts, CollectionsMarshal.AsSpan(scratchIndices));
                break;
            }
            case DrawKind.Mesh when cmd.Mesh != null:
                Mesh(cmd.Mesh, list.MeshTransform(cmd) * view.Matrix);
                break;
            case DrawKind.Lines:
            {
                scratch.Clear();
                foreach (var v in src) scratch.Add(view.ToPixels(v));
                var pts = CollectionsMarshal.AsSpan(scratch);
                if (!edged || !StrokeEdged(pts, cmd.Width * ppu, cmd.Closed)) Stroke(pts, cmd.Width * ppu, cmd.Closed, round: false);
                break;
            }
            case DrawKind.Circle:
                if (edged && cmd.Size * ppu is >= MinCapsuleRadius and <= MaxCapsuleRadius) CapsuleQuad(view.ToPixels(src[0]), view.ToPixels(src[0]), cmd.Size * ppu, 255);
                else Disc(view.ToPixels(src[0]), cmd.Size * ppu);
                break;
            case DrawKind.Capsule:
                if (edged && cmd.Size * ppu is >= MinCapsuleRadius and <= MaxCapsuleRadius) CapsuleQuad(view.ToPixels(src[0]), view.ToPixels(src[1]), cmd.Size * ppu, 255);
                else Capsule(view.ToPixels(src[0]), view.ToPixels(src[1]), cmd.Size * ppu);
                break;
            case DrawKind.CircleOutline:
            {
                var c = view.ToPixels(src[0]);
                float r = cmd.Size * ppu;
                int n = Segments(r + cmd.Width * ppu * 0.5f);
                scratch.Clear();
                for (int i = 0; i < n; i++)
                {
                    float a = i * MathF.Tau / n;
                    scratch.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
                }
                var pts = CollectionsMarshal.AsSpan(scratch);
                if (!edged || !StrokeEdged(pts, cmd.Width * ppu, closed: true)) Stroke(pts, cmd.Width * ppu, closed: true, round: false);
                break;
            }
            case DrawKind.Text when cmd.Text != null:
            {
                var at = view.ToPixels(src[0]);
                float h = cmd.Size * ppu, halo = cmd.Width * ppu, scale = 1f;
                // Under a zooming camera world text is laid out at a stepped height and scaled to its own, so it is
                // not laid out again (and kept) every frame.
                if (cmd.Space != DrawSpace.Screen && h > 0f)
                {
                    float stepped = MathF.Pow(2f, MathF.Round(MathF.Log2(h) * TextStepsPerOctave) / TextStepsPerOctave);
                    scale = h / stepped;
                    h = stepped;
                    halo = MathF.Round(halo / scale * 64f) / 64f;
                }
                var t = TextAtOrigin(cmd.Text, h, cmd.Align, cmd.Rotation, halo, edged && cmd.Color.A == 255);
                int first = Points.Count;
                if (scale == 1f)
                {
                    foreach (var v in t.Points) Points.Add(v + at);
                    Edges.AddRange(t.Edges);
                }
                else
                {
                    foreach (var v in t.Points) Points.Add(v * scale + at);
                    foreach (var e in t.Edges) Edges.Add(ScaledEdge(e, scale));
                }
                Cover.AddRange(t.Cover);
                foreach (int i in t.Indices) Indices.Add(first + i);
                break;
            }
        }
    }

    // Text is laid out and stroked once per text, height, alignment and rotation, at the origin; each use moves it.
    // With the edge shader, opaque text whose strokes are a pixel wide or more is drawn as strips with round ends,
    // which overlap only at sharp turns (where the same colour lies over itself). Translucent text keeps its fringed
    // strokes.
    readonly record struct TextKey(string Text, float Height, float Align, float Rotation, float Halo, float Feather, bool Strips);
    sealed record TextShape(Vector2[] Points, byte[] Cover, Vector4[] Edges, int[] Indices);
    readonly Dictionary<TextKey, TextShape> texts = new();
    const int MaxCachedTexts = 1024;
    // World text heights are kept to steps of 1/32 of an octave (about 2 %): at most 1 % off in stroke width.
    const int TextStepsPerOctave = 32;

    TextShape TextAtOrigin(string text, float h, float align, float rotation, float halo, bool opaqueEdged)
    {
        float w = StrokeFont.StrokeWidth(h, 1.2f) + 2f * halo;
        bool strips = opaqueEdged && w >= 2f * MinCapsuleRadius;
        var key = new TextKey(text, h, align, rotation, halo, Feather, strips);
        return texts.TryGetValue(key, out var cached) ? cached : LayOutText(key, w);
    }

    TextShape LayOutText(TextKey key, float w)
    {
        bool strips = key.Strips;
        Clear();
        StrokeFont.Layout(key.Text, Vector2.Zero, key.Height, key.Align, key.Rotation, stroke =>
        {
            // The glyphs' arcs have corners enough for the largest text: small text keeps those a fifth of a pixel
            // or more off its chords.
            using var keptSpill = new Scratch<Vector2>(stroke.Length, 256);
            Span<Vector2> kept = keptSpill.Pooled ? keptSpill.Span : stackalloc Vector2[stroke.Length];
            var pts = kept[..ShapeMesh.KeepCorners(stroke, 0.2f, closed: false, kept)];
            if (!strips || !StrokeEdged(pts, w, closed: false, round: true)) Stroke(pts, w, closed: false, round: true);
        });
        var shape = new TextShape(Points.ToArray(), Cover.ToArray(), Edges.ToArray(), Indices.ToArray());
        Clear();
        if (texts.Count >= MaxCachedTexts) texts.Clear();
        texts[key] = shape;
        return shape;
    }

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

    /// <summary>
    /// False when the command's geometry lies wholly outside a window of the given size in pixels (clip commands are
    /// always kept). Conservative: a command it keeps may still draw nothing.
    /// </summary>
    public static bool MayBeVisible(DrawList list, in DrawCommand cmd, View view, Vector2 window) =>
        MayBeVisible(list, cmd, view, Vector2.Zero, window);

    /// <summary>As the window's test, for the rectangle from <paramref name="min"/> to <paramref name="max"/> in pixels.</summary>
    public static bool MayBeVisible(DrawList list, in DrawCommand cmd, View view, Vector2 min, Vector2 max)
    {
        if (!PixelBounds(cmd, list.VertexSpan(cmd), view, out var lo, out var hi)) return true;
        return hi.X >= min.X && hi.Y >= min.Y && lo.X <= max.X && lo.Y <= max.Y;
    }

    /// <summary>
    /// A box in pixels that holds all the command draws, its anti-aliased edge included, from the command and its
    /// vertices; false for commands that draw nothing of their own (clips).
    /// </summary>
    public static bool PixelBounds(in DrawCommand cmd, ReadOnlySpan<Vector2> src, View view, out Vector2 lo, out Vector2 hi)
    {
        float ppu = view.PixelsPerUnit;
        Vector2 min, max;
        float pad;
        lo = hi = Vector2.Zero;
        switch (cmd.Kind)
        {
            case DrawKind.Mesh when cmd.Mesh != null && src.Length == 3:
            {
                // The mesh's box, moved: its corners bound the moved shape.
                var m = new Matrix3x2(src[0].X, src[0].Y, src[1].X, src[1].Y, src[2].X, src[2].Y);
                var (a, b) = (cmd.Mesh.Min, cmd.Mesh.Max);
                min = max = Vector2.Transform(a, m);
                foreach (var corner in (ReadOnlySpan<Vector2>)[new(b.X, a.Y), b, new(a.X, b.Y)])
                {
                    var p = Vector2.Transform(corner, m);
                    min = Vector2.Min(min, p); max = Vector2.Max(max, p);
                }
                pad = 0f;
                break;
            }
            case DrawKind.Polygon:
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
                // Lines of the text's height down from the first, each within the widest line's width as aligned,
                // with room for strokes, halo and glyphs reaching past their line; then turned about the anchor.
                int lines = 1;
                foreach (var ch in cmd.Text) if (ch == '\n') lines++;
                float h = cmd.Size, w = StrokeFont.Measure(cmd.Text, h);
                float room = h * 0.1f + StrokeFont.StrokeWidth(h) + cmd.Width;
                var a = new Vector2(-cmd.Align * w - room, -(lines - 1) * h - room);
                var b = new Vector2((1 - cmd.Align) * w + room, h + room);
                var turn = Matrix3x2.CreateRotation(cmd.Rotation * MathF.PI / 180f);
                min = new Vector2(float.MaxValue);
                max = new Vector2(float.MinValue);
                foreach (var corner in (ReadOnlySpan<Vector2>)[a, new(b.X, a.Y), b, new(a.X, b.Y)])
                {
                    var p = src[0] + Vector2.Transform(corner, turn);
                    min = Vector2.Min(min, p); max = Vector2.Max(max, p);
                }
                pad = 0f;
                break;
            }
            default:
                return false;
        }
        // One pixel more for the anti-aliased edge.
        lo = view.ToPixels(min) - new Vector2(pad * ppu + 1f);
        hi = view.ToPixels(max) + new Vector2(pad * ppu + 1f);
        return true;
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


    int Vertex(Vector2 p, byte cover) => Vertex(p, cover, Solid);

    int Vertex(Vector2 p, byte cover, Vector4 edge)
    {
        Points.Add(p);
        Cover.Add(cover);
        Edges.Add(edge);
        return Points.Count - 1;
    }

    void Tri(int a, int b, int c)
    {
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>A capsule: the outline of the cap around b, then the cap around a, fanned.</summary>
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
        Fill(CollectionsMarshal.AsSpan(scratch), []);
    }

    void Disc(Vector2 c, float r)
    {
        int n = Segments(r);
        scratch.Clear();
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.Tau / n;
            scratch.Add(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
        }
        Fill(CollectionsMarshal.AsSpan(scratch), []);
    }

    /// <summary>A polygon in pixels; no triangles fans it (convex).</summary>
    void Fill(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> tris)
    {
        int n = pts.Length;
        if (n < 3) return;
        if (Feather <= 0)
        {
            FillPlain(pts, tris, Matrix3x2.Identity);
            return;
        }
        if (miterBuffer.Length < n) miterBuffer = new Vector2[Math.Max(n, miterBuffer.Length * 2)];
        var miters = miterBuffer.AsSpan(0, n);
        float inradius = ShapeMesh.OutwardMiters(pts, miters);
        if (EdgeShader)
        {
            if (tris.IsEmpty)
            {
                fan.Clear();
                for (int i = 1; i < n - 1; i++) { fan.Add(0); fan.Add(i); fan.Add(i + 1); }
                tris = CollectionsMarshal.AsSpan(fan);
            }
            if (edgeBuffer.Length < tris.Length / 3 * ShapeMesh.EdgesPerTriangle) edgeBuffer = new int[tris.Length / 3 * ShapeMesh.EdgesPerTriangle * 2];
            var edges = edgeBuffer.AsSpan(0, tris.Length / 3 * ShapeMesh.EdgesPerTriangle);
            if (ShapeMesh.ChooseEdges(pts, tris, edges))
            {
                FillEdged(pts, tris, edges, Triangulator.SignedArea(pts) >= 0 ? 1f : -1f, miters, Matrix3x2.Identity, 1f);
                return;
            }
        }
        FillFeathered(pts, tris, miters, inradius, Matrix3x2.Identity, 1f);
    }

    readonly List<int> fan = new();
    int[] edgeBuffer = new int[64];

    /// <summary>A mesh through <paramref name="toPixels"/>: only its corners are moved; triangles and mitres are its own.</summary>
    void Mesh(ShapeMesh mesh, in Matrix3x2 toPixels)
    {
        if (Feather <= 0)
        {
            var plain = mesh.ForScale(MathF.Sqrt(MathF.Abs(toPixels.GetDeterminant())));
            FillPlain(plain.Outline, plain.Triangles, toPixels);
            return;
        }
        float scale = MathF.Sqrt(MathF.Abs(toPixels.GetDeterminant()));
        if (scale <= 0) return;
        mesh = mesh.ForScale(scale);
        if (EdgeShader && mesh.EdgesFit) FillEdged(mesh.Outline, mesh.Triangles, mesh.TriangleEdges, mesh.Winding, mesh.Miters, toPixels, 1f / scale);
        else FillFeathered(mesh.Outline, mesh.Triangles, mesh.Miters, mesh.Inradius, toPixels, 1f / scale);
    }

    void FillPlain(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> tris, in Matrix3x2 m)
    {
        int first = Points.Count;
        foreach (var p in pts) Vertex(Vector2.Transform(p, m), 255);
        if (tris.IsEmpty)
            for (int i = 1; i < pts.Length - 1; i++) Tri(first, first + i, first + i + 1);
        else
            foreach (int i in tris) Indices.Add(first + i);
    }

    /// <summary>
    /// The polygon shrunk by half the feather under full cover, and a fringe out to half the feather past its edge
    /// under none. <paramref name="unit"/> is the outline's units per pixel; a shape thinner than the feather is shrunk
    /// only by what it can spare.
    /// </summary>
    void FillFeathered(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> tris, ReadOnlySpan<Vector2> miters, float inradius, in Matrix3x2 m, float unit)
    {
        int n = pts.Length;
        float outset = Feather * 0.5f * unit;
        float inset = MathF.Min(outset, inradius * 0.5f);
        int first = Points.Count;
        for (int i = 0; i < n; i++)
        {
            Vertex(Vector2.Transform(pts[i] - miters[i] * inset, m), 255);
            Vertex(Vector2.Transform(pts[i] + miters[i] * outset, m), 0);
        }
        if (tris.IsEmpty)
            for (int i = 1; i < n - 1; i++) Tri(first, first + 2 * i, first + 2 * i + 2);
        else
            foreach (int i in tris) Indices.Add(first + 2 * i);
        for (int i = 0; i < n; i++)
        {
            int a = first + 2 * i, b = first + 2 * ((i + 1) % n);
            Quad(a, b, b + 1, a + 1);
        }
    }

    /// <summary>Below this radius in pixels, discs and capsules keep their fringed polygons, which fade thin ones out.</summary>
    const float MinCapsuleRadius = 0.5f;
    /// <summary>Above it, the radius (a capsule's w) would read as a guarded triangle's offset w.</summary>
    const float MaxCapsuleRadius = GuardOffset / 4;

    /// <summary>
    /// For the edge shader: a convex polygon grown by half the feather, each triangle's corners carrying their distances to
    /// the grown outline edges <paramref name="triEdges"/> names for it (the cover ramps up over the pixel inside each).
    /// Corners are not shared, since a corner's distances are its triangle's own. (In a concave shape the line of an
    /// edge ending at a concave corner runs on inside the shape, near the corner even within the edge's own triangle:
    /// concave shapes keep their fringes.)
    /// </summary>
    void FillEdged(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> tris, ReadOnlySpan<int> triEdges, float winding,
        ReadOnlySpan<Vector2> miters, in Matrix3x2 m, float unit)
    {
        int n = pts.Length;
        float outset = Feather * 0.5f * unit;
        using var grownSpill = new Scratch<Vector2>(n, 256);
        Span<Vector2> grown = grownSpill.Pooled ? grownSpill.Span : stackalloc Vector2[n];
        for (int i = 0; i < n; i++) grown[i] = Vector2.Transform(pts[i] + miters[i] * outset, m);
        // Inward normals of the grown edges in pixels (a mirroring transform turns the winding round).
        float side = winding * MathF.Sign(m.GetDeterminant());
        using var linesSpill = new Scratch<Vector3>(n, 256);
        Span<Vector3> lines = linesSpill.Pooled ? linesSpill.Span : stackalloc Vector3[n];
        for (int k = 0; k < n; k++)
        {
            var nrm = Perp(grown[(k + 1) % n] - grown[k]) * side;
            lines[k] = new Vector3(nrm, -Vector2.Dot(nrm, grown[k]));
        }
        int count = tris.Length / 3;
        Span<float> d = stackalloc float[12];
        for (int t = 0; t < count; t++)
        {
            int ia = tris[3 * t], ib = tris[3 * t + 1], ic = tris[3 * t + 2];
            Vector2 a = grown[ia], b = grown[ib], c = grown[ic];
            if (MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) < 1e-6f) continue;
            bool guarded = false;
            for (int j = 0; j < 4; j++)
            {
                int k = triEdges[4 * t + j];
                Vector3 l;
                if (k <= -2)
                {
                    // The guard: how far past the concave corner v, along the edge in slot 0 away from its other end.
                    int v = -2 - k, e = triEdges[4 * t];
                    int other = v == e ? (e + 1) % n : e;
                    var along = Vector2.Normalize(grown[v] - grown[other]);
                    l = new Vector3(along, -Vector2.Dot(along, grown[v]));
                    guarded = true;
                }
                else if (k < 0 || lines[k].X == 0 && lines[k].Y == 0) { d[j] = d[4 + j] = d[8 + j] = 64f; continue; }
                else l = lines[k];
                d[j] = l.X * a.X + l.Y * a.Y + l.Z;
                d[4 + j] = l.X * b.X + l.Y * b.Y + l.Z;
                d[8 + j] = l.X * c.X + l.Y * c.Y + l.Z;
            }
            // The shader tells a guarded triangle by its last distance moved far below zero.
            if (guarded) { d[3] -= GuardOffset; d[7] -= GuardOffset; d[11] -= GuardOffset; }
            int first = Points.Count;
            Vertex(a, 255, new Vector4(d[0], d[1], d[2], d[3]));
            Vertex(b, 255, new Vector4(d[4], d[5], d[6], d[7]));
            Vertex(c, 255, new Vector4(d[8], d[9], d[10], d[11]));
            Tri(first, first + 1, first + 2);
        }
    }

    /// <summary>
    /// For the edge shader: a capsule (a disc when the centres meet) as one rectangle around it, half a pixel wider
    /// than it all round, whose corners carry where they lie along and across its axis.
    /// </summary>
    void CapsuleQuad(Vector2 a, Vector2 b, float r, byte cover)
    {
        var d = b - a;
        float length = d.Length();
        var along = length > 1e-5f ? d / length : Vector2.UnitX;
        var across = new Vector2(-along.Y, along.X);
        float reach = r + Feather * 0.5f;
        // A hair more than the reach, so every pixel the capsule touches is inside the rectangle.
        float pad = reach + 0.05f;
        int first = Points.Count;
        foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(-pad, -pad), (length + pad, -pad), (length + pad, pad), (-pad, pad)])
            Vertex(a + along * u + across * v, cover, new Vector4(u, v, length, -reach));
        Quad(first, first + 1, first + 2, first + 3);
    }

    /// <summary>
    /// For the edge shader: a line of mitred joins as one strip of quads grown by half the feather, its corners
    /// carrying their distances to the grown sides (x left, y right) and, for butt ends, to the grown ends (z start,
    /// w end). Round ends are half discs beyond the end points, and a line with round joins is split where a mitre
    /// would stick out past the round join by more than a quarter pixel; the pieces do not overlap but at such turns.
    /// A line thinner than the feather is drawn a feather wide at a cover as low as it is thin. False, with nothing
    /// added, when a butt-ended line has a join too sharp to mitre: the fringed stroke then draws it.
    /// </summary>
    bool StrokeEdged(ReadOnlySpan<Vector2> input, float width, bool closed, bool round = false)
    {
        using var ptsSpill = new Scratch<Vector2>(input.Length, 256);
        Span<Vector2> pts = ptsSpill.Pooled ? ptsSpill.Span : stackalloc Vector2[input.Length];
        int n = Distinct(input, pts, closed);
        float f = Feather * 0.5f;
        float half = MathF.Max(width * 0.5f, f);
        float grown = half + f;
        byte cover = (byte)MathF.Round(255 * MathF.Min(1f, width / (2f * half)));
        if (n < 2)
        {
            if (n == 1 && round) CapsuleQuad(pts[0], pts[0], half, cover);
            return n == 1 ? round : true;
        }
        pts = pts[..n];
        if (n == 2) closed = false;
        int segs = closed ? n : n - 1;

        using var normalsSpill = new Scratch<Vector2>(n, 256);
        Span<Vector2> normals = normalsSpill.Pooled ? normalsSpill.Span : stackalloc Vector2[n];
        for (int s = 0; s < segs; s++) normals[s] = Perp(pts[(s + 1) % n] - pts[s]);
        // Each corner's offset to the left side.
        using var offsetsSpill = new Scratch<Vector2>(n, 256);
        Span<Vector2> offsets = offsetsSpill.Pooled ? offsetsSpill.Span : stackalloc Vector2[n];
        for (int v = 0; v < n; v++)
        {
            if (!closed && (v == 0 || v == n - 1)) { offsets[v] = normals[v == 0 ? 0 : n - 2]; continue; }
            var nIn = normals[closed ? (v - 1 + n) % n : v - 1];
            var nOut = normals[v];
            var mid = nIn + nOut;
            float ml = mid.Length();
            float cos = ml < 1e-4f ? 0f : Vector2.Dot(mid / ml, nIn);
            bool mitres = round ? (1f - cos) * grown <= 0.25f * cos : cos * MiterLimit >= 1f;
            if (!mitres)
            {
                if (!round || closed) return false;
                // Two round-ended pieces meeting at this corner.
                StrokeEdged(pts[..(v + 1)], width, false, true);
                StrokeEdged(pts[v..], width, false, true);
                return true;
            }
            offsets[v] = mid / (ml * cos);
        }
        var startDir = closed ? Vector2.Zero : Vector2.Normalize(pts[1] - pts[0]);
        var endDir = closed ? Vector2.Zero : Vector2.Normalize(pts[n - 1] - pts[n - 2]);
        // Butt ends are grown half a feather beyond each end point; round ends stop there, and a half disc goes on.
        bool butt = !closed && !round;
        var start = butt ? pts[0] - startDir * f : pts[0];
        var end = butt ? pts[n - 1] + endDir * f : pts[n - 1];
        int first = Points.Count;
        for (int v = 0; v < n; v++)
        {
            var p = v == 0 && !closed ? start : v == n - 1 && !closed ? end : pts[v];
            var left = p + offsets[v] * grown;
            var right = p - offsets[v] * grown;
            // Each end's distance, exact over the end's own segment; the next segment's far corners are far from it.
            float EndDistances(Vector2 q, out float w)
            {
                w = !butt || v < n - 2 ? 64f : Vector2.Dot(end - q, endDir);
                return !butt || v > 1 ? 64f : Vector2.Dot(q - start, startDir);
            }
            float zl = EndDistances(left, out float wl), zr = EndDistances(right, out float wr);
            Vertex(left, cover, new Vector4(0f, 2f * grown, zl, wl));
            Vertex(right, cover, new Vector4(2f * grown, 0f, zr, wr));
        }
        for (int s = 0; s < segs; s++)
        {
            int a = first + 2 * s, b = first + 2 * ((s + 1) % n);
            Quad(a, b, b + 1, a + 1);
        }
        if (round && !closed)
        {
            HalfDisc(pts[0], -startDir, half, cover);
            HalfDisc(pts[n - 1], endDir, half, cover);
        }
        return true;
    }

    /// <summary>A line's points into <paramref name="pts"/> without repeats, which have no direction; how many are left.</summary>
    static int Distinct(ReadOnlySpan<Vector2> input, Span<Vector2> pts, bool closed)
    {
        int n = 0;
        foreach (var p in input)
            if (n == 0 || Vector2.DistanceSquared(pts[n - 1], p) > 1e-6f) pts[n++] = p;
        if (closed && n > 2 && Vector2.DistanceSquared(pts[0], pts[n - 1]) <= 1e-6f) n--;
        return n;
    }

    /// <summary>For the edge shader: the half of a disc of radius <paramref name="r"/> on the <paramref name="outward"/> side of its centre.</summary>
    void HalfDisc(Vector2 c, Vector2 outward, float r, byte cover)
    {
        var across = new Vector2(-outward.Y, outward.X);
        float reach = r + Feather * 0.5f;
        float pad = reach + 0.05f;
        int first = Points.Count;
        foreach (var (u, v) in (ReadOnlySpan<(float, float)>)[(0f, -pad), (pad, -pad), (pad, pad), (0f, pad)])
            Vertex(c + outward * u + across * v, cover, new Vector4(u, v, 0f, -reach));
        Quad(first, first + 1, first + 2, first + 3);
    }

    /// <summary>
    /// A thick line through the points: mitred joins (closed outlines get clean corners) and butt caps, or round joins
    /// and caps (text); mitres that would be too long become round joins. Feathered, each side gets a fringe, butt ends
    /// too, and a line thinner than the feather keeps the feather's width at a cover as low as it is thin.
    /// </summary>
    void Stroke(ReadOnlySpan<Vector2> input, float width, bool closed, bool round)
    {
        using var ptsSpill = new Scratch<Vector2>(input.Length, 256);
        Span<Vector2> pts = ptsSpill.Pooled ? ptsSpill.Span : stackalloc Vector2[input.Length];
        int n = Distinct(input, pts, closed);
        float hw = width * 0.5f;
        float f = MathF.Max(0f, Feather) * 0.5f;
        float inner = MathF.Max(hw - f, 0f), outer = hw + f;
        // A line thinner than the feather: two ramps from its centre, as much ink in all as the line has.
        byte core = f > 0 ? (byte)MathF.Round(255 * MathF.Min(1f, width / outer)) : (byte)255;
        if (n < 2)
        {
            if (n == 1 && round) Arc(pts[0], 0, MathF.Tau, inner, outer, core);
            return;
        }
        pts = pts[..n];
        if (n == 2) closed = false;
        int segs = closed ? n : n - 1;

        using var normalsSpill = new Scratch<Vector2>(n, 128);
        Span<Vector2> normals = normalsSpill.Pooled ? normalsSpill.Span : stackalloc Vector2[n];
        for (int s = 0; s < segs; s++) normals[s] = Perp(pts[(s + 1) % n] - pts[s]);

        // Butt ends: the ramp straddles the end, so the core stops half a feather short of it.
        Vector2 dirStart = Vector2.Zero, dirEnd = Vector2.Zero;
        if (!closed)
        {
            dirStart = Vector2.Normalize(pts[0] - pts[1]);
            dirEnd = Vector2.Normalize(pts[n - 1] - pts[n - 2]);
            if (!round && f > 0)
            {
                float room0 = Vector2.Distance(pts[0], pts[1]) * 0.25f, room1 = Vector2.Distance(pts[n - 1], pts[n - 2]) * 0.25f;
                pts[0] -= dirStart * MathF.Min(f, room0);
                pts[n - 1] -= dirEnd * MathF.Min(f, room1);
            }
        }

        // Columns of points across the line: left outer, left, right, right outer (feathered) or left, right.
        int lanes = f > 0 ? 4 : 2;
        int Column(Vector2 p, Vector2 offset)
        {
            int at = Points.Count;
            if (f > 0) Vertex(p + offset * outer, 0);
            Vertex(p + offset * inner, core);
            Vertex(p - offset * inner, core);
            if (f > 0) Vertex(p - offset * outer, 0);
            return at;
        }
        void Join(int a, int b)
        {
            for (int k = 0; k + 1 < lanes; k++)
            {
                if (f > 0 && k == 1 && inner <= 0) continue; // no core: the two ramps meet at the centre
                Quad(a + k, b + k, b + k + 1, a + k + 1);
            }
        }

        // Each vertex: one shared column where the join is mitred, else a column for each segment and a round wedge.
        using var startColSpill = new Scratch<int>(n, 128);
        Span<int> startCol = startColSpill.Pooled ? startColSpill.Span : stackalloc int[n];
        using var endColSpill = new Scratch<int>(n, 128);
        Span<int> endCol = endColSpill.Pooled ? endColSpill.Span : stackalloc int[n];
        for (int v = 0; v < n; v++)
        {
            var p = pts[v];
            bool end = !closed && (v == 0 || v == n - 1);
            int sIn = closed ? (v - 1 + n) % n : v - 1, sOut = v;
            if (end)
            {
                int s = v == 0 ? 0 : n - 2;
                int col = Column(p, normals[s]);
                if (v == 0) startCol[0] = col; else endCol[n - 2] = col;
                var outward = v == 0 ? dirStart : dirEnd;
                if (round)
                {
                    float a0 = MathF.Atan2(outward.Y, outward.X) - MathF.PI / 2;
                    Arc(p, a0, MathF.PI, inner, outer, core);
                }
                else if (f > 0)
                {
                    // The end's ramp: from the core's end to a feather beyond it.
                    int l = col + 1, r = col + 2;
                    int lx = Vertex(Points[l] + outward * (2 * f), 0), rx = Vertex(Points[r] + outward * (2 * f), 0);
                    Quad(l, r, rx, lx);
                }
                continue;
            }
            var nIn = normals[sIn];
            var nOut = normals[sOut];
            var mid = nIn + nOut;
            float ml = mid.Length();
            if (ml >= 1e-4f)
            {
                var miter = mid / ml;
                float cosHalf = Vector2.Dot(miter, nIn);
                float len = 1f / Math.Max(cosHalf, 1e-4f);
                // Round joins: a mitre whose tip stays within a quarter pixel of the arc looks the same.
                if (len <= (round ? 1f + 0.25f / MathF.Max(outer, 0.25f) : MiterLimit))
                {
                    int col = Column(p, miter * len);
                    endCol[sIn] = startCol[sOut] = col;
                    continue;
                }
            }
            endCol[sIn] = Column(p, nIn);
            startCol[sOut] = Column(p, nOut);
            Wedge(p, nIn, nOut, inner, outer, core);
        }
        for (int s = 0; s < segs; s++) Join(startCol[s], endCol[s]);
    }

    /// <summary>A round join: the arc on the outer side of the turn between the two segments' normals.</summary>
    void Wedge(Vector2 p, Vector2 nIn, Vector2 nOut, float inner, float outer, byte core)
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
        Arc(p, a0, sweep, inner, outer, core);
    }

    /// <summary>
    /// A fan around <paramref name="c"/> from angle <paramref name="a0"/> through <paramref name="sweep"/> at radius
    /// <paramref name="inner"/>, and when feathered its ramp out to <paramref name="outer"/>.
    /// </summary>
    void Arc(Vector2 c, float a0, float sweep, float inner, float outer, byte core)
    {
        bool feathered = Feather > 0;
        float r = feathered ? outer : inner;
        int steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / MathF.Tau * Segments(r)));
        int centre = Vertex(c, core);
        int prevIn = -1, prevOut = -1;
        for (int i = 0; i <= steps; i++)
        {
            float ang = a0 + sweep * i / steps;
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            int pin = inner > 0 ? Vertex(c + d * inner, core) : centre;
            int pout = feathered ? Vertex(c + d * outer, 0) : -1;
            if (i > 0)
            {
                if (inner > 0) Tri(centre, prevIn, pin);
                if (feathered) Quad(prevIn, pin, pout, prevOut);
            }
            prevIn = pin;
            prevOut = pout;
        }
    }

    /// <summary>The unit normal to the left of <paramref name="d"/> (zero for a zero direction).</summary>
    internal static Vector2 Perp(Vector2 d)
    {
        float l = d.Length();
        return l < 1e-9f ? Vector2.Zero : new Vector2(-d.Y / l, d.X / l);
    }
}
