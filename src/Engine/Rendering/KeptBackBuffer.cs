using System.Numerics;

namespace Ironvale.Engine;

/// <summary>
/// Book-keeping for a window whose back buffer keeps its picture because it is never swapped, only copied to the
/// window in part: whether it holds the last picture at a size, and what of it each frame puts on screen. The GL sizes
/// a back buffer to the window only at a swap, so a frame at a new size is swapped, and the back buffer then holds
/// nothing until a frame is drawn into it whole.
/// </summary>
public sealed class KeptBackBuffer
{
    /// <summary>Frames in a row shown in part before the whole picture is copied again (a window can lose its pixels).</summary>
    public const int RefreshEvery = 30;

    int swappedWidth, swappedHeight, drawnWidth, drawnHeight, partialShows;
    bool holds;

    /// <summary>True when the back buffer holds the last picture drawn, at this size.</summary>
    public bool Holds(int width, int height) => holds && drawnWidth == width && drawnHeight == height;

    /// <summary>A frame was drawn into the back buffer (whole, or in part over the picture it held).</summary>
    public void Drawn(int width, int height)
    {
        holds = true;
        drawnWidth = width;
        drawnHeight = height;
    }

    /// <summary>The window was swapped: the back buffer, now of the window's size, holds nothing.</summary>
    public void Swapped(int width, int height)
    {
        holds = false;
        swappedWidth = width;
        swappedHeight = height;
    }

    /// <summary>
    /// What puts the frame just drawn on screen: the rectangle of the back buffer to copy to the window (pixels from the
    /// bottom left), or null for a swap. <paramref name="region"/> is the part drawn again (null: drawn whole);
    /// <paramref name="again"/> marks a frame shown again unchanged.
    /// </summary>
    public (int X, int Y, int Width, int Height)? Show(int width, int height, (Vector2 Min, Vector2 Max)? region, bool again)
    {
        if (width != swappedWidth || height != swappedHeight)
        {
            Swapped(width, height);
            return null;
        }
        bool part = region != null && !again && ++partialShows < RefreshEvery;
        if (!part) partialShows = 0;
        return part && region is var (min, max) ? PixelRect(min, max, height) : (0, 0, width, height);
    }

    /// <summary>The whole pixels a box (y up) touches: left, bottom, width and height, as the GL counts them.</summary>
    public static (int X, int Y, int Width, int Height) PixelRect(Vector2 min, Vector2 max, int height)
    {
        int x = (int)MathF.Floor(min.X), top = (int)MathF.Floor(height - max.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(max.X) - x), h = Math.Max(0, (int)MathF.Ceiling(height - min.Y) - top);
        return (x, height - top - h, w, h);
    }
}
