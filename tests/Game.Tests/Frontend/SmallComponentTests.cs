/*
 * Tests three small UI pieces on their own: a row of dots, a mesh drawn on a canvas, and a sprite
 * swap tied to a toggle. The tests build their objects on a fresh canvas, drive the component and
 * read its public state back. Mesh tests that only look at vertices call Rebuild themselves, while
 * the one that compares window positions runs a frame with Step first. Full and Empty serve both
 * the dot and the swap tests as the two sprites to tell apart.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Game.Tests.Frontend;

public class SmallComponentTests : GameTest
{
    static readonly UiSprite Full = new("full", Ui.Gold, Ui.Ink), Empty = new("empty", Ui.Night, Ui.Ink);

    static UIImageDot Row(int dots, bool canAddMore)
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var row = UIImageDot.Build(canvas, "Lives", Ui.Center, Vector2.Zero, dots, 30, Full, Empty);
        row.canAddMore = canAddMore;
        return row;
    }

    static bool[] Shown(UIImageDot row) => row.imageDots.Select(d => d.SceneObject.ActiveSelf).ToArray();
    /// <summary>
    /// One character per entry of imageDots, in order: 'o' where the sprite is Full, '.' otherwise.
    /// Hidden dots are included, so the string length is the array length and not the number shown.
    /// </summary>
    static string Fills(UIImageDot row) => string.Concat(row.imageDots.Select(d => UiSprite.Of(d) == Full ? 'o' : '.'));

    [Fact]
    public void GrowingRowCopiesTheFirstDotAlongTheRowAndShrinkingOnlyHides()
    {
        var row = Row(3, canAddMore: true);
        var parent = row.imageDots[0].SceneObject.Parent;
        row.SetMax(5);
        Assert.Equal(5, row.imageDots.Length);
        Assert.All(row.imageDots, d => Assert.Same(parent, d.SceneObject.Parent));
        Assert.Equal([true, true, true, true, true], Shown(row));
        // The copies continue the row's spacing.
        var x = row.imageDots.Select(d => d.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X).ToArray();
        // The gap between the first two dots is the measure, so the two copies must sit as far
        // apart as the dots Build placed.
        for (int i = 1; i < x.Length; i++) Assert.Equal(x[1] - x[0], x[i] - x[i - 1], 3);

        row.SetMax(2);
        // Still five entries with two shown: the length of imageDots does not tell how many dots
        // are visible.
        Assert.Equal(5, row.imageDots.Length);
        Assert.Equal([true, true, false, false, false], Shown(row));
        row.DrawnDot(1);
        Assert.Equal("o....", Fills(row));
    }

    [Fact]
    public void RowThatCannotGrowShowsOnlyItsOwnDots()
    {
        var row = Row(3, canAddMore: false);
        row.SetMax(5);
        Assert.Equal(3, row.imageDots.Length);
        Assert.Equal([true, true, true], Shown(row));
        // max keeps the requested 5 although three dots exist, so it can exceed imageDots.Length.
        Assert.Equal(5, row.max);
    }

    /// <summary>
    /// One dot is shown, but filling goes by the array: 2 fills a hidden dot as well, and 7 stops
    /// at the third dot instead of running past the end.
    /// </summary>
    [Theory]
    [InlineData(0, "...")]
    [InlineData(2, "oo.")]
    [InlineData(7, "ooo")]
    public void DrawnDotFillsTheFirstDotsShownOrNot(int number, string expected)
    {
        var row = Row(3, canAddMore: true);
        row.SetMax(1);
        row.DrawnDot(number);
        Assert.Equal(expected, Fills(row));
    }

    static CanvasMesh MeshIn(Vector2 size, Vector2 pivot, UiMesh? mesh)
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var o = Ui.Node(canvas, "Mesh", Ui.Center, size, Vector2.Zero, pivot);
        var g = o.AddComponent<CanvasMesh>();
        g.Mesh = mesh;
        g.Color = Ui.Red;
        return g;
    }

    /// <summary>
    /// The depth of 5 lets a test see that the drawn vertices come out at depth 0. Without full
    /// coordinates there is one entry for four vertices.
    /// </summary>
    static UiMesh Square(bool withUv) => new()
    {
        vertices = [new(-1, -1, 5), new(1, -1, 5), new(1, 1, 5), new(-1, 1, 5)],
        uv = withUv ? [new(0, 0), new(1, 0), new(1, 1), new(0, 1)] : [new(0, 0)],
        triangles = [0, 1, 2, 0, 2, 3],
    };

    /// <summary>
    /// The corners at -1 and 1 land on the rectangle's edges, measured from the pivot. With size
    /// 200 by 100 and pivot (1, 0), corner (1, 1) gives (1 - 1) * 200 = 0 and (1 - 0) * 100 = 100,
    /// while (-1, -1) gives -200 and 0.
    /// </summary>
    [Theory]
    // pivot x, pivot y, the mapped corner (1, 1), the mapped corner (-1, -1)
    [InlineData(0.5f, 0.5f, 100f, 50f, -100f, -50f)]
    [InlineData(0f, 0f, 200f, 100f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 100f, -200f, 0f)]
    public void MeshIsStretchedOverTheRectangleAroundItsPivot(float px, float py, float topX, float topY, float lowX, float lowY)
    {
        var g = MeshIn(new Vector2(200, 100), new Vector2(px, py), Square(withUv: true));
        g.Rebuild();
        Assert.Equal(new Vector3(lowX, lowY, 0), g.Vertices[0].position);
        Assert.Equal(new Vector3(topX, topY, 0), g.Vertices[2].position);
        Assert.All(g.Vertices, v => Assert.Equal(Ui.Red, v.color));
        Assert.Equal(new Vector2(1, 1), g.Vertices[2].uv);
        Assert.Equal([0, 1, 2, 0, 2, 3], g.Indices);
    }

    [Fact]
    public void MeshWithFewerTextureCoordinatesGetsZerosAndNoMeshDrawsNothing()
    {
        var g = MeshIn(new Vector2(200, 100), Ui.Center, Square(withUv: false));
        g.Rebuild();
        Assert.All(g.Vertices, v => Assert.Equal(Vector2.Zero, v.uv));
        g.Mesh = null;
        g.Rebuild();
        Assert.Empty(g.Vertices);
        Assert.Empty(g.Indices);
    }

    [Fact]
    public void MeshPointsGoToTheWindowAndBack()
    {
        var g = MeshIn(new Vector2(200, 100), Ui.Center, Square(withUv: true));
        Step();
        var corner = g.TransformVertex(new Vector3(1, 1, 0));
        var centre = g.TransformVertex(Vector3.Zero);
        var screen = g.RectTransform.ScreenRect;
        Assert.Equal(screen.Max.X, corner.X, 2);
        Assert.Equal(screen.Max.Y, corner.Y, 2);
        Assert.Equal(screen.Center.X, centre.X, 2);
        // The point is off centre and differs per axis, so an inverse that swapped or flipped the
        // axes would not return it.
        var back = g.InverseTransformVertex(g.TransformVertex(new Vector3(0.25f, -0.5f, 0)));
        Assert.Equal(0.25f, back.X, 3);
        Assert.Equal(-0.5f, back.Y, 3);
    }

    [Fact]
    public void SpriteSwapFollowsTheToggleBothWays()
    {
        var canvas = Ui.Canvas("Canvas", 0).SceneObject;
        var o = Ui.Node(canvas, "Switch", Ui.Center, new Vector2(80, 40));
        var toggle = o.AddComponent<Toggle>();
        var image = o.AddComponent<Image>();
        var swap = o.AddComponent<ToggleSpriteSwap>();
        swap.targetImage = image;
        swap.onSprite = Full;
        swap.offSprite = Empty;
        toggle.IsOn = true;
        var seen = new List<bool>();
        // Subscribed after the toggle was switched on, and the first true is not delivered: seen
        // holds just the two later changes.
        using var sub = swap.Value.Subscribe(new Observer(seen.Add));
        Step();
        Assert.Same(Full, UiSprite.Of(image));
        // No Step follows, so toggle and sprite must change within the assignment itself.
        swap.IsOn = false;
        Assert.False(toggle.IsOn);
        Assert.Same(Empty, UiSprite.Of(image));
        toggle.IsOn = true;
        Assert.True(swap.IsOn);
        Assert.Same(Full, UiSprite.Of(image));
        Assert.Equal([false, true], seen);
    }

    sealed class Observer(Action<bool> next) : IObserver<bool>
    {
        public void OnCompleted() { }
        public void OnError(Exception error) { }
        public void OnNext(bool value) => next(value);
    }
}
