using System.Numerics;

namespace Ironvale.Engine;

/// <summary>What a recycling list shows: how many rows, how tall each is, and the cell for a row.</summary>
public interface IRecyclingListDataSource
{
    int GetNumberOfRows(RecyclingListView view);
    /// <summary>Height of a row in reference pixels.</summary>
    float GetRowHeight(RecyclingListView view, int row);
    /// <summary>The cell that shows a row: take it from <see cref="RecyclingListView.GetCellView"/> and fill it.</summary>
    RecyclingListCell GetCellForRow(RecyclingListView view, int row, int cellIndex);
}

/// <summary>A row view of a recycling list; subclass it for the row's content. Cells are reused for other rows.</summary>
public class RecyclingListCell : Component
{
    internal RecyclingListCell? template;

    /// <summary>The row the cell shows now.</summary>
    public int DataIndex { get; internal set; } = -1;
    /// <summary>The row's place among all rows (equal to <see cref="DataIndex"/>; kept for cell code that reads it).</summary>
    public int CellIndex { get; internal set; } = -1;
    /// <summary>Whether the cell is showing a row (false while it waits in the pool).</summary>
    public bool Active { get; internal set; }

    /// <summary>Redraw from the row's data (called by <see cref="RecyclingListView.RefreshActiveCellViews"/>).</summary>
    public virtual void RefreshCellView() { }
}

/// <summary>
/// A vertical list over a <see cref="ScrollRect"/> that makes cells only for the rows in view
/// and reuses the cells of rows that scroll away. Rows run from the top; scroll position 0 shows the first row.
/// Optional snapping settles the view on a row once a fling slows down.
/// </summary>
public sealed class RecyclingListView : Component
{
    List<float> offsets = new(); // top of each row, from the content's top
    List<float> heights = new();
    Dictionary<int, RecyclingListCell> visible = new();
    Dictionary<RecyclingListCell, Stack<RecyclingListCell>> pool = new();
    List<RecyclingListCell> all = new();
    bool subscribed;
    bool snapping;
    float snapFrom, snapTo, snapTime;
    bool snappedSinceDrag = true;

    public IRecyclingListDataSource? DataSource { get; set; }
    public ScrollRect? Scroller { get; set; }
    /// <summary>Gap between rows, reference pixels.</summary>
    public float Spacing { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    /// <summary>Settle on a row after a drag or fling once the speed falls below <see cref="SnapVelocityThreshold"/>.</summary>
    public bool Snapping { get; set; }
    public float SnapVelocityThreshold { get; set; } = 200f;
    /// <summary>Where in the view (0 top, 1 bottom) the row to snap to is looked for.</summary>
    public float SnapWatchOffset { get; set; }
    /// <summary>Where in the view (0 top, 1 bottom) that row is brought.</summary>
    public float SnapJumpToOffset { get; set; }
    /// <summary>Seconds (unscaled) the snap takes.</summary>
    public float SnapTweenTime { get; set; } = 0.2f;

    public int NumberOfRows => heights.Count;
    /// <summary>Rows in view now: the first and last data index (-1 when empty).</summary>
    public int StartDataIndex { get; private set; } = -1;
    public int EndDataIndex { get; private set; } = -1;
    /// <summary>Every cell made so far (shown or pooled).</summary>
    public IReadOnlyList<RecyclingListCell> AllCells => all;
    public IEnumerable<RecyclingListCell> ActiveCells => visible.Values;

    RectTransform? Content => Scroller?.Content;
    float ViewHeight => Scroller?.Viewport.Rect.Height ?? 0;

    /// <summary>Total height of the rows, spacing and padding.</summary>
    public float ScrollSize => heights.Count == 0 ? PaddingTop + PaddingBottom :
        offsets[^1] + heights[^1] + PaddingBottom;

    /// <summary>Largest scroll position.</summary>
    public float MaxScrollPosition => Math.Max(0, ScrollSize - ViewHeight);

    /// <summary>How far the content is scrolled from its top, in reference pixels (the content's anchored y).</summary>
    public float ScrollPosition
    {
        get => Content?.AnchoredPosition.Y ?? 0;
        set
        {
            if (Content == null) return;
            float p = Math.Clamp(value, 0, MaxScrollPosition);
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, p);
            RefreshVisible();
        }
    }

