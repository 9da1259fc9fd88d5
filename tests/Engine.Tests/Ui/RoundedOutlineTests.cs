using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.Ui;

public class RoundedOutlineTests
{
    [Theory]
    [InlineData(820, 96, 48)]   // a capsule: the arcs of two corners meet in the middle of each end
    [InlineData(96, 96, 48)]    // a circle made of four arcs
    [InlineData(300, 90, 60)]   // a radius larger than half the side is cut to it
    [InlineData(300, 90, 12)]   // an ordinary rounded rectangle
    public void A_rounded_outline_has_no_point_twice(float w, float h, float radius)
    {
        var room = new Vector2[UiShapes.MaxOutline];
        var pts = room[..UiShapes.Outline(ImageShape.RoundedRect, new UiRect(0, 0, w, h), radius, room)];
        for (int i = 0; i < pts.Length; i++)
            Assert.True(Vector2.Distance(pts[i], pts[(i + 1) % pts.Length]) > 1e-3f, $"points {i} and {(i + 1) % pts.Length} coincide");
        Assert.All(pts, p => Assert.InRange(p.X, -1e-3f, w + 1e-3f));
        Assert.All(pts, p => Assert.InRange(p.Y, -1e-3f, h + 1e-3f));
    }
}
