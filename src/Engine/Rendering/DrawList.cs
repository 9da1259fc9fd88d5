using System.Numerics;

namespace Ironvale.Engine;

/// <summary>A component that adds primitives to the frame's draw list.</summary>
public interface IDrawable
{
    void Draw(DrawList list);
}

public enum DrawSpace : byte
{
    /// <summary>World units, seen through the main camera.</summary>
    World,
    /// <summary>Window pixels, origin at the bottom left, y up.</summary>
    Screen,
}

public enum DrawKind : byte
{
    /// <summary>A filled simple polygon (either winding, convex or concave): its Count outline points from Start.</summary>
    Polygon,
    /// <summary>A line strip of Count vertices from Start with a width; closed if Closed.</summary>
    Lines,
    /// <summary>Filled circle at vertex Start with radius Size.</summary>
    Circle,
    /// <summary>Circle outline at vertex Start with radius Size and width Width.</summary>
    CircleOutline,
    /// <summary>Filled capsule between vertices Start and Start+1 with radius Size; its caps are as round as its size on screen needs.</summary>
    Capsule,
    /// <summary>Text at vertex Start, height Size, horizontal alignment Align (0 left, 0.5 centre, 1 right).</summary>
    Text,
    /// <summary>Start clipping screen-space drawing to the rectangle of vertices Start (min) and Start+1 (max).</summary>
    ClipBegin,
    ClipEnd,
    /// <summary>A filled <see cref="ShapeMesh"/> moved by the transform held in vertices Start to Start+2 (its rows).</summary>
    Mesh,
}

/// <summary>One primitive of the draw list.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public DrawSpace Space;
    public bool Closed;
    public int SortingLayer;
    public int Order;
    public float Z;
    public int Start;
    public int Count;
    public Color Color;
    public float Width;
    public float Size;
    public float Align;
    public float Rotation;
    public string? Text;
    public ShapeMesh? Mesh;
    internal int Sequence;
}

/// <summary>
/// The frame's primitives. World commands are sorted by sorting layer, then order, then z (far, larger z, first);
/// screen commands keep the order they were added in (canvas order) and are drawn after the world.
/// </summary>
public sealed class DrawList
{
    readonly List<DrawCommand> commands = new();
    readonly List<Vector2> vertices = new();
    int sequence;

