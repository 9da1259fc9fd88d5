/*
 * Fills two draw lists with identical random commands, sorts one by key and the other by
 * comparison, and requires the same resulting sequence.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Rendering;

public class DrawOrderTests
{
    [Fact]
    public void Keyed_sort_matches_the_reference_order_layer_order_far_first_then_insertion()
    {
        var rnd = new RandomSource(7);
        var a = new DrawList();
        var b = new DrawList();
        for (int i = 0; i < 2000; i++)
        {
            var space = rnd.Value < 0.2f ? DrawSpace.Screen : DrawSpace.World;
            int layer = rnd.Range(-3, 4) * (rnd.Value < 0.05f ? 100000 : 1);
            int order = rnd.Range(-5, 6) * (rnd.Value < 0.05f ? 1 << 28 : 1);
            float z = rnd.Value < 0.3f ? 0f : rnd.Range(-6f, 6f);
            // Negative zero equals zero in a comparison but has different bits, so a key built
            // from bits must still treat them as a tie.
            if (rnd.Value < 0.02f) z = -0f;
            foreach (var list in new[] { a, b })
            {
                list.Space = space;
                list.SortingLayer = layer;
                list.Order = order;
                list.Z = z;
                // The centre's x is the insertion index, which lets a command be recognised after
                // sorting.
                list.Circle(new Vector2(i, 0), 1, Color.White);
            }
        }
        a.Sort();
        b.SortByComparison();
        Assert.Equal(b.Commands.Select(c => a.Vertices[c.Start].X), a.Commands.Select(c => a.Vertices[c.Start].X));
    }
}
