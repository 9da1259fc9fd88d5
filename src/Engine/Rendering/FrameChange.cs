using System.Numerics;
using System.Runtime.InteropServices;

namespace Ironvale.Engine;

/// <summary>
/// Tells whether a frame's draw list would draw anything different from the last one drawn: the same commands with
/// the same vertices, under the same background, window size and view, draw the same picture, so the last one can be
/// shown again instead. When only some commands changed in place, <see cref="Region"/> is the box of pixels they
/// covered and cover now: outside it the picture is the same, so only that box needs drawing again.
/// </summary>
public sealed class FrameChange
{
    /// <summary>Everything besides the list that decides the picture.</summary>
    public readonly record struct Setting(Color Background, int Width, int Height, int Scale, Tessellator.View? View);

    /// <summary>Regions bigger than this part of the window are not worth drawing on their own.</summary>
    const float MaxRegionShare = 0.5f;

    DrawCommand[] commands = [];
    Vector2[] vertices = [];
    int commandCount = -1, vertexCount;
    Setting setting;

    /// <summary>After <see cref="Changed"/> said true: the pixels (y up) to draw again, or null for the whole window.</summary>
    public (Vector2 Min, Vector2 Max)? Region { get; private set; }

    /// <summary>True (and remembers this frame) unless the list and setting are the same as at the last call.</summary>
    public bool Changed(DrawList list, in Setting now)
    {
        var cmds = list.CommandSpan;
        var verts = CollectionsMarshal.AsSpan(list.VertexStore);
        bool comparable = commandCount == cmds.Length && vertexCount == verts.Length && setting == now;
        if (comparable
            && MemoryMarshal.AsBytes(verts).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)))
            && SameCommands(cmds, commands.AsSpan(0, commandCount)))
        {
            Region = null;
            return false;
        }
        Region = comparable ? ChangedRegion(cmds, verts, now) : null;

        if (commands.Length < cmds.Length) commands = new DrawCommand[Math.Max(cmds.Length, commands.Length * 2)];
        if (vertices.Length < verts.Length) vertices = new Vector2[Math.Max(verts.Length, vertices.Length * 2)];
        cmds.CopyTo(commands);
        verts.CopyTo(vertices);
        commandCount = cmds.Length;
        vertexCount = verts.Length;
        setting = now;
        return true;
    }

    /// <summary>Forgets the last frame: the next one counts as changed.</summary>
    public void Reset() => commandCount = -1;

    // The box of what the commands that differ drew and draw now; null when that is most of the window or when the
    // commands do not pair up (a command added, dropped or resized, a clip changed).
    (Vector2, Vector2)? ChangedRegion(ReadOnlySpan<DrawCommand> cmds, ReadOnlySpan<Vector2> verts, in Setting now)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var a = ref cmds[i];
            ref readonly var b = ref commands[i];
            if (a.Kind != b.Kind || a.Start != b.Start || a.Count != b.Count) return null;
            var va = verts.Slice(a.Start, a.Count);
            var vb = vertices.AsSpan(b.Start, b.Count);
            if (Same(a, b) && MemoryMarshal.AsBytes(va).SequenceEqual(MemoryMarshal.AsBytes(vb))) continue;
            if (a.Kind is DrawKind.ClipBegin or DrawKind.ClipEnd) return null;
            if (!Tessellator.ViewFor(a, now.View, out var view)) continue; // not drawn either time
            if (!Tessellator.PixelBounds(a, va, view, out var lo1, out var hi1) || !Tessellator.PixelBounds(b, vb, view, out var lo2, out var hi2))
                return null;
            min = Vector2.Min(min, Vector2.Min(lo1, lo2));
            max = Vector2.Max(max, Vector2.Max(hi1, hi2));
            any = true;
        }
        if (!any) return null;
        min = Vector2.Max(min, Vector2.Zero);
        max = Vector2.Min(max, new Vector2(now.Width, now.Height));
        if (max.X <= min.X || max.Y <= min.Y) return (Vector2.Zero, Vector2.Zero); // changed only out of sight
        if ((max.X - min.X) * (max.Y - min.Y) > MaxRegionShare * now.Width * now.Height) return null;
        return (min, max);
    }

    static bool SameCommands(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        for (int i = 0; i < a.Length; i++)
            if (!Same(a[i], b[i]) || a[i].Kind != b[i].Kind || a[i].Start != b[i].Start || a[i].Count != b[i].Count) return false;
        return true;
    }

    static bool Same(in DrawCommand x, in DrawCommand y) =>
        x.Kind == y.Kind && x.Space == y.Space && x.Closed == y.Closed && x.Color == y.Color && Same(x.Width, y.Width)
        && Same(x.Size, y.Size) && Same(x.Align, y.Align) && Same(x.Rotation, y.Rotation)
        && ReferenceEquals(x.Mesh, y.Mesh) && string.Equals(x.Text, y.Text, StringComparison.Ordinal);

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
