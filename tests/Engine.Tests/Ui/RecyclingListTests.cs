/*
 * Checks a scrolling list that shows many rows with a few reused cells. The List helper wires a
 * ScrollRect, its content and a RecyclingListView to a Rows data source; on reload or scroll the
 * view asks Rows for row counts, heights and cells, and Rows gets each cell back from the view's
 * GetCellView. Tests then scroll, drag or jump and compare the cells in view, the scroll position
 * and the number of cells made with values worked out from the row heights.
 */
using System.Numerics;

namespace Ironvale.Engine.Tests.Ui;

public class RecyclingListTests
{
    sealed class RowCell : RecyclingListCell
    {
        /// <summary>
        /// Holds the row the data source last filled this cell for, with -1 meaning none yet.
        /// Comparing it with DataIndex reveals a cell that was moved to another row without being
        /// refilled.
        /// </summary>
        public int Filled = -1;
        public int Refreshes;
        public override void RefreshCellView() => Refreshes++;
    }

    sealed class Rows : IRecyclingListDataSource
    {
        public int Count = 1000;
        public Func<int, float> Height = _ => 50;
        public RowCell Template = null!;
        public int Requests;

        public int GetNumberOfRows(RecyclingListView view) => Count;
        public float GetRowHeight(RecyclingListView view, int row) => Height(row);
        public RecyclingListCell GetCellForRow(RecyclingListView view, int row, int cellIndex)
        {
            // Counts requests, not cells: the view may hand back a pooled cell, so this can grow
            // far beyond the number of cells that exist.
            Requests++;
            var cell = view.GetCellView(Template);
            cell.Filled = row;
            return cell;
        }
    }

    /// <summary>A list view 400x300 at (100, 100); rows 50 high unless a case changes them.</summary>
    sealed class List : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly RecyclingListView View;
        public readonly ScrollRect Scroll;
        public readonly Rows Rows = new();

        public List(Func<int, float>? height = null, int count = 1000)
        {
            var box = UiFixture.Box(Ui.Canvas.SceneObject, "list", 100, 100, 400, 300);
            Scroll = box.SceneObject.AddComponent<ScrollRect>();
            Scroll.Horizontal = false;
            var content = box.SceneObject.CreateChild("content").AddComponent<RectTransform>();
            Scroll.Content = content;
            View = box.SceneObject.AddComponent<RecyclingListView>();
            View.Scroller = Scroll;
            var template = SceneObject.CreateTemplate("cell");
            template.AddComponent<RectTransform>();
            template.AddComponent<Image>();
            Rows.Template = template.AddComponent<RowCell>();
            if (height != null) Rows.Height = height;
            Rows.Count = count;
            // The template, heights and count must be in place before this point, because
            // ReloadData reads them through the data source straight away.
            View.DataSource = Rows;
            View.ReloadData();
            Ui.Frame();
        }

        public IEnumerable<RowCell> Shown => View.ActiveCells.Cast<RowCell>();
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void Scrolling_a_thousand_rows_reuses_the_cells_that_fit()
    {
        using var l = new List();
        Assert.Equal(Enumerable.Range(0, 6), l.Shown.Select(c => c.DataIndex).Order());
        // The step of 37 is smaller than a row, so no row is skipped. The range ends at 1000 * 50
        // - 300 = 49700, and the last step, 49691, already shows part of row 999.
        for (float p = 0; p <= l.View.MaxScrollPosition; p += 37)
        {
            l.View.ScrollPosition = p;
            l.Ui.Frame();
        }
        // 300 px of 50 px rows: 6 in full, 7 when one is cut at each edge.
        Assert.InRange(l.View.AllCells.Count, 6, 7);
        Assert.All(l.Shown, c => Assert.Equal(c.DataIndex, c.Filled));
        Assert.Equal(999, l.View.EndDataIndex);
        Assert.True(l.Rows.Requests > 900);
    }

    [Fact]
    public void Dragging_through_the_list_keeps_cells_in_place_under_the_pointer()
    {
        using var l = new List();
        l.Ui.Mouse(300, 150, true);
        // Y grows upward, so dragging up by 200 moves the content up and the list towards later
        // rows.
        for (int i = 1; i <= 20; i++) l.Ui.Mouse(300, 150 + i * 10, true);
        l.Ui.Mouse(300, 350, false);
        // Gives the movement left after the release time to settle before positions are compared.
        for (int i = 0; i < 120; i++) l.Ui.Frame();
        Assert.InRange(l.View.AllCells.Count, 6, 7);
        foreach (var cell in l.Shown)
        {
            // Each shown cell sits where its row is: its top at the row's offset below the content's top.
            var top = cell.SceneObject.GetComponent<RectTransform>()!.ScreenRect.YMax;
            // The view's top edge is at 100 + 300 = 400. With a scroll position of 200, for
            // example, row 4 has its top at 400 - 200 + 200 = 400.
            float expected = 400 - cell.DataIndex * 50 + l.View.ScrollPosition;
            Assert.Equal(expected, top, 1);
        }
        Assert.True(l.View.StartDataIndex > 0);
    }

