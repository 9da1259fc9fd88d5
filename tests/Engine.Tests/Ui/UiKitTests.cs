/*
 * Checks that widgets built by UiKit react as wholes although they consist of several layered
 * objects, and that its list view places and scrolls its rows. The widgets are clicked at points
 * on different layers, with the results read from the widgets themselves. Rows supplies the list
 * with cells.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

public class UiKitTests
{
    [Fact]
    public void Kit_widgets_answer_the_pointer_through_their_layered_parts()
    {
        using var ui = new UiFixture(1280, 720);
        var root = ui.Canvas.SceneObject;
        var anchor = Vector2.Zero;
        // Covers x 100..400 and y 100..200, so the click at y 103 hits the strip along its bottom
        // edge.
        var button = UiKit.Button(root, "Play", "Play", anchor, new(300, 100), new(100, 100));
        var group = root.AddComponent<ToggleGroup>();
        var a = UiKit.Toggle(root, "A", "Attack", anchor, new(300, 60), new(100, 300), group);
        var d = UiKit.Toggle(root, "D", "Defend", anchor, new(300, 60), new(100, 400), group);
        var field = UiKit.InputField(root, "Chat", "Say something", anchor, new(600, 80), new(600, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        ui.Frame();

        ui.Click(250, 150);            // on the label over the face
        ui.Click(250, 103);            // on the lip below the face
        ui.Click(350, 430);            // on the defend toggle's label
        ui.Click(800, 140);            // into the field
        // Both the label and the lip pass the click on to the same button.
        Assert.Equal(2, clicks);
        // The toggles share a group, so with defend on, attack must be off.
        Assert.Equal((false, true), (a.IsOn, d.IsOn));
        Assert.True(field.IsFocused);

        ui.Mouse(250, 150, false);     // hovering tints the face, not the lip
        // TargetGraphic is the face and the image on the button's own object is the lip, so only
        // the former takes the highlight tint.
        Assert.Equal(button.Colors.Highlighted, button.TargetGraphic!.StateTint);
        Assert.Equal(Color.White, button.GetComponent<Image>()!.StateTint);
    }

    [Fact]
    public void A_kit_list_view_scrolls_its_rows_inside_the_frame()
    {
        using var ui = new UiFixture();
        var source = new Rows { Template = UiKit.CellTemplate<RecyclingListCell>("row") };
        var list = UiKit.ListView(ui.Canvas.SceneObject, "List", Vector2.Zero, new(600, 400), new(100, 100), source);
        list.ReloadData();
        ui.Frame();
        // Sorted by row, so the test does not rely on the order in which the view keeps its cells.
        var shown = list.ActiveCells.OrderBy(c => c.DataIndex).ToList();
        Assert.Equal(0, shown[0].DataIndex);
        var firstTop = shown[0].SceneObject.GetComponent<RectTransform>()!.ScreenRect.YMax;
        Assert.Equal(490, firstTop, 1); // the viewport is inset 10 px from the frame's top at 500
        list.ScrollToRow(10);
        // Read without another frame, so the scroll must update the first row's index at once.
        Assert.Equal(10, list.StartDataIndex);
    }

    /// <summary>
    /// Fifty rows of 70 px make 3500 px, far more than the 400 px frame, so the list has to scroll
    /// to reach row 10.
    /// </summary>
    sealed class Rows : IRecyclingListDataSource
    {
        public RecyclingListCell Template = null!;
        public int GetNumberOfRows(RecyclingListView view) => 50;
        public float GetRowHeight(RecyclingListView view, int row) => 70;
        /// <summary>
        /// The cell comes from the view, made from the template, and is returned unfilled, because
        /// the test looks only at its index and place.
        /// </summary>
        public RecyclingListCell GetCellForRow(RecyclingListView view, int row, int cellIndex) => view.GetCellView(Template);
    }
}