    /// <summary>A cell made from <paramref name="template"/>: a pooled one if any, else a new clone under the content.</summary>
    public RecyclingListCell GetCellView(RecyclingListCell template) => GetCellView<RecyclingListCell>(template);

    public T GetCellView<T>(T template) where T : RecyclingListCell
    {
        if (pool.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var c = stack.Pop();
                if (c.IsDestroyed) continue;
                c.SceneObject.SetActive(true);
                return (T)c;
            }
        var clone = SceneObject.Instantiate(template, Content?.SceneObject);
        clone.template = template;
        clone.SceneObject.SetActive(true);
        all.Add(clone);
        return clone;
    }

    /// <summary>Reads the rows again and shows them with the view at a place between the top (0) and the bottom (1).</summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        Subscribe();
        foreach (var c in visible.Values.ToArray()) Recycle(c);
        visible.Clear();
        offsets.Clear();
        heights.Clear();
        int n = DataSource?.GetNumberOfRows(this) ?? 0;
        float y = PaddingTop;
        for (int i = 0; i < n; i++)
        {
            float h = Math.Max(0, DataSource!.GetRowHeight(this, i));
            offsets.Add(y);
            heights.Add(h);
            y += h + (i < n - 1 ? Spacing : 0);
        }
        if (Content != null)
        {
            Content.AnchorMin = new Vector2(0, 1);
            Content.AnchorMax = new Vector2(1, 1);
            Content.Pivot = new Vector2(0.5f, 1);
            Content.SizeDelta = new Vector2(Content.SizeDelta.X, ScrollSize);
            Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, 0);
        }
        snapping = false;
        Scroller?.StopMovement();
        ScrollPosition = Math.Clamp(scrollPositionFactor, 0, 1) * MaxScrollPosition;
        RefreshVisible();
    }

    /// <summary>
    /// Jumps (no animation) to a row: <paramref name="scrollerOffset"/> 0 puts the row at the top of the view and 1 at the
    /// bottom (wholly shown either way), <paramref name="cellOffset"/> then moves it by that share of its own height;
    /// clamped to the list's ends. (1, 0) on the last row shows the list's end with that row at the bottom.
    /// </summary>
    public void JumpToDataIndex(int dataIndex, float scrollerOffset = 0f, float cellOffset = 0f, bool useSpacing = true)
    {
        if (heights.Count == 0) return;
        int i = Math.Clamp(dataIndex, 0, heights.Count - 1);
        float top = offsets[i] - (useSpacing && i > 0 ? Spacing : 0);
        float pos = top - scrollerOffset * (ViewHeight - heights[i]) + cellOffset * heights[i];
        snapping = false;
        Scroller?.StopMovement();
        ScrollPosition = pos;
    }

    /// <summary>Brings a row to the top of the view (as far as the list's end allows).</summary>
    public void ScrollToRow(int row) => JumpToDataIndex(row, 0f, 0f, useSpacing: false);

    /// <summary>The row at a scroll position (the row under that point from the content's top).</summary>
    public int GetRowAtPosition(float position)
    {
        if (heights.Count == 0) return -1;
        int lo = 0, hi = heights.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (offsets[mid] <= position) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    /// <summary>Top of a row from the content's top.</summary>
    public float GetRowOffset(int row) => offsets[row];

    /// <summary>Settles the view on the row under the watch offset now.</summary>
    public void Snap()
    {
        if (heights.Count == 0 || Scroller == null) return;
        float watch = ScrollPosition + SnapWatchOffset * ViewHeight;
        int row = GetRowAtPosition(watch);
        // The nearer of this row's top and the next one's.
        if (row + 1 < heights.Count && watch - offsets[row] > (offsets[row + 1] - offsets[row]) * 0.5f) row++;
        float target = Math.Clamp(offsets[row] - SnapJumpToOffset * ViewHeight, 0, MaxScrollPosition);
        Scroller.StopMovement();
        snapFrom = ScrollPosition;
        snapTo = target;
        snapTime = 0;
        snapping = MathF.Abs(snapTo - snapFrom) > 0.01f;
        snappedSinceDrag = true;
    }

    /// <summary>Calls <see cref="RecyclingListCell.RefreshCellView"/> on the cells in view.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var c in visible.Values) c.RefreshCellView();
    }

    void Subscribe()
    {
        if (subscribed || Scroller == null) return;
        subscribed = true;
        Scroller.onValueChanged.AddListener(OnScrolled);
        if (Scroller.Horizontal && Scroller.Vertical) Scroller.Horizontal = false;
    }

    void OnScrolled(Vector2 position) => RefreshVisible();

    protected internal override void Awake() => Subscribe();

    protected internal override void OnCloned(Component source)
    {
        // A clone starts empty: its rows are made by its own ReloadData.
        offsets = new();
        heights = new();
        visible = new();
        pool = new();
        all = new();
    }

    protected internal override void OnLateFrame()
    {
        if (Scroller == null) return;
        if (Scroller.IsDragging) { snapping = false; snappedSinceDrag = false; }
        if (snapping)
        {
            float dt = SceneObject.World?.Time.UnscaledDeltaTime ?? 0;
            snapTime += dt;
            float t = SnapTweenTime <= 0 ? 1 : Math.Clamp(snapTime / SnapTweenTime, 0, 1);
            float s = t * t * (3 - 2 * t);
            Scroller.StopMovement();
            ScrollPosition = snapFrom + (snapTo - snapFrom) * s;
            if (t >= 1) snapping = false;
        }
        else if (Snapping && !snappedSinceDrag && !Scroller.IsDragging && MathF.Abs(Scroller.Velocity.Y) < SnapVelocityThreshold)
        {
            Snap();
        }
        RefreshVisible();
    }

    void RefreshVisible()
    {
        if (Content == null || DataSource == null) return;
        if (heights.Count == 0)
        {
            StartDataIndex = EndDataIndex = -1;
            return;
        }
        float top = ScrollPosition, bottom = top + ViewHeight;
        int first = GetRowAtPosition(top);
        int last = GetRowAtPosition(bottom);
        // A row that ends exactly at the top edge is out of view.
        if (first + 1 < heights.Count && offsets[first] + heights[first] <= top + 0.01f) first++;
        if (last > first && offsets[last] >= bottom - 0.01f) last--;
        StartDataIndex = first;
        EndDataIndex = last;
        int keepFrom = first, keepTo = last;
        foreach (var (row, cell) in visible.ToArray())
            if (row < keepFrom || row > keepTo)
            {
                visible.Remove(row);
                Recycle(cell);
            }
        for (int row = keepFrom; row <= keepTo; row++)
        {
            if (visible.ContainsKey(row)) continue;
            var cell = DataSource.GetCellForRow(this, row, row);
            cell.DataIndex = row;
            cell.CellIndex = row;
            cell.Active = true;
            Place(cell, row);
            visible[row] = cell;
        }
    }

    void Place(RecyclingListCell cell, int row)
    {
        var rt = cell.SceneObject.GetComponent<RectTransform>() ?? cell.SceneObject.AddComponent<RectTransform>();
        if (Content != null && cell.SceneObject.Parent != Content.SceneObject) cell.SceneObject.SetParent(Content.SceneObject, false);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.Pivot = new Vector2(0.5f, 1);
        rt.SizeDelta = new Vector2(0, heights[row]);
        rt.AnchoredPosition = new Vector2(0, -offsets[row]);
    }

    void Recycle(RecyclingListCell cell)
    {
        cell.Active = false;
        cell.DataIndex = -1;
        if (cell.IsDestroyed) return;
        cell.SceneObject.SetActive(false);
        var key = cell.template ?? cell;
        if (!pool.TryGetValue(key, out var stack)) pool[key] = stack = new Stack<RecyclingListCell>();
        stack.Push(cell);
    }
}
