/*
 * Checks how units are ordered inside a formation and where the resulting slots stand on the
 * field. The first tests drive a bare Formation through Add, Remove and Update and read its list,
 * in which index modulo four is the row and index divided by four the column. The later ones build
 * units on a side of the battle and read the column, row, waypoint and links that end up on each
 * unit and its ai. LoadBattle comes first in each test because the units are built on the battle's
 * sides.
 */
using Ironvale.Engine;
using K = Unit.Type;

namespace Ironvale.Game.Tests.Field;

public class FormationTests : FieldTest
{
    /// <summary>
    /// Cuts each object name at the '#' that Named appends, so a list reads as "V0 Z1 Z2"; an empty
    /// slot shows as "-".
    /// </summary>
    static string Kinds(Formation f) => string.Join(" ", f.units.Select(u => u == null ? "-" : u.SceneObject.Name.Split('#')[0]));

    /// <summary>
    /// Adds the units one by one to a formation apart from those Friendly keeps, so the list order
    /// results from these Add calls.
    /// </summary>
    Formation Make(params string[] names)
    {
        var f = new Formation();
        foreach (var n in names) f.Add(Named(n));
        return f;
    }

    // Z = zuzudivare, V = vozirere, M = miner, G = general; a digit tells apart units of one kind.
    Unit Named(string name)
    {
        // The first letter alone picks the kind. A letter outside the list gives an archer, so a
        // typo in a data row changes the kind instead of failing.
        var kind = name[0] switch { 'Z' => K.ZUZUDIVARE, 'V' => K.VOZIRERE, 'M' => K.MINER, 'G' => K.ZUZUDIVARE_GENERAL, 'E' => K.VOZIRERE_ELITE, _ => K.ARCHER };
        var u = Build(Friendly, kind);
        u.SceneObject.Name = name + "#";
        return u;
    }

    /// <summary>
    /// In the third row V0 takes index 0 from Z0, and Z0 moves four places on, to index 4, which
    /// keeps it in its row. Z4, pushed out of there, would need index 8, past the end of the list,
    /// so it goes last at index 5.
    /// </summary>
    public static TheoryData<string, string[], string, string> Adding => new()
    {
        // name, units added in order, unit added last -> list order
        { "first unit", [], "Z0", "Z0" },
        { "same kind goes last", ["Z0", "Z1"], "Z2", "Z0 Z1 Z2" },
        { "earlier kind displaces along its row", ["Z0", "Z1", "Z2", "Z3", "Z4"], "V0", "V0 Z1 Z2 Z3 Z0 Z4" },
        { "displaced unit of a short row goes last", ["Z0", "Z1", "Z2"], "V0", "V0 Z1 Z2 Z0" },
        { "inserted mid list", ["V0", "Z0", "Z1", "M0", "M1", "M2"], "Z2", "V0 Z0 Z1 Z2 M1 M2 M0" },
        { "unlisted kind comes first", ["G0", "Z0"], "E0", "E0 Z0 G0" },
    };

    [Theory]
    [MemberData(nameof(Adding))]
    public void Adding_keeps_the_kind_order_and_moves_displaced_units_along_their_row(string name, string[] before, string added, string expected)
    {
        // The name only labels the case in the test run.
        _ = name;
        LoadBattle();
        var f = Make(before);
        f.Add(Named(added));
        Assert.Equal(expected, Kinds(f));
    }

    /// <summary>
    /// With 10 units and index 1 removed, unit 5 steps up to index 1 and unit 9 to index 5, so the
    /// row closes up. With 8 units there is no unit 9, so the gap at index 5 closes by moving 6 and
    /// 7 down one index, which also changes their rows.
    /// </summary>
    public static TheoryData<int, int, string> Removing => new()
    {
        // count, index removed -> list order (units are named by their first index)
        { 10, 1, "0 5 2 3 4 9 6 7 8" },
        { 8, 1, "0 5 2 3 4 6 7" },
        { 5, 4, "0 1 2 3" },
        { 3, 0, "1 2" },
    };