    public IReadOnlyList<DrawCommand> Commands => commands;
    public ReadOnlySpan<DrawCommand> CommandSpan => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
    public IReadOnlyList<Vector2> Vertices => vertices;
    internal List<Vector2> VertexStore => vertices;
    public ReadOnlySpan<Vector2> VertexSpan(in DrawCommand c) =>
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices).Slice(c.Start, c.Count);

    /// <summary>Sorting keys applied to the next commands added.</summary>
    public int SortingLayer { get; set; }
    public int Order { get; set; }
    public float Z { get; set; }
    public DrawSpace Space { get; set; } = DrawSpace.World;

    public void Clear()
    {
        commands.Clear();
        vertices.Clear();
        sequence = 0;
        SortingLayer = 0;
        Order = 0;
        Z = 0;
        Space = DrawSpace.World;
    }

    DrawCommand Cmd(DrawKind kind, Color color) => new()
    {
        Kind = kind, Space = Space, SortingLayer = SortingLayer, Order = Order, Z = Z, Color = color,
        Start = vertices.Count, Sequence = sequence++,
    };

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        Span<Vector2> pts = [a, b, c];
        Polygon(pts, color);
    }

    /// <summary>A filled polygon (convex, or simple concave: it is ear-clipped when drawn).</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A == 0) return;
        var cmd = Cmd(DrawKind.Polygon, color);
        foreach (var p in points) vertices.Add(p);
        cmd.Count = points.Length;
        commands.Add(cmd);
    }

    /// <summary>A fixed shape, worked out once, moved by <paramref name="transform"/>.</summary>
    public void Mesh(ShapeMesh mesh, in Matrix3x2 transform, Color color)
    {
        if (mesh.Triangles.Length < 3 || color.A == 0) return;
        var cmd = Cmd(DrawKind.Mesh, color);
        vertices.Add(new Vector2(transform.M11, transform.M12));
        vertices.Add(new Vector2(transform.M21, transform.M22));
        vertices.Add(new Vector2(transform.M31, transform.M32));
        cmd.Count = 3;
        cmd.Mesh = mesh;
        commands.Add(cmd);
    }

    /// <summary>The transform a mesh command carries.</summary>
    public Matrix3x2 MeshTransform(in DrawCommand c)
    {
        var v = VertexSpan(c);
        return new Matrix3x2(v[0].X, v[0].Y, v[1].X, v[1].Y, v[2].X, v[2].Y);
    }

    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color color, bool closed = false)
    {
        if (points.Length < 2 || color.A == 0 || width <= 0) return;
        var cmd = Cmd(DrawKind.Lines, color);
        foreach (var p in points) vertices.Add(p);
        cmd.Count = points.Length;
        cmd.Width = width;
        cmd.Closed = closed;
        commands.Add(cmd);
    }

    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        Span<Vector2> pts = [a, b];
        Polyline(pts, width, color);
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        var cmd = Cmd(DrawKind.Circle, color);
        vertices.Add(centre);
        cmd.Count = 1;
        cmd.Size = radius;
        commands.Add(cmd);
    }

    public void CircleOutline(Vector2 centre, float radius, float width, Color color)
    {
        if (color.A == 0 || radius <= 0 || width <= 0) return;
        var cmd = Cmd(DrawKind.CircleOutline, color);
        vertices.Add(centre);
        cmd.Count = 1;
        cmd.Size = radius;
        cmd.Width = width;
        commands.Add(cmd);
    }

    public void Capsule(Vector2 a, Vector2 b, float radius, Color color)
    {
        if (color.A == 0 || radius <= 0) return;
        var cmd = Cmd(DrawKind.Capsule, color);
        vertices.Add(a); vertices.Add(b);
        cmd.Count = 2;
        cmd.Size = radius;
        commands.Add(cmd);
    }

    public void Rect(Vector2 min, Vector2 max, Color color)
    {
        Span<Vector2> pts = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        Polygon(pts, color);
    }

    public void RectOutline(Vector2 min, Vector2 max, float width, Color color)
    {
        Span<Vector2> pts = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
        Polyline(pts, width, color, closed: true);
    }

    /// <summary>Text with its baseline-free box starting at <paramref name="position"/> (bottom of the line), height in the space's units.</summary>
    /// <summary>
    /// Text at <paramref name="position"/>; <paramref name="halo"/> widens every stroke by that much on each side
    /// (a halo drawn under the letters in one pass).
    /// </summary>
    public void Text(string text, Vector2 position, float height, Color color, float align = 0f, float rotation = 0f, float halo = 0f)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || height <= 0) return;
        var cmd = Cmd(DrawKind.Text, color);
        vertices.Add(position);
        cmd.Count = 1;
        cmd.Size = height;
        cmd.Width = MathF.Max(0f, halo);
        cmd.Align = align;
        cmd.Rotation = rotation;
        cmd.Text = text;
        commands.Add(cmd);
    }

    public void PushClip(Vector2 min, Vector2 max)
    {
        var cmd = Cmd(DrawKind.ClipBegin, Color.White);
        vertices.Add(min); vertices.Add(max);
        cmd.Count = 2;
        commands.Add(cmd);
    }

    public void PopClip()
    {
        var cmd = Cmd(DrawKind.ClipEnd, Color.White);
        commands.Add(cmd);
    }

    readonly struct SortKey(ulong major, ulong minor, int index) : IComparable<SortKey>
    {
        public readonly ulong Major = major;
        public readonly ulong Minor = minor;
        public readonly int Index = index;

        public int CompareTo(SortKey o)
        {
            int c = Major.CompareTo(o.Major);
            return c != 0 ? c : Minor.CompareTo(o.Minor);
        }
    }

    SortKey[] keys = [];
    DrawCommand[] scratch = [];

    /// <summary>Orders the commands for drawing (stable; see the class summary for the order).</summary>
    public void Sort()
    {
        int n = commands.Count;
        if (n < 2) return;
        if (keys.Length < n)
        {
            keys = new SortKey[Math.Max(n, keys.Length * 2)];
            scratch = new DrawCommand[keys.Length];
        }
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        for (int i = 0; i < n; i++)
        {
            ref readonly var c = ref span[i];
            bool world = c.Space == DrawSpace.World;
            ulong layer = (uint)c.SortingLayer ^ 0x80000000u;
            ulong order = world ? (uint)c.Order ^ 0x80000000u : 0u;
            // Far (larger z) first: invert the ordered bits of z.
            ulong z = world ? ~OrderedBits(c.Z) : 0u;
            ulong major = ((ulong)c.Space << 63) | (layer << 31) | (order >> 1);
            ulong minor = ((order & 1) << 63) | (z << 31) | ((uint)c.Sequence & 0x7fffffffu);
            keys[i] = new SortKey(major, minor, i);
        }
        Array.Sort(keys, 0, n);
        for (int i = 0; i < n; i++) scratch[i] = span[keys[i].Index];
        scratch.AsSpan(0, n).CopyTo(span);
    }

    /// <summary>Bits of a float that sort like the float.</summary>
    static uint OrderedBits(float f)
    {
        if (f == 0f) f = 0f; // -0 sorts with +0
        uint u = BitConverter.SingleToUInt32Bits(f);
        return (u & 0x80000000u) != 0 ? ~u : u | 0x80000000u;
    }

    internal void SortByComparison() => commands.Sort(Compare);

    static int Compare(DrawCommand a, DrawCommand b)
    {
        if (a.Space != b.Space) return a.Space.CompareTo(b.Space);
        if (a.Space == DrawSpace.World)
        {
            int c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
            c = a.Order.CompareTo(b.Order);
            if (c != 0) return c;
            c = b.Z.CompareTo(a.Z); // far (larger z) first
            if (c != 0) return c;
        }
        else
        {
            int c = a.SortingLayer.CompareTo(b.SortingLayer);
            if (c != 0) return c;
        }
        return a.Sequence.CompareTo(b.Sequence);
    }
}
