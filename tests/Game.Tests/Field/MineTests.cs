/*
 * Checks where a battle places its gold mines, how a mine pays out its gold and which miners may
 * work at it. MakeMine and Miner prepare the pieces: a mine that has been through its first step,
 * and a miner whose current mine is set directly. A mine grants spots only after that step, to two
 * miners at a time, and a holder who dies or turns to another mine loses his claim. The layout
 * test works on the battle's own list of mines instead and fills it again through InitMines.
 */
using System.Numerics;
using Ironvale.Engine;
using L = Level.GOLD_DISTRIBUTION_TYPE;

namespace Ironvale.Game.Tests.Field;

public class MineTests : FieldTest
{
    /// <summary>A started mine holding the given gold, standing mid-field at the middle depth.</summary>
    Mine MakeMine(int gold, float x = 20f)
    {
        MineArt.Register();
        var obj = SceneObject.Instantiate(Templates.Get("Mine")!, new Vector3(x, Band(0.5f), 0f));
        var mine = obj.GetComponent<Mine>()!;
        // The gold has to be set before the step, because the mine starts during it and its pile
        // is measured against the gold it started with.
        mine.gold = gold;
        Step();
        return mine;
    }

    Miner Miner(Team side, Mine mine)
    {
        var m = (Miner)Build(side, Unit.Type.MINER);
        // Without this the miner would not count as working here: a holder whose current mine is
        // another one loses his spot.
        MineSeam.SetCurrentMine(m, mine);
        return m;
    }

    // Friendly castle at x -1, enemy castle at x 51, statues at 7 and 43; x before the formation slant.
    public static TheoryData<string, L, Level.LEVEL_TYPE, (float x, float f, int dir)[]> Layouts => new()
    {
        { "standard: four a side", L.STANDARD, Level.LEVEL_TYPE.STANDARD,
            [(9.5f, 0.8f, 1), (9.75f, 0.2f, 1), (13f, 0.5f, 1), (16.5f, 0.8f, 1),
             (40.5f, 0.8f, -1), (40.75f, 0.2f, -1), (37f, 0.5f, -1), (33.5f, 0.8f, -1)] },
        { "standard in a defence level: the enemy has none", L.STANDARD, Level.LEVEL_TYPE.DEFENCE,
            [(9.5f, 0.8f, 1), (9.75f, 0.2f, 1), (13f, 0.5f, 1), (16.5f, 0.8f, 1)] },
        { "limited: two a side", L.LIMITED, Level.LEVEL_TYPE.STANDARD,
            [(11f, 0.6f, 1), (21.5f, 0.4f, 1), (39f, 0.6f, -1), (28.5f, 0.4f, -1)] },
        { "no gold", L.NONE, Level.LEVEL_TYPE.STANDARD, [] },
        { "gold rush: sixteen around the centre", L.GOLD_RUSH, Level.LEVEL_TYPE.STANDARD,
            [(14.5f, 0.2f, 1), (14.5f, 0.8f, 1), (35.5f, 0.2f, -1), (35.5f, 0.8f, -1), (23.5f, 0.5f, 1), (26.5f, 0.5f, -1),
             (23.5f, 0.2f, 1), (26.5f, 0.8f, -1), (21.5f, 0.8f, 1), (28.5f, 0.2f, -1), (21.5f, 0.2f, 1), (28.5f, 0.8f, -1),
             (19.5f, 0.4f, 1), (30.5f, 0.7f, -1), (20.2f, 0.7f, 1), (29.8f, 0.4f, -1)] },
    };