    [Theory]
    [MemberData(nameof(Removing))]
    public void Removing_moves_the_rest_of_the_row_forward(int count, int index, string expected)
    {
        LoadBattle();
        var f = new Formation();
        var units = Enumerable.Range(0, count).Select(i => Named("Z" + i)).ToList();
        foreach (var u in units) f.Add(u);
        f.Remove(units[index]);
        f.Remove(units[index]); // a second removal of the same unit changes nothing
        // The slice drops the leading Z and the closing '#', leaving the unit's number.
        Assert.Equal(expected, string.Join(" ", f.units.Select(u => u!.SceneObject.Name[1..^1])));
    }

    /// <summary>
    /// The expected orders are those of one front-to-back pass of neighbour swaps per Update. Row 0
    /// starts as Z0 Z4 Z8 Z12: Z0 loses to each unit behind it in turn and sinks three columns,
    /// while Z12 is compared last and gains just one.
    /// </summary>
    [Fact]
    public void A_sorting_pass_lets_a_runner_gain_one_column_and_a_straggler_sink_several()
    {
        LoadBattle();
        var f = new Formation();
        var row0 = new List<Unit>();
        // All sixteen are of one kind, so list order equals building order and row 0 holds Z0, Z4,
        // Z8 and Z12.
        for (int i = 0; i < 16; i++)
        {
            var u = Named("Z" + i);
            f.Add(u);
            PlaceAt(u, 20f - i / 4); // columns stand at 20, 19, 18, 17
            if (i % 4 == 0) row0.Add(u);
        }
        PlaceAt(row0[3], 25f); // the last column's row-0 unit runs ahead of everyone
        PlaceAt(row0[0], 10f); // the front unit of row 0 falls behind everyone
        f.Update();
        // Row 0 after one pass: the straggler sinks to the back, the runner gains one column.
        Assert.Equal(["Z4#", "Z8#", "Z12#", "Z0#"], new[] { 0, 4, 8, 12 }.Select(i => f.units[i]!.SceneObject.Name));
        // The runner passes Z8 but still stands behind Z4, although it is ahead of it on the field
        // (25 against 19), so it needs one more pass to reach the front.
        f.Update();
        Assert.Equal(["Z4#", "Z12#", "Z8#", "Z0#"], new[] { 0, 4, 8, 12 }.Select(i => f.units[i]!.SceneObject.Name));
        // Other rows stood in order and keep it.
        Assert.Equal("Z1#", f.units[1]!.SceneObject.Name);
    }

    // A slot: kind, column counted across the whole army, row, units in its column, x at the near edge.
    public record Slot(K kind, int col, int row, int n, float x);

    /// <summary>
    /// Each x leaves out the slant, which the test adds. Columns of one kind stand 1 apart (14,
    /// 13), while a change of group costs 0.9 (14, 13.1). Behind a general 2 more is added: the
    /// giant stands at 14 - 0.9 - 2 = 11.1. In the garrison row the column count runs on from the
    /// giant, so the zuzudivares in column 1 stand at -2 - 0.9 = -2.9.
    /// </summary>
    public static TheoryData<string, Team.Stance, K[], Slot[]> Armies => new()
    {
        // Friendly side: castle at x -1, defend line at 14; the garrison goal is one behind the edge (-2).
        { "five of a kind: a full column and a lone second", Team.Stance.DEFEND,
            [K.ZUZUDIVARE, K.ZUZUDIVARE, K.ZUZUDIVARE, K.ZUZUDIVARE, K.ZUZUDIVARE],
            [new(K.ZUZUDIVARE, 0, 0, 4, 14f), new(K.ZUZUDIVARE, 0, 1, 4, 14f), new(K.ZUZUDIVARE, 0, 2, 4, 14f), new(K.ZUZUDIVARE, 0, 3, 4, 14f),
             new(K.ZUZUDIVARE, 1, 0, 1, 13f)] },
        { "six of a kind: the second column has two rows", Team.Stance.DEFEND,
            [K.ARCHER, K.ARCHER, K.ARCHER, K.ARCHER, K.ARCHER, K.ARCHER],
            [new(K.ARCHER, 0, 0, 4, 14f), new(K.ARCHER, 0, 1, 4, 14f), new(K.ARCHER, 0, 2, 4, 14f), new(K.ARCHER, 0, 3, 4, 14f),
             new(K.ARCHER, 1, 0, 2, 13f), new(K.ARCHER, 1, 1, 2, 13f)] },
        { "groups front to back, 0.9 apart per column", Team.Stance.DEFEND,
            [K.MINER, K.ARCHER, K.ZUZUDIVARE, K.MINER, K.DUDOZEDI, K.ZUZUDIVARE],
            [new(K.ZUZUDIVARE, 0, 0, 2, 14f), new(K.ZUZUDIVARE, 0, 1, 2, 14f), new(K.DUDOZEDI, 1, 0, 1, 13.1f),
             new(K.ARCHER, 2, 0, 1, 12.2f), new(K.MINER, 3, 0, 2, 11.3f), new(K.MINER, 3, 1, 2, 11.3f)] },
        { "everything behind a general stands 2 further back", Team.Stance.DEFEND,
            [K.ZUZUDIVARE, K.GIANT, K.ZUZUDIVARE_GENERAL],
            [new(K.ZUZUDIVARE_GENERAL, 0, 0, 1, 14f), new(K.GIANT, 1, 0, 1, 11.1f), new(K.ZUZUDIVARE, 2, 0, 1, 10.2f)] },
        { "garrison: giants hold the defend line, the rest go behind the edge", Team.Stance.GARRISON,
            [K.ZUZUDIVARE, K.GIANT, K.ZUZUDIVARE, K.MINER],
            [new(K.GIANT, 0, 0, 1, 14f), new(K.ZUZUDIVARE, 1, 0, 2, -2.9f), new(K.ZUZUDIVARE, 1, 1, 2, -2.9f), new(K.MINER, 2, 0, 1, -3.8f)] },
    };