    [Fact]
    public void Reload_at_a_position_and_jumps_put_the_wanted_rows_in_view()
    {
        using var l = new List();
        // The argument is a fraction of the scroll range, so 1 is the very end.
        l.View.ReloadData(1f);
        Assert.Equal(999, l.View.EndDataIndex);
        Assert.Equal(l.View.MaxScrollPosition, l.View.ScrollPosition, 1);

        l.View.ScrollToRow(500);
        Assert.Equal(500, l.View.StartDataIndex);
        Assert.Equal(500 * 50f, l.View.ScrollPosition, 1);

        l.View.JumpToDataIndex(500, scrollerOffset: 1, cellOffset: 0); // the row lands at the bottom, wholly shown
        Assert.Equal(500, l.View.EndDataIndex);
        // Row 500 spans 25000 to 25050; for it to end at the bottom of a 300 high view, the scroll
        // position must be 25050 - 300 = 24750.
        Assert.Equal(500 * 50f - 250, l.View.ScrollPosition, 1);
        l.View.JumpToDataIndex(999, scrollerOffset: 1, cellOffset: 0); // "jump to the newest"
        Assert.Equal(999, l.View.EndDataIndex);
        Assert.Equal(l.View.MaxScrollPosition, l.View.ScrollPosition, 1);

        l.Rows.Count = 3;
        l.View.ReloadData();
        l.Ui.Frame();
        Assert.Equal([0, 1, 2], l.Shown.Select(c => c.DataIndex).Order());
        Assert.InRange(l.View.AllCells.Count, 6, 7); // pooled cells were reused, none made
        // Three rows need only 150 of the 300 available, so the old position near the end has to
        // fall back to 0.
        Assert.Equal(0, l.View.ScrollPosition);
    }

    [Fact]
    public void Rows_of_different_heights_are_stacked_with_spacing()
    {
        using var l = new List(row => row % 2 == 0 ? 40 : 100, count: 10);
        l.View.Spacing = 10;
        l.View.ReloadData();
        // Tops: 0, 50, 160, 210, 320 ...
        Assert.Equal([0f, 50f, 160f, 210f, 320f], Enumerable.Range(0, 5).Select(l.View.GetRowOffset));
        // Spacing lies only between rows, so ten rows have nine gaps: 200 + 500 + 90 = 790.
        Assert.Equal(5 * 40 + 5 * 100 + 9 * 10, l.View.ScrollSize);
        // Row 3 spans 210 to 310 and is cut by the view's end at 300, while row 4 starts at 320
        // and stays out.
        Assert.Equal([0, 1, 2, 3], l.Shown.Select(c => c.DataIndex).Order());
    }

    [Fact]
    public void With_snapping_a_released_drag_settles_on_a_row_top()
    {
        using var l = new List();
        l.View.Snapping = true;
        // Without inertia only the snapping can move the list after the release.
        l.Scroll.Inertia = false;
        l.Ui.Mouse(300, 150, true);
        l.Ui.Mouse(300, 200, true);
        l.Ui.Mouse(300, 232, true); // 82 px down the list
        l.Ui.Mouse(300, 232, false);
        for (int i = 0; i < 30; i++) l.Ui.Frame();
        // 82 lies between the row tops 50 and 100 and is nearer to 100, so the list moves on to
        // row 2 instead of back to row 1.
        Assert.Equal(100f, l.View.ScrollPosition, 1);
        Assert.Equal(2, l.View.StartDataIndex);
    }

    [Fact]
    public void Refreshing_active_cells_reaches_only_the_rows_in_view()
    {
        using var l = new List();
        l.View.RefreshActiveCellViews();
        // The sum covers pooled cells as well, so it matches only if each shown cell was refreshed
        // once, idle ones not at all, and the first load did not count as a refresh.
        Assert.Equal(l.Shown.Count(), l.View.AllCells.Cast<RowCell>().Sum(c => c.Refreshes));
    }
}
