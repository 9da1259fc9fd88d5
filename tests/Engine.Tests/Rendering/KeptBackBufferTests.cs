/*
 * Checks the bookkeeping that decides whether a window's back buffer still holds the last picture,
 * and how much of it to show. A frame goes through Holds, Drawn and Show in that order: Show gives
 * null when the buffer has to be swapped, and otherwise the pixel rectangle to show. What is held
 * depends on the window size, so a new size starts the sequence again.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Rendering;

public class KeptBackBufferTests
{
    /// <summary>
    /// Fractional on purpose: it widens to x 350 to 931 and y 506 to 695, hence the (350, 506, 581,
    /// 189) expected below.
    /// </summary>
    static readonly (Vector2, Vector2) Title = (new(350.5f, 506.2f), new(930.1f, 694.9f));

    [Fact]
    public void A_window_at_a_new_size_is_swapped_then_drawn_whole_and_only_then_drawn_and_shown_in_part()
    {
        var back = new KeptBackBuffer();
        Assert.False(back.Holds(1280, 720));
        // The first frame: drawn whole, but the back buffer has not been sized to the window yet.
        back.Drawn(1280, 720);
        // Null stands for a swap, after which the buffer holds nothing usable, so the next frame
        // has to be drawn whole as well.
        Assert.Null(back.Show(1280, 720, null, again: false));
        Assert.False(back.Holds(1280, 720));
        back.Drawn(1280, 720);
        Assert.Equal((0, 0, 1280, 720), back.Show(1280, 720, null, again: false));
        Assert.True(back.Holds(1280, 720));
        back.Drawn(1280, 720);
        Assert.Equal((350, 506, 581, 189), back.Show(1280, 720, Title, again: false));

        // Made smaller: what the back buffer holds is of the old size.
        Assert.False(back.Holds(1000, 600));
        back.Drawn(1000, 600);
        Assert.Null(back.Show(1000, 600, null, again: false));
        Assert.False(back.Holds(1000, 600));
        back.Drawn(1000, 600);
        Assert.Equal((0, 0, 1000, 600), back.Show(1000, 600, null, again: false));
        Assert.True(back.Holds(1000, 600));

        // A swap for any other reason (a frame drawn another way) leaves nothing to draw over.
        back.Swapped(1000, 600);
        Assert.False(back.Holds(1000, 600));
    }

    [Fact]
    public void Frames_shown_in_part_give_the_window_the_whole_picture_now_and_then_as_does_a_frame_shown_again()
    {
        var back = new KeptBackBuffer();
        back.Swapped(1280, 720);
        back.Drawn(1280, 720);
        back.Show(1280, 720, null, again: false);
        // The whole show just before starts the count, so each RefreshEvery-th partial show, at
        // index RefreshEvery - 1 and so on, comes back as the full window.
        var shown = Enumerable.Range(0, 3 * KeptBackBuffer.RefreshEvery)
            .Select(_ => back.Show(1280, 720, Title, again: false)!.Value).ToList();
        var whole = shown.Select((r, i) => (r, i)).Where(p => p.r == (0, 0, 1280, 720)).Select(p => p.i).ToList();
        Assert.Equal([KeptBackBuffer.RefreshEvery - 1, 2 * KeptBackBuffer.RefreshEvery - 1, 3 * KeptBackBuffer.RefreshEvery - 1], whole);
        Assert.Equal((0, 0, 1280, 720), back.Show(1280, 720, Title, again: true));
    }

    /// <summary>
    /// The low corner rounds down and the high corner up: 10.5 to 30.1 becomes 10 to 31, a width of
    /// 21. An empty box on whole coordinates keeps a size of zero.
    /// </summary>
    [Theory]
    [InlineData(10.5f, 20.2f, 30.1f, 40.9f, 10, 20, 21, 21)]
    [InlineData(0f, 0f, 100f, 100f, 0, 0, 100, 100)]
    [InlineData(40f, 60f, 40f, 60f, 40, 60, 0, 0)]
    public void A_box_is_shown_as_every_whole_pixel_it_touches(float x0, float y0, float x1, float y1, int x, int y, int w, int h) =>
        Assert.Equal((x, y, w, h), KeptBackBuffer.PixelRect(new(x0, y0), new(x1, y1), 100));
}