    [Theory]
    [MemberData(nameof(Armies))]
    public void The_army_is_placed_in_columns_of_four_in_group_order(string name, Team.Stance stance, K[] army, Slot[] slots)
    {
        _ = name;
        LoadBattle();
        // No other stance is set here, so a DEFEND row relies on the stance Friendly has after
        // loading. A row with ATTACK would need its own call.
        if (stance == Team.Stance.GARRISON) Friendly.Garrison();
        var units = army.Select(k => Build(Friendly, k)).ToList();
        Friendly.UpdateFormation();

        // Walk the army front to back by column, then row.
        var placed = units.OrderBy(u => u.ai!.colInFormation).ThenBy(u => u.ai!.rowInFormation).ToList();
        Assert.Equal(slots.Length, placed.Count);
        for (int i = 0; i < slots.Length; i++)
        {
            var (u, s) = (placed[i], slots[i]);
            var p = u.ai!;
            Assert.Equal((s.kind, s.col, s.row, s.n), (u.type, p.colInFormation, p.rowInFormation, p.unitsInColumn));
            // Depth of the row's centre: four rows give 0.125, 0.375, 0.625 and 0.875, and a lone
            // unit stands at 0.5. Row 0 of a full column at 14 therefore waits at x 14.875.
            float f = (s.row + 0.5f) / s.n;
            Assert.Equal(Band(f), u.waypoint.Y, 4);
            Assert.Equal(Band(f), p.formationY, 4);
            Assert.Equal(s.x + Slant(f), u.waypoint.X, 4);
            // Giants hold the defend line, so their flag must stay false even while the rest of
            // the army is garrisoned.
            bool garrisoned = stance == Team.Stance.GARRISON && u.type != K.GIANT;
            Assert.Equal(garrisoned, u.isGarrisoned);
        }
    }

    /// <summary>
    /// Building alone sets the slots read here, with no call to UpdateFormation. On this side
    /// further back means a larger x and the slant is subtracted: row 0 of the front column waits
    /// at 36 - 0.875 = 35.125, the lone fifth unit at 37 - 0.5 = 36.5.
    /// </summary>
    [Fact]
    public void The_enemy_side_forms_up_mirrored()
    {
        LoadBattle();
        Enemy.Defend(); // castle at x 51: the defend line is at 36
        var units = Enumerable.Range(0, 5).Select(_ => Build(Enemy, K.ZUZUDIVARE)).ToList();
        var front = units.Where(u => u.ai!.colInFormation == 0).OrderBy(u => u.ai!.rowInFormation).ToList();
        var second = Assert.Single(units, u => u.ai!.colInFormation == 1);
        Assert.Equal(4, front.Count);
        Assert.Equal(36f - Slant(0.125f), front[0].waypoint.X, 4);
        Assert.Equal(36f - Slant(0.875f), front[3].waypoint.X, 4);
        Assert.Equal(37f - Slant(0.5f), second.waypoint.X, 4);
    }

