/*
 * Replays a draw list in order onto a canvas: clip commands adjust a stack of rectangles, and
 * other commands are turned into triangles by one reused Tessellator and filled with the command's
 * colour. Render picks the background and the camera view first, then hands over to Draw.
 */
using System.Numerics;

namespace Ironvale.Engine.Rendering.Software;

/// <summary>Draws a world's draw list into a <see cref="SoftwareCanvas"/>: the picture a window would show, with no window.</summary>
public static class SoftwareRenderer
{
    public static SoftwareCanvas Render(World world)
    {
        var screen = world.Screen;
        // The canvas constructor throws on a size below 1, so an empty screen still yields a 1 x 1
        // image.
        var canvas = new SoftwareCanvas(Math.Max(1, screen.Width), Math.Max(1, screen.Height));
        Render(world, canvas);
        return canvas;
    }

    public static void Render(World world, SoftwareCanvas canvas)
    {
        var camera = world.MainCamera;
        canvas.Clear(camera?.BackgroundColor ?? world.ClearColor);
        var worldView = camera != null ? Tessellator.View.Of(camera, world.Screen) : (Tessellator.View?)null;
        Draw(world.DrawList, canvas, worldView);
    }

    /// <summary>Draws the (sorted) list; world commands are skipped when there is no camera.</summary>
    public static void Draw(DrawList list, SoftwareCanvas canvas, Tessellator.View? worldView)
    {
        var tess = new Tessellator();
        var clips = new Stack<(Vector2 min, Vector2 max)>();
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind == DrawKind.ClipBegin)
            {
                var v = list.VertexSpan(cmd);
                var (min, max) = (v[0], v[1]);
                if (clips.Count > 0)
                {
                    var (pmin, pmax) = clips.Peek();
                    // Storing the intersection means only the top entry is ever needed. A parent
                    // spanning x 0 to 10 and a child spanning 20 to 30 give min 20 and max 10, an
                    // empty clip that draws nothing.
                    min = Vector2.Max(min, pmin);
                    max = Vector2.Min(max, pmax);
                }
                clips.Push((min, max));
                canvas.SetClip(min, max);
                continue;
            }
            if (cmd.Kind == DrawKind.ClipEnd)
            {
                if (clips.Count > 0) clips.Pop();
                if (clips.Count > 0) canvas.SetClip(clips.Peek().min, clips.Peek().max);
                else canvas.ResetClip();
                continue;
            }
            if (!Tessellator.ViewFor(cmd, worldView, out var view)) continue;
            tess.Build(list, cmd, view);
            canvas.FillTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(tess.Triangles), cmd.Color);
        }
        // A ClipBegin left open must not limit later drawing on the same canvas.
        canvas.ResetClip();
    }
}