    /// <summary>
    /// Mines are compared by index, so a data row must list them in the order InitMines adds them.
    /// The sign of dir turns the slant: at depth 0.8 an x of 9.5 becomes 9.7 on the friendly side,
    /// and 40.5 becomes 40.3 on the enemy's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_gold_layout_places_the_mines(string name, L layout, Level.LEVEL_TYPE type, (float x, float f, int dir)[] expected)
    {
        _ = name;
        LoadBattle();
        Assert.Equal(8, Battle.mines.Count); // TestBattle is a standard level with the standard layout
        // Loading has already placed mines. Both the objects and the list entries go, so the count
        // below covers just those added by the new call.
        foreach (var m in Battle.mines) SceneObject.Destroy(m.SceneObject);
        Battle.mines.Clear();
        // Layout and level type must be set before InitMines, as both decide the result: the
        // standard layout gives eight mines in a standard level and four in a defence level.
        Level.instance!.goldDistrubtionType = layout;
        Level.instance.levelType = type;

        Battle.InitMines();

        Assert.Equal(expected.Length, Battle.mines.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (x, f, dir) = expected[i];
            var p = Battle.mines[i].Transform.Position;
            Assert.Equal((x + Slant(f) * dir, Band(f)), (MathF.Round(p.X, 4), MathF.Round(p.Y, 4)), new RoundedPair());
        }
    }

    /// <summary>
    /// Two nearly equal floats can still round to different fourth decimals, so each coordinate may
    /// differ by less than 0.001.
    /// </summary>
    sealed class RoundedPair : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-3f && MathF.Abs(a.Item2 - b.Item2) < 1e-3f;
        /// <summary>
        /// Pairs that count as equal must share a hash code; with a tolerance, a constant is the
        /// simple way to guarantee that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void A_started_mine_is_drawn_in_depth_and_larger_when_nearer()
    {
        LoadBattle();
        var near = Battle.mines[0]; // depth 0.8
        var far = Battle.mines[1];  // depth 0.2
        Assert.Equal(near.Transform.Position.Y, near.Transform.Position.Z);
        Assert.Equal(global::Game.BattlefieldScale(Band(0.8f)), near.Transform.LocalScale.X, 4);
        Assert.True(near.Transform.LocalScale.X > far.Transform.LocalScale.X);
        Assert.Equal(2500, near.startingGold);
        Assert.Equal(global::Game.LAYER_STAGE, near.rocksSprite!.SortingLayer);
    }

    /// <summary>
    /// The pile scale is gold left over starting gold: 2475 / 2500 = 0.99. A hit that asks for more
    /// than is left gets the rest, so 40 gold pays 25, then 15, then 0. Zero and negative amounts
    /// take nothing, so a hit cannot put gold back.
    /// </summary>
    public static TheoryData<int, int[], int[], int, float> Mining => new()
    {
        // starting gold, amounts asked hit by hit -> gold taken per hit, gold left, pile scale left
        { 2500, [25], [25], 2475, 0.99f },
        { 100, [25, 25, 25, 25], [25, 25, 25, 25], 0, 0f },
        { 60, [100], [60], 0, 0f },
        { 40, [25, 25, 25], [25, 15, 0], 0, 0f },
        { 1000, [0, -5], [0, 0], 1000, 1f },
    };

    [Theory]
    [MemberData(nameof(Mining))]
    public void Each_hit_takes_what_the_mine_still_holds_and_the_pile_shrinks_with_it(int gold, int[] asked, int[] taken, int left, float scale)
    {
        LoadBattle();
        var mine = MakeMine(gold);
        // Expected scales are shares of this one, so the test does not depend on the size of the
        // pile art.
        float startScale = mine.startingScale;
        // Select is lazy: the hits happen while Assert.Equal walks the sequence, so the checks on
        // the mine have to come after this line.
        Assert.Equal(taken, asked.Select(mine.ExtractGold));
        Assert.Equal(left, mine.gold);
        Assert.Equal(left > 0, mine.HasGold());
        Assert.Equal(scale * startScale, mine.goldToScale!.Transform.LocalScale.X, 4);
        Assert.Equal(scale * startScale, mine.goldToScale.Transform.LocalScale.Y, 4);
        Assert.Equal(left > 0, mine.SceneObject.ActiveSelf); // an empty mine hides itself
    }