    [Fact]
    public void Leaders_and_row_fronts_link_the_columns()
    {
        LoadBattle();
        var zuzus = Enumerable.Range(0, 5).Select(_ => Build(Friendly, K.ZUZUDIVARE)).ToList();
        var caster = Build(Friendly, K.DUDOZEDI);
        // The flag goes to the third unit rather than the last, so the check below can tell "last
        // arrived" from "last in the list". It is set after the units were built, so
        // UpdateFormation has to run again to renew the links.
        zuzus[2].ai!.hasMadeItToFormationAfterSpawn = true;
        Friendly.UpdateFormation();

        var meelee = Friendly.formations[Formation.Group.MEELEE].units;
        var lone = meelee[4]!;
        // Index 4 is row 0 of the second column, so its leader is the unit four places ahead, at
        // index 0.
        Assert.Same(meelee[0], lone.ai!.unitToFollowInFormation);
        Assert.Null(meelee[0]!.ai!.unitToFollowInFormation);
        Assert.True(meelee[0]!.ai!.isAtFrontOfFormation);
        Assert.False(lone.ai!.isAtFrontOfFormation);
        // The caster's row 0 already has a front unit; it keeps behind the last arrived unit of the group ahead.
        Assert.False(caster.ai!.isAtFrontOfFormation);
        Assert.Same(zuzus[2], caster.ai!.unitToStayBehind);
        Assert.Null(lone.ai!.unitToStayBehind);
    }

    [Fact]
    public void A_dead_unit_leaves_its_formation_and_the_row_closes_up()
    {
        LoadBattle();
        var units = Enumerable.Range(0, 5).Select(_ => Build(Friendly, K.ZUZUDIVARE)).ToList();
        var meelee = Friendly.formations[Formation.Group.MEELEE];
        var front = meelee.units[0]!;
        var lone = meelee.units[4]!;
        // RemoveUnit has to renew the slots as well, since no UpdateFormation follows: the lone
        // unit goes from a column of one to a column of four, and its waypoint to 14 + 0.875 =
        // 14.875.
        Friendly.RemoveUnit(front);
        Assert.Equal(4, meelee.units.Count);
        Assert.Same(lone, meelee.units[0]);
        Assert.Equal((0, 0, 4), (lone.ai!.colInFormation, lone.ai!.rowInFormation, lone.ai!.unitsInColumn));
        Assert.Equal(14f + Slant(0.125f), lone.waypoint.X, 4);
    }

    [Fact]
    public void An_attacking_side_marches_on_the_enemy_army_or_its_wall()
    {
        LoadBattle();
        Friendly.Attack();
        Assert.Equal(Battle.enemyWall!.Transform.Position.X, Friendly.GetFormationPositionX(), 4);
        var enemyZuzu = Build(Enemy, K.ZUZUDIVARE);
        PlaceAt(enemyZuzu, 30f);
        // Set by hand, because nothing steps here that could work out the average from the unit's
        // position.
        Enemy.averageMilitaryPositionX = 30f;
        Assert.Equal(30f, Friendly.GetFormationPositionX());
    }

    [Fact]
    public void The_side_keeps_its_units_in_kind_order_and_each_kind_in_building_order()
    {
        LoadBattle();
        var built = new List<Unit>();
        foreach (var k in new[] { K.MINER, K.ARCHER, K.ZUZUDIVARE, K.MINER, K.ARCHER, K.ZUZUDIVARE, K.GIANT })
            built.Add(Build(Friendly, k));
        // This is the second archer. It stays in the built list, so the indexes hold and the
        // filter below can leave it out.
        Friendly.RemoveUnit(built[4]);
        built.Add(Build(Friendly, K.ARCHER));
        built.Add(Build(Friendly, K.MINER));
        var units = Friendly.units.Where(u => u.type != K.STATUE).ToList();
        // OrderBy is stable, so units of one kind keep their building order, which is the second
        // half of the rule.
        var expected = built.Where(u => u != built[4]).OrderBy(u => (int)u.type).ToList();
        Assert.Equal(expected, units);
        Assert.Equal(units.Select(u => (int)u.type).Order(), units.Select(u => (int)u.type));
    }
}
