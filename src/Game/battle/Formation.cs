/// <summary>
/// One formation group of a side: an ordered list read four at a time. Entry i stands in column i / 4 (column 0 is
/// the front) and row i % 4 (its depth, row 0 at the far edge).
/// </summary>
public partial class Formation
{
    public const int UNITS_PER_COLUMN = 4;

    /// <summary>Front-to-back order of the groups when a side re-forms.</summary>
    public static readonly Group[] formationOrder =
        [Group.GENERALS, Group.GIANTS, Group.MEELEE, Group.CASTERS, Group.ARCHERS, Group.MINERS];

    /// <summary>The units of the group; an entry is null only in the middle of a removal.</summary>
    public readonly List<Unit?> units = new();

    /// <summary>Position of a kind in the in-formation order; kinds not listed come first (-1).</summary>
    static int OrderOf(Unit.Type kind) => Array.IndexOf(Unit.formationOrder, kind);

    /// <summary>Inserts the unit ahead of the first unit of a later kind; displaced units move back along their row.</summary>
    public void Add(Unit unit)
    {
        units.Add(unit);
        int a = OrderOf(unit.type), n = units.Count;
        int k = n - 1;
        for (int i = 0; i < n; i++)
        {
            var e = units[i];
            if (e != null && OrderOf(e.type) > a) { k = i; break; }
        }
        if (k == n - 1) return;
        Unit? carried = unit;
        int at = k;
        while (true)
        {
            var displaced = units[at];
            units[at] = carried;
            carried = displaced;
            if (at + UNITS_PER_COLUMN < n - 1) at += UNITS_PER_COLUMN;
            else break;
        }
        units[n - 1] = carried;
    }

    /// <summary>Takes the unit out; the rest of its row moves one column forward.</summary>
    public void Remove(Unit unit)
    {
        int k = units.IndexOf(unit);
        if (k < 0) return;
        units[k] = null;
        while (k + UNITS_PER_COLUMN < units.Count)
        {
            units[k] = units[k + UNITS_PER_COLUMN];
            units[k + UNITS_PER_COLUMN] = null;
            k += UNITS_PER_COLUMN;
        }
        units.RemoveAt(units.IndexOf(null));
    }

    /// <summary>One bubble pass per row: a unit that stands further toward the enemy than the one ahead swaps with it.</summary>
    public void Update()
    {
        for (int row = 0; row < UNITS_PER_COLUMN; row++)
            FilterDownARandomRow(row);
    }

    void FilterDownARandomRow(int row)
    {
        // The unit that ends at i + 4 is the next pair's first: its x is carried over instead of read again.
        Unit? carried = null;
        float carriedX = 0f;
        for (int i = row; i < units.Count - UNITS_PER_COLUMN; i += UNITS_PER_COLUMN)
        {
            var a = units[i];
            var b = units[i + UNITS_PER_COLUMN];
            if (a == null || b == null)
            {
                carried = null;
                continue;
            }
            int dir = a.team?.direction ?? 1;
            float ax = ReferenceEquals(a, carried) ? carriedX : a.Transform.Position.X;
            float bx = b.Transform.Position.X;
            if (ax * dir < bx * dir)
            {
                units[i] = b;
                units[i + UNITS_PER_COLUMN] = a;
                carried = a;
                carriedX = ax;
            }
            else
            {
                carried = b;
                carriedX = bx;
            }
        }
    }

    /// <summary>Columns in use.</summary>
    public int FormationCols() => (units.Count + UNITS_PER_COLUMN - 1) / UNITS_PER_COLUMN;
}