    /// <summary>
    /// The share of gold left would be 0 / 0 here, which is NaN in floating point, so an empty
    /// start needs its own answer for the pile scale.
    /// </summary>
    [Fact]
    public void A_mine_that_starts_empty_gives_nothing_and_keeps_a_finite_pile()
    {
        LoadBattle();
        var mine = MakeMine(0);
        Assert.Equal(0, mine.ExtractGold(25));
        Assert.False(float.IsNaN(mine.goldToScale!.Transform.LocalScale.X));
        Assert.False(mine.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Two_miners_hold_spots_and_a_third_waits_until_one_is_stale()
    {
        LoadBattle();
        var mine = MakeMine(2500);
        var other = MakeMine(2500, 30f);
        var (a, b, c) = (Miner(Friendly, mine), Miner(Friendly, mine), Miner(Friendly, mine));

        Assert.True(mine.ReserveSpotForMiner(a));
        Assert.True(mine.ReserveSpotForMiner(b));
        Assert.False(mine.HasSpaceForMiner(c));
        Assert.False(mine.ReserveSpotForMiner(c));
        // A holder asking again: there is space for him, but no second spot.
        Assert.True(mine.HasSpaceForMiner(a));
        Assert.False(mine.ReserveSpotForMiner(a));
        Assert.Equal([a, b], mine.miners!);

        MineSeam.SetCurrentMine(a, other); // a turns to another mine
        // Nobody called RelinquishSpotForMiner for a. Once c has reserved, a is gone from the list
        // and c stands behind b.
        Assert.True(mine.ReserveSpotForMiner(c));
        Assert.Equal([b, c], mine.miners!);

        // Only the health changes; b is not removed from his side, so the mine itself has to
        // notice that he is dead.
        b.health = 0f; // b dies
        var d = Miner(Friendly, mine);
        Assert.True(mine.ReserveSpotForMiner(d));
        Assert.Equal([c, d], mine.miners!);

        mine.RelinquishSpotForMiner(c);
        Assert.Equal([d], mine.miners!);
    }

    [Fact]
    public void A_mine_refuses_spots_before_it_has_started()
    {
        LoadBattle();
        MineArt.Register();
        // No step follows yet, so the mine exists but has not started.
        var mine = SceneObject.Instantiate(Templates.Get("Mine")!, new Vector3(20f, Band(0.5f), 0f)).GetComponent<Mine>()!;
        var m = Miner(Friendly, mine);
        Assert.False(mine.HasSpaceForMiner(m));
        Assert.False(mine.ReserveSpotForMiner(m));
        // Giving up a spot this early must pass without an exception.
        mine.RelinquishSpotForMiner(m);
        Step();
        // The same miner is accepted after the step, so the earlier refusals left nothing behind.
        Assert.True(mine.ReserveSpotForMiner(m));
    }

    /// <summary>
    /// For a side with direction 1 and the mine at x 20, the first holder stands at 19 and the
    /// second at 21; direction -1 swaps them.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_miner_works_on_the_side_toward_its_base(bool friendly)
    {
        LoadBattle();
        var side = friendly ? Friendly : Enemy;
        var mine = MakeMine(2500);
        var (first, second, stranger) = (Miner(side, mine), Miner(side, mine), Miner(side, mine));
        mine.ReserveSpotForMiner(first);
        mine.ReserveSpotForMiner(second);
        var p = mine.Transform.Position;
        float d = side.direction;
        Assert.Equal(new Vector3(p.X - d, p.Y, p.Z), mine.GetMiningSpotForMiner(first));
        Assert.Equal(new Vector3(p.X + d, p.Y, p.Z), mine.GetMiningSpotForMiner(second));
        // The stranger never reserved a spot and gets the second holder's position, not an error.
        Assert.Equal(new Vector3(p.X + d, p.Y, p.Z), mine.GetMiningSpotForMiner(stranger));
    }
}
