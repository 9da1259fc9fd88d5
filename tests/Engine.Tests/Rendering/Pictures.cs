using Ironvale.Engine.Rendering.Software;

namespace Ironvale.Engine.Tests.Rendering;

/// <summary>Draw lists rendered by the software renderer, and how far two pictures differ.</summary>
internal static class Pictures
{
    public static SoftwareCanvas Render(DrawList list, int width, int height, Color background)
    {
        var canvas = new SoftwareCanvas(width, height);
        canvas.Clear(background);
        SoftwareRenderer.Draw(list, canvas, null);
        return canvas;
    }

    /// <summary>Pixels where some channel differs by more than <paramref name="tolerance"/>.</summary>
    public static int Differences(SoftwareCanvas a, SoftwareCanvas b, int tolerance)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) n++;
            }
        return n;
    }
}
