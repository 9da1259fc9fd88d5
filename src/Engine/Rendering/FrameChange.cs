using System.Runtime.InteropServices;

namespace Ironvale.Engine;

/// <summary>
/// Tells whether a frame's draw list would draw anything different from the last one drawn: the same commands with
/// the same vertices, under the same background, window size and view, draw the same picture, so the last one can be
/// shown again instead.
/// </summary>
public sealed class FrameChange
{
    /// <summary>Everything besides the list that decides the picture.</summary>
    public readonly record struct Setting(Color Background, int Width, int Height, int Scale, Tessellator.View? View);

    DrawCommand[] commands = [];
    System.Numerics.Vector2[] vertices = [];
    int commandCount = -1, vertexCount;
    Setting setting;

    /// <summary>True (and remembers this frame) unless the list and setting are the same as at the last call.</summary>
    public bool Changed(DrawList list, in Setting now)
    {
        var cmds = list.CommandSpan;
        var verts = CollectionsMarshal.AsSpan(list.VertexStore);
        if (commandCount == cmds.Length && vertexCount == verts.Length && setting == now
            && MemoryMarshal.AsBytes(verts).SequenceEqual(MemoryMarshal.AsBytes(vertices.AsSpan(0, vertexCount)))
            && SameCommands(cmds, commands.AsSpan(0, commandCount)))
            return false;

        if (commands.Length < cmds.Length) commands = new DrawCommand[Math.Max(cmds.Length, commands.Length * 2)];
        if (vertices.Length < verts.Length) vertices = new System.Numerics.Vector2[Math.Max(verts.Length, vertices.Length * 2)];
        cmds.CopyTo(commands);
        verts.CopyTo(vertices);
        commandCount = cmds.Length;
        vertexCount = verts.Length;
        setting = now;
        return true;
    }

    /// <summary>Forgets the last frame: the next one counts as changed.</summary>
    public void Reset() => commandCount = -1;

    static bool SameCommands(ReadOnlySpan<DrawCommand> a, ReadOnlySpan<DrawCommand> b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            ref readonly var x = ref a[i];
            ref readonly var y = ref b[i];
            if (x.Kind != y.Kind || x.Space != y.Space || x.Closed != y.Closed || x.Start != y.Start || x.Count != y.Count
                || x.Color != y.Color || !Same(x.Width, y.Width) || !Same(x.Size, y.Size) || !Same(x.Align, y.Align)
                || !Same(x.Rotation, y.Rotation) || !ReferenceEquals(x.Mesh, y.Mesh) || !string.Equals(x.Text, y.Text, StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
}
